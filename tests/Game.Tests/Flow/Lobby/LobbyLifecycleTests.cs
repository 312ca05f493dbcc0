/*
 * Follows one lobby through leaving and coming back, using the real panel, its black fades and the
 * shared event dispatcher. The tests leave by a door or by dispatching a state change, and return
 * by the previous button or another dispatch. Settle lets each switch finish before the result is
 * read. Whether the lobby was kept or made anew is told by node identity, by its destroyed flag
 * and by the number of move listeners.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Game.Tests.Flow.Lobby;

/// <summary>The lobby kept hidden between visits, made anew after the arrival, and mended when shown again.</summary>
public class LobbyLifecycleTests
{
    /// <summary>
    /// The dispatcher is shared by all lobbies, so a destroyed lobby that stayed subscribed, or one
    /// that subscribed twice, shows up as a wrong count.
    /// </summary>
    static int MoveListeners() => EventDispatcher.Instance.ParamsEventObserver.ListenerCount(typeof(EventKey.OnMoveLobby));

    /// <summary>From an activity the previous button (the home icon) leads back to the lobby.</summary>
    static void Home(LobbyRig r)
    {
        // Being shown is not enough, as the button is still growing then; the tap waits until it
        // has its full scale.
        r.Until(() => r.Shown(r.Panel.buttonPrevStep) && MathF.Abs(r.Panel.buttonPrevStep!.Node.Scale.X - IngamePanel.ButtonScale) < 1e-3f,
            "the previous button pops in", 3);
        r.Tap("buttonPrevStep");
        r.Settle();
        Assert.Equal(StateGame.Lobby, r.Panel.stateGame);
    }

    [Fact]
    public void Coming_back_from_screen_2_shows_the_same_lobby_there_with_both_arrows_a_tenth_of_a_second_later()
    {
        // Home is not used for the way back, because it settles past the moment at which the
        // arrows must still be missing.
        using var r = new LobbyRig();
        r.IntroOver();
        r.WalkTo(2);
        var first = r.LobbyNode;
        r.Tap("Door5");
        r.Settle();
        Assert.Equal(StateGame.PlayColoring, r.Panel.stateGame);
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);

        // Skipping one request and finding none left means the door asked for its state no more
        // than once.
        Assert.Empty(r.StateRequests.Skip(1));
        r.Until(() => r.Shown(r.Panel.buttonPrevStep) && MathF.Abs(r.Panel.buttonPrevStep!.Node.Scale.X - IngamePanel.ButtonScale) < 1e-3f,
            "the previous button pops in", 3);
        r.Tap("buttonPrevStep");
        // wait for the switch under the black screen, then watch the arrows from the moment the lobby shows
        r.Until(() => first.ActiveSelf, "the lobby shows again", 2);
        Assert.Same(first, r.Panel.RoomOf(StateGame.Lobby));
        Assert.False(r.LeftShown && r.RightShown);
        // The extra 0.02 s leaves room for the frame in which the delay runs out.
        r.Seconds(Pebblewood.Game.Flow.Lobby.ReshowDelay + 0.02f);
        Assert.True(r.LeftShown);
        Assert.True(r.RightShown);
        Assert.Equal(2, r.Lobby.curIndexLobby);
        Assert.Equal(LobbyRig.XOf(2), first.WorldPosition.X, 0.5f);
        Assert.False(r.Lobby.isTutLobby);
        Assert.False(r.Shown(r.Lobby.lockControl));

        // the door taken swings back into its loop, and the doors work again
        r.Settle();
        // Doors count from 1 and the array from 0, so Door5 is index 4.
        Assert.Null(r.Lobby.doors[4]!.GetAnimation(LobbyDoorRig.EnterTrack));
        Assert.Equal(LobbyDoorRig.Open, r.Lobby.doors[4]!.GetAnimation(0));
        Assert.Equal(CharacterAnimation.AnimState.Idle, r.Bofli.animState);
        r.Tap("Door6");
        // The request for Door5 is still in the list, so the newest one is read from its end.
        Assert.Equal(StateGame.HaveLunch, r.StateRequests[^1].stateGame);
        // Showing the lobby again must not subscribe it a second time.
        Assert.Equal(1, MoveListeners());
    }

    [Fact]
    public void The_day_starting_over_destroys_the_lobby_and_the_next_visit_makes_a_new_one_with_its_introduction()
    {
        using var r = new LobbyRig();
        r.IntroOver();
        r.WalkTo(1);
        var first = r.LobbyNode;
        Assert.Equal(1, MoveListeners());

        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.Coming, false));
        r.Settle();
        // Going to Coming drops the room itself, unlike a visit to an activity, which only hides
        // it.
        Assert.Null(r.Panel.RoomOf(StateGame.Lobby));
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, MoveListeners());

        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.Lobby, false));
        r.Settle();
        Assert.NotSame(first, r.LobbyNode);
        var lobby = r.Lobby;
        // The first lobby was left on screen 1, so index 0 shows that the new one took nothing
        // over from it.
        Assert.Equal(0, lobby.curIndexLobby);
        Assert.True(lobby.isTutLobby);
        Assert.True(r.Shown(lobby.lockControl));
        // The new lobby begins locked and without arrows, until its introduction is over.
        Assert.False(r.LeftShown || r.RightShown);
        Assert.Equal(1, MoveListeners());
        r.IntroOver();
        Assert.True(r.RightShown);
    }

    [Fact]
    public void An_introduction_cut_short_while_the_lobby_was_away_is_finished_when_it_shows_again()
    {
        using var r = new LobbyRig();
        r.Seconds(1.5f); // mid-pan
        Assert.True(r.Lobby.isTutLobby);
        // The state change is dispatched directly, as the introduction is still running and no
        // door is used.
        EventDispatcher.Instance.Dispatch(new EventKey.ActiveStateGame(StateGame.HaveLunch, false));
        r.Settle();
        // the previous button kills every tween of the game, the lobby's introduction with them
        Home(r);

        var lobby = r.Lobby;
        Assert.False(lobby.isTutLobby);
        Assert.False(r.Shown(lobby.lockControl));
        // The pan was stopped half way, so the lobby has to be set to its start position instead
        // of staying where the tween left it.
        Assert.Equal(lobby.startPos, r.LobbyNode.WorldPosition);
        r.Seconds(0.2f);
        Assert.True(r.RightShown);
        // The introduction never got to its end, yet each door must be playing its open loop.
        Assert.All(lobby.doors, d => Assert.Equal(LobbyDoorRig.Open, d!.GetAnimation(0)));
        r.Tap("Door2");
        Assert.Equal(StateGame.Handmade, r.StateRequests[^1].stateGame);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void The_template_is_registered_where_the_day_flow_looks_and_a_template_already_there_is_kept()
    {
        // Each half has a runtime of its own, so the first registration cannot count as the one
        // already there in the second.
        using (var t = new GameTestRuntime())
        {
            Pebblewood.Game.Flow.Lobby.Register(t.Rt.Resources);
            // The defaults come after the lobby and must leave its template in place.
            DayFlowTemplates.RegisterDefaults(t.Rt.Resources);
            var made = t.Rt.Resources.Load<Template>(DayFlowTemplates.PathOf(StateGame.Lobby))!.Instantiate(null)!;
            Assert.NotNull(made.GetComponent<Pebblewood.Game.Flow.Lobby>());
            Assert.Equal(DayFlowTemplates.ObjectName(StateGame.Lobby), made.Name);
        }
        using (var t = new GameTestRuntime())
        {
            // Here another template holds the path first. The instance's name tells which of the
            // two was kept.
            t.Rt.Resources.RegisterTemplate(DayFlowTemplates.PathOf(StateGame.Lobby), p => new Node("Other", p));
            Pebblewood.Game.Flow.Lobby.Register(t.Rt.Resources);
            Assert.Equal("Other", t.Rt.Resources.Load<Template>(DayFlowTemplates.PathOf(StateGame.Lobby))!.Instantiate(null)!.Name);
        }
    }
}
