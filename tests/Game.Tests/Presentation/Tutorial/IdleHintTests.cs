using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Sessions;
using Pebblewood.Game.Tests.Flow.DayFlow;

namespace Pebblewood.Game.Tests.Presentation.Tutorial;

/// <summary>
/// The hint of every room: left alone for the hand's idle time, the child sees the hand show what the room says is
/// next, where it happens; a touch hides it.
/// </summary>
[Pebblewood.Tests.Shared.LongRun]
public class IdleHintTests
{
    /// <summary>Where a finger lands that touches nothing of any room (the bottom left corner, beside the previous button).</summary>
    static readonly Vector2 Nowhere = new(-950, -530);

    static DayFlowRig Day(StateGame state, bool beginner = false)
        => new(state, _ => ResourcesData.IsTut = beginner);

    static IdleHint Hint(DayFlowRig r) => r.Panel.Node.GetComponent<IdleHint>()!;
    static Vector2 Hand => TutorialManager.Instance.pointerTrans!.WorldPosition;

    static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The day's rooms in the table's order, but for the lobby and the race, which are not played here.</summary>
    static readonly StateGame[] Rooms = SessionCatalog.Day.Where(s => s is not (StateGame.Lobby or StateGame.Run)).ToArray();

    /// <summary>Every room, at its start and some moves into it (a drag, a rub, a later step).</summary>
    public static TheoryData<StateGame, int> States()
    {
        var d = new TheoryData<StateGame, int>();
        foreach (var s in Rooms) { d.Add(s, 0); d.Add(s, 3); d.Add(s, 7); }
        return d;
    }

    /// <summary>Plays the room's own moves as a child would.</summary>
    static void PlayMoves(DayFlowRig r, StateGame state, int moves)
    {
        for (int done = 0, guard = 0; done < moves && guard < 400 && r.Panel.stateGame == state && !r.Panel.isChange; guard++)
        {
            var m = SessionEndings.Of(r.Panel.CurrentSession)!.NextMove(state, Outcome.Win);
            if (m.What == ChildMove.Kind.Wait || m.Target is not { IsDying: false } target) { r.Seconds(0.25f); continue; }
            var path = m.Path(Aim.At(target));
            if (m.What == ChildMove.Kind.Tap) r.Rt.Input.Script.Tap(path[0]);
            else r.Rt.Input.Script.DragPath(path, MathF.Max(m.Seconds, 2 * HeadlessHost.Step));
            Assert.True(r.Host.RunPointer());
            r.Host.Frame();
            done++;
        }
    }

    [Theory, MemberData(nameof(States))]
    public void Left_alone_the_child_sees_the_rooms_next_move_where_it_happens_and_a_touch_hides_it(StateGame state, int movesFirst)
    {
        using var r = Day(state);
        var hint = Hint(r);
        PlayMoves(r, state, movesFirst);
        if (r.Panel.stateGame != state) return; // the room ended already
        // the room's own request may show the hand first (it waits less): then the hand is the room's
        bool AnyHand() => hint.Showing || TutorialManager.Instance.IsPointerShown;
        r.Until(AnyHand, "a hint shows", 40);
        AssertShowsTheMove(r, state, hint);

        // a touch hides it; the same idle time again, and it is back
        r.Rt.Input.Script.Press(Nowhere).Wait(0.1f).Release();
        r.Host.Frame();
        Assert.False(hint.Showing, "the hand stays after a touch");
        Assert.False(TutorialManager.Instance.IsPointerShown);
        Assert.True(r.Host.RunPointer());
        r.Seconds(IdleHint.IdleSeconds - 0.6f);
        Assert.False(hint.Showing, "the idle hint came back before its idle time");
        r.Until(AnyHand, "a hint shows again", 2);
        AssertShowsTheMove(r, state, hint);
        Assert.Empty(r.Errors);
    }

    static void AssertShowsTheMove(DayFlowRig r, StateGame state, IdleHint hint)
    {
        if (!hint.Showing)
        {
            Assert.Null(TutorialManager.Instance.Owner);
            return;
        }
        var move = SessionEndings.Of(r.Panel.CurrentSession)!.NextMove(state, Outcome.Win);
        var shown = hint.Shown;
        if (move.What == ChildMove.Kind.Wait)
        {
            // a room done with everything: the way on is the next button, or the place that brings it back
            Assert.Null(SessionEndings.EndingOf(state));
            Assert.True(shown.Target == r.Panel.buttonNextStep!.Node || shown.Target == r.Panel._showButton!.Node, $"{state}: the hand shows {shown.Target?.Name}");
            Assert.True(Vector2.Distance(Hand, Aim.At(shown.Target!)) < 2);
            return;
        }
        Assert.Equal(move.What, shown.What);
        Assert.Same(move.Target, shown.Target);
        var from = Aim.At(move.Target!);
        switch (move.What)
        {
            case ChildMove.Kind.Tap:
                Assert.True(Vector2.Distance(Hand, from) < 30, $"{state}: the hand is {Vector2.Distance(Hand, from):0} from {move.Target!.Name}");
                break;
            case ChildMove.Kind.Drag:
                // (a node drifting in its strip: the glide ends its pass from where the node was)
                Assert.True(ToSegment(Hand, shown.From, shown.To) < 30, $"{state}: the hand is off the way from {move.Target!.Name} to its target");
                Assert.True(Vector2.Distance(shown.From, from) < 2 * IdleHint.MovedFar + Vector2.Distance(shown.From, shown.To), $"{state}: the glide starts away from {move.Target!.Name}");
                Assert.True(Vector2.Distance(shown.To, move.To) < IdleHint.MovedFar);
                break;
            case ChildMove.Kind.Rub:
                Assert.True(Vector2.Distance(Hand, move.To) <= ChildMove.RubReach + 30, $"{state}: the hand rubs away from the spot");
                break;
        }
    }

    [Fact]
    public void The_rooms_own_hand_stays_theirs_and_no_second_hand_comes()
    {
        // a beginner at lunch: the room shows its own hand at the chairs
        using var r = Day(StateGame.HaveLunch, beginner: true);
        var lunch = r.Panel.RoomOf(StateGame.HaveLunch)!.GetComponent<LunchSession>()!;
        r.Until(() => r.Shown(lunch.handTutChair), "the room's own hand", 20);
        r.Seconds(IdleHint.IdleSeconds + 2);
        Assert.False(Hint(r).Showing);
    }

    [Fact]
    public void A_room_that_says_wait_shows_no_hand()
    {
        using var r = Day(StateGame.GoToBed);
        var bed = r.Panel.RoomOf(StateGame.GoToBed)!.GetComponent<BedtimeSession>()!;
        r.PlayEnding(() => r.Panel.CurrentSession, StateGame.GoToBed, () => bed.step == BedtimeSession.Step.LightsOut);
        Assert.Equal(ChildMove.Kind.Wait, bed.NextMove(StateGame.GoToBed, Outcome.Win).What);
        for (int i = 0; i < 8 && r.Panel.stateGame == StateGame.GoToBed; i++)
        {
            r.Seconds(1);
            Assert.False(Hint(r).Showing, "a hand while the lights are out");
        }
    }
}
