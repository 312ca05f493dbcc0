namespace Pebblewood.Game.Tests.Robustness;

/// <summary>
/// A steady frame allocates almost nothing in every state, while a finger plays: the benchmarks' own figure (bench
/// "alloc"), a count of bytes, not of time. It counts every thread of a process, so it plays in a child process of
/// its own, on the Release build (where the compiler keeps what does not escape off the heap, as in the game).
/// </summary>
[Pebblewood.Tests.Shared.LongRun]
public class AllocationTests
{
    [Fact]
    public void Every_state_allocates_at_most_its_budget_a_steady_frame()
    {
        var (code, output) = ReleaseBench.Run(TimeSpan.FromMinutes(5), "alloc", "--seeds", "3");
        // the table names each state's bytes a frame per seed; a state over the budget is named on the FAILED line
        Assert.True(code == 0, $"bench alloc exited with {code}:\n{output}");
        Assert.Contains("PlayColoring", output);
    }
}
