/*
 * Checks the timing of the DelayCallMaster routines: repeats, delays in game or real time, and
 * waits counted in frames. The routines run on a TestHost component and advance as the tests run
 * frames, so a call is judged by the game clock or frame number at which it lands. FrameStarter
 * and LateRecorder are helper components for cases where the place within a frame matters.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

public class DelayCallTests : IDisposable
{
    readonly GameTestRuntime t = new();
    readonly TestHost host;
    readonly List<string> calls = new();

    public DelayCallTests() { host = t.NewHost(); }
    public void Dispose() => t.Dispose();

    /// <summary>
    /// Rounded to hundredths because the time is a sum of frame steps, and written in the invariant
    /// culture so that the decimal mark does not depend on the machine.
    /// </summary>
    string Now => Math.Round(t.Rt.Time.Time, 2).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_counted_repeat_calls_at_0_1_2_seconds_and_ends_at_3()
    {
        var r = host.StartRoutine(DelayCallMaster.RepeatCall(1, 3, n => calls.Add($"{n}@{Now}")));
        double endedAt = -1;
        r.Finished += () => endedAt = t.Rt.Time.Time;
        // The last call was at 2 s, yet the routine still runs at 2.9 s: the interval is also
        // waited out after the final call.
        t.Host.Seconds(2.9f);
        Assert.True(r.IsRunning);
        t.Host.Seconds(1);
        Assert.Equal(["0@0", "1@1", "2@2"], calls);
        Assert.False(r.IsRunning);
        Assert.Equal(3, endedAt, 2);
    }

    [Theory]
    [InlineData(0, 0)]   // no call at all; it ends one frame later
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    public void A_counted_repeat_makes_exactly_its_calls(int callTimes, int expected)
    {
        int n = 0;
        host.StartRoutine(DelayCallMaster.RepeatCall(0.5f, callTimes, _ => n++));
        // Far longer than the longest case needs (4 × 0.5 s), so a call too many would be counted.
        t.Host.Seconds(10);
        Assert.Equal(expected, n);
    }

    [Fact]
    public void Endless_repeats_count_up_and_stop_only_with_their_host()
    {
        var numbered = new List<int>();
        int plain = 0;
        host.StartRoutine(DelayCallMaster.RepeatCall(0.5f, numbered.Add));
        host.StartRoutine(DelayCallMaster.RepeatCall(0.5f, () => plain++));
        // Calls fall at 0, 0.5, 1, 1.5 and 2 s, which makes five. The extra 0.01 s makes sure that
        // the one at 2 s is reached.
        t.Host.Seconds(2.01f);
        Assert.Equal([0, 1, 2, 3, 4], numbered);
        Assert.Equal(5, plain);
        host.Node.Destroy();
        t.Host.Seconds(3);
        Assert.Equal(5, numbered.Count);
        Assert.Equal(5, plain);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_repeat_goes_on()
    {
        // The number is recorded before the throw, so call 1 still appears in the list, and calls
        // 2 and 3 show that the repeat survived it.
        host.StartRoutine(DelayCallMaster.RepeatCall(1, n => { calls.Add(n.ToString()); if (n == 1) throw new InvalidOperationException("boom"); }));
        t.Host.Seconds(3.01f);
        Assert.Equal(["0", "1", "2", "3"], calls);
        Assert.Single(t.Logs.Errors);
    }

    [Theory]
    [InlineData(false, false, "2")]   // scaled wait, game time stopped after 1 s: not yet
    [InlineData(true, false, "2")]
    [InlineData(false, true, "never")]
    [InlineData(true, true, "2")]     // real time goes on at time scale 0
    public void WaitAndDo_waits_game_or_real_time(bool unscaled, bool stopGameTime, string expected)
    {
        string at = "never";
        // The moment is noted in unscaled time, which keeps counting when game time is stopped, so
        // the cases share one yardstick.
        host.StartRoutine(DelayCallMaster.WaitAndDoIE(2, () => at = Math.Round(t.Rt.Time.UnscaledTime, 2).ToString(System.Globalization.CultureInfo.InvariantCulture), unscaled));
        t.Host.Seconds(1);
        // Half of the 2 s has passed by now. The scaled wait stays stuck there for the remaining 3
        // s of the test.
        if (stopGameTime) t.Rt.Time.TimeScale = 0;
        t.Host.Seconds(3);
        Assert.Equal(expected, at);
    }

    [Fact]
    public void WaitAndDo_without_a_callback_just_waits()
    {
        var r = host.StartRoutine(DelayCallMaster.WaitAndDoIE(0.5f));
        t.Host.Seconds(0.5f);
        Assert.False(r.IsRunning);
        Assert.Empty(t.Logs.Errors);
    }

    /// <summary>
    /// Starts a single wait from inside its own update and notes the frame numbers of start and
    /// call, since a routine begun within a frame could count that frame differently.
    /// </summary>
    sealed class FrameStarter : Component
    {
        public int frames;
        public long calledInFrame = -1, startedInFrame = -1;
        protected override void OnUpdate(float dt)
        {
            if (startedInFrame >= 0) return;
            startedInFrame = Rt.Time.FrameCount;
            StartRoutine(DelayCallMaster.WaitForFrame(() => calledInFrame = Rt.Time.FrameCount, frames));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void WaitForFrame_lets_that_many_frames_pass(int frames, int later)
    {
        // Zero and negative counts call back in the starting frame itself; 3 calls back three
        // frames later.
        var s = new Node("S").AddComponent(new FrameStarter { frames = frames });
        t.Host.Frames(6);
        Assert.Equal(s.startedInFrame + later, s.calledInFrame);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void WaitForFrame_started_between_frames_counts_the_frames_that_follow(int frames, int expectedFramesRun)
    {
        // Started by the test between two frames, so a count of 0 has to call back before any
        // frame runs, and 2 at the second frame that follows.
        long start = t.Rt.Time.FrameCount, ran = -1;
        host.StartRoutine(DelayCallMaster.WaitForFrame(() => ran = t.Rt.Time.FrameCount - start, frames));
        t.Host.Frames(4);
        Assert.Equal(expectedFramesRun, ran);
    }

    /// <summary>
    /// Writes both update phases into the shared list, against which the end of the frame can be
    /// placed.
    /// </summary>
    sealed class LateRecorder : Component
    {
        public List<string>? into;
        protected override void OnUpdate(float dt) => into!.Add("update");
        protected override void OnLateUpdate(float dt) => into!.Add("late");
    }

    [Fact]
    public void WaitForEndOfFrame_calls_after_the_late_updates_of_the_same_frame()
    {
        new Node("R").AddComponent(new LateRecorder { into = calls });
        t.Host.Frame();
        // The first frame only gets the recorder going; its entries are dropped so that the list
        // starts with a whole frame.
        calls.Clear();
        host.StartRoutine(DelayCallMaster.WaitForEndOfFrame(() => calls.Add("end")));
        t.Host.Frame();
        t.Host.Frame();
        // "end" comes after "late" of the first frame and is missing from the second, so the call
        // is made once.
        Assert.Equal(["update", "late", "end", "update", "late"], calls);
    }
}
