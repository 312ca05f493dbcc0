using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>Random choices, all drawn from the runtime's one seeded source.</summary>
public static class RandomMaster
{
    static GameRandom Rng => Runtime.Current?.Random ?? fallback;
    // Only code running without a runtime (tools) draws from this.
    static readonly GameRandom fallback = new(0);

    /// <summary>A draw in [0, 100).</summary>
    static float Percent() => Rng.Value * 100f;

    /// <summary>A uniformly chosen element; the type's default for an empty or missing list.</summary>
    public static T? RandomInList<T>(IReadOnlyList<T>? list)
    {
        if (list == null || list.Count == 0) return default;
        return list[Rng.Range(0, list.Count)];
    }

    public static T? RandomInList<T>(List<T>? list) => RandomInList((IReadOnlyList<T>?)list);
    public static T? RandomInList<T>(T[]? list) => RandomInList((IReadOnlyList<T>?)list);

    /// <summary>True with probability <paramref name="rate"/> percent.</summary>
    public static bool RandomRate(float rate) => Percent() < rate;

    /// <summary>
    /// Index of the band of cumulative percentages that a draw in [0, 100) falls in;
    /// the number of rates when the draw lies past their sum.
    /// </summary>
    public static int RandomRate(IReadOnlyList<float> listRate) => PickBand(listRate, Percent());

    public static int RandomRate(List<float> listRate) => RandomRate((IReadOnlyList<float>)listRate);
    public static int RandomRate(float[] listRate) => RandomRate((IReadOnlyList<float>)listRate);
    public static int RandomRate(IReadOnlyList<int> listRate) => PickBand(listRate.Select(r => (float)r).ToArray(), Percent());

    /// <summary>The band that <paramref name="r"/> falls in, for a given draw.</summary>
    public static int PickBand(IReadOnlyList<float> listRate, float r)
    {
        if (listRate == null) return 0;
        float c = 0;
        for (int i = 0; i < listRate.Count; i++)
        {
            float next = c + listRate[i];
            if (c <= r && r < next) return i;
            c = next;
        }
        return listRate.Count;
    }

    /// <summary>
    /// An integer in [start, end) that is not excepted. When every value is excepted (or the range
    /// is empty) there is none: an error is logged and <paramref name="end"/>, which lies outside
    /// the range, is returned.
    /// </summary>
    public static int RandomRangeExcept(int start, int end, IEnumerable<int>? excepts)
        => TryRandomRangeExcept(start, end, excepts, out var v) ? v : end;

    public static bool TryRandomRangeExcept(int start, int end, IEnumerable<int>? excepts, out int value)
    {
        var ex = excepts == null ? new HashSet<int>() : new HashSet<int>(excepts);
        long span = (long)end - start;
        long excluded = ex.Count(e => e >= start && e < end);
        if (span <= 0 || excluded >= span)
        {
            Log.Error($"RandomRangeExcept: no value in [{start}, {end}) is left after excepting {ex.Count} value(s)");
            value = end;
            return false;
        }
        // at least one value is free, so the draw ends; it takes span / free tries on average
        if (span - excluded >= span / 8 || span > 4096)
        {
            while (true)
            {
                int v = Rng.Range(start, end);
                if (!ex.Contains(v)) { value = v; return true; }
            }
        }
        var free = new List<int>();
        for (int v = start; v < end; v++) if (!ex.Contains(v)) free.Add(v);
        value = free[Rng.Range(0, free.Count)];
        return true;
    }
}

/// <summary>
/// Draws without repetition: every item once per cycle, then the cycle starts again.
/// The first draw of a new cycle may equal the last one of the previous cycle.
/// </summary>
public class RandomNoRepeat<T>
{
    public readonly List<T> listRandom;
    public List<T> ListTemp { get; }

    public RandomNoRepeat(IEnumerable<T> listR)
    {
        listRandom = listR == null ? new List<T>() : new List<T>(listR);
        ListTemp = new List<T>(listRandom);
    }

    public int Count => listRandom.Count;

    /// <summary>The next draw; an empty source has none: an error is logged and the type's default returned.</summary>
    public T? Random() => TryRandom(out var v) ? v : default;

    public bool TryRandom(out T value)
    {
        if (ListTemp.Count == 0) ListTemp.AddRange(listRandom);
        if (ListTemp.Count == 0)
        {
            Log.Error($"RandomNoRepeat<{typeof(T).Name}>: nothing to draw from an empty list");
            value = default!;
            return false;
        }
        var rng = Runtime.Current?.Random;
        int i = rng != null ? rng.Range(0, ListTemp.Count) : System.Random.Shared.Next(ListTemp.Count);
        value = ListTemp[i];
        ListTemp.RemoveAt(i); // leaves the same items as removing the first equal one
        return true;
    }
}
