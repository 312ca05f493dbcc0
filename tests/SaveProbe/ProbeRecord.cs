using Tavi;

namespace Pebblewood.SaveProbe;

/// <summary>
/// The records the probe saves, made from (run, save number) alone, so the test can tell a
/// completely written record from a torn or mixed one: a record is one of these or it is not.
/// </summary>
public static class ProbeRecord
{
    static uint Mix(int run, int save)
    {
        unchecked
        {
            uint h = (uint)run * 0x9E3779B1u + (uint)save * 0x85EBCA77u + 0x27D4EB2Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return h;
        }
    }

    /// <summary>From a few characters to about 12,000, so each save is longer or shorter than the last.</summary>
    public static int Length(int run, int save) => (int)(Mix(run, save) % 12_000);

    public static string Text(int run, int save)
    {
        var head = $"run {run} save {save} ";
        int length = Math.Max(head.Length, Length(run, save));
        var chars = new char[length];
        head.CopyTo(0, chars, 0, head.Length);
        uint h = Mix(run, save);
        const string alphabet = "abcdefghijklmnopqrstuvwxyz \"\\{}[],:\u00e9\u00df";
        for (int i = head.Length; i < length; i++)
        {
            h = h * 1664525u + 1013904223u;
            chars[i] = alphabet[(int)(h >> 16) % alphabet.Length];
        }
        return new string(chars);
    }

    /// <summary>The (run, save) of a record, when it is exactly one of ours.</summary>
    public static bool TryIdentify(UserData user, out int run, out int save)
    {
        run = save = -1;
        if (user.listTracing2 is not { Count: 2 } l) return false;
        if (user.OutputData() != Text(l[0], l[1])) return false;
        (run, save) = (l[0], l[1]);
        return true;
    }
}
