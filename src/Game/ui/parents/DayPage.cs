/*
 * Shows parents a summary of the child's play, built from the journal and from the live count of
 * today's play time. Build puts up only the heading; nothing is read until Show, which fetches a
 * DayReport and hands it to Draw. Draw replaces one body node, and the panels, summary and picture
 * strip all hang from it, so removing that node clears the old drawing while the heading stays.
 * The panel methods therefore need the new body in place before they run. Positions are worked out
 * by hand from each parent's centre, with y growing upwards.
 */
using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Ui;

/// <summary>
/// The page of the child's day: the days played and how long, the time in each room, what was traced (in the
/// letters the child is taught, today's on a yellow tile), what was finished today and the newest pictures.
/// Drawn afresh from the journal each time it opens; whatever the journal holds, it shows what it can.
/// </summary>
public sealed class DayPage
{
    public const int RoomRows = 5, PictureCount = 5;
    readonly Node page;
    /// <summary>
    /// Null until the first Show; after that it holds everything drawn except the heading.
    /// </summary>
    Node? body;
    /// <summary>
    /// Set before anything is drawn, so it keeps the new report even when the drawing then fails.
    /// </summary>
    public DayReport? Report { get; private set; }

    DayPage(Node page) { this.page = page; }

    public static DayPage Build(Node page)
    {
        ParentsLook.Heading(page, "parentsDayHead", "The child's day", new Vector2(-240, 340), 1100);
        return new DayPage(page);
    }

    /// <summary>
    /// A state without a name here is shown under its enum name, so a newly added room still gets a
    /// row.
    /// </summary>
    public static string RoomName(StateGame s) => s switch
    {
        StateGame.Coming => "Arrival",
        StateGame.Lobby => "Hallway",
        StateGame.Arrange => "Lockers",
        StateGame.UnboxGift => "Gifts",
        StateGame.Handmade => "Craft workshop",
        StateGame.PlayPuzzle => "Puzzles",
        StateGame.PlayTracing => "Letters",
        StateGame.PlayTracing2 => "Roads",
        StateGame.PlayColoring => "Colouring",
        StateGame.HaveLunch => "Lunch",
        StateGame.GoToBed => "Nap time",
        StateGame.HideAndSeek => "Hide and seek",
        StateGame.Run => "Race",
        StateGame.GoHome => "Bus home",
        _ => s.ToString(),
    };

    static readonly Color[] Bars = { ParentsLook.Cherry, ParentsLook.Tangerine, ParentsLook.Sunny, ParentsLook.Leaf, ParentsLook.Sky, ParentsLook.Grape, ParentsLook.Bubblegum };

    public void Show()
    {
        // FromJournal catches a failed file read itself and gives an empty report, so what lands
        // in the catch comes mainly from drawing.
        try { Draw(DayReport.FromJournal(PlayClock.Now)); }
        catch (Exception e)
        {
            // the page never fails: at worst it says so
            Log.Error($"DayPage: {e.Message}");
            // Draw may have stopped halfway, so its partial body goes before the message takes its
            // place.
            body?.DestroyImmediate();
            body = new Node("parentsDayBody", page) { Size = page.Size };
            ParentsLook.Text(body, "parentsDaySummary", "The day could not be read this time.", new Vector2(-240, 280), new Vector2(1100, 50), 30);
        }
    }

    void Draw(DayReport r)
    {
        Report = r;
        body?.DestroyImmediate();
        body = new Node("parentsDayBody", page) { Size = page.Size };
        // Seconds cut down to whole minutes: 119 seconds count as 1.
        int todayMinutes = (int)(DayTimeLimit.UsedToday / 60);
        // Taken from the journal alone, so today counts here only once a minute of it has been
        // noted, whatever the live count says.
        int played = r.Days.Count(d => d.Minutes > 0);
        var summary = $"Today {Minutes(todayMinutes)} played" + (DayTimeLimit.Minutes > 0 ? $" of {DayTimeLimit.Minutes} min" : "")
                      + $"  ·  played on {played} of the last {DayReport.LastDays} days";
        ParentsLook.Text(body, "parentsDaySummary", summary, new Vector2(-240, 285), new Vector2(1100, 50), 30, TextAlign.Left, ParentsLook.Soft);

        DaysAndRooms(r);
        TracedPanel(r);
        FinishedPanel(r);
        PicturesStrip();
        if (r.Unreadable > 0)
            ParentsLook.Text(body, "parentsDayUnreadable", $"{r.Unreadable} line{(r.Unreadable == 1 ? "" : "s")} of the journal could not be read; the rest is shown.",
                new Vector2(-400, -262), new Vector2(740, 36), 22, TextAlign.Left, ParentsLook.Soft);
    }

    /// <summary>
    /// 59 gives "59 min", 60 gives "1 h 00 min" and 125 gives "2 h 05 min".
    /// </summary>
    static string Minutes(int m) => m < 60 ? m.ToString(CultureInfo.InvariantCulture) + " min" : $"{m / 60} h {m % 60:00} min";

    /// <summary>
    /// Hangs the panel from the current body. The heading sits 34 below the top edge whatever the
    /// height: for a height of 480 that is y = 206.
    /// </summary>
    Node Panel(string name, Vector2 at, Vector2 size, string heading)
    {
        var n = new Node(name, body) { Size = size, Position = at };
        ParentsLook.PanelOn(n, ParentsLook.Sheet, 36, shadow: false);
        ParentsLook.Text(n, name + "Head", heading, new Vector2(0, size.Y / 2 - 34), new Vector2(size.X - 48, 44), 30, TextAlign.Left, ParentsLook.Grape);
        return n;
    }

    void DaysAndRooms(DayReport r)
    {
        var p = Panel("parentsDayChart", new Vector2(-410, 20), new Vector2(740, 480), "Minutes played, last " + DayReport.LastDays + " days");
        var today = PlayClock.Now.Date;
        // ToDictionary throws on a repeated key; the report lists each date once, so the keys are
        // unique.
        var byDay = r.Days.ToDictionary(d => d.Date, d => d.Minutes);
        // the live count for today, which the journal gets only minute by minute
        byDay[today] = Math.Max(byDay.GetValueOrDefault(today), (int)(DayTimeLimit.UsedToday / 60));
        // At least 1, so a week without play does not divide by zero below.
        int most = Math.Max(1, byDay.Values.DefaultIfEmpty(0).Max());
        for (int i = 0; i < DayReport.LastDays; i++)
        {
            // Oldest day on the left: with seven days, i = 0 is six days ago and i = 6 is today.
            var day = today.AddDays(i - (DayReport.LastDays - 1));
            int m = byDay.GetValueOrDefault(day);
            // The busiest day reaches 100 and an empty one keeps a stub of 4. With most = 40, a
            // day of 10 minutes gets 4 + 24 = 28. The cast to float keeps the division from
            // dropping fractions.
            float x = -270 + i * 90, h = 4 + 96 * m / (float)most;
            // A node is placed by its centre, so adding half the height keeps the foot of every
            // bar at y = 60.
            var bar = new Node("parentsDayBar" + i, p) { Size = new Vector2(52, h), Position = new Vector2(x, 60 + h / 2) };
            if (m > 0) ParentsLook.PanelOn(bar, day == today ? ParentsLook.Leaf : ParentsLook.Sky, 14, shadow: false);
            else bar.AddComponent(new Image { Color = new Color(0.23f, 0.14f, 0.25f, 0.15f) });
            ParentsLook.Text(p, "parentsDayBarMinutes" + i, m > 0 ? m.ToString(CultureInfo.InvariantCulture) : "", new Vector2(x, 60 + h + 20), new Vector2(80, 32), 25, TextAlign.Center);
            ParentsLook.Text(p, "parentsDayBarDay" + i, day == today ? "today" : day.ToString("ddd", CultureInfo.InvariantCulture), new Vector2(x, 34), new Vector2(88, 30), 25, TextAlign.Center, ParentsLook.Soft);
        }

        ParentsLook.Text(p, "parentsDayRoomsHead", "Time in each room", new Vector2(0, -10), new Vector2(692, 40), 28, TextAlign.Left, ParentsLook.Grape);
        if (r.Rooms.Count == 0)
            ParentsLook.Text(p, "parentsDayRoomNone", "Nothing played yet in these days.", new Vector2(0, -60), new Vector2(692, 40), 26, TextAlign.Left, ParentsLook.Soft);
        // Rooms are scaled against the longest room, not against the days above; the floor of 1
        // again avoids dividing by zero.
        int top = Math.Max(1, r.Rooms.Select(x => x.Minutes).DefaultIfEmpty(1).Max());
        // The report sorts rooms by most minutes first, so the rows left out are the least played.
        for (int i = 0; i < Math.Min(RoomRows, r.Rooms.Count); i++)
        {
            var (room, m) = r.Rooms[i];
            float y = -50 - i * 36;
            ParentsLook.Text(p, "parentsDayRoom" + i, RoomName(room), new Vector2(-225, y), new Vector2(240, 34), 27, TextAlign.Left);
            float w = 8 + 300 * m / (float)top;
            // The left edge stays at -100 while the width grows. For 15 minutes against a top of
            // 30, w is 158, the bar ends at 58 and the minutes text begins at 63.
            var bar = new Node("parentsDayRoomBar" + i, p) { Size = new Vector2(w, 24), Position = new Vector2(-100 + w / 2, y) };
            ParentsLook.PanelOn(bar, Bars[i % Bars.Length], 10, shadow: false);
            ParentsLook.Text(p, "parentsDayRoomMinutes" + i, Minutes(m), new Vector2(-100 + w + 75, y), new Vector2(140, 34), 25, TextAlign.Left, ParentsLook.Soft);
        }
    }

    void TracedPanel(DayReport r)
    {
        var p = Panel("parentsDayTraced", new Vector2(420, 150), new Vector2(720, 220), "Traced (today's on yellow)");
        if (r.Traced.Count == 0)
        {
            ParentsLook.Text(p, "parentsDayTracedNone", "No letter, digit or name yet.", new Vector2(0, 0), new Vector2(660, 40), 26, TextAlign.Left, ParentsLook.Soft);
            return;
        }
        // newest first, as many as fit in two rows
        float x = -320, y = 20;
        int shown = 0;
        // Called as a static method because List has its own Reverse, which turns the report's
        // list round in place and returns nothing. The order is that of first tracing, so a letter
        // traced again today keeps its old place.
        foreach (var what in Enumerable.Reverse(r.Traced))
        {
            var size = StrokeLetters.Measure(what, 44);
            float w = size.X + 24;
            // Rows lie at y = 20 and y = -58; a third would be at -136, which the next check
            // stops.
            if (x + w > 330) { x = -320; y -= 78; }
            if (y < -70) break;
            var slot = new Node("parentsDayTraced" + shown, p) { Size = new Vector2(w, 70), Position = new Vector2(x + w / 2, y) };
            if (r.TracedToday.Contains(what)) ParentsLook.PanelOn(slot, ParentsLook.Sunny, 20, shadow: false);
            StrokeLetters.Create(slot, what, 44, ParentsLook.Grape, "Letters");
            x += w + 12;
            shown++;
        }
    }

    void FinishedPanel(DayReport r)
    {
        var p = Panel("parentsDayFinished", new Vector2(420, -65), new Vector2(720, 170), "Finished today");
        var items = new (string Name, string Icon, string Words, int Count)[]
        {
            ("Roads", "day", "roads", r.RoadsToday),
            ("Puzzles", "ads", "puzzles", r.PuzzlesToday),
            ("Jigsaws", "pictures", "jigsaws", r.JigsawsToday),
        };
        // Three columns centred on x = -230, 0 and 230, each with its icon to the left of its
        // count.
        for (int i = 0; i < items.Length; i++)
        {
            float x = -230 + i * 230;
            ParentsLook.Icon(p, "parentsDay" + items[i].Name + "Icon", items[i].Icon, new Vector2(x - 60, -18), 56);
            ParentsLook.Text(p, "parentsDay" + items[i].Name, items[i].Count.ToString(CultureInfo.InvariantCulture) + " " + items[i].Words,
                new Vector2(x + 40, -18), new Vector2(150, 44), 30, TextAlign.Left);
        }
    }

    void PicturesStrip()
    {
        var p = new Node("parentsDayPictures", body) { Size = new Vector2(1060, 150), Position = new Vector2(250, -290) };
        ParentsLook.PanelOn(p, ParentsLook.Sheet, 36, shadow: false);
        ParentsLook.Text(p, "parentsDayPicturesHead", "Newest pictures", new Vector2(-390, 0), new Vector2(220, 44), 28, TextAlign.Left, ParentsLook.Grape);
        var newest = ChildPictures.Newest(PictureCount);
        if (newest.Count == 0)
            ParentsLook.Text(p, "parentsDayPicturesNone", "None yet.", new Vector2(80, 0), new Vector2(600, 40), 26, TextAlign.Left, ParentsLook.Soft);
        for (int i = 0; i < newest.Count; i++)
        {
            // A picture that does not load leaves its place empty, since positions follow i and
            // the others do not move up.
            if (ChildPictures.Load(newest[i]) is not { } sprite) continue;
            var box = new Vector2(140, 110);
            // The smaller ratio fits the whole picture in the box without distorting it: 280 by
            // 110 gives k = 0.5 and is drawn 140 by 55. Pictures smaller than the box are
            // enlarged.
            float k = MathF.Min(box.X / sprite.Size.X, box.Y / sprite.Size.Y);
            var n = new Node("parentsDayPicture" + i, p) { Size = sprite.Size * k, Position = new Vector2(-190 + i * 150, 0) };
            n.AddComponent(new Image(sprite) { ReceivesTaps = false });
        }
    }
}
