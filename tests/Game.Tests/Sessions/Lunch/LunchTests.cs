/*
 * Plays the lunch session from seating to the request for bedtime through a RoomRig that taps,
 * drags and waits as a child would. The steps come in a fixed order: chairs, bibs, counter,
 * plates, waste, wiping. A test therefore reaches its step through the rig's helpers, such as
 * SeatEveryone, PutAllBibs, ServeEveryone, WaitPlate and ToCleaning. One test goes the whole way;
 * the others cover refused moves, drops exactly at the limit, children who sit down out of order
 * and listeners left after the session is destroyed. Refused moves are judged by comparing
 * snapshots of the session's counters.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Lunch;

/// <summary>Lunch and the clearing up, played headless by the scripted pointer as a child plays them.</summary>
[Pebblewood.Tests.Shared.LongRun]
public class LunchTests
{
    [Fact]
    public void A_child_plays_lunch_and_the_clearing_up_through_to_bedtime()
    {
        using var r = new RoomRig(StateGame.HaveLunch);
        var s = r.S();

        // the first child is still on its way: a chair tap waits for it
        r.Tap("Chair0");
        Assert.False(s.lunchChairs[0]!.hasCharacter);
        r.SeatEveryone();
        // Read by chair: chair 0 holds child 1, chair 1 child 3, chair 2 child 0. Chair index and
        // child id differ on purpose, so code that mixes them up fails further down.
        Assert.Equal(new[] { 1, 3, 0, 4, 2 }, s.lunchChairs.Select(c => c!.idKid));
        Assert.True(s.table!.Position.Y < s.posStartTable.Y - 900, "the table waits below the screen");

        // bibs in the chairs' order, not in the order the children sat down
        for (int chair = 0; chair < 5; chair++)
        {
            int kid = s.lunchChairs[chair]!.idKid;
            Assert.Equal(kid, s.bibs!.idKid);
            Assert.False(r.Shown(s.lunchKids[kid]!.bibs));
            r.PutBib();
            Assert.True(r.Shown(s.lunchKids[kid]!.bibs), $"child {kid} has no bib on");
        }
        r.Until(() => s.step == LunchSession.Step.Counter, "the counter opens");
        // The table was over 900 units lower during seating; by the time the counter opens it must
        // be back exactly at its start position.
        Assert.Equal(new Vector2(s.posStartTable.X, s.posStartTable.Y), s.table.Position);
        Assert.Equal(s.lunchChairs.Select(c => c!.idKid), s.listIdKids);

        // two different dishes for each child, in chair order
        r.ServeEveryone();
        // Five children with two dishes each. The list is flat, so the child on chair n owns
        // entries 2n and 2n + 1: chair 3 has entries 6 and 7.
        Assert.Equal(10, r.ServedFoods.Count);
        Assert.Equal(r.ServedFoods, s.listIdFoods);
        Assert.False(r.Shown(s.pickFoodManager));

        // each plate goes to its chair's child, who eats it
        for (int chair = 0; chair < 5; chair++)
        {
            r.WaitPlate();
            int kid = s.lunchChairs[chair]!.idKid;
            var plate = r.CurrentPlate();
            Assert.Same(s.lunchKids[kid]!.PlateTarget, plate.targetPos);
            // The var pattern matches whatever the value is, so it only names the dish index f
            // within the expression and the null branch is not taken. Only the first of the
            // child's two dishes is compared with the plate's sprite.
            Assert.Same(s.listIdFoods[2 * chair] is var f && true ? r.Rt.Resources.Load<GameDataSO>(GameDataSO.ResourcePath)!.Food[f] : null, plate.foodContent1!.Sprite);
            // the food goes with its plate all the way: it sits on it on the counter and in the finger
            Assert.True(Vector2.Distance(plate.Node.WorldPosition, plate.foodGroup!.WorldPosition) < 120);
            r.DragAndSettle("Plate" + chair, plate.targetPos!.WorldPosition);
            var eater = s.lunchKids[kid]!.charAnim!;
            Assert.Equal(CharacterAnimation.AnimState.Eat, eater.animState);
            // the plate stays in front of the child, with the food on it, while the child eats
            r.Until(() => plate.AtChild, "the plate reaches its child", 1);
            Assert.True(r.Shown(plate));
            Assert.True(Vector2.Distance(plate.Node.WorldPosition, plate.targetPos.WorldPosition) < 1);
            Assert.True(r.Shown(plate.foodGroup));
            // (after the last plate the table is cleared two seconds on)
            if (chair == 4) continue;
            // Waits out the eating animation plus a small margin, since the food may only vanish
            // once the child has eaten; the plate itself has to stay.
            r.Seconds(eater.GetTimeAnimation(CharacterAnimation.AnimState.Eat) + 0.2f);
            Assert.True(r.Shown(plate));
            Assert.False(r.Shown(plate.foodGroup), "the food is still there after the child ate");
        }
        Assert.False(ResourcesData.IsTut);

        // two seconds after the last plate was taken the table is to be cleared
        r.Seconds(1.6f);
        Assert.False(r.Shown(r.Cleaning()));
        r.Until(() => r.Shown(r.Cleaning()), "the clearing up shows", 1);
        var c = r.Cleaning();
        Assert.All(c.trashs.Take(3), t => Assert.Equal(TrashType.Tray, t!.TrashType));
        // The enum value is used as the index into trashBins, so the order of TrashType and the
        // order of the bins must be kept in step.
        Assert.All(c.trashs, t => Assert.Same(c.trashBins[(int)t!.TrashType], t.target));
        for (int i = 0; i < c.trashs.Count; i++)
            r.DragAndSettle("Trash" + i, c.trashs[i]!.target!.Node.WorldPosition, 0.5f);
        Assert.Equal(13, c.countTrash);
        // A piece that was accepted is moved under its bin's node, so a bin that hides takes its
        // waste with it.
        Assert.All(c.trashs, t => Assert.Same(t!.target!.Node, t.Node.Parent));
        r.Seconds(1);
        Assert.All(c.trashBins, b => Assert.False(r.Shown(b)));
        Assert.True(r.Shown(c.tableCloth));

        // rub the dirt away: held still, nothing is wiped
        var cloth = c.tableCloth!;
        var dirt = cloth.dirty!;
        // Holds the cloth for a second without moving it. dirtyValue must still equal the full
        // WipeSeconds, so time counts only while the cloth rubs.
        r.Rt.Input.Script.Press("TableCloth").Wait(1).Release();
        Assert.True(r.Host.RunPointer());
        Assert.Equal(TableCloth.WipeSeconds, cloth.dirtyValue);
        // Half of the three seconds is rubbed, which should leave the alpha near 1 - 1.5 / 3 =
        // 0.5. The wide range leaves room for the way from the cloth to the dirt, where nothing is
        // wiped.
        Rub(r, dirt.Node.WorldPosition, 1.5f);
        Assert.InRange(dirt.Color.A, 0.3f, 0.7f); // let go, the dirt stays as it was
        r.Seconds(0.5f);
        Assert.InRange(dirt.Color.A, 0.3f, 0.7f);
        // the rest of the three seconds of wiping, a little at a time
        for (int i = 0; i < 30 && !c.Completed; i++) Rub(r, dirt.Node.WorldPosition, 0.1f);
        Assert.True(c.Completed);
        Assert.Equal(0, dirt.Color.A);
        Assert.False(r.Shown(cloth));

        // Brackets the pause before bedtime: no request after 2.25 seconds, exactly one after
        // 2.55.
        r.Seconds(2.25f);
        Assert.Empty(r.StateRequests);
        r.Seconds(0.3f);
        Assert.Equal(new EventKey.ActiveStateGame(StateGame.GoToBed, false), Assert.Single(r.StateRequests));
        Assert.Empty(r.Errors);
    }

    /// <summary>
    /// Drags the cloth from where it lies now to the given point and zigzags there for 12 points.
    /// The x offset alternates between -120 and 120 while y runs through -40, 0 and 40, so the
    /// first points are (-120, -40), (120, 0) and (-120, 40). The time covers the whole path,
    /// including the way there.
    /// </summary>
    static void Rub(RoomRig r, Vector2 at, float seconds)
    {
        var path = new List<Vector2> { r.Node("TableCloth").WorldPosition };
        for (int i = 0; i < 12; i++) path.Add(at + new Vector2(i % 2 == 0 ? -120 : 120, (i % 3 - 1) * 40));
        r.Rt.Input.Script.DragPath(path, seconds);
        Assert.True(r.Host.RunPointer());
    }

    // ---------------- refusals ----------------

    /// <summary>What the child has got done so far: none of it may change on a refused move.</summary>
    static (int seated, int kid, int bibs, int served, int foods, int plates, int trash) Counters(RoomRig r)
    {
        // Reads the counters of all steps whichever step is on, so the food manager and the
        // cleaning session have to exist from the start. A tuple compares by value, which lets one
        // assertion cover all seven numbers.
        var s = r.S();
        return (s.lunchChairs.Count(c => c!.hasCharacter), s.currentIndexKid, s.countBibs, s.pickFoodManager!.countKid,
            s.pickFoodManager.countFood, s.countPlate, s.sessionCleaning!.countTrash);
    }

    /// <summary>
    /// One refused move: ToPlace plays up to the right moment, Move makes the attempt.
    /// GoodMatchesFirst is only tested for being above zero, and then exactly one bib or plate is
    /// expected to count before the refusal.
    /// </summary>
    public sealed record Refusal(string Name, Action<RoomRig> ToPlace, Action<RoomRig> Move, int GoodMatchesFirst = 0)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the delegates too, so a case is
        /// listed by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The offsets 251 and 151 are literals: if the bib or plate distance in LunchRules grows to
    /// reach them, these drops count and the cases fail. The wrong dish is the one after the wish,
    /// wrapping round, so wish 3 taps Dish0.
    /// </summary>
    public static TheoryData<Refusal> Refusals => new()
    {
        new("a wrong dish", r => { r.SeatEveryone(); r.PutAllBibs(); r.Until(() => r.S().pickFoodManager!.NextMove().What == ChildMove.Kind.Tap, "a wish"); },
            r => r.Tap("Dish" + ((r.S().pickFoodManager!.CurrentWish + 1) % 4))),
        new("a bib let go 251 from its child", r => r.SeatEveryone(), r => r.DragAndSettle("DragBib", r.BibTarget() + new Vector2(251, 0))),
        new("a plate let go 151 from its child", r => { r.SeatEveryone(); r.PutAllBibs(); r.ServeEveryone(); r.WaitPlate(); },
            r => r.DragAndSettle("Plate0", r.CurrentPlate().targetPos!.WorldPosition + new Vector2(0, -151))),
        new("a chair somebody sits on", r => { r.Until(() => r.S().isLineUp, "the first child waits"); r.Tap("Chair2"); r.Until(() => r.S().isLineUp, "the next child waits"); },
            r => r.Tap("Chair2")),
        new("a tray let go on the recycling bin", r => r.ToCleaning(),
            r => r.DragAndSettle("Trash0", r.Cleaning().trashBins[1]!.Node.WorldPosition, 0.5f)),
        new("a bib caught on its way onto the child", r => r.SeatEveryone(), r =>
        {
            // The first drag ends on the child and counts; the second grabs the bib at once, while
            // it is still on its way, and pulls it 300 aside.
            var target = r.BibTarget();
            r.Rt.Input.Script.Drag("DragBib", target, 0.2f).Drag("DragBib", target + new Vector2(300, 0), 0.2f);
            Assert.True(r.Host.RunPointer());
            r.Seconds(0.2f);
        }, GoodMatchesFirst: 1),
        new("a plate caught on its way to the child", r => { r.SeatEveryone(); r.PutAllBibs(); r.ServeEveryone(); r.WaitPlate(); }, r =>
        {
            // Here the second drag ends on the target as well, so distance cannot be the cause of
            // the refusal: only the catch itself can.
            var target = r.CurrentPlate().targetPos!.WorldPosition;
            var next = r.S().lunchPlates[1]!;
            r.Rt.Input.Script.Drag("Plate0", target, 0.2f).Drag("Plate0", target, 0.1f);
            Assert.True(r.Host.RunPointer());
            r.Seconds(0.2f);
        }, GoodMatchesFirst: 1),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_move_changes_nothing_and_sounds_wrong(Refusal c)
    {
        using var r = new RoomRig(StateGame.HaveLunch);
        c.ToPlace(r);
        var before = Counters(r);
        int wrong = r.Sounds.Count(SFXType.Incorrect);
        c.Move(r);
        var after = Counters(r);
        if (c.GoodMatchesFirst > 0)
        {
            // the first drop counted once: a bib or a plate more, and no child skipped
            Assert.Equal(before.bibs + before.plates + 1, after.bibs + after.plates);
            // Puts the two counters that were allowed to move back to their old values, so the
            // comparison below still covers the rest. For example, bibs going from 0 to 1 passes
            // the sum check and is then reset to 0.
            after = after with { bibs = before.bibs, plates = before.plates };
        }
        Assert.Equal(before, after);
        Assert.True(r.Sounds.Count(SFXType.Incorrect) > wrong, "the wrong sound did not play");
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void After_a_refused_catch_the_next_bib_still_goes_to_the_next_chair()
    {
        using var r = new RoomRig(StateGame.HaveLunch);
        r.SeatEveryone();
        var s = r.S();
        var target = r.BibTarget();
        // Both drags end on the same child. Were the second one counted too, the bib for chair 1
        // would be used up and its child passed over.
        r.Rt.Input.Script.Drag("DragBib", target, 0.2f).Drag("DragBib", target, 0.2f);
        Assert.True(r.Host.RunPointer());
        r.Until(() => s.bibs!.canDrag, "the second bib");
        Assert.Equal(s.lunchChairs[1]!.idKid, s.bibs!.idKid);
        r.PutAllBibs();
        Assert.Equal(5, s.countBibs);
        Assert.All(s.lunchKids, k => Assert.True(r.Shown(k!.bibs)));
    }

    /// <summary>
    /// The limits come from LunchRules itself, so these cases follow a changed distance. Each
    /// offset lies along one axis, which makes its length exactly the limit.
    /// </summary>
    public static TheoryData<string, float, float> AtTheLimit => new()
    {
        { "bib", LunchRules.BibDropDistance, 0 },
        { "plate", 0, LunchRules.PlateDropDistance },
        { "piece", LunchRules.TrashDropDistance, 0 },
    };

    [Theory]
    [MemberData(nameof(AtTheLimit))]
    public void A_drop_exactly_at_the_limit_counts(string what, float dx, float dy)
    {
        using var r = new RoomRig(StateGame.HaveLunch);
        var s = r.S();
        var off = new Vector2(dx, dy);
        switch (what)
        {
            case "bib":
                r.SeatEveryone();
                r.DragAndSettle("DragBib", r.BibTarget() + off);
                Assert.Equal(1, s.countBibs);
                break;
            case "plate":
                r.SeatEveryone(); r.PutAllBibs(); r.ServeEveryone(); r.WaitPlate();
                // The offset is subtracted, so the plate is let go below its child, whereas the
                // bib and the piece are let go to the right of their targets.
                r.DragAndSettle("Plate0", r.CurrentPlate().targetPos!.WorldPosition - off);
                Assert.Equal(1, s.countPlate);
                break;
            default:
                r.ToCleaning();
                // Index 5 lies past the three trays, so this piece is recyclable or other waste,
                // and its own target says which bin to aim at.
                var piece = r.Cleaning().trashs[5]!;
                r.DragAndSettle("Trash5", piece.target!.Node.WorldPosition + off, 0.5f);
                Assert.Equal(1, r.Cleaning().countTrash);
                break;
        }
        // Proves the rig really measured a drop at the limit; without it, a drop that landed
        // closer would pass unnoticed.
        Assert.Contains(r.Distances(), d => MathF.Abs(d - off.Length()) < 0.01f);
    }

    [Fact]
    public void Bibs_wait_until_every_chair_knows_its_child()
    {
        using var r = new RoomRig(StateGame.HaveLunch);
        var s = r.S();
        // the fourth child goes to the far chair, the fifth to the near one: the fifth lands first
        foreach (var chair in new[] { 1, 2, 3, 0, 4 })
        {
            r.Until(() => s.isLineUp, "a child waits");
            r.Tap("Chair" + chair);
        }
        r.Until(() => s.lunchChairs[4]!.idKid >= 0, "the last child sits");
        // A negative idKid means the child has not sat down yet. The check is conditional because
        // the child for chair 0 may already have arrived, and then the step is free to move on.
        if (s.lunchChairs[0]!.idKid < 0) Assert.Equal(LunchSession.Step.Seating, s.step);
        r.Until(() => s.step == LunchSession.Step.Bibs, "the bibs begin");
        Assert.All(s.lunchChairs, c => Assert.True(c!.idKid >= 0));
        Assert.Equal(s.lunchChairs[0]!.idKid, s.bibs!.idKid);
    }

    [Fact]
    public void Left_at_the_counter_lunch_leaves_no_listener_behind()
    {
        using var r = new RoomRig(StateGame.HaveLunch);
        r.SeatEveryone();
        r.PutAllBibs();
        r.ServeOne();
        // Shows that a listener was there to begin with, so the zero after the destroy means it
        // was removed and not that it was missing all along.
        Assert.True(SessionRig.ListenerCount<EventKey.OnPickFood>() > 0);
        r.Root.Destroy();
        r.Seconds(0.5f);
        Assert.Equal(0, SessionRig.ListenerCount<EventKey.OnSelectChair>());
        Assert.Equal(0, SessionRig.ListenerCount<EventKey.OnDragBib>());
        Assert.Equal(0, SessionRig.ListenerCount<EventKey.OnEndDragBib>());
        Assert.Equal(0, SessionRig.ListenerCount<EventKey.OnPickFood>());
        Assert.Equal(1, SessionRig.ListenerCount<EventKey.DonePickFood>()); // the rig's own
        Assert.Empty(r.Errors);
    }
}
