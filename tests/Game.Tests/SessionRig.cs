using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using Pebblewood.Game.Tests.Flow;

namespace Pebblewood.Game.Tests;

/// <summary>
/// What every session play test needs: a fresh runtime, time, a scripted finger, what a child sees and hears,
/// and the bookkeeping a leak shows in. A rig of a session derives from it and adds what its session has.
/// </summary>
public abstract class SessionRig : IDisposable
{
    public readonly GameTestRuntime T;
    public readonly SoundLog Sounds = new();
    public Runtime Rt => T.Rt;
    public HeadlessHost Host => T.Host;

    /// <summary>The day-flow panel when the rig runs the whole game scene; null for a session alone.</summary>
    public IngamePanel? DayPanel { get; protected set; }

    /// <summary>The state changes the room asked for, once <see cref="RecordRequests"/> listens.</summary>
    public readonly List<EventKey.ActiveStateGame> StateRequests = new();
    /// <summary>How often the room brought next and previous in, once <see cref="RecordRequests"/> listens.</summary>
    public int NextPrevShown;
    bool recording;

    protected SessionRig(GameTestRuntime t) { T = t; }

    public virtual void Dispose()
    {
        if (recording)
        {
            EventDispatcher.Instance.RemoveListener<EventKey.ActiveStateGame>(StateRequests.Add);
            EventDispatcher.Instance.RemoveListener<EventKey.ActiveButtonNextPrev>(CountNextPrev);
        }
        Sounds.Dispose();
        T.Dispose();
    }

    // ---------------- a room alone ----------------

    /// <summary>Silent sound: the voice pools hold one silent clip each (the cheers draw from them), a player and settings.</summary>
    protected void SilentSound()
    {
        Rt.Resources.RegisterFactory(SoundManagerClips.AssetName, () => new SoundManagerClips
        {
            VoiceOver = new List<AudioClip?> { null }, VoiceOverBoy = new List<AudioClip?> { null }, VoiceOverGirl = new List<AudioClip?> { null },
        });
        Rt.Resources.RegisterTemplate(AudioPlayer.TemplateName, AudioPlayer.Build);
        Rt.Resources.RegisterFactory(AudioSetting.AssetName, () => new AudioSetting());
    }

    /// <summary>Keeps the state changes the room asks for and counts next and previous coming in.</summary>
    protected void RecordRequests()
    {
        if (recording) return;
        recording = true;
        EventDispatcher.Instance.RegisterListener<EventKey.ActiveStateGame>(StateRequests.Add);
        EventDispatcher.Instance.RegisterListener<EventKey.ActiveButtonNextPrev>(CountNextPrev);
    }

    void CountNextPrev() => NextPrevShown++;

    /// <summary>
    /// What the game has made by the time a room exists (content, tutorials, one frame), then the room of
    /// <paramref name="state"/> from its catalog row, made as the day flow makes it; its root.
    /// <paramref name="beforeRoom"/> runs just before the row is registered.
    /// </summary>
    protected Node Alone(StateGame state, Action? beforeRoom = null)
    {
        _ = ResourcesData.Instance;
        TutorialManager.Instance.Preload();
        Host.Frame();
        beforeRoom?.Invoke();
        return Room(state);
    }

    /// <summary>The room of <paramref name="state"/> from its catalog row, made at its path as the day flow makes it; its root.</summary>
    protected Node Room(StateGame state)
    {
        SessionCatalog.Register(Rt.Resources, state);
        return Rt.Resources.Load<Template>(DayFlowTemplates.PathOf(state))!.Instantiate(null)!;
    }

    /// <summary>Said after "never: ..." when a wait runs out: where the session was.</summary>
    protected virtual string Where() => "";

    // ---------------- time ----------------

    public void Seconds(float s) => Host.Seconds(s);

    public void Until(Func<bool> condition, string what, float maxSeconds = 30)
    {
        if (Host.Until(condition, maxSeconds)) return;
        var warnings = string.Join(" | ", T.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).Take(6));
        Assert.Fail("never: " + what + Where() + (warnings.Length > 0 ? " (" + warnings + ")" : ""));
    }

    /// <summary>Until the change under way has switched the sessions and the black image is gone.</summary>
    public void Settle()
    {
        var p = DayPanel ?? throw new InvalidOperationException("this rig runs no day flow");
        Until(() => !p.isChange && !p.IsFading, "the change settles", 5);
    }

    // ---------------- the finger ----------------

    public void Tap(string node)
    {
        Rt.Input.Script.Tap(node);
        Assert.True(Host.RunPointer(), "the pointer script did not finish");
    }

    public void Tap(Vector2 at)
    {
        Rt.Input.Script.Tap(at);
        Assert.True(Host.RunPointer(), "the pointer script did not finish");
    }

    /// <summary>Presses the node, moves to <paramref name="to"/> and lets go.</summary>
    public void Drag(string node, Vector2 to, float seconds = 0.3f)
    {
        Rt.Input.Script.Drag(node, to, seconds);
        Assert.True(Host.RunPointer(), "the drag did not finish");
    }

    /// <summary>
    /// Plays <paramref name="state"/> to its own ending as a child would, move by move as the session on
    /// <paramref name="session"/> tells them, until <paramref name="done"/> holds. Fails naming the last move.
    /// </summary>
    public void PlayEnding(Func<Node?> session, StateGame state, Func<bool> done, Outcome outcome = Outcome.Win, float maxSeconds = 240)
    {
        float spent = 0;
        var last = ChildMove.Wait;
        while (!done())
        {
            if (spent > maxSeconds) Assert.Fail($"{state} did not reach its ending in {maxSeconds} s; the last move was {last}{Where()}");
            var ending = SessionEndings.Of(session());
            Assert.True(ending != null, $"{state}: its session has no ending of its own");
            var m = ending!.NextMove(state, outcome);
            if (m.What == ChildMove.Kind.Wait || m.Target is not { IsDying: false } target)
            {
                Host.Seconds(0.1f);
                spent += 0.1f;
                continue;
            }
            last = m;
            var path = m.Path(Aim.At(target));
            if (m.What == ChildMove.Kind.Tap) Rt.Input.Script.Tap(path[0]);
            else Rt.Input.Script.DragPath(path, MathF.Max(m.Seconds, 2 * HeadlessHost.Step));
            Assert.True(Host.RunPointer(), "the pointer script did not finish");
            Host.Frame();
            spent += m.Seconds + 2 * HeadlessHost.Step;
        }
    }

    // ---------------- what a child sees and hears ----------------

    public bool Shown(Node? n) => n != null && n.ActiveInHierarchy && !n.IsDying;
    public bool Shown(Component? c) => c != null && Shown(c.Node);

    public IEnumerable<string> Errors => T.Lines(LogLevel.Error);
    public IEnumerable<string> Warnings => T.Lines(LogLevel.Warning);

    /// <summary>Drop distances the drag games logged ("Distance " and the number).</summary>
    public IEnumerable<float> Distances() => T.Logs.Entries
        .Where(e => e.Level == LogLevel.Info && e.Message.StartsWith("Distance ", StringComparison.Ordinal))
        .Select(e => float.Parse(e.Message["Distance ".Length..], CultureInfo.InvariantCulture));

    // ---------------- bookkeeping ----------------

    public static int ListenerCount<TKey>() => EventDispatcher.Instance.ParamsEventObserver.ListenerCount(typeof(TKey));

    /// <summary>Listeners on the bus over every event key.</summary>
    public static int ListenerTotal()
    {
        var obs = EventDispatcher.Instance.ParamsEventObserver;
        return typeof(EventKey).GetNestedTypes().Sum(t => obs.ListenerCount(t));
    }

    /// <summary>Starts the game as the app does (first scene, then the game scene) at <paramref name="start"/>; its panel.</summary>
    protected IngamePanel BootDayFlow(StateGame start)
    {
        DayFlowScene.Register(Rt.Scenes, start);
        Rt.Scenes.Load(SceneNames.First);
        return DayPanel = T.UntilGameScene();
    }

    protected static IngamePanel? FindPanel() => Runtime.Current?.Scenes.Active.Find(nameof(IngamePanel))?.GetComponent<IngamePanel>();
}
