using Pebblewood.Bench.Harness;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Robustness;

/// <summary>The whole day walked by next, by the states' own endings and by the lobby's doors; the long runs are the bench's "soak" command.</summary>
/// <remarks>The walk weighs the process's managed memory, so it runs alone.</remarks>
[Collection(Pebblewood.Tests.Shared.ProcessCollection.Name)]
public class DayWalkTests
{
    internal static SoakResult Walk(int days, Action<GameTestRuntime>? before = null)
    {
        using var t = new GameTestRuntime();
        before?.Invoke(t);
        using var game = new GameDriver(t.Rt);
        return Soak.Run(game, new SoakOptions { Days = days, SampleEvery = 1 });
    }

    [Fact]
    public void Five_days_come_home_by_every_kind_of_move_without_growing()
    {
        var r = Walk(5);
        Assert.True(r.Ok, string.Join("\n", r.Failures));
        Assert.Equal(5, r.Days);
        foreach (var how in new[] { "next", "ending", "door", "prev", "lose" })
            Assert.True(r.Moves.GetValueOrDefault(how) > 0, $"no move by {how}: {string.Join(", ", r.Moves)}");
        // the same quiet arrival every day
        Assert.Equal(r.Samples[1].Counts, r.Samples[^1].Counts);
    }

}

/// <summary>Walks that must fail, by what a faulty session leaves behind; they weigh nothing, so they run side by side.</summary>
public class DayWalkFaultTests
{
    static SoakResult Walk(int days, Action<GameTestRuntime>? before = null) => DayWalkTests.Walk(days, before);

    [Theory]
    [InlineData(Fault.LeaksNode, "live nodes")]
    [InlineData(Fault.LeaksListener, "listeners")]
    public void A_session_that_leaks_fails_the_walk(Fault fault, string expected)
    {
        // lunch is met twice a day: by its door and on the way through
        var r = Walk(4, t => FaultySession.Install(t.Rt, DayFlowTemplates.PathOf(StateGame.HaveLunch), fault));
        Assert.False(r.Ok);
        Assert.Contains(expected, string.Join("\n", r.Failures));
    }

    [Fact]
    public void A_state_that_cannot_be_left_fails_the_walk()
    {
        // the bus home brings next in only when its session says so; this one never does
        var r = Walk(2, t => FaultySession.Install(t.Rt, DayFlowTemplates.PathOf(StateGame.GoHome), Fault.Silent));
        Assert.False(r.Ok);
        Assert.Contains("GoHome cannot be left", string.Join("\n", r.Failures));
    }
}
