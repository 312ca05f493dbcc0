namespace Pebblewood.Engine;

/// <summary>
/// A shelf of the big arrays that rooms make again and again: a paint layer's pixels and coverage, a painted picture,
/// a tally. The owner gives its arrays back when it goes, and the next owner of the same length takes them, so opening
/// a picture or a level again allocates nothing. Kept per length, a few of each and a bounded total; shared by every
/// runtime of the process, safely from any thread. A taken array is all zeros.
/// </summary>
public static class PixelBuffers
{
    /// <summary>Shorter arrays are not worth keeping: they are made and dropped as usual.</summary>
    public const int MinLength = 16 * 1024;
    /// <summary>Arrays kept of one type and length (a room shows at most a few layers of one size).</summary>
    public const int PerLength = 4;
    /// <summary>Bytes the shelf keeps at most.</summary>
    public const long MaxBytes = 48L << 20;

    static readonly object gate = new();
    static readonly Dictionary<(Type, int), Stack<Array>> shelf = new();
    static long held;

    /// <summary>Bytes on the shelf now.</summary>
    public static long HeldBytes { get { lock (gate) return held; } }

    /// <summary>An array of exactly <paramref name="length"/> elements, all zeros: one given back earlier, or a new one.</summary>
    public static T[] Take<T>(int length) where T : unmanaged
    {
        if (length <= 0) return Array.Empty<T>();
        if (length >= MinLength)
        {
            T[]? a = null;
            lock (gate)
            {
                if (shelf.TryGetValue((typeof(T), length), out var s) && s.Count > 0)
                {
                    a = (T[])s.Pop();
                    held -= Bytes(a);
                }
            }
            if (a != null) { Array.Clear(a); return a; }
        }
        return new T[length];
    }

    /// <summary>Gives an array back for the next owner of its length. Its owner must not touch it any more.</summary>
    public static void Give<T>(T[]? a) where T : unmanaged
    {
        if (a == null || a.Length < MinLength) return;
        long bytes = Bytes(a);
        lock (gate)
        {
            if (held + bytes > MaxBytes) return;
            if (!shelf.TryGetValue((typeof(T), a.Length), out var s)) shelf[(typeof(T), a.Length)] = s = new Stack<Array>(PerLength);
            if (s.Count >= PerLength) return;
            foreach (var x in s) if (ReferenceEquals(x, a)) return; // given twice: kept once
            s.Push(a);
            held += bytes;
        }
    }

    /// <summary>
    /// Makes sure <paramref name="count"/> arrays of <paramref name="length"/> wait on the shelf, making the missing
    /// ones now: a room calls it while it is built (under the cover), so its first picture takes them.
    /// </summary>
    public static void Stock<T>(int length, int count) where T : unmanaged
    {
        if (length < MinLength || count <= 0) return;
        count = Math.Min(count, PerLength);
        int missing;
        lock (gate) missing = count - (shelf.TryGetValue((typeof(T), length), out var s) ? s.Count : 0);
        for (int i = 0; i < missing; i++) Give(new T[length]);
    }

    /// <summary>Lets go of everything on the shelf (after a room is left for good, or in tests).</summary>
    public static void Clear()
    {
        lock (gate) { shelf.Clear(); held = 0; }
    }

    static long Bytes<T>(T[] a) where T : unmanaged => (long)a.Length * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
}
