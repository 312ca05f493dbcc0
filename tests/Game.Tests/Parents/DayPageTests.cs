/*
 * Checks what a parent is told about a child's days, starting from journal lines and ending at the
 * page itself. The first tests hand lines straight to DayReport.FromLines, the next writes a
 * damaged file and walks the parents' corner to the page, and the last plays for a minute to see
 * the events written. Journal() supplies the good lines for all but the last test, with times
 * counted back from Now, so each expected number can be traced by hand. The page test also pins
 * the static PlayClock to Now and must clear it again, or later tests would run on that day.
 */
using System.Globalization;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;
using Pebblewood.Game.Ui;

namespace Pebblewood.Game.Tests.Parents;

/// <summary>The page of the day: read from the local journal, whatever state the journal is in.</summary>
public class DayPageTests
{
    /// <summary>
    /// Local, because Line converts to UTC while the report groups by local date. At 18:00 the
    /// offsets used below stay clear of midnight.
    /// </summary>
    static readonly DateTime Now = new(2027, 1, 6, 18, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The name goes into the JSON unescaped, so it must hold no quote or backslash. The time is
    /// converted to UTC before the literal Z is written: 16:00 in a zone one hour ahead becomes
    /// 15:00Z.
    /// </summary>
    static string Line(string name, DateTime local) =>
        "{\"name\":\"" + name + "\",\"parameters\":{},\"time\":\"" + local.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + "\"}";

    /// <summary>Two days: yesterday 3 minutes of colouring, today 2 minutes of letters and 1 of roads, with what was finished.</summary>
    static List<string> Journal()
    {
        // 10:00 on 5 January; t below is 16:00 on 6 January.
        var y = Now.AddDays(-1).AddHours(-8);
        var t = Now.AddHours(-2);
        // The order carries meaning: a minute is credited to the room named last before it, so
        // three go to colouring, two to PlayTracing and one to PlayTracing2.
        return new List<string>
        {
            Line("level_start", y),
            Line(DayJournal.Room + "PlayColoring", y),
            Line(DayJournal.Minute, y.AddMinutes(1)), Line(DayJournal.Minute, y.AddMinutes(2)), Line(DayJournal.Minute, y.AddMinutes(3)),
            Line(DayJournal.Traced + "B", y.AddMinutes(3)),
            Line(DayJournal.Puzzle, y.AddMinutes(3)),
            Line(DayJournal.Room + "PlayTracing", t),
            Line(DayJournal.Minute, t.AddMinutes(1)),
            Line(DayJournal.Traced + "A", t.AddMinutes(1)), Line(DayJournal.Traced + "3", t.AddMinutes(1)), Line(DayJournal.Traced + "Mia", t.AddMinutes(1)),
            Line(DayJournal.Minute, t.AddMinutes(2)),
            Line(DayJournal.Room + "PlayTracing2", t.AddMinutes(2)),
            Line(DayJournal.Road + "4", t.AddMinutes(2)),
            Line(DayJournal.Minute, t.AddMinutes(3)),
            Line(DayJournal.Jigsaw, t.AddMinutes(3)),
            Line(DayJournal.Puzzle, t.AddMinutes(3)),
        };
    }

    [Fact]
    public void The_days_rooms_traced_and_finished_come_from_the_journal()
    {
        var r = DayReport.FromLines(Journal(), Now);
        // Newest day first.
        Assert.Equal(new[] { (Now.Date, 3), (Now.Date.AddDays(-1), 3) }, r.Days.Select(d => (d.Date, d.Minutes)));
        // Rooms add up over both days: colouring's three minutes are all yesterday's.
        Assert.Equal(new[] { (StateGame.PlayColoring, 3), (StateGame.PlayTracing, 2), (StateGame.PlayTracing2, 1) }, r.Rooms);
        Assert.Equal(new[] { "B", "A", "3", "Mia" }, r.Traced);
        // B was traced yesterday, so it is in Traced but not here.
        Assert.Equal(new HashSet<string> { "A", "3", "Mia" }, r.TracedToday);
        // Yesterday's puzzle makes the total 2 while today has 1. The 4 after Road names a road
        // and is no count, so one line is one road.
        Assert.Equal((1, 1, 1, 2), (r.RoadsToday, r.PuzzlesToday, r.JigsawsToday, r.Puzzles));
        // The level_start line is no day event, yet it must not count as unreadable.
        Assert.Equal(0, r.Unreadable);
    }

    /// <summary>
    /// The first text only labels a failure. The last row is valid JSON with a valid time; just its
    /// room is unknown.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "a line cut in the middle", "{\"name\":\"Day_Min" },
        { "bytes that are not text", "\u0001\u0002\u00ff\u00fe{{{" },
        { "a line without a time", "{\"name\":\"Day_Minute\",\"parameters\":{}}" },
        { "a time that is no time", "{\"name\":\"Day_Minute\",\"time\":\"yesterday-ish\"}" },
        { "a name that is not a string", "{\"name\":42,\"time\":\"2027-01-06T10:00:00.000Z\"}" },
        { "not an object", "[1,2,3]" },
        { "a room that does not exist", Line(DayJournal.Room + "Moon", Now.AddHours(-1)) },
    };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_line_is_skipped_and_the_rest_is_read(string what, string bad)
    {
        var lines = Journal();
        // Index 4 lies between yesterday's second and third minutes, so reading has to go on past
        // the damage; the copy at the end tests a bad last line.
        lines.Insert(4, bad);
        lines.Add(bad);
        var r = DayReport.FromLines(lines, Now);
        // An upper bound only: a case passes whether or not its two lines are counted as
        // unreadable.
        Assert.True(r.Unreadable <= 2, what);
        Assert.Equal(6, r.Days.Sum(d => d.Minutes));
        Assert.Equal(4, r.Traced.Count);
    }

    [Fact]
    public void The_page_opens_from_a_damaged_and_cut_journal_file_and_shows_what_it_reads()
    {
        PlayClock.Override = () => Now;
        try
        {
            using var t = new GameTestRuntime();
            // Three bad lines follow the good ones: a room cut short, a line with NUL characters,
            // and a minute cut after 25 characters with no newline. They are the 3 the page
            // reports.
            var text = string.Join("\n", Journal()) + "\n{\"name\":\"Day_Room_Lunch\",\"ti\n\u0000\u0000garbage\n" + Line(DayJournal.Minute, Now.AddMinutes(-1))[..25];
            // Written once the runtime has a data folder and before the corner opens, so the page
            // finds it there.
            File.WriteAllText(Path.Combine(t.Rt.Data.Root, AnalyticsClient.FileName), text);
            ParentsCorner.Open();
            GateFinger.Tap(t, "parentsDay");
            var page = ParentsCorner.Showing!.Node.FindDeep("parentsDayPage")!;
            Assert.True(page.ActiveInHierarchy);
            string Said(string n) => page.FindDeep(n)!.GetComponent<Label>()!.Text;
            Assert.Equal("Letters", Said("parentsDayRoom1"));
            Assert.Equal("1 roads", Said("parentsDayRoads"));
            Assert.Contains("3 lines of the journal could not be read", Said("parentsDayUnreadable"));
            Assert.NotNull(page.FindDeep("parentsDayTraced3"));
            // A damaged journal is expected input and must not be logged as an error.
            Assert.Empty(t.Lines(LogLevel.Error));
            GateFinger.Tap(t, "parentsDayBack");
            Assert.True(ParentsCorner.Showing!.Node.FindDeep("parentsMain")!.ActiveSelf);
        }
        finally { PlayClock.Override = null; }
    }

    [Fact]
    public void A_played_minute_and_a_room_reach_the_journal_offline()
    {
        using var t = new GameTestRuntime();
        new Node("Day").AddComponent<DayTimeLimit>();
        DayJournal.Note(DayJournal.Room + StateGame.PlayColoring);
        // One second past the minute, so exactly one minute event is due.
        t.Host.Seconds(61);
        var names = ServiceClient.Current.Analytics.Events.Select(e => e.Name).ToList();
        Assert.Contains(DayJournal.Room + "PlayColoring", names);
        Assert.Single(names, DayJournal.Minute);
    }
}
