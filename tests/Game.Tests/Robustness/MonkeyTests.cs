using Pebblewood.Bench.Harness;
using Tavi;

namespace Pebblewood.Game.Tests.Robustness;

/// <summary>A seeded random finger plays the whole game; the long runs are the bench's "monkey" command.</summary>
static class MonkeyPlay
{
    internal static MonkeyResult Play(int seed, int events, Action<GameTestRuntime>? before = null, MonkeyOptions? options = null)
    {
        using var t = new GameTestRuntime(seed);
        before?.Invoke(t);
        using var game = new GameDriver(t.Rt);
        var o = options ?? new MonkeyOptions();
        o.Seed = seed;
        o.Events = events;
        return Monkey.Run(game, o);
    }
}

// the long run, the replay and the faults are classes of their own, so that they run side by side

[Pebblewood.Tests.Shared.LongRun]
public class MonkeyTests
{
    [Fact]
    public void The_day_survives_a_random_finger()
    {
        var r = MonkeyPlay.Play(11, 20_000);
        Assert.True(r.Ok, r.ToString());
        // the finger got around: most of the day was seen, not one room over and over
        Assert.True(r.Visits.Count >= 10, r.ToString());
    }

}

public class MonkeyReplayTests
{
    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var a = MonkeyPlay.Play(5, 2_000);
        var b = MonkeyPlay.Play(5, 2_000);
        Assert.True(a.Ok, a.ToString());
        Assert.Equal(a.Frames, b.Frames);
        Assert.Equal(a.Changes, b.Changes);
        Assert.Equal(a.Visits, b.Visits);
    }

}

[Pebblewood.Tests.Shared.LongRun]
public class MonkeyFaultTests
{
    [Theory]
    [InlineData(Fault.Throws, "error logged")]
    [InlineData(Fault.LeaksNode, "live nodes")]
    [InlineData(Fault.LeaksListener, "listeners")]
    [InlineData(Fault.LeaksRoutine, "routines")]
    [InlineData(Fault.Silent, "does not respond")]
    public void A_faulty_arrival_fails_the_run_and_gives_its_seed(Fault fault, string expected)
    {
        // the arrival is visited at the start and the end of every run, so its fault shows in a short one
        var r = MonkeyPlay.Play(3, 1_500, t => FaultySession.Install(t.Rt, DayFlowTemplates.S1, fault),
            new MonkeyOptions { StuckSeconds = 20 });
        Assert.False(r.Ok, r.ToString());
        Assert.Contains(expected, string.Join("\n", r.Failures));
        Assert.Contains("--seed 3 --events 1500", r.ToString());
    }
}
