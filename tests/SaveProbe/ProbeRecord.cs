using Pebblewood.Game.Data;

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

    /// <summary>Finished levels made from (run, save): between one and all of them, each once, only levels that exist.</summary>
    public static List<int> Levels(int run, int save)
    {
        int count = UserData.Tracing2LevelCount, first = (int)(Mix(save, run) % (uint)count), n = 1 + (int)(Mix(run, save) >> 8) % count;
        return Enumerable.Range(0, n).Select(i => (first + i) % count).ToList();
    }

    /// <summary>The (run, save) of a record, when it is exactly one of ours.</summary>
    public static bool TryIdentify(UserData user, out int run, out int save)
    {
        run = save = -1;
        var parts = user.OutputData().Split(' ', 5);
        if (parts.Length < 4 || parts[0] != "run" || parts[2] != "save" || !int.TryParse(parts[1], out var r) || !int.TryParse(parts[3], out var s)) return false;
        if (user.OutputData() != Text(r, s) || !user.listTracing2.SequenceEqual(Levels(r, s))) return false;
        (run, save) = (r, s);
        return true;
    }
}
