/*
 * Plays the craft workshop through its steps, from choosing and assembling to pouring, painting,
 * decorating, stickers and the drive-off. PlayUntil usually carries a build to the step under
 * test, and the scripted pointer then makes the one move that matters; queued moves happen only
 * when RunPointer is called. In the standalone rig one manager serves build after build, so a
 * reference taken at the start stays good, while the day-flow test meets two managers.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;
using Pebblewood.Game.Data;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Sessions.Craft;

public class CraftTests
{
    static readonly SessionMakeCraftManager.Step Colour = SessionMakeCraftManager.Step.Colour;

    /// <summary>
    /// The car and the train are also checked for turning wheels further down; the plane has no
    /// such check.
    /// </summary>
    [Theory]
    [InlineData(Crafts.Plane)]
    [InlineData(Crafts.Train)]
    [InlineData(Crafts.Car)]
    public void Each_vehicle_is_built_painted_decorated_and_driven_off_and_the_next_build_pours_again(Crafts craft)
    {
        using var r = CraftRig.Standalone();
        var m = r.Manager;
        r.Choose(craft);
        Assert.Equal(new[] { (int)craft }, r.Choices);
        // The colour pick is announced once assembling is over, which makes it the moment to check
        // that the pieces are placed.
        r.PlayUntil(() => r.ColourPicks == 1);
        Assert.All(r.Manager.listPiece, p => Assert.True(p.GetComponent<SessionMakeCraft_ItemController>()!.placed));
        Assert.Equal(m._choosingSO!._craftsComplete, m._target!._target!.Sprite);
        Assert.Equal(SessionMakeCraftManager.PieceCount, m.count);

        r.PlayUntil(() => m.step == SessionMakeCraftManager.Step.Painting);
        // The play helper picks the colour, so the test reads which one it was and uses it as the
        // index into both the hex values and the painted pictures.
        var colour = m._choosingCraftsColor;
        Assert.Equal(Color.Hex(SessionMakeCraftSO.ColourHex[(int)colour]), m._choosingColor);
        r.PlayUntil(() => r.Decoratings == 1);
        // Unpainted is the share still to cover and falls from 1, so done means at or below
        // DoneAt.
        Assert.True(m._paintPanel!.scratchCard!.Unpainted <= CraftPainting.DoneAt);
        var painted = m._choosingSO._craftColor[(int)colour]._craftSp;
        Assert.Equal(painted, m._target._target.Sprite);

        var step4 = m._decorPanel!;
        r.PlayUntil(() => step4.subStep == CraftDecorating.SubStep.Stickers);
        Assert.All(step4._usingTarget!.Decor1.Concat(step4._usingTarget.Decor2), s => Assert.True(s.HasUsed));
        Assert.Equal(painted, step4._usingTarget._target!.Sprite);
        // Held on to here because the test still follows this vehicle after the next build has
        // begun.
        var vehicle = step4._usingTarget.Node;
        float x = vehicle.WorldPosition.X;
        r.PlayUntil(() => step4.subStep == CraftDecorating.SubStep.DrivingOff);
        Assert.Equal(CraftDecorating.StickersToFinish, step4._listUsingSticker.Count);
        Assert.True(step4._confetti!.IsEmitting);
        r.Seconds(4);
        Assert.True(vehicle.WorldPosition.X > x + 300, "the vehicle drives off");
        // kept as decorated, where it stood before it drove off
        var kept = Assert.Single(ChildPictures.Newest());
        Assert.Equal(ChildPictures.Kind.Vehicle, kept.Kind);
        if (step4._usingTarget is DecoratedCar car) Assert.All(car._wheel, w => Assert.True(w.IsTurning));
        if (step4._usingTarget is DecoratedTrain train) Assert.All(train._wheel, w => Assert.True(w.IsTurning));
        // Starts runs one behind round: it stands at 1 when the second build is under way.
        r.Until(() => r.Starts == 1 && m.round == 2, "a new build starts", 5);
        // The old vehicle may be on its way out or already hidden; either will do, as long as it
        // does not stand in the new build.
        Assert.True(vehicle.IsDying || !r.Shown(vehicle));

        // the second build: the pots are all back in their strip, drifting, and one pours
        r.PlayUntil(() => m.step == Colour && r.Manager._colourPanel!.Node.ActiveInHierarchy);
        // A full count shows that the pot poured in the first build has been given back to the
        // strip.
        Assert.Equal(SessionMakeCraftManager.ColourCount, m._scroll!.MaskTrans!.ChildCount);
        var pot = m._scroll.ListItem[0].Node;
        // The strip drifts by itself, so the same pot must have another height half a second
        // later, with no touch in between.
        float y = pot.Y;
        r.Seconds(0.5f);
        Assert.NotEqual(y, pot.Y);
        r.PlayUntil(() => m.step == SessionMakeCraftManager.Step.Painting);
        Assert.Equal(SessionMakeCraftManager.ColourCount, m._scroll.MaskTrans.ChildCount);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Two_crafts_tapped_quickly_start_one_build()
    {
        // The first tap has to lock all the buttons, or the two that follow at once would each
        // start a build of their own.
        using var r = CraftRig.Standalone();
        r.UntilBoard();
        r.Tap("craftplane");
        r.Tap("crafttrain");
        r.Tap("craftcar");
        r.Seconds(2);
        Assert.Equal(new[] { (int)Crafts.Plane }, r.Choices);
        Assert.Equal(0, r.Manager._choosingSO!._idCrafts);
        Assert.Equal(5, r.Manager.listPiece.Count);
        Assert.All(r.Manager._btn, b => Assert.False(b.Tappable));
    }

    /// <summary>
    /// The limit itself still counts: 150 snaps and 150.5 does not. The offset is along X only, so
    /// it equals the distance from the outline.
    /// </summary>
    [Theory]
    [InlineData(150f, true)]
    [InlineData(150.5f, false)]
    [InlineData(0f, true)]
    public void A_piece_snaps_onto_its_outline_within_150_and_otherwise_shakes_home(float off, bool snaps)
    {
        using var r = CraftRig.Standalone();
        r.Choose(Crafts.Car);
        r.UntilAssembling();
        // Read before the drag, since a piece that misses must return to this very spot.
        var home = r.Piece(2).Node.WorldPosition;
        r.DropPiece(2, r.Outline(2).WorldPosition + new Vector2(off, 0));
        // Checks the distance the game measured for this drop, so a failure in the lines below
        // points at the snapping rule and not at the pointer.
        Assert.Equal(off, r.Distances().Last(), 2);
        Assert.Equal(snaps, r.Piece(2).placed);
        Assert.Equal(snaps ? 1 : 0, r.Manager.count);
        // A piece that snaps is moved onto the outline's own position; at an offset of 150 it must
        // not stay where it was let go.
        Assert.Equal(snaps ? r.Outline(2).WorldPosition : home, r.Piece(2).Node.WorldPosition);
        Assert.Equal(snaps ? 0 : 1, r.Sounds.Count(SFXType.Incorrect));
        if (!snaps)
        {
            r.DropPiece(2, r.Outline(2).WorldPosition);                 // it can be dragged again once back
            Assert.True(r.Piece(2).placed);
        }
    }

    [Fact]
    public void A_piece_on_another_outline_goes_home_and_the_hand_points_at_the_next_loose_piece_in_order()
    {
        using var r = CraftRig.Standalone();
        r.Choose(Crafts.Train);
        r.UntilAssembling();
        // Lying exactly on an outline is not enough: piece 3 is measured against outline 3 alone.
        r.DropPiece(3, r.Outline(4).WorldPosition);
        Assert.False(r.Piece(3).placed);
        // Placing 3 and then 0 leaves 1, 2 and 4 loose, so the hint must go by piece order and not
        // by what was touched last.
        r.DropPiece(3, r.Outline(3).WorldPosition);
        r.DropPiece(0, r.Outline(0).WorldPosition);
        Assert.Equal(2, r.Manager.count);
        // The hand comes only after NoReactTime without a touch; the extra second gives it time to
        // appear.
        r.Seconds(Pebblewood.Game.Presentation.TutorialManager.Instance.NoReactTime + 1);
        var hand = Pebblewood.Game.Presentation.TutorialManager.Instance.pointerTrans!;
        Assert.True(hand.ActiveInHierarchy);
        // piece 1 is the first still loose: the hand glides from it towards its outline
        var from = r.Piece(1).Node.WorldPosition;
        var to = r.Outline(1).WorldPosition;
        var along = Vector2.Normalize(to - from);
        var rel = hand.WorldPosition - from;
        // The cross product with a unit vector is the distance from the line: with along at (1, 0)
        // it comes to the size of rel.Y. It accepts any place along the line, since the hand is
        // moving.
        Assert.True(MathF.Abs(rel.X * along.Y - rel.Y * along.X) < 2, "the hand is on the way from piece 1 to its outline");
    }

    [Fact]
    public void A_fourth_sticker_during_the_drive_off_starts_no_second_build()
    {
        using var r = CraftRig.Standalone();
        var m = r.Manager;
        var step4 = m._decorPanel!;
        r.PlayUntil(() => step4.subStep == CraftDecorating.SubStep.Stickers);
        r.PlayUntil(() => step4._listUsingSticker.Count == 1);
        Assert.True(r.Shown(step4._nextBtn!.CompleteButton));   // one sticker brings next
        r.PlayUntil(() => step4.subStep == CraftDecorating.SubStep.DrivingOff);
        // a fourth sticker and a tap on next while it drives off
        var sticker = step4._stickerScroll!.ListItem.First(i => !i.IsOut).Node;
        // Sends the event a released sticker would send, placed right on the vehicle, so the
        // sticker cannot be refused for its distance.
        EventDispatcher.Instance.Dispatch(new EventKey.Sticker_OnPointerUp(sticker, new Vector3(step4._usingTarget!._target!.Node.WorldPosition, 0)));
        step4.Next3();
        // Covers the rest of the drive-off and leaves time for a second start to show in the
        // counters.
        r.Seconds(8);
        Assert.Equal(1, r.Starts);
        Assert.Equal(2, m.round);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Painting_goes_on_until_60_percent_is_covered_then_the_rest_shows_at_once()
    {
        using var r = CraftRig.Standalone();
        var m = r.Manager;
        // The step changes before the gun can be held, so both are awaited.
        r.PlayUntil(() => m.step == SessionMakeCraftManager.Step.Painting && m._paintPanel!._paintGun!.Tappable);
        var card = m._paintPanel!.scratchCard!;
        Assert.Equal(1, card.Unpainted);
        var gun = m._paintPanel._paintGun!;
        // one short spray on the middle paints a patch
        var aim = card.Node.WorldPosition - gun.SprayOffset;
        // Paint lands at the gun's position plus SprayOffset; the aim has that offset taken off,
        // which puts the spray on the middle of the card.
        r.Rt.Input.Script.Press(gun.Node.WorldPosition).MoveTo(aim, 0.3f).Wait(0.2f).Release();
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.3f);
        // The upper bound proves that some paint landed, and the lower one that the patch is too
        // small to finish the step.
        Assert.InRange(card.Unpainted, CraftPainting.DoneAt + 0.01f, 0.99f);
        Assert.Equal(0, r.Decoratings);
        Assert.True(r.Sounds.Count(SFXType.Drawing) > 0);
        r.PlayUntil(() => r.Decoratings == 1);
        // Hiding the card uncovers the painted picture beneath, so the part never sprayed appears
        // without further painting.
        Assert.False(card.Node.ActiveSelf);
        Assert.False(gun.Node.ActiveSelf);
    }

    [Fact]
    public void Each_free_slot_of_the_round_shows_a_soft_ring_until_it_is_decorated()
    {
        using var r = CraftRig.Standalone();
        var step4 = r.Manager._decorPanel!;
        // The shelf must have come to rest, because the drag below starts from where a decoration
        // lies at that moment.
        r.PlayUntil(() => step4.subStep == CraftDecorating.SubStep.Decor1 && !r.Rt.Tweens.IsTweening(step4._decorShelf!));
        var t = step4._usingTarget!;
        Assert.All(t.Decor1, s => Assert.True(r.Shown(s._outline), "a free slot with nothing to aim at"));
        Assert.All(t.Decor2, s => Assert.False(r.Shown(s._outline)));
        var d0 = step4._listDecor[0];
        r.Rt.Input.Script.Press(d0.Node.WorldPosition).MoveTo(t.Decor1[0].Node.WorldPosition, 0.3f).Release();
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.5f);
        Assert.True(t.Decor1[0].HasUsed);
        Assert.False(r.Shown(t.Decor1[0]._outline));
        // The ring goes out for the filled slot alone; its neighbour still needs one to aim at.
        Assert.True(r.Shown(t.Decor1[1]._outline));

        r.PlayUntil(() => step4.subStep == CraftDecorating.SubStep.Decor2 && !r.Rt.Tweens.IsTweening(step4._decorShelf!));
        Assert.All(t.Decor1, s => Assert.False(r.Shown(s._outline)));
        Assert.All(t.Decor2, s => Assert.True(r.Shown(s._outline)));
        r.PlayUntil(() => step4.subStep == CraftDecorating.SubStep.Stickers);
        Assert.All(t.Decor1.Concat(t.Decor2), s => Assert.False(r.Shown(s._outline)));
    }

    [Fact]
    public void A_decoration_in_reach_of_two_slots_takes_the_later_and_a_second_decoration_on_a_slot_counts_once()
    {
        using var r = CraftRig.Standalone();
        var m = r.Manager;
        var step4 = m._decorPanel!;
        r.PlayUntil(() => step4.subStep == CraftDecorating.SubStep.Decor1 && !r.Rt.Tweens.IsTweening(step4._decorShelf!));
        var slots = step4._usingTarget!.Decor1;
        // The midpoint is equally far from both slots, so checking the reach to the first covers
        // the second too.
        var between = (slots[0].Node.WorldPosition + slots[1].Node.WorldPosition) / 2;
        float reach = m._choosingSO!._distance1;
        Assert.True(Vector2.Distance(between, slots[0].Node.WorldPosition) <= reach, "the test's slots are close enough");
        var d0 = step4._listDecor[0];
        r.Rt.Input.Script.Press(d0.Node.WorldPosition).MoveTo(between, 0.3f).Release();
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.5f);
        Assert.False(slots[0].HasUsed);
        // With equal distances the slot later in the list wins.
        Assert.True(slots[1].HasUsed);
        var d1 = step4._listDecor[1];
        // Goes to the slot already filled: the picture is replaced, but the number of filled slots
        // stays at one, so next must not appear.
        r.Rt.Input.Script.Press(d1.Node.WorldPosition).MoveTo(slots[1].Node.WorldPosition, 0.3f).Release();
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.5f);
        Assert.Equal(d1._spTarget, slots[1]._img!.Sprite);          // replaced
        Assert.False(r.Shown(step4._nextBtn!.CompleteButton));     // still one slot bare
        // Twice the reach from the empty slot, so the drop is refused and the decoration goes back
        // to its own place on the shelf.
        r.Rt.Input.Script.Press(d1.Node.WorldPosition).MoveTo(slots[0].Node.WorldPosition + new Vector2(0, -reach * 2), 0.3f).Release();
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.5f);
        Assert.False(slots[0].HasUsed);
        Assert.Equal(step4._spawnPoint[1].WorldPosition, d1.Node.WorldPosition);   // back on the shelf, where it was put
        r.Rt.Input.Script.Press(d1.Node.WorldPosition).MoveTo(slots[0].Node.WorldPosition, 0.3f).Release();
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.5f);
        // Next appears only now that both slots are filled, after three successful drops.
        Assert.True(r.Shown(step4._nextBtn.CompleteButton));
    }

    [Fact]
    public void A_tap_on_a_pot_pours_it_into_the_bucket_as_a_drag_would()
    {
        using var r = CraftRig.Standalone();
        var m = r.Manager;
        r.PlayUntil(() => m.step == Colour && m._colourPanel!.Node.ActiveInHierarchy && !r.Rt.Tweens.IsTweening(m._scroll!.Node));
        // The strip keeps drifting, so the pot is chosen just before the press.
        var pot = PaintScroll.Reachable(m._scroll!, 0)!;
        // Press and release on one spot, with no move between them, make this a tap.
        r.Rt.Input.Script.Press(pot.Node.WorldPosition).Wait(0.1f).Release();
        Assert.True(r.Host.RunPointer());
        r.Until(() => m.step == SessionMakeCraftManager.Step.Painting, "the tapped pot's paint is poured", 5);
        Assert.Equal(0, r.Sounds.Count(SFXType.Incorrect));
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_pot_let_go_far_from_the_bucket_goes_back_to_its_strip_and_a_sticker_off_the_vehicle_does_not_stick()
    {
        using var r = CraftRig.Standalone();
        var m = r.Manager;
        r.PlayUntil(() => m.step == Colour && m._colourPanel!.Node.ActiveInHierarchy && !r.Rt.Tweens.IsTweening(m._scroll!.Node));
        var pot = PaintScroll.Reachable(m._scroll!, 0)!;
        // 20 beyond the pouring distance, just far enough to be refused.
        var far = m._paintBucket!.Node.WorldPosition + new Vector2(0, PaintScroll.PourDistance + 20);
        r.Rt.Input.Script.Press(pot.Node.WorldPosition).MoveTo(far, 0.4f).Release();
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.3f);
        Assert.Equal(1, r.Sounds.Count(SFXType.Incorrect));
        Assert.False(pot.IsOut);
        Assert.Equal(SessionMakeCraftManager.ColourCount, m._scroll!.MaskTrans!.ChildCount);
        // Both covers must be gone after a refused pot, or they would swallow the next touch.
        Assert.False(r.Shown(m.Block));
        Assert.False(r.Shown(m._scroll!.blockObj));
        Assert.Equal(Colour, m.step);
        // Waits a little longer to catch a pour that starts late.
        r.Seconds(0.5f);
        Assert.Equal(0, r.Sounds.Count(SFXType.FillSound));

        var step4 = m._decorPanel!;
        r.PlayUntil(() => step4.subStep == CraftDecorating.SubStep.Stickers && !r.Rt.Tweens.IsTweening(step4._stickerScroll!.Node));
        // Takes a sticker still in the strip and within 250 of its middle, where the pointer can
        // get hold of it.
        var sticker = step4._stickerScroll!.ListItem.First(i => !i.IsOut && MathF.Abs(i.Node.Y) < 250).Node;
        // 40 beyond the distance at which the vehicle accepts a sticker.
        var away = step4._usingTarget!._target!.Node.WorldPosition + new Vector2(0, -(step4._usingTarget.Distance + 40));
        r.Rt.Input.Script.Press(sticker.WorldPosition).MoveTo(away, 0.4f).Release();
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.3f);
        Assert.Empty(step4._listUsingSticker);
        // A single accepted sticker would bring up next, so its absence confirms the refusal.
        Assert.False(r.Shown(step4._nextBtn!.CompleteButton));
        Assert.Equal(CraftDecorating.StickerCount, step4._stickerScroll.MaskTrans!.ChildCount);   // given back to its strip
    }

    [Fact]
    public void Leaving_the_workshop_and_coming_back_builds_with_the_new_workshop()
    {
        using var r = CraftRig.InDayFlow();
        var first = r.Manager;
        r.Choose(Crafts.Plane);
        // Leaves in mid-build, with the pieces out, so the first workshop still has work under way
        // when it goes.
        r.UntilAssembling();
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.PlayPuzzle, false));
        r.Settle();
        // The static instance has to be cleared on leaving, or the next visit could reach the old
        // workshop.
        Assert.Null(SessionMakeCraftManager.Instance);
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.Handmade, false));
        r.Settle();
        var second = r.Manager;
        Assert.NotSame(first, second);
        Assert.True(second.Node.IsChildOf(r.Root) || second.Node == r.Root);
        r.Choose(Crafts.Car);
        r.PlayUntil(() => r.Decoratings == 1);
        Assert.Same(second._decorPanel, SessionMakeCraftManager.Instance!._decorPanel);
        // The picked colour must arrive on the second workshop's own target, which shows that the
        // build's events reached the new room.
        Assert.Equal(second._choosingSO!._craftColor[(int)second._choosingCraftsColor]._craftSp, second._target!._target!.Sprite);
        Assert.Empty(r.Errors);
    }
}
