/*
 * Runs the paper craft as the workshop opens it, in one round trip: board, craft, one cut line,
 * close, board, vehicle. The listener total is read once the board is up and again after it has
 * come back, so a subscription left behind by either side shows as a difference. The last part
 * taps a vehicle to show that the board still answers after the trip.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Tests.Sessions.Craft;

namespace Pebblewood.Game.Tests.Activities.Paper;

public class PaperInWorkshopTests
{
    [Fact]
    public void The_scissors_on_the_board_open_the_paper_craft_and_closing_it_brings_the_board_back()
    {
        using var r = CraftRig.InDayFlow();
        r.UntilBoard();
        int listeners = SessionRig.ListenerTotal();
        r.Tap("craftPaper");
        r.Tap("craftplane"); // a second choice while the board goes: nothing
        r.Until(() => r.Manager.paper != null, "the paper craft opens");
        var paper = r.Manager.paper!;
        Assert.Empty(r.Choices);
        Assert.Equal(StateGame.Handmade, r.DayPanel!.stateGame);
        r.Seconds(0.5f);

        // a figure is cut as anywhere else
        r.Tap("level3");
        r.Until(() => paper.currentLevel != null, "the level is made");
        r.Host.Frame();
        var level = paper.currentLevel!;
        var pts = PaperRig.Along(level.paths[0]);
        r.Rt.Input.Post(PointerAction.Down, pts[0]); r.Host.Frame();
        foreach (var p in pts.Skip(1)) { r.Rt.Input.Post(PointerAction.Move, p); r.Host.Frame(); }
        r.Rt.Input.Post(PointerAction.Up, pts[^1]); r.Host.Frame();
        Assert.True(level.paths[0].completed);

        r.Tap("buttonClose");
        // The local keeps hold of the craft after the manager has let go of it, so both halves can
        // be checked: the reference cleared and the component destroyed.
        r.Until(() => r.Manager.paper == null && paper.IsDestroyed, "the paper craft closes");
        r.UntilBoard();
        Assert.True(r.Manager._paperBtn!.Tappable);
        Assert.Equal(listeners, SessionRig.ListenerTotal());
        Assert.Equal(StateGame.Handmade, r.DayPanel!.stateGame);

        // and the board builds a vehicle again
        r.Tap("crafttrain");
        r.Seconds(2);
        Assert.Equal(new[] { (int)Crafts.Train }, r.Choices);
        Assert.Empty(r.Errors);
    }
}
