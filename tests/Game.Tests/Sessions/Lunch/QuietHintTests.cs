/*
 * Checks the hand that appears after a quiet while with the tutorial off, in the lunch, cleaning
 * and bedtime steps. Each test brings a RoomRig to a step, lets time pass until the hand is
 * active, compares its position with the next move's target or path, makes the move and expects
 * the hand to go. All of them read the same hand through TutorialManager.Instance, so a rig must
 * exist before Hand is used.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Lunch;

/// <summary>
/// Past the tutorial (as lunch and bedtime always are in a day), every step of lunch, the clearing up and bedtime
/// still gets a hand after a quiet while, pointing where the child's next move goes, and the hand goes with the move.
/// </summary>
public class QuietHintTests
{
    /// <summary>
    /// Looked up on each use and not stored, so it belongs to whichever rig is current.
    /// </summary>
    static Node Hand => TutorialManager.Instance.pointerTrans!;

    static void AwaitHand(RoomRig r, string what) => r.Until(() => Hand.ActiveInHierarchy, what, 10);

    static void AssertGone(RoomRig r)
    {
        // Two frames are allowed for the hand to react to the move.
        r.Host.Frames(2);
        Assert.False(Hand.ActiveInHierarchy, "the hand stayed after the move");
    }

    /// <summary>How far the hand is from the stretch it glides along.</summary>
    static float OffPath(Vector2 from, Vector2 to)
    {
        // Projects the hand onto the segment and clamps to its ends. From (0, 0) to (100, 0), a
        // hand at (50, 10) gives t = 0.5 and distance 10; at (130, 0) t stops at 1 and gives 30. A
        // segment of no length measures from its start.
        var p = Hand.WorldPosition;
        var d = to - from;
        float t = d.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - from, d) / d.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, from + t * d);
    }

    [Fact]
    public void A_waiting_child_is_shown_a_free_chair()
    {
        using var r = new RoomRig(StateGame.HaveLunch, tutorial: false);
        var s = r.S();
        r.Until(() => s.isLineUp, "the first child waits");
        AwaitHand(r, "a hand shows a chair");
        Assert.True(s.lunchChairs[0]!.Node.ContainsWorldPoint(Hand.WorldPosition), "the hand is not on the first chair");
        r.Tap("Chair0");
        AssertGone(r);
        r.Until(() => s.isLineUp, "the second child waits");
        AwaitHand(r, "a hand shows the next free chair");
        Assert.True(s.lunchChairs[1]!.Node.ContainsWorldPoint(Hand.WorldPosition), "the hand is not on the next free chair");
    }

    [Fact]
    public void The_cloth_is_shown_rubbing_over_the_dirt_until_the_table_is_clean()
    {
        using var r = new RoomRig(StateGame.HaveLunch, tutorial: false);
        r.ToCleaning();
        var c = r.Cleaning();
        for (int i = 0; i < c.trashs.Count; i++)
            r.DragAndSettle("Trash" + i, c.trashs[i]!.target!.Node.WorldPosition, 0.5f);
        r.Until(() => r.Shown(c.tableCloth), "the cloth shows");
        var cloth = c.tableCloth!;
        AwaitHand(r, "a hand shows the cloth's rubbing");
        // The hand glides, so it may be anywhere along the way when it is read; only its distance
        // from the line is checked.
        Assert.True(OffPath(cloth.startPos, cloth.dirty!.Node.WorldPosition) < 20, "the hand is off the way from the cloth to the dirt");
        // Sixty short strokes are an upper bound, which makes a cloth that never finishes fail the
        // assertion below and not hang the test.
        for (int i = 0; i < 60 && !c.Completed; i++)
        {
            r.Rt.Input.Script.DragPath(new List<Vector2> { cloth.Node.WorldPosition, new(-150, 100), new(150, 120), new(-150, 140) }, 0.3f);
            Assert.True(r.Host.RunPointer());
        }
        Assert.True(c.Completed);
        AssertGone(r);
        r.Seconds(3);
        Assert.False(Hand.ActiveInHierarchy, "the hand came back after the table was clean");
    }

    [Fact]
    public void A_waiting_child_is_shown_a_free_bed_and_each_blanket_its_bed()
    {
        using var r = new RoomRig(StateGame.GoToBed, tutorial: false);
        var s = r.Get<BedtimeSession>();
        r.Until(() => s.isLineUp, "the first child waits");
        AwaitHand(r, "a hand shows a bed");
        Assert.True(s.napBeds[0]!.Node.ContainsWorldPoint(Hand.WorldPosition), "the hand is not on the first bed");
        foreach (var bed in new[] { 0, 1, 2, 3, 4 })
        {
            r.Until(() => s.isLineUp, "a child waits for a bed");
            r.Tap("Bed" + bed);
            AssertGone(r);
        }
        // The step alone is not enough: the cabinet must also offer a drag, or the blanket could
        // not be picked up yet.
        r.Until(() => s.step == BedtimeSession.Step.Blankets && s.cabinet!.NextMove().What == ChildMove.Kind.Drag, "the cabinet is in");
        var cab = s.cabinet!;
        for (int i = 0; i < 2; i++)
        {
            AwaitHand(r, $"a hand carries blanket {i}");
            Assert.Equal(i, cab.idBed);
            Assert.True(OffPath(cab.blankets[i]!.Node.WorldPosition, s.napBeds[i]!.Node.WorldPosition) < 20, $"the hand is off blanket {i}'s way to its bed");
            r.Drag("Blanket" + i, cab.posBed!.WorldPosition);
            // The blanket counts once its flight is over, so the wait is the flight time plus a
            // small margin.
            r.Seconds(Cabinet.FlySeconds + 0.05f);
            Assert.Equal(i + 1, s.countBlanket);
        }
        // The last three blankets are dragged as soon as they wait, without staying quiet for the
        // hand.
        for (int i = 2; i < 5; i++)
        {
            r.Until(() => cab.NextMove().What == ChildMove.Kind.Drag, "the next blanket waits");
            r.Drag("Blanket" + i, cab.posBed!.WorldPosition);
            r.Seconds(Cabinet.FlySeconds + 0.05f);
        }
        r.Until(() => s.step == BedtimeSession.Step.LightsOut, "the lights go out");
        AssertGone(r);
        r.Seconds(5);
        Assert.False(Hand.ActiveInHierarchy, "a hand shows in the dark");
    }
}
