/*
 * Checks on which frame tweens and delayed calls finish, and which values they hold on the way. A
 * test makes its own TestRuntime, starts tweens through the runtime or on a node, advances time by
 * hand and then reads the locals or nodes the tweens wrote to. A host frame is 1/60 s, so the
 * expected frame counts are seconds times 60. Callbacks capture the loop counter, which is how a
 * test learns the frame or step in which something happened.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests;

public class TweenTimingTests
{
    /// <summary>Frames (of 1/60 s) until the action completes; -1 if not within max.</summary>
    internal static int FramesUntil(TestRuntime t, Func<bool> done, int max = 1000)
    {
        // The condition is asked only after a frame has run, so the smallest answer is 1, even if
        // it already held before the call.
        for (int f = 1; f <= max; f++) { t.Host.Frame(); if (done()) return f; }
        return -1;
    }

    /// <summary>
    /// Rows hold the setup text, the completing frame and the end value. The text is also the key
    /// of the switch in the test: a row without its own arm falls through to the sequence arm, and
    /// one containing "time scale 0.5" slows the whole runtime. End values follow the loop type:
    /// from 0 to 10, two yoyo loops end at 0, three at 10, and two incremental loops at 20.
    /// </summary>
    public static IEnumerable<object[]> Timings() => new[]
    {
        new object[] { "1 s", 60, 10f },
        new object[] { "0.5 s delay then 1 s", 90, 10f },
        new object[] { "speed 5 over 5 units", 60, 10f },
        new object[] { "2 restart loops of 0.5 s", 60, 10f },
        new object[] { "2 yoyo loops of 0.5 s", 60, 0f },
        new object[] { "3 yoyo loops of 0.5 s", 90, 10f },
        new object[] { "2 incremental loops of 0.5 s", 60, 20f },
        new object[] { "1 s scaled at time scale 0.5", 120, 10f },
        new object[] { "1 s unscaled at time scale 0.5", 60, 10f },
        new object[] { "1 s at own time scale 2", 30, 10f },
        new object[] { "zero length", 1, 10f },
        new object[] { "sequence of 0.5 s and a 0.5 s interval", 60, 10f },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Tweens_complete_on_the_expected_frame_at_the_end_value(string setup, int frame, float endValue)
    {
        using var t = new TestRuntime();
        float x = 0;
        var e = t.Rt.Tweens;
        Tween Num(float d) => e.To(() => x, v => x = v, 10, d).SetEase(Ease.Linear);
        if (setup.Contains("time scale 0.5")) t.Rt.Time.TimeScale = 0.5f;
        Tween tw = setup switch
        {
            "1 s" => Num(1),
            "0.5 s delay then 1 s" => Num(1).SetDelay(0.5f),
            "speed 5 over 5 units" => e.To(() => x, v => x = v, 10, 5).From(5).SetSpeedBased().SetEase(Ease.Linear),
            "2 restart loops of 0.5 s" => Num(0.5f).SetLoops(2),
            "2 yoyo loops of 0.5 s" => Num(0.5f).SetLoops(2, LoopType.Yoyo),
            "3 yoyo loops of 0.5 s" => Num(0.5f).SetLoops(3, LoopType.Yoyo),
            "2 incremental loops of 0.5 s" => Num(0.5f).SetLoops(2, LoopType.Incremental),
            "1 s scaled at time scale 0.5" => Num(1),
            "1 s unscaled at time scale 0.5" => Num(1).SetUnscaled(),
            "1 s at own time scale 2" => Num(1).SetTimeScale(2),
            "zero length" => Num(0),
            _ => e.NewSequence().Append(Num(0.5f)).AppendInterval(0.5f),
        };
        // The callback reads f when it fires, so f must be declared outside the loop. The five
        // spare frames let a slightly late tween report its real frame; -1 means it did not
        // complete in time.
        int completedAt = -1, f = 0;
        tw.OnComplete(() => completedAt = f);
        for (f = 1; f <= frame + 5 && completedAt < 0; f++) t.Host.Frame();
        Assert.Equal(frame, completedAt);
        Assert.Equal(endValue, x, 4);
        Assert.False(tw.IsActive);
        Assert.Empty(t.Logs.Errors);
    }

    [Fact]
    public void Steps_that_round_down_still_end_on_the_right_step()
    {
        // 0.03f is a hair under 0.03: twenty of them fall short of 0.6 without the end tolerance
        using var t = new TestRuntime();
        int steps = 0, doneAt = -1;
        t.Rt.Tweens.DelayedCall(0.6f, () => doneAt = steps);
        // The loop runs past step 20 so that a late call would record 21 or more instead of
        // leaving -1.
        for (steps = 1; steps <= 25; steps++) t.Rt.Step(0.03f);
        Assert.Equal(20, doneAt);
    }

    [Fact]
    public void Values_follow_the_ease_and_loops_between_the_ends()
    {
        using var t = new TestRuntime();
        float lin = 0, yoyo = 0, quad = 0;
        t.Rt.Tweens.To(() => lin, v => lin = v, 1, 1).SetEase(Ease.Linear);
        t.Rt.Tweens.To(() => yoyo, v => yoyo = v, 1, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        t.Rt.Tweens.To(() => quad, v => quad = v, 1, 1).SetEase(Ease.InQuad);
        // After 30 frames, 0.5 s, the linear tween is at 0.5, InQuad at 0.5 squared, and the yoyo
        // has finished its first 0.5 s leg.
        t.Host.Frames(30);
        Assert.Equal(0.5f, lin, 3);
        Assert.Equal(1f, yoyo, 3);   // turned at the top
        Assert.Equal(0.25f, quad, 3);
        t.Host.Frames(15);
        Assert.Equal(0.5f, yoyo, 3); // halfway back
        t.Host.Frames(75);
        Assert.Equal(0f, yoyo, 3);   // 2 s: back at the start, still going
        // The two 1 s tweens have ended by frame 120; the one left is the yoyo, whose loop count
        // of -1 has no end.
        Assert.Equal(1, t.Rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Start_value_is_taken_when_the_delay_ends_and_From_applies_at_once()
    {
        using var t = new TestRuntime();
        var n = new Node("n");
        n.MoveLocal(new Vector2(100, 0), 1).SetDelay(0.5f).SetEase(Ease.Linear);
        var from = new Node("m");
        from.MoveLocalX(10, 1).From(-10f);
        Assert.Equal(-10, from.X);
        t.Host.Frames(15);
        n.X = 50; // moved by someone else during the delay
        // Fifteen frames finish the delay and 30 cover half of the 1 s move: 50 + (100 - 50) / 2 =
        // 75. A start value taken at creation would give 50.
        t.Host.Frames(15 + 30);
        Assert.Equal(75, n.X, 2);
    }

    [Fact]
    public void Speed_based_move_takes_distance_over_speed()
    {
        using var t = new TestRuntime();
        var n = new Node("n");
        // SetSpeedBased turns the 5 into units per second. The way from (0, 0) to (3, 4) is 5
        // units long, so it takes 1 s, or 60 frames.
        var tw = n.MoveTo(new Vector2(3, 4), 5).SetSpeedBased();
        Assert.Equal(60, TweenTimingTests.FramesUntil(t, () => !tw.IsActive));
        Assert.Equal(new Vector2(3, 4), n.WorldPosition);
    }

    [Fact]
    public void Unscaled_tween_runs_while_time_is_stopped_and_scaled_one_waits()
    {
        using var t = new TestRuntime();
        t.Rt.Time.TimeScale = 0;
        float a = 0, b = 0;
        t.Rt.Tweens.To(() => a, v => a = v, 1, 1).SetUnscaled();
        t.Rt.Tweens.To(() => b, v => b = v, 1, 1);
        t.Host.Frames(60);
        Assert.Equal(1, a);
        Assert.Equal(0, b);
    }

    [Fact]
    public void Delayed_calls_run_once_and_die_with_their_owner()
    {
        using var t = new TestRuntime();
        var owner = new Node("owner");
        var child = new Node("child", owner);
        int plain = 0, owned = 0, real = 0;
        t.Rt.Time.TimeScale = 0.5f;
        t.Rt.Tweens.DelayedCall(0.5f, () => plain++);
        t.Rt.Tweens.DelayedCall(0.5f, () => real++, unscaled: true);
        t.Rt.Tweens.DelayedCall(0.5f, () => owned++, owner: child);
        // At half speed 30 frames are 0.25 s of scaled time but 0.5 s of real time, so only the
        // unscaled call is due.
        t.Host.Frames(30);
        Assert.Equal((0, 1), (plain, real));
        // The call belongs to the child, yet destroying the parent is enough to cancel it. The
        // zero ActiveCount below shows that it was dropped and is not still waiting.
        owner.Destroy();
        t.Host.Frames(60);
        Assert.Equal((1, 1, 0), (plain, real, owned));
        Assert.Equal(0, t.Rt.Tweens.ActiveCount);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        using var t = new TestRuntime();
        var n = new Node("n");
        int resumedAt = -1, frame = 0;
        IEnumerator<object?> R() { yield return n.ScaleTo(2, 0.5f); resumedAt = frame; }
        t.Rt.Routines.Start(R(), n);
        for (frame = 1; frame <= 40; frame++) t.Host.Frame();
        // the tween ends in frame 30's tween step; routines run before tweens, so the routine goes on in 31
        Assert.Equal(31, resumedAt);
        Assert.Equal(Vector2.One * 2, n.Scale);
    }
}
