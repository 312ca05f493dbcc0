using System.Collections;
using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// The general scene loader: loads at once, or over a few frames behind a transition screen, and raises
/// the scene-change signals. It lives under the persistent host, so its canvas and transitions outlive
/// every load. One transition object is made per transition class and reused.
/// A transition that cannot be made gives way to the default one; without a default the load runs bare.
/// </summary>
public sealed class LoadSceneManager : Component
{
    static readonly RuntimeSlot<LoadSceneManager> slot = new();

    // one set of hooks per game (per test flow in a test process, see Ambient)
    static readonly Ambient<Action<string>?> onLoadSceneDone = new(null), onSceneReady = new(null);
    static readonly Ambient<Action?> beforeExitScene = new(null), onLoadingScene = new(null);
    static readonly Ambient<string> lastScene = new("");

    /// <summary>After every scene load, by any loader, with the scene's name.</summary>
    public static Action<string>? OnLoadSceneDone { get => onLoadSceneDone.Value; set => onLoadSceneDone.Value = value; }
    /// <summary>When a transition has finished its closing part.</summary>
    public static Action<string>? OnSceneReady { get => onSceneReady.Value; set => onSceneReady.Value = value; }
    /// <summary>Just before a scene load starts.</summary>
    public static Action? BeforeExitScene { get => beforeExitScene.Value; set => beforeExitScene.Value = value; }
    /// <summary>Once per animated load, when its progress first passes one half.</summary>
    public static Action? OnLoadingScene { get => onLoadingScene.Value; set => onLoadingScene.Value = value; }
    /// <summary>The scene that was active when the last animated load started.</summary>
    public static string LastScene { get => lastScene.Value; set => lastScene.Value = value; }

    static LoadSceneManager() => SingletonRegistry.Track(() =>
    {
        OnLoadSceneDone = null; OnSceneReady = null; BeforeExitScene = null; OnLoadingScene = null;
        LastScene = "";
    });

    public LoadSceneSettings setting = new();
    public AnimLoadSceneBase? animDefault;
    public readonly List<AnimLoadSceneBase> listAnim = new();

    // the class each transition template makes, learnt from its first copy, so a known template is not copied again
    readonly Dictionary<Template, Type> templateClasses = new(ReferenceEqualityComparer.Instance);
    SceneManager? hooked;
    bool defaultTried;
    string? loadingScene;

    public static LoadSceneManager Instance
    {
        get
        {
            if (slot.Live() is { } i) return i;
            var made = slot.Set(Create());
            made.Setup();
            return made;
        }
    }

    public static bool HasInstance => slot.HoldsUndestroyed();

    static LoadSceneManager Create()
    {
        var host = PersistentHost.Instance.Node;
        var template = LoadSource.LoadPrefab(ResourceNames.LoadSceneCanvas);
        var copy = template?.Instantiate(host);
        var m = copy?.GetComponent<LoadSceneManager>();
        if (m != null) return m;
        // without its template the loader still loads; it only lacks its editor values
        Log.Error(template == null
            ? $"[LoadSceneManager] Missing template '{ResourceNames.LoadSceneCanvas}'; using a plain loader"
            : $"[LoadSceneManager] Template '{ResourceNames.LoadSceneCanvas}' has no LoadSceneManager; using a plain loader");
        copy?.DestroyImmediate();
        var node = new Node(ResourceNames.LoadSceneCanvas, host) { Size = Runtime.CanvasSize };
        return node.AddComponent<LoadSceneManager>();
    }

    void Setup()
    {
        var s = LoadSource.LoadObject<LoadSceneSettings>(LoadSceneSettings.AssetName);
        if (s == null) Log.Error($"[LoadSceneManager] Missing data asset '{LoadSceneSettings.AssetName}'; using defaults");
        setting = s ?? new LoadSceneSettings();
        ConfigureCanvas();
        _ = AnimDefault;
        hooked = Rt.Scenes;
        hooked.Loaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (hooked != null) { hooked.Loaded -= OnSceneLoaded; hooked = null; }
        slot.Release(this);
    }

    void ConfigureCanvas()
    {
        if (!HasNode || Node.IsDying) return;
        var canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        canvas.SortOrder = setting.orderInLayer;
    }

    void OnSceneLoaded(Scene scene)
    {
        ConfigureCanvas();
        Signals.RaiseEach(OnLoadSceneDone, scene.Name, "LoadSceneManager.OnLoadSceneDone");
    }

    /// <summary>Does nothing; <c>LoadSceneManager.Instance.Preload()</c> makes the loader.</summary>
    public void Preload() { }

    /// <summary>Name of the active scene.</summary>
    public string CurrentScene => Runtime.Current?.Scenes.ActiveName ?? "";

    /// <summary>True from an animated load's request until its scene is in.</summary>
    public bool IsLoading => loadingScene != null;

    /// <summary>The default transition, made from the settings the first time it is needed.</summary>
    public AnimLoadSceneBase? AnimDefault
    {
        get
        {
            if (animDefault != null && animDefault.IsAlive) return animDefault;
            if (animDefault == null && defaultTried) return null;
            defaultTried = true;
            animDefault = setting.loadSceneAnimDefault == null ? null : CreateAnim(setting.loadSceneAnimDefault);
            if (animDefault == null) Log.Warning("[LoadSceneManager] No default transition; animated loads run without one");
            return animDefault;
        }
    }

    /// <summary>
    /// Loads <paramref name="sceneName"/>. <see cref="LoadType.Default"/>: at once, after BeforeExitScene;
    /// <paramref name="onDone"/> is not called. <see cref="LoadType.LoadSceneAnim"/>: behind the transition
    /// made from <paramref name="animPrefab"/> (the default one when none is given or it cannot be made);
    /// <paramref name="onDone"/> is called when the scene is in, before the transition's closing part.
    /// </summary>
    public void LoadScene(string sceneName, Template? animPrefab = null, Action? onDone = null, LoadType loadSceneType = LoadType.LoadSceneAnim)
    {
        if (string.IsNullOrEmpty(sceneName) || !Rt.Scenes.Has(sceneName))
        {
            Log.Error($"[LoadSceneManager] Scene '{sceneName}' is not registered; staying in '{CurrentScene}'");
            return;
        }
        if (loadingScene != null)
        {
            Log.Warning($"[LoadSceneManager] '{sceneName}' was asked for while '{loadingScene}' is loading; ignored");
            return;
        }
        FreeRAM();

        if (loadSceneType == LoadType.Default)
        {
            Signals.RaiseEach(BeforeExitScene, "LoadSceneManager.BeforeExitScene");
            Rt.Scenes.Load(sceneName);
            return;
        }

        AnimLoadSceneBase? anim = null;
        if (animPrefab != null)
        {
            anim = GetAnim(animPrefab);
            if (anim == null) Log.Warning($"[LoadSceneManager] Loading '{sceneName}' with the default transition instead");
        }
        anim ??= AnimDefault;
        loadingScene = sceneName;

        if (anim == null) { StartRoutine(AnimatedLoad(null, sceneName, onDone)); return; }
        bool begun = false;
        void Begin()
        {
            if (begun) return;
            begun = true;
            if (IsDestroyed || !HasNode || Node.IsDying) { loadingScene = null; return; }
            StartRoutine(AnimatedLoad(anim.IsAlive ? anim : null, sceneName, onDone));
        }
        try { anim.BeforeLoad(sceneName, Begin); }
        catch (Exception e)
        {
            // a broken opening must not strand the child on the old scene
            Log.Exception(e, "AnimLoadSceneBase.BeforeLoad");
            Begin();
        }
    }

    IEnumerator AnimatedLoad(AnimLoadSceneBase? anim, string sceneName, Action? onDone)
    {
        if (anim != null) Call(anim, a => a.StartLoad(sceneName), "StartLoad");
        string last = CurrentScene;
        Signals.RaiseEach(BeforeExitScene, "LoadSceneManager.BeforeExitScene");
        var op = Rt.Scenes.LoadAsync(sceneName);
        LastScene = last;
        bool halfWayArmed = true;
        if (op == null) { loadingScene = null; yield break; }

        while (true)
        {
            if (op.IsDone)
            {
                loadingScene = null;
                if (onDone != null) Guard.Run(onDone, "LoadSceneManager.LoadScene onDone");
                bool ready = false;
                void Ready()
                {
                    if (ready) return;
                    ready = true;
                    Signals.RaiseEach(OnSceneReady, sceneName, "LoadSceneManager.OnSceneReady");
                }
                if (anim != null && anim.IsAlive) Call(anim, a => a.EndLoad(sceneName, Ready), "EndLoad");
                else Ready();
                yield break;
            }
            if (anim != null && anim.IsAlive)
            {
                try { anim.UpdateLoad(op.Progress); }
                catch (Exception e) { Log.Exception(e, "AnimLoadSceneBase.UpdateLoad"); }
            }
            if (halfWayArmed && op.Progress > 0.5f)
            {
                halfWayArmed = false;
                Signals.RaiseEach(OnLoadingScene, "LoadSceneManager.OnLoadingScene");
            }
            yield return null;
        }
    }

    static void Call(AnimLoadSceneBase anim, Action<AnimLoadSceneBase> step, string what)
    {
        try { step(anim); }
        catch (Exception e) { Log.Exception(e, "AnimLoadSceneBase." + what); }
    }

    /// <summary>The transition of the template's class: the one made before, or a new copy.</summary>
    AnimLoadSceneBase? GetAnim(Template template)
    {
        listAnim.RemoveAll(static a => !a.IsAlive);
        if (templateClasses.TryGetValue(template, out var known))
        {
            var existing = Find(known);
            if (existing != null) return existing;
        }
        var made = CreateAnim(template);
        if (made == null) return null;
        var type = made.GetType();
        templateClasses[template] = type;
        var same = Find(type);
        if (same != null) { made.Node.DestroyImmediate(); return same; }
        listAnim.Add(made);
        return made;
    }

    AnimLoadSceneBase? Find(Type type)
    {
        foreach (var a in listAnim) if (a.GetType() == type) return a;
        return null;
    }

    /// <summary>A hidden copy of the template under the loader; null (logged) when it has no transition on it.</summary>
    AnimLoadSceneBase? CreateAnim(Template template)
    {
        var copy = template.Instantiate(Node);
        var anim = copy?.GetComponent<AnimLoadSceneBase>();
        if (anim == null)
        {
            Log.Error(string.Format("Cannot spawn anim {0}", (object?)null));
            copy?.DestroyImmediate();
            return null;
        }
        anim.SetupDefault();
        return anim;
    }

    /// <summary>Destroys every transition made from a template; the next load makes them again.</summary>
    public void RemoveAllAnimObj()
    {
        foreach (var a in listAnim) if (a.IsAlive) a.Node.Destroy();
        listAnim.Clear();
    }

    /// <summary>Starts the next scene from a compacted heap; there are no unreferenced assets to unload.</summary>
    public void FreeRAM() { if (CollectOnLoad) GC.Collect(); }

    /// <summary>
    /// Off in the test process only: there many games share one heap, and each one's full collection at every scene
    /// load would stop all the others.
    /// </summary>
    internal static bool CollectOnLoad = true;
}
