using System.Globalization;
using System.Text.Json;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;

namespace Pebblewood.Game.Ui;

/// <summary>
/// The child's days as the local journal tells them: which days were played and for how long, the minutes in each
/// room, what was traced (today's apart) and what was finished. A damaged or cut journal gives what can be read.
/// </summary>
public sealed class DayReport
{
    /// <summary>The days the page looks back on, today included.</summary>
    public const int LastDays = 7;
    /// <summary>Only the end of a long journal is read.</summary>
    public const long ReadAtMost = 4L * 1024 * 1024;

    public sealed record Day(DateTime Date, int Minutes);

    /// <summary>Days played, newest first, within <see cref="LastDays"/>.</summary>
    public List<Day> Days { get; } = new();
    /// <summary>Minutes in each room over the last days, most first.</summary>
    public List<(StateGame Room, int Minutes)> Rooms { get; } = new();
    /// <summary>Everything traced (in the order first traced), and what of it was traced today.</summary>
    public List<string> Traced { get; } = new();
    public HashSet<string> TracedToday { get; } = new(StringComparer.Ordinal);
    public int RoadsToday, PuzzlesToday, JigsawsToday, Puzzles, Jigsaws;
    /// <summary>Lines that could not be read (damaged, cut, or not ours).</summary>
    public int Unreadable { get; private set; }
    public int Read { get; private set; }

    /// <summary>Reads the journal of the running game; never throws.</summary>
    public static DayReport FromJournal(DateTime now)
    {
        var text = "";
        try
        {
            var rt = Runtime.Current;
            var path = rt?.Data.Resolve(AnalyticsClient.FileName);
            if (path != null && File.Exists(path)) text = Tail(path);
        }
        catch (Exception e) { Log.Warning($"DayReport: cannot read the journal: {e.Message}"); }
        return FromLines(text.Split('\n'), now);
    }

    static string Tail(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long start = Math.Max(0, fs.Length - ReadAtMost);
        fs.Seek(start, SeekOrigin.Begin);
        var bytes = new byte[fs.Length - start];
        int got = 0;
        while (got < bytes.Length) { int n = fs.Read(bytes, got, bytes.Length - got); if (n <= 0) break; got += n; }
        var text = System.Text.Encoding.UTF8.GetString(bytes, 0, got);
        // a read from the middle starts with half a line
        if (start > 0) { int nl = text.IndexOf('\n'); text = nl < 0 ? "" : text[(nl + 1)..]; }
        return text;
    }

    /// <summary>The report from journal lines, "now" in local time.</summary>
    public static DayReport FromLines(IEnumerable<string> lines, DateTime now)
    {
        var r = new DayReport();
        var today = now.Date;
        var since = today.AddDays(-(LastDays - 1));
        var minutes = new SortedDictionary<DateTime, int>();
        var rooms = new Dictionary<StateGame, int>();
        StateGame? room = null;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (!TryRead(line, out var name, out var time)) { r.Unreadable++; continue; }
            r.Read++;
            var day = time.ToLocalTime().Date;
            bool isToday = day == today;
            if (name.StartsWith(DayJournal.Room, StringComparison.Ordinal))
            {
                room = Enum.TryParse<StateGame>(name[DayJournal.Room.Length..], out var s) && Enum.IsDefined(s) ? s : null;
            }
            else if (name == DayJournal.Minute)
            {
                if (day < since || day > today) continue;
                minutes[day] = minutes.GetValueOrDefault(day) + 1;
                if (room is { } rm) rooms[rm] = rooms.GetValueOrDefault(rm) + 1;
            }
            else if (name.StartsWith(DayJournal.Traced, StringComparison.Ordinal))
            {
                var what = name[DayJournal.Traced.Length..];
                if (what.Length == 0) continue;
                if (!r.Traced.Contains(what)) r.Traced.Add(what);
                if (isToday) r.TracedToday.Add(what);
            }
            else if (name.StartsWith(DayJournal.Road, StringComparison.Ordinal)) { if (isToday) r.RoadsToday++; }
            else if (name == DayJournal.Puzzle) { r.Puzzles++; if (isToday) r.PuzzlesToday++; }
            else if (name == DayJournal.Jigsaw) { r.Jigsaws++; if (isToday) r.JigsawsToday++; }
        }
        foreach (var (d, m) in minutes.Reverse()) r.Days.Add(new Day(d, m));
        r.Rooms.AddRange(rooms.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Select(kv => (kv.Key, kv.Value)));
        if (r.Unreadable > 0) Log.Info($"DayReport: {r.Unreadable} line(s) of the journal could not be read; {r.Read} were");
        return r;
    }

    /// <summary>One journal line: an object with a name and a time; anything else is not read.</summary>
    static bool TryRead(string line, out string name, out DateTime time)
    {
        name = "";
        time = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) return false;
            if (!o.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return false;
            if (!o.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.String) return false;
            if (!DateTime.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out time)) return false;
            time = DateTime.SpecifyKind(time, DateTimeKind.Utc);
            name = n.GetString() ?? "";
            return name.Length > 0;
        }
        catch (JsonException) { return false; }
    }
}
