/*
 * Checks how tweens end: killed, completed, stopped by a failing setter, or taken down with the
 * node that owns them. A Tween is a handle onto a pooled core, so the tests also cover handles
 * that outlive their tween, calls made from inside callbacks, and the return of cores to the pool.
 * Each test runs a TestRuntime at 1/60 s a frame and compares values, callback counts and
 * ActiveCount. The last class stages owners that start dying at different points around the tween
 * step.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests;

public class TweenKillTests
{
    /// <summary>
    /// The tween goes from 0 to 10 and is stopped halfway, so 5 means that it stayed where it was
    /// and 10 that it jumped to its end.
    /// </summary>
    public static IEnumerable<object[]> Kills() => new[]
    {
        // how, expected x afterwards, OnComplete ran
        new object[] { "kill", 5f, false },
        new object[] { "kill completing", 10f, true },
        new object[] { "complete", 10f, true },
        new object[] { "kill target", 5f, false },
        new object[] { "kill target completing", 10f, true },
        new object[] { "kill all", 5f, false },
        new object[] { "owner destroyed", 5f, false },
        new object[] { "owner's parent destroyed", 5f, false },
        new object[] { "kill owned by parent", 5f, false },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void Killing_stops_the_tween_and_completing_jumps_to_the_end(string how, float expected, bool completed)
    {
        using var t = new TestRuntime();
        var parent = new Node("parent");
        var n = new Node("n", parent);
        var tw = n.MoveLocalX(10, 1).SetEase(Ease.Linear);
        bool done = false, killed = false;
        // OnComplete is expected just where the tween reached its end, but OnKill in each case: it
        // marks the end of the tween's life, however that came about.
        tw.OnComplete(() => done = true).OnKill(() => killed = true);
        t.Host.Frames(30);
        Assert.Equal(5, n.X, 3);
        var e = t.Rt.Tweens;
        switch (how)
        {
            case "kill": tw.Kill(); break;
            case "kill completing": tw.Kill(true); break;
            case "complete": tw.Complete(); break;
            case "kill target": Assert.Equal(1, n.KillTweens()); break;
            case "kill target completing": Assert.Equal(1, e.KillTarget(n, true)); break;
            case "kill all": Assert.Equal(1, e.KillAll()); break;
            case "owner destroyed": n.Destroy(); break;
            case "owner's parent destroyed": parent.Destroy(); break;
            // The tween belongs to n, not to parent, so this count of 1 shows that the search
            // takes in the nodes below the one given.
            case "kill owned by parent": Assert.Equal(1, e.KillOwnedBy(parent)); break;
        }
        // Thirty frames were left, so a tween that had survived would have reached 10 by now and
        // failed the cases that expect 5.
        t.Host.Frames(40);
        Assert.Equal(expected, n.X, 3);
        Assert.Equal(completed, done);
        Assert.True(killed);
        Assert.False(tw.IsActive);
        Assert.Equal(0, e.ActiveCount);
        tw.Kill(); tw.Complete(); tw.Play(); // a dead handle does nothing
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void A_stale_handle_never_touches_the_tween_that_reuses_its_slot()
    {
        using var t = new TestRuntime();
        var a = new Node("a"); var b = new Node("b");
        var old = a.MoveLocalX(10, 1);
        old.Kill();
        // Without this frame the core would not be free yet, and the next tween would get a
        // different one.
        t.Host.Frame(); // back in the pool
        var fresh = b.MoveLocalX(10, 1).SetEase(Ease.Linear);
        // Holds up the premise: both handles point at the same core, so the calls below would hit
        // the new tween if the handle were not checked for being out of date.
        Assert.Same(old.core, fresh.core);
        // Each of these would leave a trace if it got through: a kill or pause keeps b from
        // reaching 10, the loops keep the tween from settling there, and the callback's exception
        // would end up among the logged errors.
        old.Kill(); old.Pause(); old.SetLoops(-1).OnComplete(() => throw new Exception("stale"));
        Assert.False(old.IsActive);
        t.Host.Frames(60);
        Assert.Equal(10, b.X, 3);
        Assert.Equal(0, a.X);
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void Killing_inside_callbacks_is_safe()
    {
        using var t = new TestRuntime();
        var e = t.Rt.Tweens;
        float x = 0, y = 0;
        int updates = 0, otherKilled = 0;
        Tween other = e.To(() => y, v => y = v, 1, 1).OnKill(() => otherKilled++);
        // Declared before it is assigned because the callback needs to capture the handle of the
        // very tween it is attached to.
        Tween self = default;
        self = e.To(() => x, v => x = v, 1, 1).OnUpdate(() =>
        {
            // On its third update the tween kills itself, another one, everything, and itself
            // again with completion. The overlap is the point: other is hit twice, yet its OnKill
            // may run once, and self gets no fourth update.
            if (++updates == 3) { self.Kill(); other.Kill(); e.KillAll(); self.Kill(true); }
        });
        int thirdUpdates = 0, thirdCompletes = 0;
        Tween third = default;
        // The first step calls OnUpdate, which completes the tween; the jump to the end calls
        // OnUpdate a second time, and the Complete made there must not start another round. That
        // gives two updates and one completion, and the Kill(true) in OnComplete adds none.
        third = e.To(() => y, v => y = v, 1, 1).OnUpdate(() => { thirdUpdates++; third.Complete(); })
            .OnComplete(() => { thirdCompletes++; third.Kill(true); });
        // Ten frames are far short of the one second these tweens last, so none of them can have
        // ended by itself.
        t.Host.Frames(10);
        Assert.Equal((2, 1), (thirdUpdates, thirdCompletes)); // its step, then the jump to the end
        Assert.Equal(3, updates);
        Assert.Equal(1, otherKilled);
        Assert.False(self.IsActive || other.IsActive);
        Assert.Equal(0, e.ActiveCount);
    }

    [Fact]
    public void A_tween_started_in_a_callback_first_advances_next_frame()
    {
        using var t = new TestRuntime();
        var e = t.Rt.Tweens;
        var order = new List<string>();
        float a = 0, b = 0;
        int frame = 0;
        // The first tween ends in frame 30 and starts the second from its callback. The new one
        // takes its first step in frame 31 and needs 30 frames, so it is done in frame 60;
        // stepping it in frame 30 too would bring that forward to 59.
        e.To(() => a, v => a = v, 1, 0.5f).OnComplete(() =>
        {
            order.Add($"a done {frame}");
            e.To(() => b, v => b = v, 1, 0.5f).SetEase(Ease.Linear)
                .OnStart(() => order.Add($"b start {frame}"))
                .OnComplete(() => order.Add($"b done {frame}"));
        });
        for (frame = 1; frame <= 70; frame++) t.Host.Frame();
        Assert.Equal(new[] { "a done 30", "b start 31", "b done 60" }, order);
        Assert.Equal(1, b);
    }

    [Fact]
    public void Failing_callbacks_are_logged_and_the_tween_still_completes()
    {
        using var t = new TestRuntime();
        var e = t.Rt.Tweens;
        float x = 0, y = 0;
        int laterCompletes = 0, steps = 0, kills = 0;
        // The 0.25 s are 15 frames, so the 20 run below take in the end. The step callback counts
        // before it throws, which shows that it was reached although OnStart and OnUpdate had
        // already failed.
        e.To(() => x, v => x = v, 1, 0.25f)
            .OnStart(() => throw new InvalidOperationException("start broke"))
            .OnUpdate(() => throw new InvalidOperationException("update broke"))
            .OnStepComplete(() => { steps++; throw new InvalidOperationException("step broke"); })
            .OnComplete(() => throw new InvalidOperationException("complete broke"))
            .OnKill(() => kills++);
        // Runs beside the failing tween to show that exceptions there do not cut the step short
        // for others.
        e.To(() => y, v => y = v, 1, 0.25f).OnComplete(() => laterCompletes++);
        // a setter that throws cannot animate: the tween is killed, not retried every frame
        var broken = e.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1, 1);
        // The broken tween would last 60 frames, so being inactive after 20 means it was killed.
        t.Host.Frames(20);
        Assert.Equal((1f, 1f), (x, y));
        Assert.Equal((1, 1, 1), (steps, kills, laterCompletes));
        Assert.False(broken.IsActive);
        foreach (var what in new[] { "start broke", "step broke", "complete broke", "setter broke" })
            Assert.True(t.Logs.Contains(what), what);
        // OnUpdate throws on many frames, but the failure is logged once, so a broken callback
        // does not flood the log.
        Assert.Single(t.Logs.Errors, l => l.Message.Contains("update broke"));
        Assert.Equal(0, e.ActiveCount);
    }

    [Fact]
    public void Paused_tweens_hold_and_play_resumes()
    {
        using var t = new TestRuntime();
        var n = new Node("n");
        var tw = n.MoveLocalX(10, 1).SetEase(Ease.Linear);
        t.Host.Frames(30);
        tw.Pause();
        // Sixty frames would be more than enough to finish the half that is left; the value must
        // still be 5, and the tween must count as active though not playing.
        t.Host.Frames(60);
        Assert.True(tw.IsActive && !tw.IsPlaying);
        Assert.Equal(5, n.X, 3);
        tw.Play();
        // Exactly the missing half: the time spent paused is not added to the tween's own clock.
        t.Host.Frames(30);
        Assert.Equal(10, n.X, 3);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Pools_are_filled_up_front_and_reused()
    {
        using var t = new TestRuntime();
        var e = t.Rt.Tweens;
        e.SetCapacity(200, 50);
        Assert.Equal((200, 50), (e.PooledTweens, e.PooledSequences));
        var n = new Node("n");
        // These 150 tweens and the scale in the sequence take 151 of the 200 pooled cores, which
        // leaves 49. A tween keeps its core inside a sequence, and many tweens may run on the same
        // property at once.
        for (int i = 0; i < 150; i++) n.MoveLocal(new Vector2(i, 0), 0.1f);
        e.NewSequence().Append(n.ScaleTo(2, 0.1f));
        Assert.Equal(49, e.PooledTweens);
        // The tweens last 0.1 s, or 6 frames; the rest leave time for the cores to go back,
        // children of the sequence included.
        t.Host.Frames(10);
        Assert.Equal((200, 50), (e.PooledTweens, e.PooledSequences));
    }
}

/// <summary>
/// The tween step looks at owners only after a node may have started dying; these are the ways an owner can come to be
/// dying between two steps without the tween having been looked at since.
/// </summary>
public class TweenOwnerDyingTests
{
    /// <summary>
    /// Lets a test run code before the tween step, in OnUpdate, or after it, in OnLateUpdate. The
    /// action is cleared before it is called, so it runs once, and the frames that follow do not
    /// destroy or move the node again.
    /// </summary>
    sealed class Late : Component
    {
        public Action? Update, LateUpdate;
        protected internal override void OnUpdate(float dt) { var a = Update; Update = null; a?.Invoke(); }
        protected internal override void OnLateUpdate(float dt) { var a = LateUpdate; LateUpdate = null; a?.Invoke(); }
    }

    [Theory]
    [InlineData("made after the step, owner queued before it")]
    [InlineData("owner moved under a dying parent after the step")]
    [InlineData("owner destroyed at once after the step")]
    [InlineData("owner queued inside another tween's callback")]
    public void A_tween_of_a_dying_owner_never_moves_it_again(string how)
    {
        using var t = new TestRuntime();
        var hooks = new Node("hooks").AddComponent<Late>();
        var dying = new Node("dying");
        var n = new Node("n");
        // Lets the new nodes settle first, so that the hooks act in an ordinary frame.
        t.Host.Frames(3);
        Tween tw = default;
        bool killed = false;
        switch (how)
        {
            case "made after the step, owner queued before it":
                // Destroy merely queues the node, so it can still be given a tween later in the
                // same frame, by which time the step has already gone by.
                hooks.Update = () => n.Destroy();
                hooks.LateUpdate = () => tw = n.MoveLocalX(100, 1).SetEase(Ease.Linear).OnKill(() => killed = true);
                break;
            case "owner moved under a dying parent after the step":
                tw = n.MoveLocalX(100, 1).SetEase(Ease.Linear).OnKill(() => killed = true);
                hooks.Update = () => dying.Destroy();
                // n itself is not destroyed here; it becomes doomed by moving under a node that
                // was queued earlier in the frame.
                hooks.LateUpdate = () => n.SetParent(dying);
                break;
            case "owner destroyed at once after the step":
                tw = n.MoveLocalX(100, 1).SetEase(Ease.Linear).OnKill(() => killed = true);
                // Unlike Destroy this does not wait for the queue, so the owner is gone before the
                // next step looks at the tween.
                hooks.LateUpdate = () => n.DestroyImmediate();
                break;
            case "owner queued inside another tween's callback":
                tw = n.MoveLocalX(100, 1).SetEase(Ease.Linear).OnKill(() => killed = true);
                // The delay is shorter than a frame of about 0.0167 s, so the call comes in the
                // first step, while tweens are being advanced.
                t.Rt.Tweens.DelayedCall(0.01f, () => n.Destroy());
                break;
        }
        // One frame for the hooks to run and one for the next step to find the dying owner. From
        // then on x must not change at all; a live tween would add about 1.67 a frame.
        t.Host.Frames(2);
        float x = n.X;
        t.Host.Frames(10);
        Assert.False(tw.IsActive, how);
        Assert.True(killed, how);
        Assert.Equal(x, n.X);
    }
}
