using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Tests.Flow.Lobby;

/// <summary>
/// The game scene started at the lobby, silent and offline, with the scripted pointer for a finger and a
/// record of every state change and arrow event the lobby sends.
/// </summary>
public sealed class LobbyRig : SessionRig
{
    public readonly IngamePanel Panel;
    public readonly List<EventKey.ActiveMoveButton> ArrowUpdates = new();
    public readonly List<EventKey.ForceActiveMoveButton> ForcedArrows = new();

    /// <param name="settle">wait until the first fade is over (false: return as the game scene is made)</param>
    public LobbyRig(StateGame start = StateGame.Lobby, bool settle = true) : base(new GameTestRuntime())
    {
        Rt.Resources.RegisterFactory(SoundManagerClips.AssetName, () => new SoundManagerClips());
        RecordRequests();
        EventDispatcher.Instance.RegisterListener<EventKey.ActiveMoveButton>(ArrowUpdates.Add);
        EventDispatcher.Instance.RegisterListener<EventKey.ForceActiveMoveButton>(ForcedArrows.Add);
        DayPanel = Panel = DayFlowScene.BuildGame(start);
        Host.Frame(); // the panel starts the first change on its first frame
        if (settle) Settle();
    }

    // ---------------- the lobby ----------------

    public Pebblewood.Game.Flow.Lobby Lobby => Panel.RoomOf(StateGame.Lobby)!.GetComponent<Pebblewood.Game.Flow.Lobby>()!;
    public Node LobbyNode => Panel.RoomOf(StateGame.Lobby)!;
    public CharacterAnimation Bofli => Lobby.charAnim!;

    /// <summary>Until the introduction has panned back and Bofli's howl has given way to his idle.</summary>
    public void IntroOver()
    {
        Until(() => !Lobby.isTutLobby, "the introduction ends", 10);
        Until(() => Bofli.animState == CharacterAnimation.AnimState.Idle, "Bofli idles", 3);
    }

    public bool LeftShown => Shown(Panel.buttonLeftLobby);
    public bool RightShown => Shown(Panel.buttonRightLobby);

    /// <summary>World x of the lobby node when it shows <paramref name="screen"/>: one screen is one canvas width.</summary>
    public static float XOf(int screen) => -screen * Runtime.CanvasSize.X;

    /// <summary>The canvas centre of the screen's picture.</summary>
    public Vector2 ScreenCentre(int screen) => LobbyNode.Find("Hallway/Screen" + screen)!.WorldPosition;

    // ---------------- the finger ----------------

    /// <summary>Taps an arrow and waits for the move it starts to end.</summary>
    public void Arrow(bool right)
    {
        int from = Lobby.curIndexLobby;
        Assert.True(Shown(right ? Panel.buttonRightLobby : Panel.buttonLeftLobby), (right ? "right" : "left") + " arrow is hidden");
        Tap(right ? "buttonRightLobby" : "buttonLeftLobby");
        Until(() => Lobby.doneMove && Lobby.curIndexLobby != from, "the lobby moves", 4);
    }

    public void WalkTo(int screen)
    {
        while (Lobby.curIndexLobby != screen) Arrow(screen > Lobby.curIndexLobby);
    }
}
