/*
 * Pins down the rules of EventDispatcher: who counts as the same listener, in which order
 * listeners run, what happens when they dispatch, register, remove or fail in the middle of a
 * dispatch, and how bindings follow the life of a component. Events are keyed by record type or by
 * integer, and the two kinds are kept apart. Most tests have listeners write to the shared journal
 * and compare its entries, since order matters as much as count. Each test starts with its own
 * GameTestRuntime and so with an empty bus.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

public class EventDispatcherTests : IDisposable
{
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Looked up at each use and not kept, because a new runtime replaces the instance.
    /// </summary>
    static EventDispatcher Bus => EventDispatcher.Instance;

    /// <summary>A listener object with a few methods; each call is written to a shared journal.</summary>
    sealed class Probe(string name, List<string> journal)
    {
        public void OnStar(EventKey.EffectStar e) => journal.Add($"{name}.star({e.posStar.X})");
        public void OnStarPlain() => journal.Add($"{name}.starPlain");
        public void OnBalloon() => journal.Add($"{name}.balloon");
        public void OnInt(object? v) => journal.Add($"{name}.int({v})");
        public void OnIntPlain() => journal.Add($"{name}.intPlain");
    }

    /// <summary>
    /// Shared by the probes of a test, so calls from different listeners appear in one common
    /// order.
    /// </summary>
    readonly List<string> journal = new();

    static void Star(float x = 1) => Bus.Dispatch(new EventKey.EffectStar(new System.Numerics.Vector3(x, 0, 0)));

    /// <summary>
    /// The ways in which a second registration can relate to the first one, a.OnStar.
    /// </summary>
    public enum Identity { FreshDelegateSameMethodSameTarget, SameMethodOtherTarget, OtherMethodSameTarget, SameDelegateTwice }

    [Theory]
    [InlineData(Identity.FreshDelegateSameMethodSameTarget, 1, 0)]
    [InlineData(Identity.SameDelegateTwice, 1, 0)]
    [InlineData(Identity.SameMethodOtherTarget, 2, 1)]
    [InlineData(Identity.OtherMethodSameTarget, 2, 1)]
    public void Listener_identity_is_target_and_method(Identity c, int callsBeforeRemove, int callsAfterRemovingFirst)
    {
        var a = new Probe("a", journal);
        var b = new Probe("b", journal);
        // Each use of a.OnStar as a delegate makes a new object, but delegates compare equal when
        // target and method are the same. The bus has to go by that equality and not by reference.
        Action<EventKey.EffectStar> first = a.OnStar;
        Bus.RegisterListener(first);
        switch (c)
        {
            case Identity.FreshDelegateSameMethodSameTarget: Bus.RegisterListener<EventKey.EffectStar>(a.OnStar); break;
            case Identity.SameDelegateTwice: Bus.RegisterListener(first); break;
            case Identity.SameMethodOtherTarget: Bus.RegisterListener<EventKey.EffectStar>(b.OnStar); break;
            case Identity.OtherMethodSameTarget: Bus.RegisterListener<EventKey.EffectStar>(a.OnStarPlain); break;
        }
        Star();
        // An equal delegate is not added twice, so the first two cases give one call; another
        // target or another method gives two.
        Assert.Equal(callsBeforeRemove, journal.Count);

        journal.Clear();
        // Takes away the first listener alone: b.OnStar or a.OnStarPlain, where registered, is
        // still called.
        Bus.RemoveListener<EventKey.EffectStar>(a.OnStar); // a fresh delegate removes the registered one
        Star();
        Assert.Equal(callsAfterRemovingFirst, journal.Count);
    }

    [Fact]
    public void Order_of_registration_is_kept_and_a_re_registration_keeps_its_first_place()
    {
        var a = new Probe("a", journal); var b = new Probe("b", journal); var c = new Probe("c", journal);
        Bus.RegisterListener<EventKey.EffectStar>(a.OnStar);
        Bus.RegisterListener<EventKey.EffectStar>(b.OnStar);
        Bus.RegisterListener<EventKey.EffectStar>(c.OnStar);
        // Registering a.OnStar again neither adds a call nor moves it behind c.
        Bus.RegisterListener<EventKey.EffectStar>(a.OnStar);
        Star(7);
        Assert.Equal(["a.star(7)", "b.star(7)", "c.star(7)"], journal);
    }

    [Fact]
    public void A_callback_on_two_keys_is_called_for_each_and_removing_it_from_one_keeps_the_other()
    {
        // The same method under two keys is two independent registrations.
        var a = new Probe("a", journal);
        Bus.RegisterListener<EventKey.ChangeSession>(a.OnBalloon);
        Bus.RegisterListener<EventKey.OnBalloonEffect>(a.OnBalloon);
        Bus.Dispatch(new EventKey.ChangeSession());
        Bus.Dispatch(new EventKey.OnBalloonEffect());
        Assert.Equal(2, journal.Count);
        Bus.RemoveListener<EventKey.ChangeSession>(a.OnBalloon);
        Bus.Dispatch(new EventKey.ChangeSession());
        Bus.Dispatch(new EventKey.OnBalloonEffect());
        // Two more dispatches add a single entry, because the registration under ChangeSession is
        // gone and the one under OnBalloonEffect is left.
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void Record_fields_reach_the_listener_and_plain_listeners_take_nothing()
    {
        // Nullable, so that a listener never called (null) can be told from one that was given the
        // default record.
        EventKey.ActiveStateGame? got = null; int plain = 0;
        Bus.RegisterListener<EventKey.ActiveStateGame>(e => got = e);
        Bus.RegisterListener<EventKey.ActiveStateGame>(() => plain++);
        Bus.Dispatch(new EventKey.ActiveStateGame(StateGame.HaveLunch, false));
        Assert.Equal(new EventKey.ActiveStateGame(StateGame.HaveLunch, false), got);
        Assert.Equal(1, plain);

        // without a record, a record listener sees the default record
        Bus.Dispatch<EventKey.ActiveStateGame>();
        Assert.Equal(default(EventKey.ActiveStateGame), got);
        Assert.Equal(2, plain);
    }

    [Fact]
    public void Nested_dispatch_runs_at_once_inside_the_outer_dispatch()
    {
        // The inner event is not queued: its listeners finish before the outer listener goes on,
        // and the second outer listener runs after both.
        Bus.RegisterListener<EventKey.ChangeSession>(() => { journal.Add("outer1"); Bus.Dispatch(new EventKey.OnBalloonEffect()); journal.Add("outer1 end"); });
        Bus.RegisterListener<EventKey.ChangeSession>(() => journal.Add("outer2"));
        Bus.RegisterListener<EventKey.OnBalloonEffect>(() => journal.Add("inner"));
        Bus.Dispatch(new EventKey.ChangeSession());
        Assert.Equal(["outer1", "inner", "outer1 end", "outer2"], journal);
    }

    [Fact]
    public void A_dispatch_of_the_same_key_from_its_own_listener_nests_and_finishes()
    {
        int depth = 0;
        // Only a move to the right sends another, to the left, so the nesting is one level deep.
        // The inner dispatch calls both a and b before the outer one reaches its own b, hence
        // bFalse before bTrue.
        Bus.RegisterListener<EventKey.OnMoveLobby>(e => { journal.Add($"a{e.isRight}"); if (e.isRight) Bus.Dispatch(new EventKey.OnMoveLobby(false)); });
        Bus.RegisterListener<EventKey.OnMoveLobby>(e => { journal.Add($"b{e.isRight}"); depth++; });
        Bus.Dispatch(new EventKey.OnMoveLobby(true));
        Assert.Equal(["aTrue", "aFalse", "bFalse", "bTrue"], journal);
        Assert.Equal(2, depth);
    }

    [Fact]
    public void Listeners_that_dispatch_each_other_for_ever_fail_instead_of_overflowing_the_stack()
    {
        Bus.RegisterListener<EventKey.ChangeSession>(() => Bus.Dispatch(new EventKey.OnBalloonEffect()));
        Bus.RegisterListener<EventKey.OnBalloonEffect>(() => Bus.Dispatch(new EventKey.ChangeSession()));
        // A real stack overflow would end the whole test process and cannot be caught in .NET, so
        // the bus has to give up earlier with an ordinary exception.
        Assert.Throws<InvalidOperationException>(() => Bus.Dispatch(new EventKey.ChangeSession()));
        // the bus is usable afterwards
        Bus.RemoveAllListener();
        // After the exception the bus must have forgotten its nesting, or this simple dispatch
        // would fail too.
        Bus.RegisterListener<EventKey.ChangeSession>(() => journal.Add("ok"));
        Bus.Dispatch(new EventKey.ChangeSession());
        Assert.Equal(["ok"], journal);
    }

    /// <summary>
    /// What listener b does to the list while it is being called, with a before it and c after it.
    /// </summary>
    public enum DuringDispatch { AddNew, RemoveLater, RemoveSelf, RemoveEarlier, RemoveKey, RemoveAll, ReAddRemovedLater }

    /// <summary>
    /// The rule behind the cases: a removal counts at once for listeners not yet reached, while an
    /// addition waits for the next dispatch. With RemoveLater, c is already skipped in the first
    /// round; with AddNew, n is first heard in the second.
    /// </summary>
    [Theory]
    // what the first dispatch calls, then what a second dispatch calls
    [InlineData(DuringDispatch.AddNew, "a b c", "a b c n")]
    [InlineData(DuringDispatch.RemoveLater, "a b", "a b")]
    [InlineData(DuringDispatch.RemoveSelf, "a b c", "a c")]
    [InlineData(DuringDispatch.RemoveEarlier, "a b c", "b c")]
    [InlineData(DuringDispatch.RemoveKey, "a b", "")]
    [InlineData(DuringDispatch.RemoveAll, "a b", "")]
    [InlineData(DuringDispatch.ReAddRemovedLater, "a b", "a b c")]
    public void Adding_or_removing_listeners_while_their_key_is_dispatched(DuringDispatch c, string first, string second)
    {
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action cc = () => calls.Add("c");
        Action n = () => calls.Add("n");
        // Declared before it is assigned because its own body refers to it in the RemoveSelf case.
        Action? b = null;
        // Limits the change to the first dispatch, so the second one shows its lasting effect and
        // not a repetition.
        bool once = false;
        b = () =>
        {
            calls.Add("b");
            if (once) return;
            once = true;
            switch (c)
            {
                case DuringDispatch.AddNew: Bus.RegisterListener<EventKey.CheckProgress>(n); break;
                case DuringDispatch.RemoveLater: Bus.RemoveListener<EventKey.CheckProgress>(cc); break;
                case DuringDispatch.RemoveSelf: Bus.RemoveListener<EventKey.CheckProgress>(b!); break;
                case DuringDispatch.RemoveEarlier: Bus.RemoveListener<EventKey.CheckProgress>(a); break;
                // The listener now running finishes, but c is no longer called: "a b", then
                // nothing.
                case DuringDispatch.RemoveKey: Bus.RemoveListener<EventKey.CheckProgress>(); break;
                case DuringDispatch.RemoveAll: Bus.RemoveAllListener(); break;
                case DuringDispatch.ReAddRemovedLater:
                    Bus.RemoveListener<EventKey.CheckProgress>(cc);
                    Bus.RegisterListener<EventKey.CheckProgress>(cc); // a new registration: next dispatch, at the end
                    break;
            }
        };
        Bus.RegisterListener<EventKey.CheckProgress>(a);
        Bus.RegisterListener<EventKey.CheckProgress>(b);
        Bus.RegisterListener<EventKey.CheckProgress>(cc);

        Bus.Dispatch(new EventKey.CheckProgress());
        Assert.Equal(first, string.Join(" ", calls));
        // Cleared between the rounds so that each expected string describes one dispatch alone.
        calls.Clear();
        Bus.Dispatch(new EventKey.CheckProgress());
        Assert.Equal(second, string.Join(" ", calls));
    }

    [Fact]
    public void RemoveListener_of_a_key_removes_only_that_key_and_RemoveAllListener_keeps_integer_keys()
    {
        var a = new Probe("a", journal);
        Bus.RegisterListener<EventKey.EffectStar>(a.OnStar);
        Bus.RegisterListener<EventKey.OnBalloonEffect>(a.OnBalloon);
        // Integer keys live in a table of their own, which neither of the calls below may touch.
        Bus.RegisterListener(5, a.OnInt);

        Bus.RemoveListener<EventKey.EffectStar>();
        Star(); Bus.Dispatch(new EventKey.OnBalloonEffect()); Bus.Dispatch(5, "x");
        Assert.Equal(["a.balloon", "a.int(x)"], journal);
        // Removing a whole key takes it out of the table, unlike removing its last listener, which
        // leaves an empty key behind.
        Assert.False(Bus.ParamsEventObserver.HasKey(typeof(EventKey.EffectStar)));

        journal.Clear();
        // Clears the record keys only, so the integer listener still answers.
        Bus.RemoveAllListener();
        Star(); Bus.Dispatch(new EventKey.OnBalloonEffect()); Bus.Dispatch(5, "y");
        Assert.Equal(["a.int(y)"], journal);

        journal.Clear();
        // An integer key has to be removed by its number.
        Bus.RemoveListener(5);
        Bus.Dispatch(5, "z");
        Assert.Empty(journal);
    }

    [Fact]
    public void An_emptied_key_stays_in_the_table_and_its_dispatch_does_nothing()
    {
        var a = new Probe("a", journal);
        Bus.RegisterListener<EventKey.OnBalloonEffect>(a.OnBalloon);
        Bus.RemoveListener<EventKey.OnBalloonEffect>(a.OnBalloon);
        Bus.RemoveListener<EventKey.OnBalloonEffect>(a.OnBalloon); // twice: nothing happens
        // Removing under a key that was never registered is allowed and does nothing, so callers
        // need not check first.
        Bus.RemoveListener<EventKey.ChangeSession>(a.OnBalloon);   // never registered
        Bus.Dispatch(new EventKey.OnBalloonEffect());
        Assert.Empty(journal);
        // The emptied key remains with a count of 0, so HasKey alone does not tell whether anyone
        // is listening.
        Assert.True(Bus.ParamsEventObserver.HasKey(typeof(EventKey.OnBalloonEffect)));
        Assert.Equal(0, Bus.ParamsEventObserver.ListenerCount(typeof(EventKey.OnBalloonEffect)));
        Assert.Empty(t.Logs.Entries);
    }

    [Fact]
    public void Integer_keys_take_a_payload_or_nothing_and_label_their_operations()
    {
        var a = new Probe("a", journal);
        Bus.RegisterListener(42, a.OnInt);
        Bus.RegisterListener(42, a.OnIntPlain);
        Bus.Dispatch(42, 3);
        // Without a payload the listener receives null, which prints as nothing: "a.int()".
        Bus.Dispatch(42);
        Assert.Equal(["a.int(3)", "a.intPlain", "a.int()", "a.intPlain"], journal);
        // The prefix names the key of the latest operation: the number for integer keys, the full
        // type name for record keys.
        Assert.Equal("42", Bus.IntEventObserver.LogPrefix);
        Bus.RemoveListener(42);
        Assert.Equal("", Bus.IntEventObserver.LogPrefix); // the trace hook resets it

        Bus.Dispatch(new EventKey.ChangeSession());
        Assert.Equal(typeof(EventKey.ChangeSession).FullName, Bus.ParamsEventObserver.LogPrefix);
    }

    [Fact]
    public void A_failing_listener_stops_its_dispatch_and_the_failure_reaches_the_sender()
    {
        Bus.RegisterListener<EventKey.CheckProgress>(() => journal.Add("a"));
        Bus.RegisterListener<EventKey.CheckProgress>(() => throw new InvalidOperationException("boom"));
        Bus.RegisterListener<EventKey.CheckProgress>(() => journal.Add("c"));
        // The exception passes through unwrapped to whoever dispatched, and the listeners after
        // the failing one are not called. A listener that must not block the others has to catch
        // its own errors.
        var e = Assert.Throws<InvalidOperationException>(() => Bus.Dispatch(new EventKey.CheckProgress()));
        Assert.Equal("boom", e.Message);
        Assert.Equal(["a"], journal);
    }

    sealed class Sender : Component
    {
        public int Frames;
        /// <summary>
        /// Counts before it dispatches, so the frame is counted even though the dispatch throws.
        /// </summary>
        protected override void OnUpdate(float dt) { Frames++; EventDispatcher.Instance.Dispatch(new EventKey.CheckProgress()); }
    }

    [Fact]
    public void A_listener_failing_inside_the_frame_loop_is_logged_and_the_game_goes_on()
    {
        Bus.RegisterListener<EventKey.CheckProgress>(() => throw new InvalidOperationException("listener broke"));
        var sender = new Node("sender").AddComponent<Sender>();
        t.Host.Frames(3);
        Assert.Equal(3, sender.Frames);
        // The frame loop catches the failure and logs it once per frame, and the sender is still
        // updated in the next one: three frames, three errors.
        Assert.Equal(3, t.Logs.Errors.Count(l => l.Message.Contains("listener broke")));
    }

    [Fact]
    public void A_fresh_runtime_gets_a_fresh_bus()
    {
        var old = Bus;
        Bus.RegisterListener<EventKey.CheckProgress>(() => journal.Add("stale"));
        // The second runtime lives only inside this block; a listener of the first must not hear
        // what is sent there.
        using (var other = new GameTestRuntime())
        {
            Assert.NotSame(old, EventDispatcher.Instance);
            EventDispatcher.Instance.Dispatch(new EventKey.CheckProgress());
        }
        Assert.Empty(journal);
    }

    // ---------------- lifetime bindings ----------------

    sealed class Owner : Component { }

    [Fact]
    public void A_binding_until_disable_is_registered_only_while_the_object_is_enabled()
    {
        var owner = new Node("owner").AddComponent<Owner>();
        // Tied to the enabled state: registered while the node is active, taken off when it is
        // hidden and put back when it is shown. Of the three dispatches the middle one goes
        // unheard.
        owner.RegisterListener<EventKey.CheckProgress>(() => journal.Add("p"), untilDisable: true);
        Bus.Dispatch(new EventKey.CheckProgress());
        owner.Node.SetActive(false);
        Bus.Dispatch(new EventKey.CheckProgress());
        owner.Node.SetActive(true);
        Bus.Dispatch(new EventKey.CheckProgress());
        Assert.Equal(["p", "p"], journal);
    }

    [Fact]
    public void Bindings_until_destroy_survive_disabling_and_all_of_them_go_with_the_object()
    {
        var owner = new Node("owner").AddComponent<Owner>();
        owner.RegisterListener<EventKey.CheckProgress>(() => journal.Add("p"), untilDisable: false);
        owner.RegisterListener(7, v => journal.Add($"i{v}"), untilDisable: false);
        // Both bindings, one by record and one by integer, are held by a single
        // EventDestroyListener component on the owner's node.
        Assert.Equal(2, owner.GetComponent<EventDestroyListener>()!.BindingCount);
        owner.Node.SetActive(false);
        // The owner is hidden here and still hears both events, because these bindings last until
        // it is destroyed.
        Bus.Dispatch(new EventKey.CheckProgress()); Bus.Dispatch(7, 1);
        // Destroyed at once, with no frame in between, so the dispatches that follow must already
        // find the bindings gone.
        owner.Node.DestroyImmediate();
        Bus.Dispatch(new EventKey.CheckProgress()); Bus.Dispatch(7, 2);
        Assert.Equal(["p", "i1"], journal);
    }

    [Fact]
    public void A_binding_made_on_a_hidden_object_waits_until_it_is_shown()
    {
        var node = new Node("owner");
        var owner = node.AddComponent<Owner>();
        // Hidden before the binding is made. Registering it straight away would let a hidden
        // object react, so it has to wait for the node to be shown.
        node.SetActive(false);
        owner.RegisterListener<EventKey.CheckProgress>(() => journal.Add("p"), untilDisable: true);
        Bus.Dispatch(new EventKey.CheckProgress());
        node.SetActive(true);
        Bus.Dispatch(new EventKey.CheckProgress());
        Assert.Equal(["p"], journal);
    }
}
