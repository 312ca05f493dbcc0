using System.Buffers.Binary;
using System.Text;

namespace Pebblewood.Game.Tests.Robustness;

/// <summary>What a loader must make of a damaged file: refuse it, read it, or either.</summary>
public enum Verdict { Either, Refuse, Read }

/// <summary>One damaged input: its bytes, how it was made (for the failure report) and what it must give.</summary>
public readonly record struct Damaged(byte[] Bytes, string How, Verdict Expect);

/// <summary>
/// Damage done to a file the way a crash, a bad disk or a curious child does it. Every draw comes
/// from the given <see cref="Random"/>, so a case is replayed from its seed alone.
/// </summary>
public static class Mutations
{
    static readonly byte[] Interesting = { 0x00, 0x01, 0x05, 0x06, 0x09, 0x0A, 0x0B, 0x0C, 0x0D, 0x0E, 0x11, 0x7F, 0x80, 0xFE, 0xFF, (byte)'"', (byte)'{', (byte)'[', (byte)'\\' };
    static readonly int[] HugeInts = { int.MaxValue, int.MaxValue - 1, 0x7FFFFFF0, 0x40000000, 0x00FFFFFF, 1 << 24, 65536 };
    static readonly int[] NegativeInts = { -1, -2, int.MinValue, int.MinValue + 1, -65536 };

    /// <summary>
    /// Byte-level damage to any file: flips, changed bytes, insertions, deletions, duplicated spans,
    /// truncation, garbage and the empty file. <paramref name="intFields"/> and <paramref name="prefixes"/>
    /// name the length fields of a binary layout, when the file has one.
    /// </summary>
    public static Damaged Bytes(byte[] good, Random rng, IReadOnlyList<int>? intFields = null, IReadOnlyList<(int At, int Len)>? prefixes = null)
    {
        int kind = rng.Next(intFields is { Count: > 0 } ? 12 : 9);
        switch (kind)
        {
            case 0: return new(FlipBits(good, rng, rng.Next(1, 9)), "bit flips", Verdict.Either);
            case 1: return new(ChangeBytes(good, rng, rng.Next(1, 5)), "changed bytes", Verdict.Either);
            case 2: return new(Insert(good, rng), "inserted bytes", Verdict.Either);
            case 3: return new(Delete(good, rng), "deleted span", Verdict.Either);
            case 4: return new(Duplicate(good, rng), "duplicated span", Verdict.Either);
            case 5:
                // a cut file always loses its end; both formats need their last byte
                return new(good[..rng.Next(0, good.Length)], "truncated", Verdict.Refuse);
            case 6: return new(Garbage(rng), "garbage", Verdict.Refuse);
            case 7:
                {
                    // several kinds of damage on top of each other
                    var b = good;
                    for (int i = rng.Next(2, 6); i > 0; i--)
                        b = rng.Next(5) switch { 0 => FlipBits(b, rng, 1), 1 => ChangeBytes(b, rng, 1), 2 => Insert(b, rng), 3 => Delete(b, rng), _ => Duplicate(b, rng) };
                    return new(b, "stacked damage", Verdict.Either);
                }
            case 8: return new(Array.Empty<byte>(), "empty file", Verdict.Refuse);
            case 9:
            case 10:
                {
                    var b = (byte[])good.Clone();
                    int at = intFields![rng.Next(intFields.Count)];
                    int v = kind == 9 ? HugeInts[rng.Next(HugeInts.Length)] : NegativeInts[rng.Next(NegativeInts.Length)];
                    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), v);
                    return new(b, (kind == 9 ? "huge" : "negative") + $" int at {at} = {v}", Verdict.Either);
                }
            default:
                {
                    var (at, len) = prefixes![rng.Next(prefixes.Count)];
                    byte[] prefix = rng.Next(5) switch
                    {
                        0 => new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 },       // int.MaxValue
                        1 => new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F },       // past 31 bits: negative
                        2 => new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, // more than five groups
                        3 => Seven(good.Length - at + rng.Next(1, 100)),        // just past the end
                        _ => Seven(rng.Next(0, 1 << 21)),
                    };
                    var b = Cat(good[..at], prefix, good[(at + len)..]);
                    return new(b, $"string length at {at} = {Hex(prefix)}", Verdict.Either);
                }
        }
    }

    public static byte[] FlipBits(byte[] b, Random rng, int n)
    {
        if (b.Length == 0) return b;
        var c = (byte[])b.Clone();
        for (int i = 0; i < n; i++) c[rng.Next(c.Length)] ^= (byte)(1 << rng.Next(8));
        return c;
    }

    public static byte[] ChangeBytes(byte[] b, Random rng, int n)
    {
        if (b.Length == 0) return b;
        var c = (byte[])b.Clone();
        for (int i = 0; i < n; i++)
            c[rng.Next(c.Length)] = rng.Next(2) == 0 ? Interesting[rng.Next(Interesting.Length)] : (byte)rng.Next(256);
        return c;
    }

    public static byte[] Insert(byte[] b, Random rng)
    {
        int at = rng.Next(b.Length + 1);
        var extra = new byte[rng.Next(1, 65)];
        rng.NextBytes(extra);
        return Cat(b[..at], extra, b[at..]);
    }

    public static byte[] Delete(byte[] b, Random rng)
    {
        if (b.Length == 0) return b;
        int at = rng.Next(b.Length);
        int len = Math.Min(rng.Next(1, 65), b.Length - at);
        return Cat(b[..at], b[(at + len)..]);
    }

    public static byte[] Duplicate(byte[] b, Random rng)
    {
        if (b.Length == 0) return b;
        int from = rng.Next(b.Length);
        int len = Math.Min(rng.Next(1, 257), b.Length - from);
        int to = rng.Next(b.Length + 1);
        return Cat(b[..to], b[from..(from + len)], b[to..]);
    }

    public static byte[] Garbage(Random rng)
    {
        var g = new byte[rng.Next(1, 4097)];
        rng.NextBytes(g);
        // some garbage starts like a binary object stream, to get past the header check
        if (rng.Next(3) == 0 && g.Length > 17)
        {
            g[0] = 0;
            BinaryPrimitives.WriteInt32LittleEndian(g.AsSpan(1), 1);
            BinaryPrimitives.WriteInt32LittleEndian(g.AsSpan(5), -1);
            BinaryPrimitives.WriteInt32LittleEndian(g.AsSpan(9), 1);
            BinaryPrimitives.WriteInt32LittleEndian(g.AsSpan(13), 0);
        }
        // and some is text, as a wrong file copied over the save is
        else if (rng.Next(3) == 0)
        {
            for (int i = 0; i < g.Length; i++) g[i] = (byte)rng.Next(0x20, 0x7F);
            if (g[0] == 0) g[0] = (byte)'x';
        }
        else if (g[0] == 0) g[0] = 1;
        return g;
    }

    /// <summary>Text damage inside a JSON document: changed, lost and added characters.</summary>
    public static string Text(string s, Random rng)
    {
        const string chars = "{}[]\":,\\ 0123456789-+.eEtrufalsn\u00e9\u0000\n";
        var sb = new StringBuilder(s);
        for (int i = rng.Next(1, 5); i > 0; i--)
        {
            int at = sb.Length == 0 ? 0 : rng.Next(sb.Length);
            switch (rng.Next(3))
            {
                case 0 when sb.Length > 0: sb[at] = chars[rng.Next(chars.Length)]; break;
                case 1 when sb.Length > 0: sb.Remove(at, Math.Min(rng.Next(1, 8), sb.Length - at)); break;
                default: sb.Insert(at, chars[rng.Next(chars.Length)]); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Text of every kind a record can hold: quotes, backslashes, accents, emoji, control characters.</summary>
    public static string RandomText(Random rng, int length)
    {
        var sb = new StringBuilder(length);
        while (sb.Length < length)
        {
            switch (rng.Next(12))
            {
                case 0: sb.Append('"'); break;
                case 1: sb.Append('\\'); break;
                case 2: sb.Append("\U0001F388"); break;
                case 3: sb.Append((char)rng.Next(0xC0, 0x17F)); break;
                case 4: sb.Append((char)rng.Next(0x4E00, 0x4F00)); break;
                case 5: sb.Append((char)rng.Next(0, 0x20)); break;
                case 6: sb.Append("{}[],:"[rng.Next(6)]); break;
                default: sb.Append((char)rng.Next(0x20, 0x7F)); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>A count in 7-bit groups, low group first, as binary object streams write string lengths.</summary>
    public static byte[] Seven(int n)
    {
        var list = new List<byte>();
        uint u = (uint)n;
        while (u >= 0x80) { list.Add((byte)(u | 0x80)); u >>= 7; }
        list.Add((byte)u);
        return list.ToArray();
    }

    public static byte[] Cat(params byte[][] parts)
    {
        var r = new byte[parts.Sum(p => p.Length)];
        int o = 0;
        foreach (var p in parts) { p.CopyTo(r, o); o += p.Length; }
        return r;
    }

    public static byte[] Int(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }

    static string Hex(byte[] b) => Convert.ToHexString(b);
}
