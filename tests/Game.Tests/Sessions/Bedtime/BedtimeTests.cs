/*
 * Plays bedtime from the first child waiting for a bed to the request for hide and seek. The
 * helpers build on each other: PutEveryoneToBed fills the five beds, LayBlanket covers the next
 * one in turn, and LightsOut does both and waits for the dark. Each waits for the session to be
 * ready, because taps and drags that come too early are ignored. Darkness is judged from the
 * render list, so the lamp tests check what is drawn as well as the lamp's flag.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;
using Pebblewood.Game.Tests.Sessions.Lunch;

namespace Pebblewood.Game.Tests.Sessions.Bedtime;

/// <summary>Bedtime, played headless by the scripted pointer; the dark is checked as a child would see it.</summary>
public class BedtimeTests
{
    /// <summary>
    /// Indexed by child: child 0 goes to bed 3, child 1 to bed 0. Deliberately out of order, so
    /// that mixing up child and bed numbers shows.
    /// </summary>
    static readonly int[] BedOrder = { 3, 0, 4, 1, 2 };

    static BedtimeSession S(RoomRig r) => r.Get<BedtimeSession>();

    static void PutEveryoneToBed(RoomRig r)
    {
        var s = S(r);
        foreach (var bed in BedOrder)
        {
            r.Until(() => s.isLineUp, "a child waits for a bed");
            r.Tap("Bed" + bed);
        }
        // The step alone is not enough: the cabinet must also offer a drag as its next move before
        // a blanket can be taken.
        r.Until(() => s.step == BedtimeSession.Step.Blankets && s.cabinet!.NextMove().What == ChildMove.Kind.Drag, "the cabinet is in");
    }

    /// <summary>
    /// The cabinet names the next bed, and that bed's blanket has the same number. Both are read
    /// before the drag, since a blanket that lands moves the cabinet on to the next bed.
    /// </summary>
    static void LayBlanket(RoomRig r)
    {
        var s = S(r);
        var c = s.cabinet!;
        r.Drag("Blanket" + c.idBed, c.posBed!.WorldPosition);
        r.Seconds(Cabinet.FlySeconds + 0.05f);
    }

    static void LightsOut(RoomRig r)
    {
        var s = S(r);
        PutEveryoneToBed(r);
        for (int i = 0; i < 5; i++) LayBlanket(r);
        r.Until(() => s.step == BedtimeSession.Step.LightsOut, "the lights go out");
    }

    [Fact]
    public void The_children_go_to_bed_get_their_blankets_sleep_and_hide_and_seek_follows_ten_seconds_after_lights_out()
    {
        using var r = new RoomRig(StateGame.GoToBed);
        var s = S(r);

        // the first child is still coming: a bed tap waits for it
        r.Tap("Bed0");
        // Checked straight after the tap: a bed tapped before a child is in line must not be
        // reserved for it.
        Assert.False(s.napBeds[0]!.HasCharacter);
        PutEveryoneToBed(r);
        // The inverse of BedOrder, read by bed: bed 0 was chosen second and holds child 1, bed 3
        // was chosen first and holds child 0.
        Assert.Equal(new[] { 1, 3, 4, 0, 2 }, s.napBeds.Select(b => b!.idKid));
        foreach (var b in s.napBeds)
        {
            // each child lies in its bed, under the bed's front and blanket
            Assert.Same(b!.Node, b.CharAnim!.Node.Parent);
            Assert.Equal(0, b.CharAnim.Node.SiblingIndex);
            Assert.Equal(CharacterAnimation.AnimState.IdleNoShadow, b.CharAnim.animState);
        }

        // blankets in the beds' order, whatever order the children chose
        for (int bed = 0; bed < 5; bed++)
        {
            var b = s.napBeds[bed]!;
            Assert.Same(b.Node, s.cabinet!.posBed);
            LayBlanket(r);
            Assert.Equal(bed + 1, s.countBlanket);
            Assert.Equal(1, b.blanket!.Color.A);
            Assert.Equal(CharacterAnimation.AnimState.IdleSleep, b.CharAnim!.animState);
        }
        r.Until(() => s.step == BedtimeSession.Step.LightsOut, "the lights go out", 1);
        Assert.True(r.Shown(s.blackGroup));

        // the lights may be switched as often as the child likes: the day moves on ten seconds after lights out
        r.Seconds(1);
        r.Tap("Bed2");
        r.Seconds(1);
        r.Tap("Bed2");
        r.Tap("Bed4");
        // The waits add up to 1 + 1 + 7.6 = 9.6 s, and the taps add a little. No request may have
        // come yet; the next 0.5 s passes the ten-second mark, which shows that switching lamps
        // does not restart the timer.
        r.Seconds(7.6f);
        Assert.Empty(r.StateRequests);
        r.Seconds(0.5f);
        Assert.Equal(new EventKey.ActiveStateGame(StateGame.HideAndSeek, false), Assert.Single(r.StateRequests));
        Assert.Empty(r.Errors);
    }

    /// <summary>Whether the darkness is drawn at a canvas point, through its holes, as the frame shows it.</summary>
    static bool DarkAt(RoomRig r, Vector2 p)
    {
        var list = r.Rt.BuildRenderList();
        var night = r.Node("Night");
        // Ends as the index of the last quad drawn by the night node; -1 means there was none,
        // which fails the test instead of passing for light.
        int index = -1;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Source == night && list[i].Kind == DrawKind.Quad) index = i;
        Assert.True(index >= 0, "the darkness is not drawn");
        return RenderProbe.PassesAt(list, index, p);
    }

    /// <summary>A point the lamp of bed <paramref name="i"/> lights when it is on: its bed, under the lamp.</summary>
    static Vector2 UnderLamp(RoomRig r, int i) => S(r).napBeds[i]!.posLightIn!.WorldPosition + new Vector2(0, -250);

    [Fact]
    public void Tapping_a_bed_in_the_dark_closes_its_lamps_hole_of_light_and_opens_it_again()
    {
        using var r = new RoomRig(StateGame.GoToBed);
        var s = S(r);
        LightsOut(r);
        r.Seconds(NapBed.LampSeconds + 0.1f);
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(DarkAt(r, UnderLamp(r, i)), $"bed {i} is dark with its lamp on"));
        // between two beds it is dark
        var between = (UnderLamp(r, 1) + UnderLamp(r, 2)) / 2 + new Vector2(0, 300);
        // Halfway between the two lit points and 300 higher. As those lie 250 below their lamps,
        // this is 50 above lamp height, outside both holes.
        Assert.True(DarkAt(r, between));

        int refreshes = s.MaskRefreshes;
        r.Tap("Bed2");
        r.Seconds(NapBed.LampSeconds + 0.05f);
        Assert.False(s.napBeds[2]!.isLightOn);
        Assert.True(DarkAt(r, UnderLamp(r, 2)), "the lamp is off but its bed is still lit");
        Assert.False(DarkAt(r, UnderLamp(r, 1)), "a neighbour's lamp went out too");
        // One tap may refresh the mask once, not once for each bed.
        Assert.Equal(refreshes + 1, s.MaskRefreshes);

        r.Tap("Bed2");
        r.Seconds(NapBed.LampSeconds + 0.05f);
        Assert.True(s.napBeds[2]!.isLightOn);
        Assert.False(DarkAt(r, UnderLamp(r, 2)));
        Assert.Empty(r.Errors);
    }

    /// <summary>
    /// The limit itself still counts as a hit; one unit more is a miss.
    /// </summary>
    public static TheoryData<float, bool> BlanketDrops => new()
    {
        { 0, true },
        { Cabinet.DropDistance, true },
        { Cabinet.DropDistance + 1, false },
    };

    [Theory]
    [MemberData(nameof(BlanketDrops))]
    public void A_blanket_counts_up_to_its_limit_from_the_bed_and_flies_back_beyond(float off, bool taken)
    {
        using var r = new RoomRig(StateGame.GoToBed);
        var s = S(r);
        PutEveryoneToBed(r);
        int wrong = r.Sounds.Count(SFXType.Incorrect);
        // Moved along one axis only, so the distance from the bed is exactly the given offset.
        var to = s.cabinet!.posBed!.WorldPosition + new Vector2(0, off);
        r.Drag("Blanket0", to);
        r.Seconds(0.3f);
        Assert.Equal(taken ? 1 : 0, s.countBlanket);
        Assert.Equal(taken ? 0 : 1, r.Sounds.Count(SFXType.Incorrect) - wrong);
        Assert.Equal(taken ? CharacterAnimation.AnimState.IdleSleep : CharacterAnimation.AnimState.IdleNoShadow, s.napBeds[0]!.CharAnim!.animState);
        if (!taken)
        {
            // back in its cubby, and the bed's blanket preview gone
            Assert.Equal(s.cabinet.startPosBlankets[0].X, s.cabinet.blankets[0]!.Node.Position.X, 0.01f);
            Assert.Equal(0, s.napBeds[0]!.blanket!.Color.A);
        }
    }

    [Fact]
    public void While_a_blanket_flies_to_its_bed_another_drag_is_refused()
    {
        using var r = new RoomRig(StateGame.GoToBed);
        var s = S(r);
        PutEveryoneToBed(r);
        var bed0 = s.napBeds[0]!.Node.WorldPosition;
        // Both drags run without a pause, so the second starts while the first blanket is in
        // flight. It also aims at bed 0, where the first one was accepted.
        r.Rt.Input.Script.Drag("Blanket0", bed0, 0.2f).Drag("Blanket1", bed0, 0.1f);
        Assert.True(r.Host.RunPointer());
        r.Seconds(0.3f);
        Assert.Equal(1, s.countBlanket);
        Assert.Equal(1, s.cabinet!.idBed);
        // the second blanket is still waiting for bed 1
        Assert.True(r.Shown(s.cabinet.blankets[1]));
        Assert.Equal(0, s.napBeds[1]!.blanket!.Color.A);
    }

    [Fact]
    public void A_taken_bed_ignores_taps_until_lights_out()
    {
        using var r = new RoomRig(StateGame.GoToBed);
        var s = S(r);
        r.Until(() => s.isLineUp, "the first child waits");
        r.Tap("Bed1");
        r.Until(() => s.isLineUp, "the second child waits");
        r.Tap("Bed1");
        // Still 1: the second child was not sent to the occupied bed and goes on waiting.
        Assert.Equal(1, s.currentIndexKid);
        Assert.False(s.napBeds[1]!.isLightOn);
        // The bed is taken as soon as it is tapped, but gets its child only later; the last tap
        // repeats the check with the child lying in it.
        r.Until(() => s.napBeds[1]!.CharAnim != null, "the first child is in bed");
        r.Tap("Bed1");
        Assert.Equal(1, s.currentIndexKid);
        Assert.Equal(1, s.napBeds.Count(b => b!.HasCharacter));
    }

    [Fact]
    public void Left_in_the_dark_bedtime_leaves_no_listener_or_pending_move_behind()
    {
        using var r = new RoomRig(StateGame.GoToBed);
        LightsOut(r);
        r.Root.Destroy();
        // Longer than the ten seconds from lights out to the next state, so a timer left running
        // would have made its request.
        r.Seconds(11);
        Assert.Empty(r.StateRequests);
        // The rig has no listener of its own for these events, so nothing is subtracted and the
        // counts must be zero.
        Assert.Equal(0, SessionRig.ListenerCount<EventKey.OnSelectBed>());
        Assert.Equal(0, SessionRig.ListenerCount<EventKey.RefreshMaskLight>());
        Assert.Equal(0, SessionRig.ListenerCount<EventKey.OnDragBlanket>());
        Assert.Equal(0, SessionRig.ListenerCount<EventKey.OnEndDragBlanket>());
        Assert.Empty(r.Errors);
    }
}
