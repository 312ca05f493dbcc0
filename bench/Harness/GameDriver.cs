using System.Diagnostics;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;

namespace Pebblewood.Bench.Harness;

/// <summary>What a leak shows in: live nodes, enabled components, bus listeners, tweens, routines, audio sources.</summary>
public readonly record struct Counts(int Nodes, int Components, int Listeners, int Tweens, int Routines, int Sounds)
{
    public override string ToString() =>
        $"nodes {Nodes}, components {Components}, listeners {Listeners}, tweens {Tweens}, routines {Routines}, sounds {Sounds}";

    public static Counts Min(Counts a, Counts b) => new(Math.Min(a.Nodes, b.Nodes), Math.Min(a.Components, b.Components),
        Math.Min(a.Listeners, b.Listeners), Math.Min(a.Tweens, b.Tweens), Math.Min(a.Routines, b.Routines), Math.Min(a.Sounds, b.Sounds));

    public static Counts Max(Counts a, Counts b) => new(Math.Max(a.Nodes, b.Nodes), Math.Max(a.Components, b.Components),
        Math.Max(a.Listeners, b.Listeners), Math.Max(a.Tweens, b.Tweens), Math.Max(a.Routines, b.Routines), Math.Max(a.Sounds, b.Sounds));

    /// <summary>The first count of this that is over <paramref name="limit"/>, as text; null when none is.</summary>
    public string? Over(Counts limit)
    {
        if (Nodes > limit.Nodes) return $"live nodes {Nodes} > {limit.Nodes}";
        if (Components > limit.Components) return $"components {Components} > {limit.Components}";
        if (Listeners > limit.Listeners) return $"listeners {Listeners} > {limit.Listeners}";
        if (Tweens > limit.Tweens) return $"tweens {Tweens} > {limit.Tweens}";
        if (Routines > limit.Routines) return $"routines {Routines} > {limit.Routines}";
        if (Sounds > limit.Sounds) return $"audio sources {Sounds} > {limit.Sounds}";
        return null;
    }

    /// <summary>This plus a share of itself plus a fixed slack, count by count.</summary>
    public Counts Grown(float share, Counts slack) => new(
        (int)(Nodes * (1 + share)) + slack.Nodes, (int)(Components * (1 + share)) + slack.Components,
        (int)(Listeners * (1 + share)) + slack.Listeners, (int)(Tweens * (1 + share)) + slack.Tweens,
        (int)(Routines * (1 + share)) + slack.Routines, (int)(Sounds * (1 + share)) + slack.Sounds);
}

/// <summary>
/// The game on a runtime, stepped by the harness: it boots the game as the app does, finds the day-flow panel,
/// plays a planned pointer into it and answers the questions the harness asks (which state, is a change under
/// way, would a tap on next be handled now, which nodes of the state can be touched).
/// It knows the panel's fields and nothing of any session, so real sessions need no change here.
/// </summary>
public sealed class GameDriver : IDisposable
{
    public const float Step = HeadlessHost.Step;
    /// <summary>Half the design canvas: points within it are on screen.</summary>
    public static readonly Vector2 Half = Runtime.CanvasSize / 2;

    public Runtime Rt { get; }
    public PointerPlan Pointer { get; } = new();
    /// <summary>Frames stepped so far.</summary>
    public long Frame { get; private set; }
    /// <summary>State changes started so far (each fade to black counts one).</summary>
    public int Changes { get; private set; }
    /// <summary>Error lines logged since the driver was made, and the first of them.</summary>
    public int Errors { get; private set; }
    public string? FirstError { get; private set; }

    readonly Action<Log.Entry> sink;
    readonly Action onChange;
    bool listening;
    IngamePanel? panel;

    public GameDriver(Runtime rt)
    {
        Rt = rt;
        sink = e =>
        {
            if (e.Level != LogLevel.Error) return;
            Errors++;
            FirstError ??= e.Message + (e.Stack is null ? "" : Environment.NewLine + e.Stack);
        };
        Log.AddSink(sink);
        onChange = () => Changes++;
    }

    /// <summary>Starts the game at <paramref name="start"/>, as the app does.</summary>
    public void Boot(StateGame start = StateGame.Coming, bool mute = false) => GameBoot.Start(Rt, start, mute);

    public void Dispose()
    {
        Log.RemoveSink(sink);
        if (listening && EventDispatcher.HasInstance) EventDispatcher.Instance.RemoveListener<EventKey.ChangeSession>(onChange);
        listening = false;
    }

    // ---------------- frames ----------------

    /// <summary>Posts this frame's planned pointer events; call before the runtime steps.</summary>
    public void BeginFrame()
    {
        Pointer.Post(Rt.Input, Frame);
        if (!listening && Panel != null)
        {
            // the bus exists once the game scene does; one listener of ours, counted in the listener figures from then on
            EventDispatcher.Instance.RegisterListener<EventKey.ChangeSession>(onChange);
            listening = true;
        }
    }

    public void EndFrame() => Frame++;

    /// <summary>One headless frame: step and render list, as the window does.</summary>
    public void RunFrame()
    {
        BeginFrame();
        Rt.Step(Step);
        Rt.BuildRenderList();
        EndFrame();
    }

    /// <summary>One headless frame, measured: milliseconds of the step and the render list alone, and the bytes they allocated on this thread
    /// (or, <paramref name="allThreads"/>, on every thread of the process meanwhile).</summary>
    public (double Ms, long Bytes) RunMeasuredFrame(bool allThreads = false)
    {
        BeginFrame();
        long a0 = allThreads ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Rt.Step(Step);
        Rt.BuildRenderList();
        long t1 = Stopwatch.GetTimestamp();
        long a1 = allThreads ? GC.GetTotalAllocatedBytes(precise: true) : GC.GetAllocatedBytesForCurrentThread();
        EndFrame();
        return (Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, a1 - a0);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) RunFrame(); }

    /// <summary>Steps frames until the condition holds, at most that many seconds of game time; true when it held.</summary>
    public bool Until(Func<bool> condition, float seconds)
    {
        int max = (int)MathF.Ceiling(seconds / Step);
        for (int i = 0; i < max; i++) { if (condition()) return true; RunFrame(); }
        return condition();
    }

    // ---------------- the day flow ----------------

    public IngamePanel? Panel
    {
        get
        {
            if (panel != null && !panel.IsDestroyed && panel.HasNode) return panel;
            panel = null;
            var roots = Rt.Scenes.Active.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var n = roots[i].Name == nameof(IngamePanel) ? roots[i] : roots[i].FindDeep(nameof(IngamePanel));
                if (n != null && !n.IsDying && n.GetComponent<IngamePanel>() is { } p) return panel = p;
            }
            return null;
        }
    }

    public StateGame? State => Panel?.stateGame;

    /// <summary>The game shows a state and no change is under way.</summary>
    /// <summary>The day's black covers the screen whole: a frame drawn now shows nothing but black.</summary>
    public bool AllBlack => Panel?.blackFade is { } b && b.Node.ActiveInHierarchy && b.Color.A >= 0.999f;
    public bool Settled => Panel is { Started: true, isChange: false, IsFading: false };

    public Node? Session => Panel?.CurrentSession is { IsDying: false } s ? s : null;

    public Counts Count() => new(Rt.LiveNodeCount, Rt.LiveComponentCount,
        EventDispatcher.HasInstance ? EventDispatcher.Instance.ListenerCount : 0,
        Rt.Tweens.ActiveCount, Rt.Routines.Count, Rt.Audio.SourceCount);

    /// <summary>The centre of a node in canvas units, where a finger aimed at it lands.</summary>
    public static Vector2 Centre(Node n) => Aim.Centre(n);

    /// <summary>Where a finger aims to tap a node (see <see cref="Aim.At"/>).</summary>
    public static Vector2 AimPoint(Node n) => Aim.At(n);

    public static bool OnScreen(Vector2 p) => MathF.Abs(p.X) <= Half.X && MathF.Abs(p.Y) <= Half.Y;

    /// <summary>The button is shown, on screen, and a tap at its centre reaches it now.</summary>
    public bool TapWouldReach(ButtonBase? b)
    {
        if (b == null || !b.IsActiveAndEnabled || !b.interactable || b.Node.IsDying) return false;
        var c = AimPoint(b.Node);
        if (!OnScreen(c)) return false;
        var s = b.Node.LossyScale;
        if (MathF.Abs(s.X) < 0.05f || MathF.Abs(s.Y) < 0.05f) return false;
        for (var n = UiHits.At(c, Rt); n != null; n = n.Parent)
        {
            if (n == b.Node) return true;
            if (HasClickHandler(n)) return false;
        }
        return false;
    }

    /// <summary>A tap on the next button would be handled in this frame.</summary>
    public bool NextTapWouldWork => Panel is { isChange: false } p && TapWouldReach(p.buttonNextStep);

    readonly List<Node> buttonsScratch = new();

    /// <summary>
    /// A child's tap would do something now: the next button, or a button of the state itself (the arrival's play
    /// button comes long before the next button does).
    /// </summary>
    public bool FirstTapWouldWork
    {
        get
        {
            if (NextTapWouldWork) return true;
            if (Panel is not { isChange: false } p || p.IsFading) return false;
            Targets(buttonsScratch, clickableOnly: true);
            foreach (var n in buttonsScratch)
                if (n.GetComponent<ButtonBase>() is { } b && TapWouldReach(b)) return true;
            return false;
        }
    }

    public static bool HasClickHandler(Node n)
    {
        var cs = n.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is IPointerClick && cs[i].IsActiveAndEnabled) return true;
        return false;
    }

    static bool HasPointerHandler(Node n)
    {
        var cs = n.Components;
        for (int i = 0; i < cs.Count; i++)
            if ((cs[i] is IPointerDown or IPointerClick or IBeginDrag or IDrag) && cs[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Nodes of the current state a finger can aim at: active, on screen, with a size or a pointer handler.
    /// Fills <paramref name="into"/> (cleared first) in tree order.
    /// </summary>
    public void Targets(List<Node> into, bool clickableOnly = false)
    {
        into.Clear();
        var s = Session;
        if (s != null && s.ActiveInHierarchy) Collect(s, into, clickableOnly);
    }

    static void Collect(Node n, List<Node> into, bool clickableOnly)
    {
        if (!n.ActiveInHierarchy || n.IsDying) return;
        bool aim = clickableOnly ? HasClickHandler(n) : (n.Size.X > 0 && n.Size.Y > 0) || HasPointerHandler(n);
        if (aim && OnScreen(AimPoint(n))) into.Add(n);
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], into, clickableOnly);
    }

    /// <summary>Peak resident memory of the process in MB (VmHWM, else the peak working set).</summary>
    public static double PeakRssMb() => ProcStatus("VmHWM:") ?? Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;

    /// <summary>Resident memory now, in MB.</summary>
    public static double RssMb() => ProcStatus("VmRSS:") ?? Process.GetCurrentProcess().WorkingSet64 / 1048576.0;

    static double? ProcStatus(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out var kb)) return kb / 1024.0;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
