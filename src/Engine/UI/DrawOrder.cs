namespace Pebblewood.Engine;

/// <summary>
/// Lifts a node's subtree into its own drawing layer. Layers with a non-zero SortOrder are taken out
/// of the normal tree order and drawn, together with their subtree, before (negative) or after (positive)
/// everything else of the enclosing layer (the nearest ancestor canvas, or the whole tree), lower orders first,
/// equal orders in tree order. Hit tests see the same order. A lifted layer keeps its ancestors' transform and
/// group settings but leaves their clips and masks behind.
/// </summary>
public sealed class Canvas : Component
{
    internal static int liveLayers;
    int sortOrder;
    bool counted;

    public int SortOrder { get => sortOrder; set => sortOrder = value; }

    protected override void OnEnable() { if (!counted) { counted = true; Interlocked.Increment(ref liveLayers); } }
    protected override void OnDisable() { if (counted) { counted = false; Interlocked.Decrement(ref liveLayers); } }

    internal static Canvas? LayerOf(Node n)
    {
        var cs = n.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Canvas c && c.sortOrder != 0 && c.IsActiveAndEnabled) return c;
        return null;
    }
}

/// <summary>What a node inherits from the groups above it, while walking in draw order.</summary>
internal struct WalkState
{
    public float Alpha;
    /// <summary>Inside a group that lets taps pass through.</summary>
    public bool NoTaps;
    public static WalkState Root => new() { Alpha = 1 };

    public WalkState Apply(Node n)
    {
        var s = this;
        var cs = n.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Group g && g.IsActiveAndEnabled) { s.Alpha *= MathUtil.Clamp01(g.Alpha); if (!g.BlocksTaps) s.NoTaps = true; }
        return s;
    }
}

internal abstract class DrawVisitor
{
    /// <summary>Called in draw order with the node's own state; false skips its components' work and its subtree.</summary>
    public abstract bool Enter(Node n, in WalkState s);
    /// <summary>Called after the subtree of a node that Enter accepted.</summary>
    public virtual void Exit(Node n, in WalkState s) { }
}

/// <summary>
/// Visits the node tree in draw order: roots (persistent first), depth first in sibling order, inactive nodes skipped,
/// canvases with a sort order lifted into their layer. Reuses its lists: no allocation in steady state.
/// One walker per user, since a walk may trigger another kind of walk.
/// </summary>
internal sealed class DrawOrderWalker
{
    struct Layer { public Node Node; public WalkState Parent; public int Order; public int Seq; }

    static bool Before(in Layer a, in Layer b) => a.Order != b.Order ? a.Order < b.Order : a.Seq < b.Seq;

    // layers per scope are few; List.Sort with a comparer allocates, this does not
    void SortRange(int from, int to)
    {
        for (int i = from + 1; i < to; i++)
        {
            var x = layers[i];
            int j = i - 1;
            while (j >= from && Before(x, layers[j])) { layers[j + 1] = layers[j]; j--; }
            layers[j + 1] = x;
        }
    }

    readonly List<Node> roots = new();
    readonly List<Layer> layers = new();
    bool layered;
    int seq;

    public void Walk(Runtime rt, DrawVisitor v)
    {
        roots.Clear();
        rt.Scenes.CollectRoots(roots);
        layered = Canvas.liveLayers > 0;
        if (!layered)
        {
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], WalkState.Root, v, null);
        }
        else
        {
            layers.Clear();
            seq = 0;
            int mark = layers.Count;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], WalkState.Root, null);
            WalkScope(mark, v, null, WalkState.Root);
        }
        roots.Clear();
    }

    // Finds the lifted layers of one scope, without going into them.
    void Collect(Node n, in WalkState parent, Node? scope)
    {
        if (!n.ActiveInHierarchy) return;
        if (n != scope && Canvas.LayerOf(n) is { } c)
        {
            layers.Add(new Layer { Node = n, Parent = parent, Order = c.SortOrder, Seq = seq++ });
            return;
        }
        var s = parent.Apply(n);
        for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i), s, scope);
    }

    void WalkScope(int mark, DrawVisitor v, Node? scope, in WalkState scopeParent)
    {
        int end = layers.Count;
        if (end - mark > 1) SortRange(mark, end);
        for (int i = mark; i < end && layers[i].Order < 0; i++) VisitLayer(i, v);
        if (scope == null) { for (int i = 0; i < roots.Count; i++) Visit(roots[i], WalkState.Root, v, null); }
        else Visit(scope, scopeParent, v, scope);
        for (int i = mark; i < end; i++) if (layers[i].Order > 0) VisitLayer(i, v);
        layers.RemoveRange(mark, end - mark);
    }

    void VisitLayer(int index, DrawVisitor v)
    {
        var l = layers[index];
        int mark = layers.Count;
        var s = l.Parent.Apply(l.Node);
        for (int i = 0; i < l.Node.ChildCount; i++) Collect(l.Node.GetChild(i), s, l.Node);
        WalkScope(mark, v, l.Node, l.Parent);
    }

    void Visit(Node n, in WalkState parent, DrawVisitor v, Node? scope)
    {
        if (!n.ActiveInHierarchy) return;
        if (layered && n != scope && Canvas.LayerOf(n) != null) return; // drawn with its own layer
        var s = parent.Apply(n);
        if (!v.Enter(n, s)) return;
        for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i), s, v, scope);
        v.Exit(n, s);
    }
}
