/*
 * Plays the classroom's writing corner through its own controls, with taps on named nodes and a
 * scripted pointer, and checks the board, its grid of items and the writing screen. The helpers
 * build on each other: OpenBoard comes before PickSet, and PickSet before a tap on one of the
 * Items, because each waits for the board to come to rest before the next tap. WriteWithScript
 * then finishes a glyph so that a test can watch the celebration and the way back to the grid.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;
using Pebblewood.Game.Tests.Activities.Tracing;

namespace Pebblewood.Game.Tests.Sessions.Classroom;

public class TracingCornerTests
{
    static SessionTracing Corner(ClassroomRig rig) => rig.Session.sessionTracing!.GetComponent<SessionTracing>()!;

    /// <summary>
    /// Waits for both signs: before the board starts to move the tween is idle too, so only the
    /// active puzzle node shows that the tap has taken effect.
    /// </summary>
    static void OpenBoard(ClassroomRig rig)
    {
        rig.Tap("buttonPlaySession");
        var c = Corner(rig);
        rig.Until(() => !c.tweenBoard.IsActive && c.puzzleGO!.ActiveSelf, "the board comes in");
        rig.Host.Seconds(1); // the set buttons grow
    }

    /// <summary>
    /// The set number is part of the node's name and matches idPuzzle: set 0 fills 26 items, set 2
    /// the ten digits and set 3 five names.
    /// </summary>
    static void PickSet(ClassroomRig rig, int set)
    {
        rig.Tap("typeTracing" + set);
        rig.Until(() => !Corner(rig).tweenBoard.IsActive, "the board settles");
    }

    /// <summary>
    /// A snapshot of the children, hidden ones included, so a list taken before a change of set can
    /// be compared with one taken after; counts of what is on show must filter by ActiveSelf.
    /// </summary>
    static List<Node> Items(ClassroomRig rig) => Corner(rig).containerTracing!.content!.Children.ToList();

    [Fact]
    public void The_board_comes_in_with_its_four_sets_and_goes_away_with_its_close_button()
    {
        using var rig = new ClassroomRig(StateGame.PlayTracing);
        var c = Corner(rig);
        Assert.False(c.puzzleGO!.ActiveSelf);
        OpenBoard(rig);
        Assert.Equal(c.posBoard!.WorldPosition, c.board!.WorldPosition);
        Assert.All(c.typeTracingLevel, b => Assert.Equal(1, b.Scale.X, 2));
        Assert.Equal(new[] { 0, 1, 2, 3 }, c.typeTracingLevel.Select(b => b.GetComponent<LevelTracingType>()!.idPuzzle));
        rig.Tap("buttonClose");
        rig.Until(() => !c.puzzleGO.ActiveSelf, "the board goes away");
        Assert.Equal(c.startPosBoard, c.board.WorldPosition);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_grid_reuses_its_items_and_hides_the_surplus()
    {
        using var rig = new ClassroomRig(StateGame.PlayTracing);
        OpenBoard(rig);
        PickSet(rig, 0);
        var items = Items(rig);
        Assert.Equal(26, items.Count(n => n.ActiveSelf));
        Assert.All(items, n => Assert.Equal(ItemLevelTracing.OtherScale, n.Scale.X, 3));
        PickSet(rig, 2);
        var again = Items(rig);
        Assert.Equal(26, again.Count);                       // nothing new was made
        // Compares the nodes pair by pair, so a reused item must also keep its place in the grid.
        Assert.Equal(items.Take(10), again.Take(10));        // the first ten serve the digits
        Assert.Equal(10, again.Count(n => n.ActiveSelf));
        Assert.All(again.Take(10), n => Assert.Equal(ItemLevelTracing.DigitScale, n.Scale.X, 3));
        // A reused item needs its index set afresh for the new set, or a tap would open the wrong
        // glyph.
        Assert.All(again.Take(10).Select((n, k) => (n, k)), p => Assert.Equal(p.k, p.n.GetComponent<ItemLevelTracing>()!.indexLevel));
        PickSet(rig, 3);
        Assert.Equal(5, Items(rig).Count(n => n.ActiveSelf));
    }

    [Fact]
    public void A_glyph_is_written_celebrated_and_the_grid_comes_back()
    {
        using var rig = new ClassroomRig(StateGame.PlayTracing);
        var c = Corner(rig);
        OpenBoard(rig);
        PickSet(rig, 0);
        rig.Tap(Items(rig)[0].WorldPosition); // A
        var m = c.tracingManager!;
        Assert.True(m.Node.ActiveSelf);
        Assert.False(c.selectLevelGO!.ActiveSelf);
        // Lets the glyph grow to its full scale first, since the strokes are traced from where its
        // paths lie at that moment.
        rig.Host.Seconds(0.6f);
        var shape = m.shape!;
        Assert.Equal("A-upper", shape.Node.Name);
        Assert.Equal(TracingManager.GlyphScale, shape.Node.Scale.X, 2);
        WriteWithScript(rig, shape);
        Assert.True(shape.completed);
        Assert.False(m.canTracing);
        Assert.Single(rig.Stars);
        Assert.Contains(SFXType.DoneSomething, rig.Sounds.Played);
        rig.Until(() => c.selectLevelGO.ActiveSelf, "back at the grid", 3);
        Assert.False(m.Node.ActiveSelf);
        Assert.Equal(26, Items(rig).Count(n => n.ActiveSelf));
    }

    [Fact]
    public void A_name_needs_every_letter_and_celebrates_once()
    {
        using var rig = new ClassroomRig(StateGame.PlayTracing);
        var c = Corner(rig);
        OpenBoard(rig);
        PickSet(rig, 3);
        rig.Tap(Items(rig)[1].WorldPosition); // Leo
        var m = c.tracingManager!;
        // A name is held in a static field and its letters are written one at a time, each
        // becoming the manager's shape in turn.
        var name = TracingManager.compoundShape!;
        Assert.Equal("Leo", name.Node.Name);
        Assert.Equal(3, name.shapes.Count);
        for (int i = 0; i < 3; i++)
        {
            // Gives the manager time to move on to the next letter before it is compared.
            rig.Host.Seconds(1);
            Assert.Same(name.shapes[i], m.shape);
            Assert.False(name.IsCompleted());
            Assert.Empty(rig.Stars);
            WriteWithScript(rig, name.shapes[i]);
            Assert.True(name.shapes[i].completed);
        }
        Assert.True(name.IsCompleted());
        Assert.Single(rig.Stars);
        Assert.Equal(1, rig.Sounds.Count(SFXType.DoneSomething));
        Assert.Equal(CharacterAnimation.AnimState.Special, name.charAnim!.animState);
        // Two seconds in, the celebration must still be running; the wait below allows two more,
        // which spans the three-second mark.
        rig.Host.Seconds(2);
        Assert.False(c.selectLevelGO!.ActiveSelf); // a name is celebrated for three seconds
        rig.Until(() => c.selectLevelGO.ActiveSelf, "back at the grid", 2);
    }

    [Fact]
    public void Closing_the_writing_screen_during_the_celebration_cancels_the_return()
    {
        using var rig = new ClassroomRig(StateGame.PlayTracing);
        var c = Corner(rig);
        OpenBoard(rig);
        PickSet(rig, 2);
        rig.Tap(Items(rig)[1].WorldPosition); // 1
        rig.Host.Seconds(0.6f);
        WriteWithScript(rig, c.tracingManager!.shape!);
        // Tapped straight after the last stroke, while the delayed return to the grid is still
        // pending.
        rig.Tap("buttonCloseWriting");
        Assert.True(c.selectLevelGO!.ActiveSelf);
        Assert.False(c.tracingManager.tweenDelay.IsActive);
        // another item opened at once stays open
        rig.Tap(Items(rig)[7].WorldPosition);
        // Long enough for a leftover return from the first glyph to show itself by closing the
        // second.
        rig.Host.Seconds(2);
        Assert.True(c.tracingManager.Node.ActiveSelf);
        Assert.Equal("7-digit", c.tracingManager.shape!.Node.Name);
    }

    /// <summary>Writes each stroke with the scripted pointer, as a child's finger does.</summary>
    static void WriteWithScript(ClassroomRig rig, Shape s)
    {
        // Walks a copy, so a change to the shape's paths while it is being written cannot break
        // the loop.
        foreach (var p in s.paths.ToList())
        {
            var pts = TracingRig.Along(p);
            rig.Rt.Input.Script.Press(pts[0]);
            foreach (var q in pts.Skip(1)) rig.Rt.Input.Script.MoveTo(q, 1 / 60f);
            rig.Rt.Input.Script.Release();
            // The calls above only queue the moves; RunPointer plays them, one point per sixtieth
            // of a second.
            Assert.True(rig.Host.RunPointer(), "the finger did not finish");
        }
    }
}
