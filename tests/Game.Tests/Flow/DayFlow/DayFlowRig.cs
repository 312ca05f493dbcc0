using System.Numerics;
using Pebblewood.Engine;
using Tavi;
using Tavi.Common;
using Tavi.FirebaseLib;

namespace Pebblewood.Game.Tests.Flow.DayFlow;

/// <summary>
/// The game started as the app starts it (first scene, then the game scene), online, with silent sound,
/// and helpers that drive the day the way a child does: by tapping nodes by name with the scripted pointer.
/// </summary>
public sealed class DayFlowRig : IDisposable
{
    public readonly GameTestRuntime T;
    public readonly IngamePanel Panel;
    public Runtime Rt => T.Rt;
    public HeadlessHost Host => T.Host;

    /// <param name="before">changes to the resource folder before the game starts (a remote default, a session)</param>
    public DayFlowRig(StateGame start = StateGame.Coming, Action<ResourceRegistry>? before = null)
    {
        T = new GameTestRuntime(reachability: new FixedReachability(true));
        ServiceClient.Options = new ServiceOptions();
        Rt.Resources.RegisterFactory(SoundManagerClips.AssetName, () => new SoundManagerClips());
        before?.Invoke(Rt.Resources);
        DayFlowScene.Register(Rt.Scenes, start);
        Rt.Scenes.Load(SceneNames.First);
        Assert.True(T.UntilReal(() => FindPanel() != null), "the game scene never came");
        Panel = FindPanel()!;
        // the analytics service answers on its own threads; the day's steps count from its start
        Assert.True(T.UntilReal(() => FirebaseManager.Instance is { IsInit: true } fm && fm.FetchCompletions > 0), "analytics never started");
        Settle();
    }

    static IngamePanel? FindPanel() => Runtime.Current?.Scenes.Active.Find(nameof(IngamePanel))?.GetComponent<IngamePanel>();

    public void Dispose()
    {
        ServiceClient.Options = new ServiceOptions();
        T.Dispose();
    }

    // ---------------- time ----------------

    public void Seconds(float s) => Host.Seconds(s);

    public void Until(Func<bool> condition, string what, float maxSeconds = 30)
        => Assert.True(Host.Until(condition, maxSeconds), "never: " + what);

    /// <summary>Until the change under way has switched the sessions and the black image is gone.</summary>
    public void Settle() => Until(() => !Panel.isChange && !Panel.IsFading, "the change settles", 5);

    // ---------------- what a child sees ----------------

    public Node Next => Panel.buttonNextStep!.Node;
    public Node Prev => Panel.buttonPrevStep!.Node;
    public bool Shown(Node? n) => n != null && n.ActiveInHierarchy && !n.IsDying;
    public bool Shown(Component? c) => c != null && Shown(c.Node);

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

    public void Tap(string node)
    {
        // the lobby's doors take taps only once its introduction and any move are over
        if (node.StartsWith("Door", StringComparison.Ordinal) && Panel.lobby?.GetComponent<Tavi.Lobby>() is { } lobby)
            Until(() => !lobby.IsBusy, "the lobby stands still", 15);
        Rt.Input.Script.Tap(node);
        Assert.True(Host.RunPointer(), "the pointer script did not finish");
    }

    public void TapNext()
    {
        Until(() => NextIsIn, "the next button comes in");
        Tap("buttonNextStep");
        Assert.True(Panel.IsFading, "tapping next started no change");
        Settle();
    }

    public void TapPrev()
    {
        Until(() => PrevIsIn, "the previous button pops in");
        Tap("buttonPrevStep");
        Assert.True(Panel.IsFading, "tapping previous started no change");
        Settle();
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
        var lobby = Panel.lobby!.GetComponent<Tavi.Lobby>()!;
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

    /// <summary>Session objects alive under the panel (the hidden lobby and the carried classroom included).</summary>
    public List<Node> LiveSessions()
    {
        var list = new List<Node>();
        foreach (var c in Panel.Node.Children)
            if (!c.IsDying && (c.GetComponent<PlaceholderSession>() != null || c.GetComponent<Tavi.Lobby>() != null)) list.Add(c);
        return list;
    }

    /// <summary>Listeners on the bus over every event key.</summary>
    public static int ListenerTotal()
    {
        var obs = EventDispatcher.Instance.ParamsEventObserver;
        return typeof(EventKey).GetNestedTypes().Sum(t => obs.ListenerCount(t));
    }

    public IEnumerable<string> Errors => T.Lines(LogLevel.Error);
}
