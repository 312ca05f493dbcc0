using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Sessions.Afternoon;

public class GoHomeTests
{
    static AfternoonRig Home() => new(StateGame.GoHome);

    static SeatBeltSession Belts(AfternoonRig r) => r.Get<GoHomeSession>().seatBeltSession!;

    static void UntilBuckling(AfternoonRig r)
        => r.Until(() => r.Get<GoHomeSession>().step == GoHomeSession.Step.Buckling, "the children are in the bus", 15);

    /// <summary>Slides the open close-up's belt to its buckle.</summary>
    static void Shut(AfternoonRig r)
    {
        var b = Belts(r);
        r.Drag("beltTongue", b.buckle!.WorldPosition + new System.Numerics.Vector2(-60, 0), 0.4f);
    }

    static void UntilClosed(AfternoonRig r) => r.Until(() => !Belts(r).CloseUpOpen, "the close-up closes", 2);

    [Fact]
    public void The_children_run_to_the_bus_one_after_another_and_hop_in()
    {
        using var r = Home();
        var s = r.Get<GoHomeSession>();
        Assert.False(r.Shown(s.seatBeltSession));
        r.Seconds(GoHomeSession.FirstRun + 0.05f);
        Assert.Equal(CharacterAnimation.AnimState.Run, s.Kids[0]!.animState);
        Assert.NotEqual(CharacterAnimation.AnimState.Run, s.Kids[1]!.animState);
        UntilBuckling(r);
        Assert.All(s.Kids, k => Assert.False(k!.Node.ActiveSelf));
        Assert.Equal(System.Numerics.Vector2.One, s.busBody!.Scale);
        Assert.True(r.Shown(s.seatBeltSession));
        Assert.True(r.Shown(s.seatHand));      // a first day shows the hints
        Assert.Equal(0, r.NextPrevShown);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Five_belts_shut_send_the_bus_off_and_the_day_starts_over()
    {
        using var r = Home();
        var s = r.Get<GoHomeSession>();
        var b = Belts(r);
        UntilBuckling(r);
        for (int i = 0; i < 5; i++)
        {
            r.Tap("Seat" + i);
            Assert.True(b.CloseUpOpen);
            Assert.Equal(i, b.cacheIdKid);
            Assert.Equal("kid" + (i + 1), b.charAnim!.SkeletonAnim!.Skin);
            Assert.Same(b.closeSeats[i], b.closeSeat!.Sprite);      // the child sits in its own seat's colour
            Shut(r);
            Assert.Equal(i + 1, b.tempCountDone);
            Assert.True(b.chairBus[i]!.Buckled);
            Assert.True(r.Shown(b.chairBus[i]!.seatBelt));
            Assert.Equal(i + 1 >= SeatBeltSession.BeltsForButtons ? 1 : 0, r.NextPrevShown);
            UntilClosed(r);
        }
        Assert.Equal(GoHomeSession.Step.Leaving, s.step);
        Assert.False(r.Shown(b));
        Assert.True(s.bus!.GetBool(ArrivalSession.IsMove));
        r.Until(() => s.step == GoHomeSession.Step.Gone, "the bus is gone", GoHomeSession.DriveSeconds + 1);
        Assert.True(r.Sounds.Count(SFXType.BusHorn) >= 2);
        Assert.Empty(r.StateRequests);
        r.Seconds(GoHomeSession.ArrivedToComing + 0.05f);
        Assert.Equal(new[] { new EventKey.ActiveStateGame(StateGame.Coming, false) }, r.StateRequests);
        Assert.False(ResourcesData.IsTut);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_second_seat_tapped_while_a_close_up_is_open_neither_takes_its_place_nor_strands_a_child()
    {
        using var r = Home();
        var s = r.Get<GoHomeSession>();
        var b = Belts(r);
        UntilBuckling(r);
        r.Tap("Seat0");
        // the second seat, however it is reached: a tap through the veil, its button, its event
        r.Tap("Seat1");
        b.chairBus[1]!.button!.onClick.Invoke();
        EventDispatcher.Instance.Dispatch(new EventKey.OnPickKidSeatBelt(1));
        Assert.Equal(0, b.cacheIdKid);
        Assert.Equal("kid1", b.charAnim!.SkeletonAnim!.Skin);
        Shut(r);
        Assert.True(b.chairBus[0]!.Buckled);
        Assert.False(b.chairBus[1]!.Buckled);
        // while the shut close-up waits to close, a seat still cannot open another one
        b.chairBus[1]!.button!.onClick.Invoke();
        UntilClosed(r);
        Assert.False(b.CloseUpOpen);
        // every seat still answers until its own belt is shut: all five get buckled and the bus leaves
        for (int i = 1; i < 5; i++)
        {
            r.Tap("Seat" + i);
            Assert.Equal(i, b.cacheIdKid);
            Shut(r);
            UntilClosed(r);
        }
        Assert.Equal(5, b.tempCountDone);
        Assert.Equal(GoHomeSession.Step.Leaving, s.step);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_buckled_seat_tapped_again_and_a_belt_let_go_half_way_do_nothing()
    {
        using var r = Home();
        var b = Belts(r);
        UntilBuckling(r);
        r.Tap("Seat2");
        r.Drag("beltTongue", b.sliderSeatBelt!.Node.WorldPosition, 0.3f);    // to the middle of the belt
        Assert.InRange(b.sliderSeatBelt.Value, 0.2f, 0.8f);
        Assert.Equal(0, b.tempCountDone);
        Assert.True(b.CloseUpOpen);
        Shut(r);
        UntilClosed(r);
        Assert.Equal(1, b.tempCountDone);
        r.Tap("Seat2");
        Assert.False(b.CloseUpOpen);
        Assert.Equal(0, b.chairBus[2]!.button!.onClick.Count);
        Assert.Equal(1, b.tempCountDone);
    }

    /// <summary>On a first day the hints of the seats and of the belt are up from the start; the quiet-time hand
    /// must not come in beside them as a second hand on the same thing.</summary>
    [Fact]
    public void A_first_day_shows_one_hand_at_a_time_after_a_quiet_while()
    {
        using var r = Home();
        var s = r.Get<GoHomeSession>();
        var b = Belts(r);
        UntilBuckling(r);
        Assert.True(ResourcesData.IsTut);
        r.Seconds(Pebblewood.Game.Presentation.TutorialManager.Instance.NoReactTime + 1);
        Assert.True(r.Shown(s.seatHand));
        Assert.False(r.Shown(b.objectTut));
        r.Tap("Seat0");
        r.Seconds(Pebblewood.Game.Presentation.TutorialManager.Instance.NoReactTime + 1);
        Assert.True(r.Shown(s.beltHand));
        Assert.False(r.Shown(b.objectTut));
        Shut(r);
        UntilClosed(r);
        // with the first day's seat hint gone, the quiet-time hand points at the next seat
        r.Seconds(Pebblewood.Game.Presentation.TutorialManager.Instance.NoReactTime + 1);
        Assert.False(r.Shown(s.seatHand));
        Assert.True(r.Shown(b.objectTut));
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Its_own_ending_buckles_everybody_and_brings_the_arrival()
    {
        using var r = Home();
        r.PlayEnding(() => r.Root, StateGame.GoHome, () => r.StateRequests.Count > 0, maxSeconds: 60);
        Assert.Equal(StateGame.Coming, r.StateRequests[0].stateGame);
        Assert.Empty(r.Errors);
    }
}
