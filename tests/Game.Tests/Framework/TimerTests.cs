/*
 * Checks the countdown timer by writing each callback into one event list, stamped with game time,
 * and comparing the whole list. An entry such as "2@1" means that value 2 was reported at 1
 * second, so values, order and moments are tested together. The constructor ties the timer to a
 * host object and sets the callbacks; each test then starts it and steps the clock by hand.
 */
using Pebblewood.Engine;

namespace Pebblewood.Game.Tests.Framework;

public class TimerTests : IDisposable
{
    readonly GameTestRuntime t = new();
    readonly List<string> events = new();
    /// <summary>
    /// The name is written in full because Timer alone could also mean the one in System.Threading.
    /// </summary>
    readonly Pebblewood.Game.Framework.Timer timer;
    readonly TestHost host;

    public TimerTests()
    {
        host = t.NewHost();
        timer = new Pebblewood.Game.Framework.Timer(host);
        timer.OnStart = () => events.Add($"start@{Now}");
        timer.OnTimeChange = v => events.Add($"{v}@{Now}");
        timer.OnDone = () => events.Add($"done@{Now}");
    }

    public void Dispose() => t.Dispose();

    // game time to a tenth: a wait that begins when a condition is seen starts counting a frame later
    string Now => Math.Round(t.Rt.Time.Time, 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Counts_down_one_second_a_step_and_then_is_done()
    {
        timer.Start(3);
        Assert.True(timer.IsRunning);
        // Steps two seconds more than the count needs, so a stray event after done would show in
        // the list.
        t.Host.Seconds(5);
        Assert.Equal(["start@0", "3@0", "2@1", "1@2", "0@3", "done@3"], events);
        Assert.False(timer.IsRunning);
        Assert.Equal(0, timer.CurrentTime);
    }

    [Fact]
    public void A_pause_holds_the_count_and_it_goes_on_one_second_after_it_is_cleared()
    {
        timer.Start(3);
        t.Host.Seconds(1);           // 2 at 1 s
        timer.PauseClock = true;
        t.Host.Seconds(3);           // held at 2
        Assert.Equal(2, timer.CurrentTime);
        // The pause began at 1 s and is cleared at 4 s, yet the next value comes at 5 s: a full
        // second is waited after clearing.
        timer.PauseClock = false;    // cleared at 4 s
        t.Host.Seconds(3);
        Assert.Equal(["start@0", "3@0", "2@1", "1@5", "0@6", "done@6"], events);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void Starting_at_zero_or_below_is_done_at_once(int start)
    {
        // No frame is stepped, so all three events come from within Start. A negative start is
        // reported as given, -4, before done.
        timer.Start(start);
        Assert.False(timer.IsRunning);
        Assert.Equal(["start@0", $"{start}@0", "done@0"], events);
    }

    [Fact]
    public void Restarting_replaces_the_running_count_without_calling_done()
    {
        timer.Start(5);
        t.Host.Seconds(1);
        // The old count reported 4 at 1 s and would have given 3 at 2 s; that entry must be
        // missing, and so must a done for it.
        timer.Start(2);
        t.Host.Seconds(3);
        Assert.Equal(["start@0", "5@0", "4@1", "start@1", "2@1", "1@2", "0@3", "done@3"], events);
    }

    [Theory]
    [InlineData(false, "start@0 3@0")]
    [InlineData(true, "start@0 3@0 done@0.5")]
    public void Stop_ends_the_count_and_calls_done_only_when_asked(bool callDone, string expected)
    {
        timer.Start(3);
        t.Host.Seconds(0.5f);
        timer.Stop(callDone);
        t.Host.Seconds(4);
        Assert.Equal(expected, string.Join(" ", events));
        Assert.False(timer.IsRunning);
        Assert.Equal(0, timer.CurrentTime);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 3)]
    public void Real_time_counts_on_while_game_time_is_stopped(bool unscaled, int expectedAfter)
    {
        timer.Start(3, unscaled);
        t.Rt.Time.TimeScale = 0;
        // Ends halfway between two steps: in real time one step has passed, 3 to 2, while the
        // scaled count has not moved.
        t.Host.Seconds(1.5f);
        Assert.Equal(expectedAfter, timer.CurrentTime);
    }

    [Fact]
    public void The_count_ends_with_its_host_and_a_failing_callback_does_not_stop_it()
    {
        // Records the value before throwing, so "2" is in the list, and the "1" after it proves
        // that the count went on.
        timer.OnTimeChange = v => { events.Add(v.ToString()); if (v == 2) throw new InvalidOperationException("ui gone"); };
        timer.Start(3);
        t.Host.Seconds(2);
        Assert.Equal(["start@0", "3", "2", "1"], events);
        Assert.Single(t.Logs.Errors);
        // Destroyed at 2 s, before the 0 due at 3 s, so neither that value nor done may follow.
        host.Node.Destroy();
        t.Host.Seconds(3);
        Assert.Equal(["start@0", "3", "2", "1"], events);
    }
}
