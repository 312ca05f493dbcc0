/*
 * Checks the random helpers: RandomNoRepeat, which deals out a list in cycles, and RandomMaster's
 * picks by rate, by range with exceptions, and from a list. Where the outcome depends on chance,
 * the tests sort the draws, check bounds or reseed the runtime's generator; the band tests pass
 * the draw in directly. Failures are counted in the runtime's log, which starts empty for each
 * test case.
 */
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Framework;

public class RandomTests : IDisposable
{
    readonly GameTestRuntime t = new();
    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    public void RandomNoRepeat_draws_every_item_once_per_cycle_and_refills(int seed)
    {
        t.Rt.Random.Reseed(seed);
        var r = new RandomNoRepeat<string>(["a", "b", "c"]);
        for (int cycle = 0; cycle < 4; cycle++)
        {
            var drawn = new[] { r.Random(), r.Random(), r.Random() };
            // Sorted before comparing, since the order within a cycle depends on the seed.
            Assert.Equal(["a", "b", "c"], drawn.Order());
            // The working list stays empty after the third draw, so the refill happens on the next
            // draw. listRandom keeps all three items to refill from.
            Assert.Empty(r.ListTemp);
        }
        Assert.Equal(3, r.listRandom.Count);
    }

    [Fact]
    public void RandomNoRepeat_keeps_duplicates_as_separate_draws()
    {
        // Items are dealt by position and not by value, so 1 comes up twice in each cycle of
        // three.
        var r = new RandomNoRepeat<int>([1, 1, 2]);
        for (int cycle = 0; cycle < 3; cycle++)
            Assert.Equal([1, 1, 2], new[] { r.Random(), r.Random(), r.Random() }.Order());
    }

    [Fact]
    public void RandomNoRepeat_on_an_empty_source_fails_at_once()
    {
        var r = new RandomNoRepeat<string>([]);
        Assert.Null(r.Random());
        Assert.False(r.TryRandom(out _));
        // One error from each of the two calls above.
        Assert.Equal(2, t.Logs.Errors.Count());
        // a one-item source draws that item every time
        var g = new RandomNoRepeat<int>([5]);
        Assert.Equal(5, g.Random());
        Assert.Equal(5, g.Random());
    }

    [Fact]
    public void Source_changes_after_construction_do_not_reach_the_draw()
    {
        var src = new List<int> { 1, 2 };
        var r = new RandomNoRepeat<int>(src);
        // The constructor must take a copy; otherwise 3 could turn up in the two draws below.
        src.Add(3);
        Assert.Equal([1, 2], new[] { r.Random(), r.Random() }.Order());
    }

    /// <summary>
    /// With rates 30 and 30, band 0 runs from 0 up to but not including 30, and band 1 from 30 up
    /// to 60. From 60 on the result is 2, the number of rates, which means that none was hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(29.99f, 0)]
    [InlineData(30f, 1)]
    [InlineData(59.99f, 1)]
    [InlineData(60f, 2)]
    [InlineData(99.99f, 2)]
    public void RandomRate_picks_the_band_of_cumulative_rates(float draw, int expected)
        => Assert.Equal(expected, RandomMaster.PickBand([30f, 30f], draw));

    /// <summary>
    /// For 50, 0, 50 and a draw of 50, band 0 has just ended and band 1 has no width, so the result
    /// is 2. With no rates the result is 0, again the number of rates.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0f, 100f }, 0f, 1)]   // an empty band is never chosen
    [InlineData(new float[] { 50f, 0f, 50f }, 50f, 2)]
    [InlineData(new float[] { }, 10f, 0)]
    [InlineData(new float[] { 80f, 80f }, 99f, 1)]  // rates over 100: the last band is cut by the draw range
    public void RandomRate_edge_bands(float[] rates, float draw, int expected)
        => Assert.Equal(expected, RandomMaster.PickBand(rates, draw));

    [Fact]
    public void RandomRate_draws_spread_over_the_bands()
    {
        var counts = new int[3];
        for (int i = 0; i < 3000; i++) counts[RandomMaster.RandomRate(new[] { 30f, 30f })]++;
        // The expected shares are 30, 30 and 40 percent, or 900, 900 and 1200 of 3000; the wide
        // limits let the test run without a fixed seed.
        Assert.All(counts, c => Assert.InRange(c, 700, 1500));
        Assert.False(RandomMaster.RandomRate(0f));
        Assert.True(RandomMaster.RandomRate(100f));
    }

    [Theory]
    [InlineData(0, 3, new[] { 0, 1, 2 })]
    [InlineData(0, 3, new[] { 0, 1, 2, 7 })]
    [InlineData(5, 5, new int[] { })]
    [InlineData(5, 2, new int[] { })]
    public void RandomRangeExcept_with_nothing_left_fails_instead_of_looping(int start, int end, int[] excepts)
    {
        // A draw stays below end, so end itself can stand for failure. The 7 in the second row
        // lies outside the range and must not change the result.
        Assert.Equal(end, RandomMaster.RandomRangeExcept(start, end, excepts));
        Assert.False(RandomMaster.TryRandomRangeExcept(start, end, excepts, out _));
        Assert.Equal(2, t.Logs.Errors.Count());
    }

    [Theory]
    [InlineData(0, 10, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 9 }, new[] { 8 })]
    [InlineData(-2, 2, new[] { 0 }, new[] { -2, -1, 1 })]
    [InlineData(0, 100000, new[] { 5 }, null)]
    public void RandomRangeExcept_never_returns_an_excepted_value(int start, int end, int[] excepts, int[]? allowed)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            int v = RandomMaster.RandomRangeExcept(start, end, excepts);
            Assert.InRange(v, start, end - 1);
            Assert.DoesNotContain(v, excepts);
            seen.Add(v);
        }
        // The third row has 99,999 possible values, far more than 300 draws can show, so it passes
        // null and checks only the bounds and the exception.
        if (allowed != null) Assert.Equal(allowed.Order(), seen.Order());
        Assert.Empty(t.Logs.Entries);
    }

    [Fact]
    public void RandomInList_gives_the_default_for_an_empty_list_and_the_same_run_for_the_same_seed()
    {
        Assert.Null(RandomMaster.RandomInList(new List<string>()));
        Assert.Equal(0, RandomMaster.RandomInList(Array.Empty<int>()));
        Assert.Null(RandomMaster.RandomInList<string>((List<string>?)null));

        var list = Enumerable.Range(0, 50).ToList();
        t.Rt.Random.Reseed(9);
        // ToArray makes the draws happen here; a lazy Select would run only at the comparison,
        // after the second Reseed.
        var a = Enumerable.Range(0, 20).Select(_ => RandomMaster.RandomInList(list)).ToArray();
        t.Rt.Random.Reseed(9);
        var b = Enumerable.Range(0, 20).Select(_ => RandomMaster.RandomInList(list)).ToArray();
        Assert.Equal(a, b);
    }
}
