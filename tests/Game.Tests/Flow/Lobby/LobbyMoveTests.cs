/*
 * Plays the lobby scene through LobbyRig and checks where the hallway stands, which arrows are
 * shown and what Bofli does at chosen moments. The rig builds the scene, taps by node name, runs
 * time forward and records the arrow events and state requests that the lobby sends. Apart from
 * the first test and the howl test, the tests call IntroOver first, because moves are refused
 * while the introduction runs. The hallway moves to negative x as the screen index rises from 0 to
 * 3, so a move to the right lowers the x of the lobby node.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.Lobby;

/// <summary>The introduction, the arrows and Bofli's runs between the screens.</summary>
public class LobbyMoveTests
{
    /// <summary>
    /// Slack in canvas units for positions reached by animation; one screen is a whole canvas
    /// width, so half a unit cannot hide a wrong screen.
    /// </summary>
    const float Tolerance = 0.5f;

    [Fact]
    public void The_introduction_pans_to_the_far_end_and_back_while_taps_are_blocked()
    {
        using var r = new LobbyRig();
        var lobby = r.Lobby;
        Assert.True(lobby.isTutLobby);
        Assert.True(r.Shown(lobby.lockControl));
        Assert.False(r.LeftShown || r.RightShown);
        // The arrows are hidden by a forced event with active false, apart from the ordinary
        // updates that follow a change of screen.
        Assert.Contains(r.ForcedArrows, f => !f.active);

        // taps on a door, on where the arrow would be, and a move asked by event: nothing happens
        r.Tap("Door1");
        r.Tap("buttonRightLobby");
        // The event bypasses the pointer, so the lobby itself has to refuse the move; a layer that
        // merely blocks taps would not be enough.
        EventDispatcher.Instance.Dispatch(new EventKey.OnMoveLobby(true));
        r.Seconds(0.1f);
        Assert.Empty(r.StateRequests);
        Assert.Equal(0, lobby.curIndexLobby);

        // The lowest x seen is the furthest point of the pan, since the hallway starts at 0 and
        // goes negative.
        float furthest = 0;
        r.Until(() =>
        {
            furthest = MathF.Min(furthest, r.LobbyNode.WorldPosition.X);
            // The lock may go away no sooner than isTutLobby is cleared, otherwise a tap could
            // land in the last part of the pan.
            Assert.True(r.Shown(lobby.lockControl) || !lobby.isTutLobby);
            return !lobby.isTutLobby;
        }, "the introduction ends", 10);
        // three screens along, exactly the last one at the turn of the pan
        Assert.InRange(furthest, LobbyRig.XOf(3) - Tolerance, LobbyRig.XOf(3) + 20);
        // The pan has to end exactly on the start position, without tolerance, as later moves
        // count whole screens from there.
        Assert.Equal(lobby.startPos, r.LobbyNode.WorldPosition);
        Assert.False(r.Shown(lobby.lockControl));
        Assert.Equal(0, r.ArrowUpdates[^1].currentIndex);
        Assert.True(r.RightShown);
        Assert.False(r.LeftShown);

        // Bofli howls, then stands idle 1.8 s later
        Assert.Equal(CharacterAnimation.AnimState.Special, r.Bofli.animState);
        // The two waits bracket the change: 0.1 s before it is due he still howls, 0.05 s after it
        // he is idle.
        r.Seconds(Pebblewood.Game.Flow.Lobby.IdleAfterSpecial - 0.1f);
        Assert.Equal(CharacterAnimation.AnimState.Special, r.Bofli.animState);
        r.Seconds(0.15f);
        Assert.Equal(CharacterAnimation.AnimState.Idle, r.Bofli.animState);

        // The same door that was dead during the introduction now sends one request, which also
        // proves that the earlier taps were not queued.
        r.Tap("Door1");
        Assert.Equal(StateGame.Arrange, Assert.Single(r.StateRequests).stateGame);
    }

    [Fact]
    public void The_arrows_follow_the_screens_each_step_is_one_screen_and_the_ends_stop_the_moves()
    {
        using var r = new LobbyRig();
        r.IntroOver();
        for (int s = 1; s <= 3; s++)
        {
            r.Arrow(true);
            Assert.Equal(s, r.Lobby.curIndexLobby);
            Assert.Equal(LobbyRig.XOf(s), r.LobbyNode.WorldPosition.X, Tolerance);
            // The shift of the hallway must cancel the picture's own offset, so that the picture
            // of screen s sits on the canvas centre.
            Assert.Equal(Vector2.Zero, r.ScreenCentre(s), new Vec2Near(Tolerance));
            Assert.Equal(s, r.ArrowUpdates[^1].currentIndex);
            Assert.True(r.LeftShown);
            Assert.Equal(s < 3, r.RightShown);
        }

        // At the last screen the right arrow is hidden, so the move is asked by event. An
        // unchanged update count shows that no move was begun, not just that one ended in the same
        // place.
        int updates = r.ArrowUpdates.Count;
        EventDispatcher.Instance.Dispatch(new EventKey.OnMoveLobby(true));
        r.Seconds(3);
        Assert.Equal(3, r.Lobby.curIndexLobby);
        Assert.True(r.Lobby.doneMove);
        Assert.Equal(updates, r.ArrowUpdates.Count);

        for (int s = 2; s >= 0; s--)
        {
            r.Arrow(false);
            Assert.Equal(s, r.Lobby.curIndexLobby);
            Assert.Equal(LobbyRig.XOf(s), r.LobbyNode.WorldPosition.X, Tolerance);
            Assert.Equal(s > 0, r.LeftShown);
            Assert.True(r.RightShown);
        }
        EventDispatcher.Instance.Dispatch(new EventKey.OnMoveLobby(false));
        r.Seconds(3);
        Assert.Equal(0, r.Lobby.curIndexLobby);
        Assert.Equal(0, r.LobbyNode.WorldPosition.X, Tolerance);
    }

    [Fact]
    public void A_tap_on_an_arrow_during_a_move_is_ignored()
    {
        using var r = new LobbyRig();
        r.IntroOver();
        r.Tap("buttonRightLobby");
        // At 0.3 s Bofli is still running and the hallway has not moved; the later taps fall into
        // the slide, so both halves of a move are covered.
        r.Seconds(0.3f);
        r.Tap("buttonRightLobby");
        r.Seconds(1.6f); // into the slide
        r.Tap("buttonRightLobby");
        r.Tap("buttonLeftLobby");
        r.Until(() => r.Lobby.doneMove, "the move ends", 3);
        // Gives a move that was wrongly queued time to show itself as index 2 or 0.
        r.Seconds(3);
        Assert.Equal(1, r.Lobby.curIndexLobby);
        Assert.Equal(LobbyRig.XOf(1), r.LobbyNode.WorldPosition.X, Tolerance);
    }

    [Fact]
    public void Bofli_runs_to_the_next_screens_spot_then_the_hallway_brings_him_to_the_middle()
    {
        using var r = new LobbyRig();
        r.IntroOver();
        var bofli = r.Bofli.Node;
        var home = bofli.WorldPosition;
        var spot1 = r.Lobby.listPosChar[1]!.WorldPosition;
        Assert.Equal(home, r.Lobby.listPosChar[0]!.WorldPosition);

        r.Tap("buttonRightLobby");
        r.Seconds(0.8f);
        Assert.Equal(CharacterAnimation.AnimState.Run, r.Bofli.animState);
        Assert.Equal(180, bofli.TurnY);
        // The margins of 100 at both ends prove that he is between the spots, neither still at
        // home nor already there.
        Assert.InRange(bofli.WorldPosition.X, home.X + 100, spot1.X - 100);
        Assert.Equal(0, r.LobbyNode.WorldPosition.X); // the hallway waits for him

        r.Until(() => r.Bofli.animState == CharacterAnimation.AnimState.Idle, "Bofli arrives", 1.5f);
        Assert.Equal(spot1, bofli.WorldPosition, new Vec2Near(Tolerance));
        Assert.False(r.Lobby.doneMove);
        r.Until(() => r.Lobby.doneMove, "the slide ends", 1);
        // The slide carries him along with the hallway: he stands on spot 1, the screen shifts by
        // one width, and he is back at his first place on the canvas.
        Assert.Equal(home, bofli.WorldPosition, new Vec2Near(Tolerance));
        Assert.Equal(180, bofli.TurnY);
        Assert.Equal(CharacterAnimation.AnimState.Idle, r.Bofli.animState);

        // left: the hallway slides first, taking Bofli off to the right, and he runs back in
        r.Tap("buttonLeftLobby");
        r.Seconds(Pebblewood.Game.Flow.Lobby.SlideSeconds + 0.05f);
        Assert.Equal(0, r.LobbyNode.WorldPosition.X, Tolerance);
        Assert.Equal(CharacterAnimation.AnimState.Run, r.Bofli.animState);
        Assert.Equal(0, bofli.TurnY); // facing the way he runs
        // Just after the slide he is still far out on the right, so the run back in has only
        // begun.
        Assert.True(bofli.WorldPosition.X > home.X + 1500);
        r.Until(() => r.Lobby.doneMove, "the run ends", 2.5f);
        Assert.Equal(home, bofli.WorldPosition, new Vec2Near(Tolerance));
        Assert.Equal(180, bofli.TurnY);
        Assert.Equal(CharacterAnimation.AnimState.Idle, r.Bofli.animState);
    }

    [Fact]
    public void A_move_right_after_the_howl_cancels_the_pending_idle_so_the_run_is_not_cut()
    {
        using var r = new LobbyRig();
        r.Until(() => !r.Lobby.isTutLobby, "the introduction ends", 10);
        r.Seconds(1);
        // One second into the 1.8 s wait the idle change is still pending, which the tap has to
        // cancel.
        Assert.True(r.Lobby.tweenDelayIdle.IsActive);
        r.Tap("buttonRightLobby");
        Assert.False(r.Lobby.tweenDelayIdle.IsActive);
        r.Seconds(1.2f); // past the 1.8 s the idle was due, before the run ends
        Assert.Equal(CharacterAnimation.AnimState.Run, r.Bofli.animState);
    }
}

/// <summary>Two points within a distance.</summary>
sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points that count as equal may have different coordinates, and equal values must share a
    /// hash, so one constant serves them all.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
