/*
 * Checks how sequences lay out, loop, nest, kill and complete the tweens put into them. The tests
 * build a sequence from NewSequence, run frames of 1/60 s, and compare node values and callback
 * logs with the expected frame numbers. Once a tween or sequence is added to a sequence it is
 * driven by that parent and no longer counts as active by itself, which is why ActiveCount is 1 or
 * 0 here. A sequence has to be built up before its first frame, since later additions are refused.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests;

public class SequenceTests
{
    [Fact]
    public void Append_join_insert_intervals_and_callbacks_land_on_their_times()
    {
        using var t = new TestRuntime();
        var a = new Node("a"); var b = new Node("b"); var c = new Node("c");
        var log = new List<string>();
        int frame = 0;
        // Before the prepend, a runs at 0 to 0.5 and back at 0.5 to 1, the interval reaches 1.5
        // and the callback sits there. PrependInterval moves everything by 0.5 s, the earlier
        // InsertCallback included: 0.75 becomes 1.25 s, which is frame 75, and the end becomes 2
        // s, frame 120.
        var seq = t.Rt.Tweens.NewSequence()
            .Append(a.MoveLocalX(10, 0.5f).SetEase(Ease.Linear))          // 0.5 .. 1.0 after the prepend
            .Join(b.MoveLocalX(20, 0.5f).SetEase(Ease.Linear))            // with it
            .Append(a.MoveLocalX(0, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add($"back {frame}"))) // from 10
            .Insert(0.25f, c.ScaleTo(3, 0.25f).SetEase(Ease.Linear))      // 0.75 .. 1.0
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"end {frame}"))
            .InsertCallback(0.75f, () => log.Add($"inserted {frame}"))
            .PrependInterval(0.5f)
            .OnComplete(() => log.Add($"complete {frame}"));
        Assert.Equal(2f, seq.Duration, 4);
        Assert.Equal(1, t.Rt.Tweens.ActiveCount);

        var samples = new Dictionary<int, (float a, float b, float c)>();
        // Counting in the captured variable lets the callbacks log the frame they run in; the
        // frames past 120 would reveal a callback that fires again.
        for (frame = 1; frame <= 130; frame++)
        {
            t.Host.Frame();
            if (frame is 30 or 45 or 60 or 75 or 90) samples[frame] = (a.X, b.X, c.Scale.X);
        }
        Assert.Equal((0f, 0f, 1f), R(samples[30]));    // still in the prepended interval
        // At 0.75 s both joined moves are half done, while the inserted scale is just due to begin
        // and still reads 1.
        Assert.Equal((5f, 10f, 1f), R(samples[45]));
        Assert.Equal((10f, 20f, 3f), R(samples[60]));
        Assert.Equal((5f, 20f, 3f), R(samples[75]));   // second move started from where the first ended
        Assert.Equal((0f, 20f, 3f), R(samples[90]));
        // At frame 120 the callback placed at the very end still runs before the sequence's own
        // OnComplete.
        Assert.Equal(new[] { "inserted 75", "back 90", "end 120", "complete 120" }, log);
        Assert.False(seq.IsActive);
        Assert.Equal(0, t.Rt.Tweens.ActiveCount);
        Assert.Empty(t.Logs.Errors);

        static (float, float, float) R((float a, float b, float c) v) => (MathF.Round(v.a, 3), MathF.Round(v.b, 3), MathF.Round(v.c, 3));
    }

    /// <summary>
    /// Callbacks and the children's OnComplete count forward passes, not the way back: two yoyo
    /// loops give one call and end at 0, three give two calls and end at 10. OnStepComplete counts
    /// passes in either direction.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1, 0f)]
    [InlineData(LoopType.Yoyo, 3, 2, 10f)]
    public void Looping_sequences_replay_their_children_and_callbacks(LoopType type, int loops, int callbacks, float endX)
    {
        using var t = new TestRuntime();
        var n = new Node("n");
        int calls = 0, steps = 0, childCompletes = 0;
        var seq = t.Rt.Tweens.NewSequence()
            .Append(n.MoveLocalX(10, 0.5f).SetEase(Ease.Linear).OnComplete(() => childCompletes++))
            .AppendCallback(() => calls++)
            .SetLoops(loops, type)
            .OnStepComplete(() => steps++);
        // The first pass takes 30 frames, so this is one frame into the second. The move covers 20
        // units a second, or 0.333 a frame, which gives 0.333 after a restart and 10 - 0.333 =
        // 9.667 on a yoyo's way back.
        t.Host.Frames(31);
        // restart: back near the start of the second pass; yoyo: on the way back
        Assert.Equal(type == LoopType.Restart ? 0.333f : 9.667f, n.X, 2);
        // With the 31 frames already run this goes beyond the whole length of 30 frames per loop,
        // so the sequence must have ended.
        t.Host.Frames(30 * loops);
        Assert.False(seq.IsActive);
        Assert.Equal(endX, n.X, 3);
        Assert.Equal(callbacks, calls);
        Assert.Equal(callbacks, childCompletes);
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void Nested_sequences_are_driven_by_their_parent()
    {
        using var t = new TestRuntime();
        var n = new Node("n");
        var log = new List<string>();
        int frame = 0;
        var e = t.Rt.Tweens;
        var inner = e.NewSequence()
            .Append(n.MoveLocalX(10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"inner {frame}"));
        // One pass is 0.5 s of waiting, 0.5 s of inner and 0.5 s for the Y move, 90 frames in all.
        // The inner callback falls at frame 60, and again 90 later at 150; two passes end at 180.
        var outer = e.NewSequence()
            .AppendInterval(0.5f)
            .Append(inner)
            .Append(n.MoveLocalY(5, 0.5f))
            .SetLoops(2)
            .OnComplete(() => log.Add($"outer {frame}"));
        Assert.Equal(1, e.ActiveCount);
        // The kill is refused with a log entry, and the inner callbacks logged afterwards prove
        // that it had no effect.
        inner.Kill(); // not its own any more
        for (frame = 1; frame <= 200; frame++) t.Host.Frame();
        Assert.Equal(new[] { "inner 60", "inner 150", "outer 180" }, log);
        Assert.Equal(new Vector2(10, 5), n.Position);
        Assert.True(t.Logs.Contains("inside a sequence"));
    }

    [Theory]
    [InlineData("kill")]
    [InlineData("kill target")]
    [InlineData("child's node destroyed")]
    [InlineData("owner destroyed")]
    public void Killing_a_sequence_kills_its_children(string how)
    {
        using var t = new TestRuntime();
        var owner = new Node("owner");
        var n = new Node("n", owner);
        int childKills = 0; bool completed = false, callback = false;
        // Counted rather than flagged, so that a child killed both by its sequence and through its
        // node would show as 2.
        var child = n.MoveLocalX(10, 1).OnKill(() => childKills++);
        var seq = t.Rt.Tweens.NewSequence(how == "owner destroyed" ? owner : null)
            .Append(child).AppendCallback(() => callback = true).OnComplete(() => completed = true);
        t.Host.Frames(20);
        float x = n.X;
        switch (how)
        {
            case "kill": seq.Kill(); break;
            // The count is 1 because the sequence and its child go as one.
            case "kill target": Assert.Equal(1, n.KillTweens()); break;
            case "child's node destroyed": n.Destroy(); break;   // the sequence took the child's owner
            case "owner destroyed": owner.Destroy(); break;
        }
        // With the 20 frames before, this passes the child's one second, so a survivor would have
        // moved on and run the callback and OnComplete.
        t.Host.Frames(60);
        Assert.False(seq.IsActive || child.IsActive);
        Assert.Equal(1, childKills);
        Assert.False(completed || callback);
        // Two of the cases destroy n, directly or along with its parent, so its position is
        // compared just for the others.
        if (!n.IsDestroyed) Assert.Equal(x, n.X);
        Assert.Equal(0, t.Rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Completing_a_sequence_runs_what_is_left_and_ends_at_the_end_values()
    {
        using var t = new TestRuntime();
        var n = new Node("n");
        int calls = 0; bool done = false;
        var seq = t.Rt.Tweens.NewSequence()
            .Append(n.MoveLocalX(10, 1)).AppendCallback(() => calls++)
            .Append(n.ScaleTo(2, 1)).InsertCallback(1.5f, () => calls++)
            .OnComplete(() => done = true);
        t.Host.Frames(10);
        // At frame 10 neither callback, at 1 s and 1.5 s, has been reached. Complete has to run
        // both and set both end values before it returns, since no frame follows before the check.
        seq.Complete();
        Assert.Equal((10f, 2f, 2, true), (n.X, n.Scale.X, calls, done));
    }

    [Fact]
    public void Misuse_is_logged_and_ignored()
    {
        using var t = new TestRuntime();
        var n = new Node("n");
        var e = t.Rt.Tweens;
        var running = n.MoveLocalX(10, 1);
        var seq = e.NewSequence().Append(n.ScaleTo(2, 1));
        // This frame starts both running and seq; the first two misuses below depend on that.
        t.Host.Frame();
        e.NewSequence().Append(running);          // already started
        seq.Append(n.RotateTo(10, 1));             // sequence already started
        var other = e.NewSequence();
        other.Append(other);                       // itself
        // One error for each of the three misuses. The refused calls leave things as they were:
        // running still plays by itself and seq keeps its length of 1 s.
        Assert.Equal(3, t.Logs.Errors.Count());
        Assert.True(running.IsActive && !running.IsInSequence);
        Assert.Equal(1f, seq.Duration);
    }
}
