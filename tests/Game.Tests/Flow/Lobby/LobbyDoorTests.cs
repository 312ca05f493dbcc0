using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.Lobby;

/// <summary>The eight doors: which state each opens, when they come alive, and the taps they must ignore.</summary>
public class LobbyDoorTests
{
    public static TheoryData<int, StateGame> Doors => new()
    {
        { 1, StateGame.Arrange }, { 2, StateGame.Handmade }, { 3, StateGame.PlayPuzzle }, { 4, StateGame.PlayTracing2 },
        { 5, StateGame.PlayColoring }, { 6, StateGame.HaveLunch }, { 7, StateGame.GoToBed }, { 8, StateGame.HideAndSeek },
    };

    [Fact]
    public void The_door_rig_is_data_that_fits_the_drawn_doorway_and_has_a_skin_for_every_door()
    {
        using var t = new GameTestRuntime();
        var rig = LobbyDoorRig.Rig;
        Assert.NotNull(rig);
        var leaf = rig!.Bones[rig.FindBone("leaf")];
        // the hinge is the left edge of the doorway, half way up it, from the frame's bottom centre
        Assert.Equal(LobbyDoorRig.OpeningX - LobbyDoorRig.Width / 2, leaf.X, 3);
        Assert.Equal(LobbyDoorRig.Height - (LobbyDoorRig.OpeningY + LobbyDoorRig.OpeningH / 2), leaf.Y, 3);
        Assert.True(rig.Animations[LobbyDoorRig.Open].Loop);
        Assert.Equal(LobbyDoorRig.OpenCycle, rig.Animations[LobbyDoorRig.Open].Duration, 3);
        Assert.False(rig.Animations[LobbyDoorRig.Enter].Loop);
        for (int n = 1; n <= 8; n++) Assert.True(rig.Skins.ContainsKey(LobbyDoorRig.Skin(n)), $"no skin for door {n}");
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Doors))]
    public void Each_door_opens_its_state_from_its_screen(int door, StateGame state)
    {
        using var r = new LobbyRig();
        r.IntroOver();
        r.WalkTo((door - 1) / 2);
        var view = r.Lobby.doors[door - 1]!;
        Assert.Equal(LobbyDoorRig.Open, view.GetAnimation(0));
        Assert.True(view.IsTrackLooping(0));

        r.Tap("Door" + door);

        var request = Assert.Single(r.StateRequests);
        Assert.Equal(state, request.stateGame);
        Assert.False(request.ignoreInter);
        // the leaf is flung wide over its loop while the screen goes black
        Assert.Equal(LobbyDoorRig.Enter, view.GetAnimation(LobbyDoorRig.EnterTrack));
        r.Settle();
        Assert.Equal(state, r.Panel.stateGame);
        Assert.False(r.LobbyNode.ActiveSelf);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void The_doors_come_alive_one_after_another_from_the_lobbys_first_frame()
    {
        using var r = new LobbyRig(settle: false);
        r.Until(() => r.Panel.RoomOf(StateGame.Lobby) != null && r.Lobby.Started, "the lobby's first frame", 3);
        double t0 = r.Rt.Time.UnscaledTime;
        var started = new double?[8];
        r.Until(() =>
        {
            for (int i = 0; i < 8; i++)
                if (started[i] == null && r.Lobby.doors[i]!.GetAnimation(0) != null) started[i] = r.Rt.Time.UnscaledTime - t0;
            return started.All(s => s != null);
        }, "every door plays", 6);

        for (int i = 0; i < 8; i++)
        {
            // the first frame's own step counts, so a door may show one frame early but never late
            Assert.InRange(started[i]!.Value, Pebblewood.Game.Flow.Lobby.DoorStagger * (i + 1) - HeadlessHost.Step - 1e-3, Pebblewood.Game.Flow.Lobby.DoorStagger * (i + 1) + 1e-3);
            Assert.Equal(LobbyDoorRig.Open, r.Lobby.doors[i]!.GetAnimation(0));
        }
        // the fifth door: 2.25 s
        Assert.InRange(started[4]!.Value, 2.25 - HeadlessHost.Step - 1e-3, 2.25 + 1e-3);
    }

    [Fact]
    public void A_door_while_the_lobby_moves_and_a_second_tap_on_a_door_are_ignored()
    {
        using var r = new LobbyRig();
        r.IntroOver();

        r.Tap("buttonRightLobby");
        r.Seconds(0.5f);
        Assert.False(r.Lobby.doneMove);
        // the doors of the screen Bofli runs to already take taps; the move still comes first
        Assert.True(r.Lobby.buttonDoor3!.interactable);
        r.Lobby.buttonDoor3.OnPointerClick(default);
        r.Until(() => r.Lobby.doneMove, "the move ends", 3);
        r.Seconds(0.2f);
        Assert.Empty(r.StateRequests);
        Assert.Equal(StateGame.Lobby, r.Panel.stateGame);

        // a double tap opens the door once: the day flow's black screen takes the second
        r.Rt.Input.Script.Tap("Door3").Tap("Door3");
        Assert.True(r.Host.RunPointer());
        var request = Assert.Single(r.StateRequests);
        Assert.Equal(StateGame.PlayPuzzle, request.stateGame);
    }

    [Fact]
    public void Only_the_doors_of_the_screen_shown_react()
    {
        using var r = new LobbyRig();
        r.IntroOver();
        r.WalkTo(2);
        var buttons = r.Lobby.DoorButtons;
        for (int n = 1; n <= 8; n++) Assert.Equal(n is 5 or 6, buttons[n - 1]!.interactable);

        buttons[0]!.OnPointerClick(default);
        buttons[7]!.OnPointerClick(default);
        r.Seconds(0.2f);
        Assert.Empty(r.StateRequests);
    }
}
