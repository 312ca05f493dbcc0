using Pebblewood.Bench.Harness;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Robustness;

/// <summary>The frame benchmark's walk, short: every state measured, the start timed. Its figures are the bench's.</summary>
public class FrameBenchTests
{
    [Fact]
    public void Every_state_is_measured_and_the_start_is_timed()
    {
        using var t = new GameTestRuntime();
        using var game = new GameDriver(t.Rt);
        game.Boot();
        var bench = new FrameBench(game, new FrameBenchOptions { Seconds = 1.5f, WarmupSeconds = 0.2f, WarmupWallSeconds = 0 }, DateTime.Now);
        while (!bench.Done)
        {
            bench.BeforeFrame();
            var (ms, bytes) = game.RunMeasuredFrame();
            bench.AfterFrame(ms, bytes);
        }
        Assert.Null(bench.Failure);
        Assert.Equal(Enum.GetValues<StateGame>(), bench.Results.Select(s => s.State));
        Assert.All(bench.Results, s => Assert.Equal(90, s.Frames));
        Assert.True(bench.FirstFrameMs >= 0 && bench.FirstInteractiveMs >= bench.FirstFrameMs);
        // the day starts from black: the next button is not tappable before the first fade is over
        Assert.True(bench.FirstInteractiveFrame >= IngamePanel.FadeSeconds * 2 * 60 - 2, $"frame {bench.FirstInteractiveFrame}");
        Assert.Equal(0, game.Errors);
    }
}
