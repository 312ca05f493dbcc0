namespace Pebblewood.Game.Tests.Robustness;

/// <summary>
/// A steady frame allocates almost nothing in every state, while a finger plays: the benchmarks' own figure (bench
/// "alloc"), a count of bytes, not of time, played in a child process on the Release build (where the compiler keeps
/// what does not escape off the heap, as in the game). It counts the game's thread: what other threads do meanwhile
/// (a save being written) depends on how busy the machine is, and the bench's own figure covers them. A state is judged
/// by its median seed: a busy machine can send one seed's finger down a rarer path (the paper craft, say), while a room
/// that allocates as a matter of course does so under most seeds.
/// </summary>
[Pebblewood.Tests.Shared.LongRun]
public class AllocationTests
{
    [Fact]
    public void Every_state_allocates_at_most_its_budget_a_steady_frame()
    {
        var (code, output) = ReleaseBench.Run(TimeSpan.FromMinutes(5), "alloc", "--seeds", "3", "--game-thread", "--median");
        // the table names each state's bytes a frame per seed; a state over the budget is named on the FAILED line
        Assert.True(code == 0, $"bench alloc exited with {code}:\n{output}");
        Assert.Contains("PlayColoring", output);
    }
}
