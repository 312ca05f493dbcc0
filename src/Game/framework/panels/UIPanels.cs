using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// A stack-based panel manager. Each panel class is made once, from the template "UI/&lt;ClassName&gt;" of the
/// resource folder, as a child of the manager, and reused; the stack holds the open panels, the top one
/// last opened. The manager's node is a UI root: a canvas drawn above the scene.
/// </summary>
public abstract class UIPanels<T> : Component where T : UIPanels<T>, new()
{
    /// <summary>Draw layer of a manager made on demand: above the scene, below the scene-loading screen.</summary>
    public const int CanvasSortOrder = 500;

    public string PrefabResourcesPath = "UI";
    /// <summary>Panels made so far, at most one per class (Duplicate copies are not listed).</summary>
    public readonly List<Panel> panels = new();
    /// <summary>The open panels, the top one last opened.</summary>
    public readonly Stack<Panel> activing = new();

    static readonly RuntimeSlot<T> slot = new();

    public static T Instance
    {
        get
        {
            if (slot.Live() is { } live) return live;
            slot.Clear();
            var found = ComponentSlot.FindInScenes<T>(includeInactive: true);
            if (found != null) return slot.Set(found);
            var node = new Node(typeof(T).Name) { Size = Runtime.CanvasSize };
            node.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
            var made = node.AddComponent<T>();
            if (slot.Live() == null && !made.IsDestroyed) slot.Set(made);
            return slot.Live() ?? made;
        }
    }

    public static bool HasInstance => slot.Live() != null;

    protected override void OnCreate() => OnAwake();

    /// <summary>
    /// The creation step: the first manager registers and outlives scene loads; a later one is destroyed at once.
    /// A manager that belongs to its scene replaces this with an empty step.
    /// </summary>
    protected virtual void OnAwake()
    {
        var live = slot.Live();
        if (live == null) { slot.Set((T)this); Node.MarkPersistent(); return; }
        if (!ReferenceEquals(live, this)) Node.DestroyImmediate();
    }

    protected override void OnDestroy()
    {
        slot.Release(this);
    }

    // ---------------- panels ----------------

    /// <summary>The panel of class P, made from its template on first use; null (logged) when it cannot be made.</summary>
    internal P? GetPanel<P>() where P : Panel
    {
        string name = typeof(P).Name;
        panels.RemoveAll(static p => !p.IsAlive);
        foreach (var p in panels)
            if (p.GetType().Name == name) return (P)p;

        var template = LoadSource.LoadPrefab(PrefabResourcesPath + "/" + name);
        if (template == null)
        {
            Log.Error(string.Format("[Menu] Can't find prefab at path Resources/{0}/{1}", PrefabResourcesPath, name));
            return null;
        }
        var panel = MakeCopy<P>(template);
        if (panel != null) panels.Add(panel);
        else Log.Error(string.Format("[Menu] {0} is not assign", name));
        return panel;
    }

    P? MakeCopy<P>(Template template) where P : Panel
    {
        var copy = template.Instantiate(Node);
        if (copy == null) return null;
        var panel = copy.GetComponent<P>();
        // a copy without its panel would sit on screen, out of every list
        if (panel == null) copy.DestroyImmediate();
        return panel;
    }

    /// <summary>
    /// Opens P and returns it (null when it cannot be made). The panel receives the show type as its data.
    /// Already open: shown again in place, except that Duplicate opens a second copy on top.
    /// </summary>
    public P? Show<P>(object? data = null, ShowType showType = ShowType.DissmissCurrent) where P : Panel
    {
        var p = GetPanel<P>();
        if (p == null) return null;
        DropDead();
        bool copy = false;
        if (activing.Contains(p))
        {
            if (showType != ShowType.Duplicate)
            {
                p.Show(showType, false);
                return p;
            }
            var template = LoadSource.LoadPrefab(PrefabResourcesPath + "/" + typeof(P).Name);
            var dup = template == null ? null : MakeCopy<P>(template);
            if (dup == null)
            {
                Log.Error(string.Format("[Menu] {0} is not assign", typeof(P).Name));
                return null;
            }
            p = dup;
            copy = true;
        }
        if (activing.Count > 0)
        {
            var top = activing.Peek();
            switch (showType)
            {
                case ShowType.PauseCurrent: Pause(top); break;
                case ShowType.DissmissCurrent: activing.Pop(); top.Hide(); break;
            }
        }
        p.Show(showType, copy);
        activing.Push(p);
        return p;
    }

    /// <summary>Closes P when it is the top panel and shows the one below it.</summary>
    public void Hide<P>(object? data = null) where P : Panel
    {
        DropDead();
        if (activing.Count == 0) return;
        var top = activing.Peek();
        if (top.GetType().Name != typeof(P).Name)
        {
            Log.Error(string.Format("[Menu] {0} is not in current activing!", typeof(P).Name));
            return;
        }
        activing.Pop();
        top.Hide(data);
        ShowTop();
    }

    /// <summary>The back request: closes the top panel if it allows it and shows the one below.</summary>
    public void Back()
    {
        DropDead();
        if (activing.Count == 0 || !activing.Peek().PhysicBackEnable) return;
        var top = activing.Pop();
        top.Back();
        ShowTop();
    }

    /// <summary>Hides every open panel, top first, and empties the stack.</summary>
    public void HideAll()
    {
        while (activing.Count > 0)
        {
            var p = activing.Pop();
            if (p.IsAlive) p.Hide();
        }
    }

    /// <summary>Whether the panel is in the stack.</summary>
    public bool Activing(Panel panel) => panel != null && activing.Contains(panel);

    // A paused Duplicate copy is hidden, not destroyed: it is still in the stack and comes back.
    static void Pause(Panel top)
    {
        if (top.duplicated) { if (top.IsAlive) top.Node.SetActive(false); }
        else top.Hide();
    }

    // The panel that comes back on top keeps its own copy mark, so a Duplicate copy still goes when it hides.
    void ShowTop()
    {
        DropDead();
        if (activing.Count > 0) { var p = activing.Peek(); p.Show(null, p.duplicated); }
    }

    // Panels destroyed from outside (a scene change, a copy that hid itself) leave the stack.
    void DropDead()
    {
        if (activing.Count == 0) return;
        bool any = false;
        foreach (var p in activing) if (!p.IsAlive) { any = true; break; }
        if (!any) return;
        var alive = activing.Where(p => p.IsAlive).Reverse().ToList();
        activing.Clear();
        foreach (var p in alive) activing.Push(p);
    }

    /// <summary>What happens to the top panel when another one is shown.</summary>
    public enum ShowType
    {
        /// <summary>Hidden and taken off the stack.</summary>
        DissmissCurrent = 0,
        /// <summary>Hidden but left in the stack; it comes back when the new one hides.</summary>
        PauseCurrent = 1,
        /// <summary>Left shown below the new one.</summary>
        KeepCurrent = 2,
        /// <summary>Left shown; a panel that is already open gets a second copy.</summary>
        Duplicate = 3,
    }
}
