using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Services;
using Pebblewood.Game.Sessions;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>
/// The game started as the app starts it (first scene, then the game scene), online, with silent sound,
/// and helpers that drive the day the way a child does: by tapping nodes by name with the scripted pointer.
/// </summary>
public sealed class DayFlowRig : SessionRig
{
    public readonly IngamePanel Panel;

    /// <param name="before">changes to the resource folder before the game starts (a remote default, a session)</param>
    public DayFlowRig(StateGame start = StateGame.Coming, Action<ResourceRegistry>? before = null)
        : base(new GameTestRuntime(reachability: new FixedReachability(true)))
    {
        ServiceClient.Options = new ServiceOptions();
        // the committed clips, as the app has them: sessions ask for their own lines and the voice-over pools
        Pebblewood.Game.Presentation.AudioContent.Install(Rt.Resources);
        before?.Invoke(Rt.Resources);
        Panel = BootDayFlow(start);
        // the analytics service answers on its own threads; the day's steps count from its start. The game's time stands
        // still meanwhile: however long a busy machine takes to answer, the state is met where it begins
        float scale = Rt.Time.TimeScale;
        Rt.Time.TimeScale = 0;
        try { Assert.True(T.UntilReal(() => GameServices.Instance is { IsInit: true } fm && fm.FetchCompletions > 0), "analytics never started"); }
        finally { Rt.Time.TimeScale = scale; }
        Settle();
    }

    public override void Dispose()
    {
        ServiceClient.Options = new ServiceOptions();
        base.Dispose();
    }

    protected override string Where() => " in " + Panel.stateGame;

    // ---------------- what a child sees ----------------

    public Node Next => Panel.buttonNextStep!.Node;
    public Node Prev => Panel.buttonPrevStep!.Node;

    /// <summary>The next button stands at its place, popped in: a child can see and tap it.</summary>
    public bool NextIsIn => Shown(Next) && MathF.Abs(Next.WorldPosition.Y - Panel._btnPointIn!.WorldPosition.Y) < 0.5f
                            && MathF.Abs(Next.Scale.X - IngamePanel.ButtonScale) < 1e-3f;

    public bool PrevIsIn => Shown(Prev) && MathF.Abs(Prev.Scale.X - IngamePanel.ButtonScale) < 1e-3f;

    public Sprite? PrevIcon => Panel.imgBack!.Sprite;

    /// <summary>Play step names sent to analytics so far ("Coming", ...).</summary>
    public string[] Steps() => ServiceClient.Current.Analytics.Events
        .Where(e => e.Name.StartsWith("Play_Step_", StringComparison.Ordinal)).Select(e => e.Name["Play_Step_".Length..]).ToArray();

    public string[] AnalyticsNames() => ServiceClient.Current.Analytics.Events.Select(e => e.Name).ToArray();

    // ---------------- taps ----------------

    /// <summary>Taps a node by name; the lobby's doors take taps only once its introduction and any move are over.</summary>
    public new void Tap(string node)
    {
        if (node.StartsWith("Door", StringComparison.Ordinal) && Panel.RoomOf(StateGame.Lobby)?.GetComponent<Pebblewood.Game.Flow.Lobby>() is { } lobby)
            Until(() => !lobby.IsBusy, "the lobby stands still", 15);
        base.Tap(node);
    }

    public void TapNext()
    {
        // the arrival brings the next button only once the child has tapped play and the children are off the bus
        if (Panel.stateGame == StateGame.Coming && Panel.RoomOf(StateGame.Coming)?.GetComponent<ArrivalSession>() is { step: ArrivalSession.Step.Home } s1)
            Sessions.Arrival.ArrivalPlay.Play(Rt, Host, s1);
        ButtonsByPlay();
        Until(() => NextIsIn, "the next button comes in");
        Tap("buttonNextStep");
        Assert.True(Panel.IsFading, "tapping next started no change");
        Settle();
    }

    /// <summary>The bus home brings next and previous only after three belts: a child buckles them first.</summary>
    void ButtonsByPlay()
    {
        if (Panel.stateGame == StateGame.GoHome)
            PlayEnding(() => Panel.CurrentSession, StateGame.GoHome, () => PrevIsIn || Panel.stateGame != StateGame.GoHome, maxSeconds: 60);
    }

    public void TapPrev()
    {
        ButtonsByPlay();
        Until(() => PrevIsIn, "the previous button pops in");
        Tap("buttonPrevStep");
        Assert.True(Panel.IsFading, "tapping previous started no change");
        Settle();
    }

    /// <summary>Plays the arrival to its end: play, the five presents, the walk into school; the day is then in the lobby.</summary>
    public void FinishArrival()
    {
        var s1 = Panel.RoomOf(StateGame.Coming)!.GetComponent<ArrivalSession>()!;
        Sessions.Arrival.ArrivalPlay.Play(Rt, Host, s1);
        Sessions.Arrival.ArrivalPlay.GiveAll(Rt, Host, s1);
        Until(() => Panel.stateGame == StateGame.Lobby && Panel.IsFading, "the children walk into school", 20);
        Settle();
    }

    /// <summary>
    /// Plays the current state to its own ending as a child would (its session says each move) and waits until
    /// the day has moved on; a lost race waits for the lose popup instead.
    /// </summary>
    public void PlayOwnEnding(Outcome outcome = Outcome.Win)
    {
        var state = Panel.stateGame;
        Assert.True(outcome == Outcome.Lose ? SessionEndings.CanLose(state) : SessionEndings.EndingOf(state) != null, $"{state} has no such ending");
        if (outcome == Outcome.Lose)
        {
            PlayEnding(() => Panel.CurrentSession, state, () => Shown(Panel.losePopup), outcome);
            return;
        }
        PlayEnding(() => Panel.CurrentSession, state, () => Panel.isChange || Panel.stateGame != state);
        Settle();
        Assert.Equal(SessionEndings.EndingOf(state), Panel.stateGame);
    }

    /// <summary>Taps a node and waits for the change it starts (an ending, a door).</summary>
    public void TapAndSettle(string node, float maxSeconds = 10)
    {
        Tap(node);
        Until(() => Panel.IsFading, node + " starts a change", maxSeconds);
        Settle();
    }

    /// <summary>Moves the lobby to <paramref name="screen"/> with its arrows.</summary>
    public void LobbyTo(int screen)
    {
        var lobby = Panel.RoomOf(StateGame.Lobby)!.GetComponent<Pebblewood.Game.Flow.Lobby>()!;
        Until(() => !lobby.IsBusy, "the lobby stands still", 15);
        while (lobby.curIndexLobby != screen)
        {
            bool right = screen > lobby.curIndexLobby;
            int from = lobby.curIndexLobby;
            Until(() => Shown(right ? Panel.buttonRightLobby : Panel.buttonLeftLobby), "the arrow shows", 2);
            Tap(right ? "buttonRightLobby" : "buttonLeftLobby");
            Until(() => lobby.doneMove && lobby.curIndexLobby != from, "the lobby moves", 3);
        }
    }

    // ---------------- bookkeeping ----------------

    static readonly HashSet<string> SessionNames = Enum.GetValues<StateGame>().Select(DayFlowTemplates.ObjectName).ToHashSet();

    /// <summary>Session objects alive under the panel (the hidden lobby and the carried classroom included).</summary>
    public List<Node> LiveSessions()
    {
        var list = new List<Node>();
        foreach (var c in Panel.Node.Children)
            if (!c.IsDying && SessionNames.Contains(c.Name)) list.Add(c);
        return list;
    }

}
