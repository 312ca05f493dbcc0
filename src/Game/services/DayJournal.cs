using Pebblewood.Engine;

namespace Pebblewood.Game.Services;

/// <summary>
/// What the parents' page of the day reads, written into the local analytics journal (which never leaves the
/// machine) whether or not the device is online: the rooms entered, each minute played, and what was finished.
/// </summary>
public static class DayJournal
{
    public const string Room = "Day_Room_", Minute = "Day_Minute", Traced = "Day_Traced_", Road = "Day_Road_";
    public const string Puzzle = "Day_Puzzle_Done", Jigsaw = "Day_Jigsaw_Done";

    public static void Note(string name)
    {
        if (Runtime.Current == null) return;
        try { ServiceClient.Current.Analytics.LogEvent(name); }
        catch (Exception e) { Log.Warning($"DayJournal: '{name}' not written: {e.Message}"); }
    }

    /// <summary>A letter, digit or name traced; only letters and digits go into the event's name.</summary>
    public static void NoteTraced(string title)
    {
        var clean = new string(title.Where(char.IsAsciiLetterOrDigit).ToArray());
        if (clean.Length == 0 || clean.Length > 24) return;
        Note(Traced + clean);
    }
}
