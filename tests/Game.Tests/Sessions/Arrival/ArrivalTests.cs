/*
 * Plays the arrival session on a headless host and checks its state, sounds, events and timing.
 * Each test builds its own ArrivalRig: Standalone records the session's state requests with no
 * panel to act on them, while InDayFlow runs the whole game so that the panel really changes
 * rooms. The rig's helpers then drive the scripted pointer to the wanted step, in the order play
 * button, bus, children in line, five presents. Sound counts and recorded drop distances add up
 * over the life of a rig, so tests take a baseline first where earlier steps may have counted.
 * Listeners that a test registers itself are removed by that test; the rig removes its own on
 * disposal.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Arrival;

public class ArrivalTests
{
    // ---------------- home and bus ----------------

    [Fact]
    public void Play_hides_itself_and_the_bus_drives_in_with_its_horn_and_the_mother_waves()
    {
        using var r = ArrivalRig.Standalone();
        var promo = new List<bool>();
        void OnPromo(EventKey.ActiveCrossPromo e) => promo.Add(e.isActive);
        // Registered while the intro is still running, so the event raised at its end is the first
        // one in the list.
        EventDispatcher.Instance.RegisterListener<EventKey.ActiveCrossPromo>(OnPromo);

        r.Until(() => promo.Count == 1, "the intro ends");
        Assert.Equal(new[] { true }, promo);                  // the intro's end lets the cross-promotion show
        r.Tap("buttonPlay");
        Assert.Equal(new[] { true, false }, promo);
        Assert.False(r.Root.Find("Home/buttonPlay")!.ActiveSelf);
        Assert.Equal(ArrivalSession.AnimHome, r.Session.anim!.CurrentState);
        r.Tap("buttonPlay");                                  // gone: nothing happens
        Assert.Equal(2, promo.Count);

        // The margin of 0.1 s carries over into the next wait: the first check falls about 0.1 s
        // after the bus starts and before its horn, the second about 0.1 s after the horn is due.
        r.Seconds(ArrivalSession.PlayToBus + 0.1f);
        Assert.True(r.Session.bus!.GetBool(ArrivalSession.IsMove));
        Assert.Equal(0, r.Sounds.Count(SFXType.BusHorn));
        r.Seconds(ArrivalSession.HornAfterStart);
        Assert.Equal(1, r.Sounds.Count(SFXType.BusHorn));
        Assert.False(r.Gift.InputEnabled);

        // The step changes to KidsGettingOff when the bus reaches its stop, so position, animation
        // and input are checked on that very change.
        r.Until(() => r.Session.step == ArrivalSession.Step.KidsGettingOff, "the bus stops", 5);
        Assert.Equal(r.Session.posBus!.WorldPosition, r.Session.bus.Node.WorldPosition);
        Assert.False(r.Session.bus.GetBool(ArrivalSession.IsMove));
        // Presents can be taken from the moment the bus stops, which is earlier than the Presents
        // step that ToPresents waits for.
        Assert.True(r.Gift.InputEnabled);
        Assert.Equal(ArrivalSession.WaveAnim, r.Session.mom!.CurrentAnimation);
        Assert.True(r.Session.mom.IsTrackLooping(0));
        EventDispatcher.Instance.RemoveListener<EventKey.ActiveCrossPromo>(OnPromo);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void The_children_get_off_and_line_up_the_bus_leaves_honking_twice_and_next_comes_in()
    {
        using var r = ArrivalRig.Standalone();
        int nextPrev = 0;
        void OnNextPrev() => nextPrev++;
        EventDispatcher.Instance.RegisterListener<EventKey.ActiveButtonNextPrev>(OnNextPrev);
        // Has to be checked before ToPresents, which returns with the children already visible in
        // line.
        Assert.All(r.Session.Kids, k => Assert.False(k!.Node.ActiveSelf));   // hidden at first

        r.ToPresents();
        for (int i = 0; i < 5; i++)
        {
            var kid = r.Session.Kids[i]!;
            Assert.True(kid.Node.ActiveInHierarchy);
            Assert.Equal(r.Session.posKids[i]!.WorldPosition, kid.Node.WorldPosition);
            Assert.Equal(180, kid.Node.TurnY);
            Assert.Equal(CharacterAnimation.AnimState.Idle, kid.animState);
        }
        // The count runs from the start of the rig, so the horn of the arriving bus is part of it:
        // 1 + 2 = 3.
        Assert.Equal(3, r.Sounds.Count(SFXType.BusHorn));     // coming once, leaving twice
        Assert.False(r.Session.bus!.Node.ActiveSelf);
        Assert.Equal(1, nextPrev);
        // the pile pulses and glows, and the first child holds out its hands
        Assert.True(r.Gift.popTween.IsActive);
        Assert.True(r.Gift.effectGift!.ActiveInHierarchy);
        Assert.True(r.Gift.handsKid[0]!.ActiveInHierarchy);
        Assert.False(r.Gift.handsKid[1]!.ActiveSelf);
        EventDispatcher.Instance.RemoveListener<EventKey.ActiveButtonNextPrev>(OnNextPrev);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_present_dragged_before_the_bus_stops_stays_in_the_pile()
    {
        using var r = ArrivalRig.Standalone();
        r.UntilPlayable();
        r.Tap("buttonPlay");
        // One second after the bus has started it is still on its way, so input for the presents
        // is off when the drag comes.
        r.Seconds(ArrivalSession.PlayToBus + 1);
        var start = r.Present(0).Node.Position;
        // Taken after the tap on play, so that a click counted below can come only from the drag.
        int clicks = r.Sounds.Count(SFXType.ButtonClick);

        r.DragPresent(0, r.Session.posKids[0]!.WorldPosition);

        Assert.Equal(start, r.Present(0).Node.Position);
        // A drop that is judged records its distance; an empty list shows that the drag was
        // refused at the pick-up and not measured and sent back.
        Assert.Empty(r.Distances());
        Assert.Equal(clicks, r.Sounds.Count(SFXType.ButtonClick));
        Assert.Equal(0, r.Gift.indexDrag);
        Assert.False(r.Gift.isDrag);
    }

    // ---------------- the drop ----------------

    public static TheoryData<float, bool> Drops => new()
    {
        { 0, true },
        { 300, true },
        { GiftDrag.DropDistance - 1, true },
        { GiftDrag.DropDistance + 1, false },
        { 1650, false },
    };

    /// <summary>
    /// The values one unit below and one above DropDistance pin the limit from both sides, whatever
    /// the constant is set to; the others cover a perfect drop, an ordinary near miss and a far
    /// throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public void A_present_let_go_within_the_drop_distance_is_taken_and_farther_flies_back(float distance, bool taken)
    {
        using var r = ArrivalRig.Standalone();
        r.ToPresents();
        var hands = r.HandsOf(0);
        var start = r.Present(0).Node.Position;
        // towards the upper right corner: the only way from the first child that stays on the canvas that long
        var way = Vector2.Normalize(new Vector2(960, 540) - hands);
        int incorrect = r.Sounds.Count(SFXType.Incorrect);

        // The direction has length 1, so the drop point lies exactly the given distance from the
        // hands: 300 lets go 300 units away.
        r.DragPresent(0, hands + way * distance);

        // One drag gives one measurement. Comparing it with the distance asked for proves that the
        // pointer let go where the case meant it to, before the outcome is judged.
        var measured = Assert.Single(r.Distances());
        Assert.Equal(distance, measured, 0.05f);
        if (taken)
        {
            Assert.Equal(1, r.Gift.indexDrag);
            Assert.False(r.Present(0).Node.ActiveSelf);
            Assert.True(r.InHand(0).Node.ActiveInHierarchy);
            // DragPresent has waited only for the flight; the present in the hands still needs its
            // fade-in before its alpha can be 1.
            r.Seconds(GiftDrag.FadeInSeconds);
            Assert.Equal(1, r.InHand(0).Color.A, 3);
            Assert.Equal(1, r.Sounds.Count(SFXType.DropSomeThing));
            Assert.Equal(incorrect, r.Sounds.Count(SFXType.Incorrect));
            Assert.True(r.Gift.handsKid[1]!.ActiveInHierarchy);          // the next child's turn
        }
        else
        {
            Assert.Equal(0, r.Gift.indexDrag);
            Assert.Equal(incorrect + 1, r.Sounds.Count(SFXType.Incorrect));
            Assert.Equal(0, r.Sounds.Count(SFXType.DropSomeThing));
            Assert.False(r.InHand(0).Node.ActiveSelf);
            Assert.True(r.Present(0).Node.ActiveSelf);
            Assert.Equal(start, r.Present(0).Node.Position);
            Assert.False(r.Gift.isDrag);                                 // back: it can be picked up again
            // A miss must leave the same child waiting, so a second try with the same present has
            // to count as the first one given.
            r.Give(0);
            Assert.Equal(1, r.Gift.indexDrag);
        }
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_drag_while_the_last_present_flies_back_is_ignored()
    {
        using var r = ArrivalRig.Standalone();
        r.ToPresents();
        var start = r.Present(0).Node.Position;
        // Scripted directly because DragPresent would also wait for the flight back, and the
        // second drag has to start during that flight.
        r.Rt.Input.Script.Drag("Gift0", new Vector2(900, 500), 0.2f);  // far away: it flies back
        Assert.True(r.Host.RunPointer());
        // The flag outlasts the release: it stays set until the present is back on the pile, and
        // that is what blocks the next drag.
        Assert.True(r.Gift.isDrag);
        // Let go right on the hands, where a present would be accepted, so a refusal cannot be put
        // down to the distance.
        r.Rt.Input.Script.Drag("Gift1", r.HandsOf(0), 0.05f);          // grabbing the pile again mid-flight
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.3f);
        Assert.Equal(0, r.Gift.indexDrag);
        Assert.Equal(start, r.Present(0).Node.Position);
        // The single distance belongs to the first drag; the second was not judged at all.
        Assert.Single(r.Distances());
    }

    // ---------------- the tutorial ----------------

    public static TheoryData<bool, bool, bool> Tutorials => new()
    {
        // stored flag before the arrival, flag switched off before the presents, hand shown for the first present
        { true, false, true },
        { false, false, true },   // an earlier day switched it off: every arrival turns it on again
        { true, true, false },
    };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void The_hand_shows_the_first_present_only_while_the_flag_is_on_and_the_first_taken_present_turns_it_off(
        bool storedBefore, bool offBeforePresents, bool handShown)
    {
        // The callback runs before the session is made, so the stored flag is already in place
        // when the arrival starts.
        using var r = ArrivalRig.Standalone(rig => ResourcesData.IsTut = storedBefore);
        r.Host.Frame();
        Assert.True(ResourcesData.IsTut);
        // The stored number is the reverse of the flag: 0 while the tutorial is on, 1 once it is
        // off. The default of -1 tells a missing key apart from a stored 0.
        Assert.Equal(0, r.Rt.Settings.GetInt(ResourcesData.isTutorial, -1));
        // Must come after the first frame, since the arrival's start switches the flag on and
        // would overwrite an earlier change.
        if (offBeforePresents) ResourcesData.IsTut = false;

        r.ToPresents();
        Assert.Equal(handShown, r.HandShown);
        if (handShown)
        {
            var hand = r.Gift.handTutGift!.GetComponent<Hand>()!;
            // The hand points at the place in the child's hands where the present should go, not
            // at the pile.
            Assert.Same(r.InHand(0).Node, hand.posTarget);
            Assert.True(hand.tween.IsActive);
            // a miss keeps the flag and the hand
            r.DragPresent(0, new Vector2(900, 500));
            r.Seconds(0.3f);
            Assert.True(ResourcesData.IsTut);
            Assert.True(r.HandShown);
        }

        // Runs in all three cases: even when the hand was not shown, the flag must end up off and
        // stored as 1.
        r.Give(0);
        Assert.False(ResourcesData.IsTut);
        Assert.Equal(1, r.Rt.Settings.GetInt(ResourcesData.isTutorial, -1));
        Assert.False(r.HandShown);
        for (int i = 1; i < 5; i++)
        {
            Assert.False(r.HandShown, $"the hand came back for present {i}");
            r.Give(i);
        }
        Assert.False(r.HandShown);
        Assert.False(TutorialManager.Instance.pointerTrans!.ActiveSelf);
        Assert.Empty(r.Errors);
    }

    // ---------------- five presents, then the school ----------------

    [Fact]
    public void Five_presents_send_the_children_into_the_school_and_ask_for_the_lobby_after_three_and_a_half_seconds()
    {
        using var r = ArrivalRig.Standalone();
        r.ToPresents();
        int stars = 0;
        for (int i = 0; i < 5; i++)
        {
            r.Give(i);
            Assert.Equal(i + 1, r.Gift.Given);
            Assert.True(r.InHand(i).Node.ActiveInHierarchy);
            // The bar rises with each present: the first needs more than 0 particles, the fifth
            // more than 4. The sum reaches 5 only if every present passes its own bar.
            if (r.Session.starBurst!.ParticleCount > stars) stars++;
        }
        Assert.Equal(5, stars);                                        // a burst at every child's hands
        Assert.Equal(5, r.Sounds.Count(SFXType.DropSomeThing));
        Assert.Equal(1, r.DoneGiveGiftCount);
        Assert.False(r.Gift.Node.ActiveSelf);                          // the present game is put away
        Assert.False(r.Gift.popTween.IsActive);
        Assert.Equal(ArrivalSession.Step.IntoSchool, r.Session.step);

        // the presents stay in the children's hands, bobbing, as they walk in
        var ys = new List<float>();
        // The 40 frames are long enough to catch both the lowest and the highest point of the bob,
        // so max minus min gives its full height.
        for (int f = 0; f < 40; f++) { r.Host.Frame(); ys.Add(r.InHand(2).Node.Position.Y); }
        Assert.Equal(GiftDrag.BobHeight, ys.Max() - ys.Min(), 1);
        Assert.Equal(ArrivalTemplate.PresentOnHands.Y, ys.Min(), 1);

        // The 40 frames above already used 40/60 s of the delay and are taken off. With a delay of
        // 3.5 s this waits about 2.73 s and stops 0.1 s short; the 0.15 s further down then steps
        // over the moment.
        r.Seconds(ArrivalSession.SchoolToLobby - 0.1f - 40 / 60f);
        Assert.Empty(r.StateRequests);
        Assert.True(r.Session.Kids.All(k => k!.Node.Scale.X < 1)); // walking away, smaller
        r.Seconds(0.15f);
        var request = Assert.Single(r.StateRequests);
        Assert.Equal(new EventKey.ActiveStateGame(StateGame.Lobby, false), request);

        // The walk goes on after the request, so the children are waited for separately; each is
        // hidden on reaching the last point of the path.
        r.Until(() => r.Session.Kids.All(k => !k!.Node.ActiveSelf), "the children are in the school", 3);
        var door = r.Session.posSchool[^1]!.WorldPosition;
        Assert.All(r.Session.Kids, k => Assert.InRange(Vector2.Distance(door, k!.Node.WorldPosition), 0, 0.01f));
        // No panel replaces the session here, so it is still alive and a repeated request would
        // show up in the list.
        r.Seconds(5);
        Assert.Single(r.StateRequests);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void In_the_day_the_fifth_present_leads_to_the_lobby()
    {
        using var r = ArrivalRig.InDayFlow();
        Assert.Equal("Session1", r.Root.Name);
        r.ToPresents();
        for (int i = 0; i < 5; i++) r.Give(i);
        // The limit has to cover the delay after the fifth present as well as the panel's fade.
        r.Until(() => r.Panel!.stateGame == StateGame.Lobby && !r.Panel.IsFading, "the lobby", 6);
        Assert.True(r.Root.IsDestroyed);
        Assert.Null(r.Panel!.RoomOf(StateGame.Coming));
        Assert.True(r.Panel.RoomOf(StateGame.Lobby)!.ActiveInHierarchy);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void In_the_day_next_in_the_middle_of_the_presents_goes_to_the_lobby_and_nothing_of_the_arrival_fires_later()
    {
        using var r = ArrivalRig.InDayFlow();
        r.ToPresents();
        r.Give(0);
        // The button grows as it pops in; the tap waits until it is past 0.7 of its scale.
        r.Until(() => r.Panel!.buttonNextStep!.Node.ActiveInHierarchy && r.Panel.buttonNextStep.Node.Scale.X > 0.7f, "next pops in", 6);
        // Scripted directly, without the wait for the flight, so that next is tapped while the
        // present is still in the air.
        r.Rt.Input.Script.Drag("Gift1", r.HandsOf(1), 0.1f);   // a present on its way to the hands as next is tapped
        Assert.True(r.Host.RunPointer());
        r.Tap("buttonNextStep");
        r.Until(() => r.Panel!.stateGame == StateGame.Lobby && !r.Panel.IsFading, "the lobby", 3);
        Assert.True(r.Root.IsDestroyed);
        // Taken once the lobby is showing, so the move there is already counted and only a late
        // request could raise the number.
        int requests = r.StateRequests.Count;
        r.Seconds(10);
        Assert.Equal(requests, r.StateRequests.Count);
        Assert.Equal(0, r.DoneGiveGiftCount);
        // The rig listens to this event for its own count, so one listener is expected to remain;
        // any more would belong to the destroyed session.
        Assert.Equal(0, ArrivalRig.ListenerCount<EventKey.DoneGiveGift>() - 1); // only the rig's own
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_child_missing_from_the_content_is_logged_and_the_others_get_their_presents()
    {
        using var r = ArrivalRig.Standalone();
        // Node names count from 1 and the arrays from 0: Kid3 is child 2, which is why present 2
        // is left out of the loop below. It is removed before the children are lined up.
        r.Root.Find("Kids/Kid3")!.DestroyImmediate();
        r.ToPresents();
        foreach (var i in new[] { 0, 1, 3, 4 }) r.Give(i);
        // The present game has to finish with four given; waiting for a fifth would leave the
        // children standing there for good.
        Assert.Equal(1, r.DoneGiveGiftCount);
        Assert.Equal(4, r.Gift.Given);
        // The gap is reported as a warning, so the check for no errors at the end still holds.
        Assert.Contains(r.T.Lines(LogLevel.Warning), l => l.Contains("child 2 is missing"));
        Assert.Contains(r.T.Lines(LogLevel.Warning), l => l.Contains("present 2"));
        r.Seconds(ArrivalSession.SchoolToLobby + 0.1f);
        Assert.Single(r.StateRequests);
        Assert.Empty(r.Errors);
    }

    // ---------------- leaving ----------------

    public enum Stop { Home, BusArriving, KidsGettingOff, Holding, TwoGiven, IntoSchool }

    /// <summary>
    /// Brings a fresh standalone rig to the given step and returns with that step's work still
    /// under way, so that leaving has something to clean up.
    /// </summary>
    static void GoTo(ArrivalRig r, Stop stop)
    {
        switch (stop)
        {
            case Stop.Home:
                r.Seconds(1);
                break;
            case Stop.BusArriving:
                r.UntilPlayable();
                r.Tap("buttonPlay");
                r.Seconds(ArrivalSession.PlayToBus + 2);
                break;
            case Stop.KidsGettingOff:
                r.UntilPlayable();
                r.Tap("buttonPlay");
                r.Until(() => r.Session.step == ArrivalSession.Step.KidsGettingOff, "the bus stops");
                r.Seconds(1.2f);
                break;
            case Stop.Holding:
                r.ToPresents();
                // Pressed and moved but not released, so the present is still held on return. The
                // caller must release the pointer itself.
                r.Rt.Input.Script.Press("Gift0").MoveTo(new Vector2(-300, 0), 0.3f);
                Assert.True(r.Host.RunPointer());
                Assert.True(r.Gift.isDrag);
                break;
            case Stop.TwoGiven:
                r.ToPresents();
                r.Give(0);
                r.Give(1);
                break;
            case Stop.IntoSchool:
                r.ToPresents();
                for (int i = 0; i < 5; i++) r.Give(i);
                // Shorter than SchoolToLobby, so the request for the lobby is still pending when
                // the session is dropped.
                r.Seconds(1);
                break;
        }
    }

    /// <summary>
    /// A record struct compares by value, so one assertion covers all five counts and a failure
    /// shows which of them differs.
    /// </summary>
    readonly record struct Counts(int Tweens, int Routines, int Listeners, int Nodes, int Components);

    static Counts Take(ArrivalRig r) => new(r.Rt.Tweens.ActiveCount, r.Rt.Routines.Count, ArrivalRig.ListenerTotal(), r.Rt.LiveNodeCount, r.Rt.LiveComponentCount);

    [Theory]
    [InlineData(Stop.Home)]
    [InlineData(Stop.BusArriving)]
    [InlineData(Stop.KidsGettingOff)]
    [InlineData(Stop.Holding)]
    [InlineData(Stop.TwoGiven)]
    [InlineData(Stop.IntoSchool)]
    public void Leaving_the_state_at_any_step_leaves_no_tween_timer_listener_or_node_behind(Stop stop)
    {
        // Filled inside the callback, after the rig has registered its own listeners but before
        // the session exists. Those listeners are therefore in both counts, and any difference
        // comes from the session.
        Counts before = default;
        using var r = ArrivalRig.Standalone(rig =>
        {
            // what a first sound would make, made now
            _ = SoundManager.Instance;
            AudioPlayer.Instance.Preload();
            rig.Host.Frame();
            before = Take(rig);
        });
        GoTo(r, stop);
        int horns = r.Sounds.Count(SFXType.BusHorn);

        r.Root.Destroy();            // as the day flow drops a session under the black fade
        // In the Holding case the pointer is still down on a present that has just been destroyed;
        // letting go then must not raise an error either.
        r.Rt.Input.Script.Release();
        r.Host.Frames(3);
        Assert.Equal(before, Take(r));

        r.Seconds(12);               // nothing that was pending fires later
        Assert.Empty(r.StateRequests);
        // After IntoSchool the event was raised once before leaving; for the other stops it must
        // not come at all.
        Assert.Equal(stop == Stop.IntoSchool ? 1 : 0, r.DoneGiveGiftCount);
        Assert.Equal(horns, r.Sounds.Count(SFXType.BusHorn));
        Assert.Equal(before, Take(r));
        Assert.Empty(r.Errors);
    }

    /// <summary>
    /// Neither case picks Gift0, the first in the pile, so a game that handed over presents by turn
    /// instead of by what was dragged would fail.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void The_present_given_is_the_one_dragged_and_the_others_follow_with_their_own_pictures(int picked)
    {
        using var r = ArrivalRig.Standalone();
        ArrivalPlay.Play(r.Rt, r.Host, r.Session);
        var gift = r.Gift;
        r.Until(() => gift.InputEnabled, "the presents can be taken", 10);
        var dragged = r.Root.FindDeep("Gift" + picked)!.GetComponent<Image>()!;
        // Remembered before the drag, because handing over changes what the pile and the hands
        // show.
        var picture = dragged.Sprite;
        r.Rt.Input.Script.Drag("Gift" + picked, gift.giftsInHandKid[0]!.Node.WorldPosition, 0.3f);
        Assert.True(r.Host.RunPointer());
        r.Seconds(GiftDrag.FlySeconds + 0.3f);
        Assert.Equal(1, gift.Given);
        Assert.False(r.Shown(dragged), "the dragged present stayed on the stack");
        // Pictures are compared by their text, so the hands need not hold the same sprite object
        // as the pile.
        Assert.Equal(picture?.ToString(), gift.giftsInHandKid[0]!.Sprite?.ToString());
        Assert.True(r.Shown(r.Root.FindDeep("Gift0")), "another present left the stack");

        // the rest go out as the child drags them, each showing in the hands as it looked on the stack
        var given = new List<Sprite?> { picture };
        for (int k = 1; k < 5; k++)
        {
            int turn = k;
            // Input may be on while the last present is still in flight, so both conditions are
            // needed before the next drag can take hold.
            r.Until(() => gift.InputEnabled && !gift.isDrag, $"present {turn} can be taken", 10);
            // Read anew each turn, and dragged by its node's own name, because the first pick may
            // have changed which present stands at index k.
            var next = gift.gifts[k]!;
            var look = next.Sprite;
            r.Rt.Input.Script.Drag(next.Node.Name, gift.giftsInHandKid[k]!.Node.WorldPosition, 0.3f);
            Assert.True(r.Host.RunPointer());
            r.Seconds(GiftDrag.FlySeconds + 0.3f);
            Assert.Equal(look?.ToString(), gift.giftsInHandKid[k]!.Sprite?.ToString());
            given.Add(look);
        }
        Assert.Equal(5, gift.Given);
        // Five different pictures mean that no present was shown twice and none was lost when the
        // order changed.
        Assert.Equal(5, given.Select(g => g?.ToString()).Distinct().Count());
        Assert.Empty(r.Errors);
    }
}
