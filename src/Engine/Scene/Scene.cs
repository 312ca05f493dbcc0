namespace Pebblewood.Engine;

/// <summary>A named set of root nodes. The persistent scene holds nodes that survive loads.</summary>
public sealed class Scene
{
    public string Name { get; }
    internal readonly List<Node> roots = new();
    public IReadOnlyList<Node> Roots => roots;
    public bool IsLoaded { get; internal set; }
    internal Scene(string name) { Name = name; }

    public Node? Find(string name)
    {
        foreach (var r in roots) { var n = r.FindDeep(name); if (n != null) return n; }
        return null;
    }
}

/// <summary>Progress of an asynchronous scene load. The scene is built over a few frames, then activated.</summary>
public sealed class SceneLoad : IYield
{
    public string SceneName { get; }
    /// <summary>0..0.9 while preparing, 1 when active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, the load stops at 0.9 and waits.</summary>
    public bool AllowActivation { get; set; } = true;
    public event Action<SceneLoad>? Completed;
    internal int framesLeft;
    internal SceneLoad(string name, int frames) { SceneName = name; framesLeft = frames; }
    internal void FireCompleted() { var c = Completed; if (c != null) Guard.Run(c, this, "scene load completed"); }
    bool IYield.KeepWaiting => !IsDone;
}

/// <summary>Registered scene builders, the active scene and the persistent roots.</summary>
public sealed class SceneManager
{
    readonly Runtime rt;
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly List<SceneLoad> loads = new();
    internal readonly Scene persistent = new("Persistent") { IsLoaded = true };
    public Scene Active { get; private set; }
    public string ActiveName => Active.Name;
    /// <summary>Raised after a scene is built and active.</summary>
    public event Action<Scene>? Loaded;
    /// <summary>Frames an asynchronous load takes before activation; tests and hosts may change it.</summary>
    public int AsyncFrames = 3;

    internal SceneManager(Runtime rt)
    {
        this.rt = rt;
        Active = new Scene("Empty") { IsLoaded = true };
    }

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool Has(string name) => builders.ContainsKey(name);
    public Scene Persistent => persistent;

    internal void AttachRoot(Node n) => n.AttachToScene(n.Persistent ? persistent : Active);
    internal void MovePersistent(Node n) { if (n.Scene != persistent) n.AttachToScene(persistent); }

    /// <summary>Every root, persistent ones first, in draw order.</summary>
    public void CollectRoots(List<Node> into)
    {
        into.AddRange(persistent.roots);
        into.AddRange(Active.roots);
    }

    /// <summary>Replaces the active scene now. Unknown names are logged and nothing changes.</summary>
    public bool Load(string name)
    {
        if (!builders.TryGetValue(name, out var build)) { Log.Error($"Scene '{name}' is not registered"); return false; }
        var old = Active;
        foreach (var r in old.roots.ToArray()) r.DestroyImmediate();
        old.IsLoaded = false;
        var scene = new Scene(name);
        Active = scene;
        scene.IsLoaded = true;
        try { build(scene); }
        catch (Exception e) { Log.Exception(e, $"building scene '{name}'"); }
        var l = Loaded;
        if (l != null) Guard.Run(l, scene, "scene loaded");
        return true;
    }

    /// <summary>Loads over a few frames; returns null (and logs) for an unknown scene.</summary>
    public SceneLoad? LoadAsync(string name)
    {
        if (!builders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered"); return null; }
        var op = new SceneLoad(name, Math.Max(1, AsyncFrames));
        loads.Add(op);
        return op;
    }

    internal void StepLoads()
    {
        for (int i = 0; i < loads.Count; i++)
        {
            var op = loads[i];
            if (op.framesLeft > 0)
            {
                op.framesLeft--;
                op.Progress = 0.9f * (1f - op.framesLeft / (float)Math.Max(1, AsyncFrames));
                continue;
            }
            if (!op.AllowActivation) { op.Progress = 0.9f; continue; }
            loads.RemoveAt(i--);
            Load(op.SceneName);
            op.Progress = 1; op.IsDone = true;
            op.FireCompleted();
        }
    }
}
