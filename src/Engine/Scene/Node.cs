using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>Distances from the parent's edges, for a node that stretches with its parent.</summary>
public readonly record struct Insets(float Left, float Right, float Top, float Bottom)
{
    public static readonly Insets Zero = new(0, 0, 0, 0);
}

/// <summary>
/// A scene node: a named transform in a tree, with components.
/// Space is the design canvas: units, y up, origin at the parent's pivot.
/// Each node is also a rectangle (Size around Pivot) that layout, drawing and hit tests use.
/// </summary>
public sealed class Node
{
    public string Name;
    public string Tag = "";
    /// <summary>Bit mask for collider and hit filters; free for the game to use.</summary>
    public int Layer;

    Node? parent;
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    internal Scene? scene;

    Vector2 position;
    float rotation;
    float turnY;
    Vector2 scale = Vector2.One;
    Vector2 size;
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2? anchor;
    Insets? stretch;

    bool activeSelf = true;
    bool activeInHierarchy;
    bool worldDirty = true;
    Matrix3x2 world = Matrix3x2.Identity;

    internal bool pendingDestroy;
    public bool IsDestroyed { get; private set; }
    /// <summary>Destroyed, or marked to be destroyed at the end of this frame.</summary>
    public bool IsDying => IsDestroyed || pendingDestroy || (parent != null && parent.IsDying);
    public bool Persistent { get; private set; }

    /// <summary>Creates a node under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public Node(string name = "Node", Node? parent = null)
    {
        Name = name;
        if (parent != null) { parent.AddChild(this, -1); }
        else
        {
            var rt = Runtime.Current;
            if (rt != null) rt.Scenes.AttachRoot(this);
            else activeInHierarchy = true;
        }
        if (parent == null && Runtime.Current == null) activeInHierarchy = activeSelf;
    }

    // ---------------- tree ----------------

    public Node? Parent => parent;
    public IReadOnlyList<Node> Children => children;
    public int ChildCount => children.Count;
    public Node GetChild(int i) => children[i];
    public Scene? Scene => parent != null ? parent.Scene : scene;
    public Node Root => parent == null ? this : parent.Root;

    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : scene?.roots.IndexOf(this) ?? 0;
        set
        {
            var list = parent != null ? parent.children : scene?.roots;
            if (list == null) return;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }
    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves the node under a new parent (null: a root of the active scene).</summary>
    public void SetParent(Node? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent || IsDestroyed) return;
        Interlocked.Increment(ref DyingEpoch);
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) { Log.Error($"Node '{Name}' cannot become a child of its own descendant '{newParent!.Name}'"); return; }

        Vector2 wp = WorldPosition; float wr = WorldRotation; Vector2 ws = LossyScale;
        DetachFromParent();
        if (newParent != null) newParent.AddChild(this, -1);
        else (Runtime.Current?.Scenes)?.AttachRoot(this);
        if (keepWorldPosition)
        {
            WorldPosition = wp;
            WorldRotation = wr;
            var ps = parent?.LossyScale ?? Vector2.One;
            scale = new Vector2(ps.X == 0 ? ws.X : ws.X / ps.X, ps.Y == 0 ? ws.Y : ws.Y / ps.Y);
            MarkDirty();
        }
        RefreshActive();
    }

    void AddChild(Node child, int index)
    {
        child.parent = this;
        child.scene = null;
        if (index < 0 || index >= children.Count) children.Add(child); else children.Insert(index, child);
        child.MarkDirty();
        child.RefreshActive();
    }

    void DetachFromParent()
    {
        if (parent != null) { parent.children.Remove(this); parent = null; }
        else if (scene != null) { scene.roots.Remove(this); scene = null; }
    }

    internal void AttachToScene(Scene s)
    {
        DetachFromParent();
        scene = s;
        s.roots.Add(this);
        MarkDirty();
        RefreshActive();
    }

    /// <summary>Keeps this root node alive across scene loads.</summary>
    public void MarkPersistent()
    {
        if (parent != null) { Log.Warning($"Only root nodes can persist across scenes; moving '{Name}' to the root"); SetParent(null); }
        Persistent = true;
        Runtime.Current?.Scenes.MovePersistent(this);
    }

    // ---------------- find ----------------

    /// <summary>Direct child by name, or a path "a/b/c" below this node. Includes inactive nodes.</summary>
    public Node? Find(string path)
    {
        Node? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in cur!.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur == this ? null : cur;
    }

    /// <summary>First node of that name in the subtree, depth first, this node included.</summary>
    public Node? FindDeep(string name, bool includeInactive = true)
    {
        if (Name == name && (includeInactive || activeInHierarchy)) return this;
        foreach (var c in children) { var r = c.FindDeep(name, includeInactive); if (r != null) return r; }
        return null;
    }

    public Node? FindWithTag(string tag, bool includeInactive = true)
    {
        if (Tag == tag && (includeInactive || activeInHierarchy)) return this;
        foreach (var c in children) { var r = c.FindWithTag(tag, includeInactive); if (r != null) return r; }
        return null;
    }

    public void FindAllWithTag(string tag, List<Node> into, bool includeInactive = true)
    {
        if (Tag == tag && (includeInactive || activeInHierarchy)) into.Add(this);
        foreach (var c in children) c.FindAllWithTag(tag, into, includeInactive);
    }

    /// <summary>Visits the subtree depth first in draw order, this node first.</summary>
    public void Walk(Action<Node> visit)
    {
        visit(this);
        for (int i = 0; i < children.Count; i++) children[i].Walk(visit);
    }

    public bool IsChildOf(Node other)
    {
        for (var p = parent; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    // ---------------- transform ----------------

    /// <summary>Local position of the pivot, from the parent's pivot (or from the anchor point when one is set).</summary>
    public Vector2 Position { get => position; set { if (position != value) { position = value; MarkDirty(); } } }
    public float X { get => position.X; set => Position = new Vector2(value, position.Y); }
    public float Y { get => position.Y; set => Position = new Vector2(position.X, value); }

    /// <summary>Rotation about the view axis, degrees, counter-clockwise.</summary>
    public float Rotation { get => rotation; set { if (rotation != value) { rotation = value; MarkDirty(); } } }

    /// <summary>Turn about the vertical axis, degrees. 180 mirrors the node and its hit area; values between show it edge-on.</summary>
    public float TurnY { get => turnY; set { if (turnY != value) { turnY = value; MarkDirty(); } } }
    public bool Mirrored { get => MathF.Cos(turnY * MathUtil.Deg2Rad) < 0; set => TurnY = value ? 180 : 0; }

    public Vector2 Scale { get => scale; set { if (scale != value) { scale = value; MarkDirty(); } } }
    public float UniformScale { set => Scale = new Vector2(value, value); }

    /// <summary>Width and height in local units; a stretched node takes them from its parent.</summary>
    public Vector2 Size
    {
        get
        {
            if (stretch is { } s) { var ps = ParentSize; return new Vector2(MathF.Max(0, ps.X - s.Left - s.Right), MathF.Max(0, ps.Y - s.Top - s.Bottom)); }
            return size;
        }
        set { stretch = null; if (size != value) { size = value; MarkDirty(); } }
    }
    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    /// <summary>Pivot inside the rectangle, (0,0) bottom left, (1,1) top right.</summary>
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; MarkDirty(); } } }

    /// <summary>Point of the parent's rectangle that Position is measured from; null means the parent's pivot.</summary>
    public Vector2? Anchor { get => anchor; set { anchor = value; MarkDirty(); } }

    /// <summary>Fill the parent's rectangle less these insets; null to stop stretching.</summary>
    public Insets? Stretch
    {
        get => stretch;
        set { if (value == null && stretch != null) size = Size; stretch = value; MarkDirty(); }
    }
    public void StretchToParent() => Stretch = Insets.Zero;

    Vector2 ParentSize => parent?.Size ?? Runtime.CanvasSize;
    Vector2 ParentPivot => parent?.pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>The node's rectangle in its own space.</summary>
    public RectF LocalRect { get { var s = Size; return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y); } }

    Vector2 LayoutOffset
    {
        get
        {
            if (stretch == null && anchor == null) return Vector2.Zero;
            var ps = ParentSize; var pp = ParentPivot;
            if (stretch is { } s)
            {
                var sz = Size;
                // bottom-left of the inset rectangle, in the parent's pivot space, then to our pivot
                var bl = new Vector2(-pp.X * ps.X + s.Left, -pp.Y * ps.Y + s.Bottom);
                return bl + pivot * sz;
            }
            if (anchor is { } a) return (a - pp) * ps;
            return Vector2.Zero;
        }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            // facing front or mirrored (nearly every node) needs no cosine: these are exactly what it gives
            float sx = scale.X * (turnY == 0 ? 1 : turnY == 180 ? -1 : MathF.Cos(turnY * MathUtil.Deg2Rad));
            var m = Matrix3x2.CreateScale(sx, scale.Y);
            if (rotation != 0) m *= Matrix3x2.CreateRotation(rotation * MathUtil.Deg2Rad);
            m.M31 += position.X + LayoutOffset.X;
            m.M32 += position.Y + LayoutOffset.Y;
            return m;
        }
    }

    /// <summary>Maps this node's local space to the design canvas.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                world = parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    void MarkDirty()
    {
        if (worldDirty && children.Count == 0) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyDeep();
    }

    void MarkDirtyDeep()
    {
        if (worldDirty) return; // a dirty node's descendants are dirty already
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyDeep();
    }

    Matrix3x2 ParentWorld => parent?.WorldMatrix ?? Matrix3x2.Identity;

    public Vector2 WorldPosition
    {
        get { var m = WorldMatrix; return new Vector2(m.M31, m.M32); }
        set
        {
            Matrix3x2.Invert(ParentWorld, out var inv);
            Position = Vector2.Transform(value, inv) - LayoutOffset;
        }
    }

    /// <summary>Rotation relative to the canvas; a mirrored ancestor turns its children's rotation the other way.</summary>
    public float WorldRotation
    {
        get { var r = rotation; for (var p = parent; p != null; p = p.parent) r = (p.Mirrored ? -r : r) + p.rotation; return r; }
        set
        {
            float pr = 0; bool flip = false;
            for (var p = parent; p != null; p = p.parent) { pr = (p.Mirrored ? -pr : pr) + p.rotation; if (p.Mirrored) flip = !flip; }
            Rotation = flip ? pr - value : value - pr;
        }
    }

    /// <summary>Scale relative to the canvas, ignoring rotation; negative on a mirrored axis.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(scale.X * MathF.Cos(turnY * MathUtil.Deg2Rad), scale.Y);
            return parent == null ? s : s * parent.LossyScale;
        }
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);
    public Vector2 WorldToLocal(Vector2 worldPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return new Vector2(float.NaN);
        return Vector2.Transform(worldPoint, inv);
    }

    /// <summary>True when the design-canvas point lies inside the node's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 worldPoint)
    {
        var p = WorldToLocal(worldPoint);
        return !float.IsNaN(p.X) && LocalRect.Contains(p);
    }

    /// <summary>The node's rectangle in canvas space (axis-aligned bounds of its corners).</summary>
    public RectF WorldBounds
    {
        get
        {
            var r = LocalRect; var m = WorldMatrix;
            Span<Vector2> c = stackalloc Vector2[4];
            c[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
            c[1] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            c[2] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            c[3] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (int i = 1; i < 4; i++) { x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X); y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y); }
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    // ---------------- activity ----------------

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActive();
    }

    bool ComputeActive()
    {
        if (!activeSelf) return false;
        if (parent != null) return parent.activeInHierarchy;
        return scene != null ? scene.IsLoaded : Runtime.Current == null;
    }

    internal void RefreshActive()
    {
        bool now = ComputeActive();
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now)
        {
            // components first, then children: a parent is ready before its children wake
            for (int i = 0; i < components.Count; i++) components[i].HierarchyActivated();
            for (int i = 0; i < children.Count; i++) if (i < children.Count) children[i].RefreshActive();
        }
        else
        {
            for (int i = 0; i < children.Count; i++) if (i < children.Count) children[i].RefreshActive();
            for (int i = 0; i < components.Count; i++) components[i].HierarchyDeactivated();
        }
    }

    // ---------------- components ----------------

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed");
        if (component.node != null) throw new InvalidOperationException("component already belongs to a node");
        component.node = this;
        components.Add(component);
        if (activeInHierarchy) component.HierarchyActivated();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in children) { var r = ch.GetComponentInChildren<T>(includeInactive); if (r != null) return r; }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        foreach (var ch in children) ch.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parent) { var c = n.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    // ---------------- destruction ----------------

    /// <summary>Destroys the node and its subtree at the end of this frame.</summary>
    /// <summary>
    /// Changes whenever a node may have started dying (destroyed, queued for it, or moved under another parent), so the
    /// tween step looks at its tweens' owners only in frames after such a change rather than walking up from every
    /// owner every frame. Shared by all runtimes of the process: a change anywhere only makes a check happen.
    /// </summary>
    internal static int DyingEpoch;

    public void Destroy()
    {
        if (IsDying) return;
        Interlocked.Increment(ref DyingEpoch);
        var rt = Runtime.Current;
        if (rt == null) { DestroyImmediate(); return; }
        pendingDestroy = true;
        rt.QueueDestroy(this);
    }

    /// <summary>Destroys the node and its subtree now: disable callbacks, then destroy callbacks, parents before children.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        Interlocked.Increment(ref DyingEpoch);
        pendingDestroy = true;
        if (activeInHierarchy) { activeSelf = false; RefreshActive(); }
        CallDestroyed();
        DetachFromParent();
        MarkDestroyedDeep();
    }

    void CallDestroyed()
    {
        for (int i = 0; i < components.Count; i++) components[i].NodeDestroyed();
        for (int i = 0; i < children.Count; i++) children[i].CallDestroyed();
    }

    void MarkDestroyedDeep()
    {
        IsDestroyed = true;
        pendingDestroy = true;
        activeInHierarchy = false;
        foreach (var c in children) c.MarkDestroyedDeep();
    }

    public override string ToString() => Name;

    /// <summary>"Root/Child/Leaf", for log lines.</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    /// <summary>Total nodes in the subtree, this one included.</summary>
    public int CountNodes() { int n = 1; foreach (var c in children) n += c.CountNodes(); return n; }
}
