using System.Numerics;

namespace Pebblewood.Engine;

public sealed class RuntimeOptions
{
    public int Seed = 12345;
    /// <summary>Persistent data folder; null makes a fresh temporary one (tests).</summary>
    public string? DataDirectory;
    public IHttp? Http;
    public IReachability? Reachability;
}

/// <summary>
/// The engine instance: the node tree, the frame loop and every service.
/// One per process (Runtime.Current); tests make a new one each, and in a test process (see <see cref="Ambient{T}"/>)
/// each test's flow has its own current runtime, so tests run side by side.
/// Frame order: clock, main-thread queue, scene loads, pointer input, OnStart of new components,
/// OnUpdate, routines, tweens, OnLateUpdate, end-of-frame routines, destruction of dying nodes.
/// </summary>
public sealed class Runtime : IDisposable
{
    static readonly Ambient<Runtime?> current = new(null);
    public static Runtime? Current { get => current.Value; private set => current.Value = value; }
    public static readonly Vector2 CanvasSize = new(1920, 1080);

    public Clock Time { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenEngine Tweens { get; }
    public PointerInput Input { get; }
    public AudioSystem Audio { get; }
    public ResourceRegistry Resources { get; } = new();
    public DataFolder Data { get; }
    public StoredSettings Settings { get; }
    public IHttp Http { get; set; }
    public IReachability Reachability { get; set; }
    public RenderList RenderList { get; } = new();
    /// <summary>Set by a host that prepares art ahead of drawing it; see <see cref="IArtReadiness"/>.</summary>
    public IArtReadiness Art { get; set; } = AlwaysReady.Instance;
    /// <summary>Fullscreen, the pointer kept inside, a say before a user's close: read by the window host.</summary>
    public WindowWishes Window { get; } = new();

    /// <summary>Application signals, raised by the host.</summary>
    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;
    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }

    readonly List<Component?> updaters = new();
    readonly List<Component?> lateUpdaters = new();
    int updaterHoles, lateHoles;
    readonly List<Component> startQueue = new();
    readonly List<Component> startBatch = new();
    readonly List<Node> destroyQueue = new();
    readonly List<Node> destroyBatch = new();
    readonly Dictionary<Component, (int, int)> slots = new(ReferenceEqualityComparer.Instance);
    bool disposed;
    /// <summary>After Dispose: late work of other threads must drop what it would do with this runtime.</summary>
    public bool IsDisposed => disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Current = this;
        Random = new GameRandom(options.Seed);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenEngine(this);
        Input = new PointerInput(this);
        Audio = new AudioSystem(this);
        Data = options.DataDirectory != null ? new DataFolder(options.DataDirectory) : DataFolder.CreateTemporary();
        Settings = new StoredSettings(Data);
        Http = options.Http ?? new SystemHttp(MainThread);
        Reachability = options.Reachability ?? new SystemReachability();
    }

    // ---------------- component registry ----------------

    internal void Register(Component c)
    {
        if (slots.ContainsKey(c)) return;
        int u = -1, l = -1;
        if (c.wantsUpdate) { u = updaters.Count; updaters.Add(c); }
        if (c.wantsLateUpdate) { l = lateUpdaters.Count; lateUpdaters.Add(c); }
        slots[c] = (u, l);
    }

    internal void Unregister(Component c)
    {
        if (!slots.Remove(c, out var s)) return;
        if (s.Item1 >= 0 && s.Item1 < updaters.Count && updaters[s.Item1] == c) { updaters[s.Item1] = null; updaterHoles++; }
        if (s.Item2 >= 0 && s.Item2 < lateUpdaters.Count && lateUpdaters[s.Item2] == c) { lateUpdaters[s.Item2] = null; lateHoles++; }
    }

    void Compact()
    {
        if (updaterHoles > 0) { CompactList(updaters, true); updaterHoles = 0; }
        if (lateHoles > 0) { CompactList(lateUpdaters, false); lateHoles = 0; }
    }

    void CompactList(List<Component?> list, bool first)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            var s = slots[c];
            slots[c] = first ? (w, s.Item2) : (s.Item1, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal void QueueStart(Component c) => startQueue.Add(c);
    internal void QueueDestroy(Node n) => destroyQueue.Add(n);

    /// <summary>Live enabled components; harnesses count them to find leaks.</summary>
    public int LiveComponentCount => slots.Count;

    // ---------------- frame ----------------

    /// <summary>Advances one frame by <paramref name="unscaledDt"/> seconds of real time.</summary>
    public void Step(float unscaledDt)
    {
        if (disposed) return;
        if (Current != this) Current = this;
        Time.Advance(unscaledDt);
        MainThread.Drain();
        Scenes.StepLoads();
        Input.ProcessFrame();
        RunStarts();

        float dt = Time.DeltaTime;
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (c == null || c.node == null || c.node.IsDying || !c.isEnabledNow || !c.started) continue;
            try { c.OnUpdate(dt); } catch (Exception e) { Log.Exception(e, c.Where("OnUpdate")); }
        }

        Routines.Step(false);
        Tweens.Step(Time.DeltaTime, Time.UnscaledDeltaTime);

        n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (c == null || c.node == null || c.node.IsDying || !c.isEnabledNow || !c.started) continue;
            try { c.OnLateUpdate(dt); } catch (Exception e) { Log.Exception(e, c.Where("OnLateUpdate")); }
        }

        Routines.Step(true);
        FlushDestroys();
        Compact();
        Audio.Step(Time.UnscaledDeltaTime);
    }

    void RunStarts()
    {
        // starts can enable more components; those start in this same pass
        int guard = 0;
        while (startQueue.Count > 0 && guard++ < 64)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var c in startBatch) c.RunStart();
        }
        startBatch.Clear();
    }

    void FlushDestroys()
    {
        int guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            destroyBatch.Clear();
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var node in destroyBatch)
            {
                if (node.IsDestroyed) continue;
                node.DestroyImmediate();
            }
        }
        destroyBatch.Clear();
    }

    /// <summary>Builds the ordered list of what to draw this frame.</summary>
    public RenderList BuildRenderList()
    {
        RenderList.Build(this);
        return RenderList;
    }

    // ---------------- application signals ----------------

    public void SignalPause(bool paused)
    {
        IsPaused = paused;
        var h = PauseChanged; if (h != null) Guard.Run(h, paused, "pause signal");
    }

    public void SignalFocus(bool focused)
    {
        var h = FocusChanged; if (h != null) Guard.Run(h, focused, "focus signal");
    }

    /// <summary>Asks the host to close, as a user closing the window does.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Raised once by the host before it closes.</summary>
    public void SignalQuit()
    {
        var h = Quitting; if (h != null) Guard.Run(h, "quit signal");
    }

    // ---------------- diagnostics ----------------

    public int LiveNodeCount
    {
        get
        {
            int n = 0;
            foreach (var r in Scenes.Persistent.Roots) n += r.CountNodes();
            foreach (var r in Scenes.Active.Roots) n += r.CountNodes();
            return n;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Audio.Dispose();
        if (Current == this) Current = null;
    }
}
