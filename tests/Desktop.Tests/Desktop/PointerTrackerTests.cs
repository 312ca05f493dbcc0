using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Desktop;

namespace Pebblewood.Desktop.Tests.Desktop;

public class PointerTrackerTests
{
    // one poll: (pressed edge, released edge, down now)
    public static TheoryData<(bool, bool, bool)[], string> Cases => new()
    {
        { new[] { (true, false, true), (false, false, true), (false, true, false) }, "Down Up" },
        // a press and release inside one poll: both are posted, in order
        { new[] { (true, true, false) }, "Down Up" },
        // a poll that missed the press: the held button is still seen
        { new[] { (false, false, true), (false, true, false) }, "Down Up" },
        // a poll that missed the release
        { new[] { (true, false, true), (false, false, false) }, "Down Up" },
        // the same state polled twice posts nothing twice
        { new[] { (true, false, true), (true, false, true), (false, true, false), (false, true, false) }, "Down Up" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_and_release_is_posted_once_in_order((bool, bool, bool)[] polls, string expected)
    {
        var t = new PointerTracker();
        var events = new List<(PointerAction, Vector2)>();
        foreach (var (p, r, d) in polls) t.Sample(p, r, d, Vector2.Zero, events);
        Assert.Equal(expected, string.Join(' ', events.Select(e => e.Item1)));
    }

    // edges the window layer reported within one poll, then the polled state: (down?, x) ... then down now
    public static TheoryData<(bool, float)[], bool, string> Edges => new()
    {
        // an instant click: pressed and released between two polls
        { new[] { (true, 5f), (false, 5f) }, false, "Down@5 Up@5" },
        // two instant clicks in one poll: two clicks
        { new[] { (true, 5f), (false, 5f), (true, 9f), (false, 9f) }, false, "Down@5 Up@5 Down@9 Up@9" },
        // a quick drag: pressed at one place, released at another
        { new[] { (true, 1f), (false, 30f) }, false, "Down@1 Move@30 Up@30" },
        // a press still held at the poll
        { new[] { (true, 2f) }, true, "Down@2" },
        // a release the layer reported twice counts once
        { new[] { (true, 2f), (false, 2f), (false, 2f) }, false, "Down@2 Up@2" },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Every_edge_the_window_layer_reports_is_posted_once_in_order((bool, float)[] edges, bool downNow, string expected)
    {
        var t = new PointerTracker();
        var events = new List<(PointerAction, Vector2)>();
        foreach (var (down, x) in edges)
            if (down) t.Press(new Vector2(x, 0), events); else t.Release(new Vector2(x, 0), events);
        t.Sample(false, false, downNow, new Vector2(edges[^1].Item2, 0), events);
        Assert.Equal(expected, string.Join(' ', events.Select(e => $"{e.Item1}@{e.Item2.X}")));
    }

    [Fact]
    public void Moves_are_posted_only_when_the_pointer_moved()
    {
        var t = new PointerTracker();
        var events = new List<(PointerAction, Vector2)>();
        t.Sample(false, false, false, new Vector2(1, 1), events);
        t.Sample(false, false, false, new Vector2(1, 1), events);
        t.Sample(false, false, false, new Vector2(2, 1), events);
        Assert.Equal(new[] { PointerAction.Move, PointerAction.Move }, events.Select(e => e.Item1));
        Assert.Equal(new Vector2(2, 1), events[^1].Item2);
    }

    [Fact]
    public void Cancel_releases_a_held_pointer_once()
    {
        var t = new PointerTracker();
        var events = new List<(PointerAction, Vector2)>();
        t.Sample(true, false, true, Vector2.Zero, events);
        t.Cancel(Vector2.One, events);
        t.Cancel(Vector2.One, events);
        Assert.Equal("Down Up", string.Join(' ', events.Select(e => e.Item1)));
    }
}
