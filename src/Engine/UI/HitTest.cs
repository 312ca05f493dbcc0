using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>Finds what a canvas point lands on, in the same order the frame is drawn (topmost wins).</summary>
public static class UiHits
{
    sealed class Finder : DrawVisitor
    {
        public Vector2 Point;
        public Node? Hit;
        public List<Node>? All;

        public override bool Enter(Node n, in WalkState s)
        {
            if (s.NoTaps) return false;
            var cs = n.Components;
            bool cut = false, hiddenShape = false;
            for (int i = 0; i < cs.Count; i++) if (cs[i] is Mask mk && !mk.ShowShape && mk.IsActiveAndEnabled) hiddenShape = true;
            for (int i = 0; i < cs.Count; i++)
            {
                var c = cs[i];
                if (hiddenShape && c is Image) { }
                else if (c is ITapTarget t && t.ReceivesTaps && c.IsActiveAndEnabled && Guarded(t, Point))
                {
                    Hit = n;
                    if (All != null && (All.Count == 0 || All[^1] != n)) All.Add(n);
                }
                if (c is RectClip rc && rc.IsActiveAndEnabled && rc.Cuts(Point)) cut = true;
                else if (c is Mask m && m.IsActiveAndEnabled && !m.Passes(Point)) cut = true;
            }
            return !cut;
        }

        static bool Guarded(ITapTarget t, Vector2 p)
        {
            try { return t.HitTest(p); }
            catch (Exception e) { Log.Exception(e, $"{t.GetType().Name}.HitTest"); return false; }
        }
    }

    [ThreadStatic] static Finder? finder;
    [ThreadStatic] static DrawOrderWalker? walker;

    /// <summary>The topmost node at the canvas point whose tap target takes taps there, or null.</summary>
    public static Node? At(Vector2 canvasPoint, Runtime? rt = null)
    {
        rt ??= Runtime.Current;
        if (rt == null) return null;
        var f = finder ??= new Finder();
        var w = walker ??= new DrawOrderWalker();
        f.Point = canvasPoint; f.Hit = null; f.All = null;
        w.Walk(rt, f);
        var hit = f.Hit; f.Hit = null;
        return hit;
    }

    /// <summary>Every node hit at the point, topmost first.</summary>
    public static void AllAt(Vector2 canvasPoint, List<Node> into, Runtime? rt = null)
    {
        rt ??= Runtime.Current;
        if (rt == null) return;
        var w = new DrawOrderWalker();
        var f = new Finder { Point = canvasPoint, All = new List<Node>() };
        w.Walk(rt, f);
        for (int i = f.All.Count - 1; i >= 0; i--) into.Add(f.All[i]);
    }
}

/// <summary>A 2D shape in the node's local units that point queries find; it follows the node's transform.</summary>
public abstract class Collider2D : Component, ITapTarget
{
    public Vector2 Offset { get; set; }
    /// <summary>Off by default: colliders answer point queries; on, they also take pointer taps.</summary>
    public bool ReceivesTaps { get; set; }
    public string Tag => Node.Tag;

    /// <summary>Whether the canvas point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var l = Node.WorldToLocal(worldPoint);
        return !float.IsNaN(l.X) && ContainsLocal(l - Offset);
    }

    protected abstract bool ContainsLocal(Vector2 local);
    bool ITapTarget.HitTest(Vector2 worldPoint) => OverlapPoint(worldPoint);
}

public sealed class BoxCollider : Collider2D
{
    /// <summary>Null: the node's own rectangle.</summary>
    public Vector2? Size { get; set; }
    protected override bool ContainsLocal(Vector2 p)
    {
        if (Size is not { } s) return Node.LocalRect.Contains(p);
        return MathF.Abs(p.X) <= s.X / 2 && MathF.Abs(p.Y) <= s.Y / 2;
    }
}

public sealed class CircleCollider : Collider2D
{
    public float Radius { get; set; } = 50;
    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= Radius * Radius;
}

public sealed class PolygonCollider : Collider2D
{
    /// <summary>Corners in order (either winding); the polygon closes itself.</summary>
    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();
    protected override bool ContainsLocal(Vector2 p)
    {
        var pts = Points;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) &&
                p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside;
    }
}

/// <summary>Point queries against the 2D colliders of every active node, topmost (last drawn) first.</summary>
public static class Colliders
{
    sealed class Collector : DrawVisitor
    {
        public Vector2 Point;
        public int? Mask;
        public List<Collider2D> Found = new();
        public override bool Enter(Node n, in WalkState s)
        {
            if (Mask is { } m && (n.Layer & m) == 0) return true;
            var cs = n.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is Collider2D c && c.IsActiveAndEnabled && c.OverlapPoint(Point)) Found.Add(c);
            return true;
        }
    }

    [ThreadStatic] static Collector? collector;
    [ThreadStatic] static DrawOrderWalker? walker;

    /// <summary>The topmost collider at the point, or null. layerMask: only nodes whose Layer shares a bit with it.</summary>
    public static Collider2D? OverlapPoint(Vector2 worldPoint, int? layerMask = null)
    {
        var c = Run(worldPoint, layerMask);
        var hit = c.Found.Count > 0 ? c.Found[^1] : null;
        c.Found.Clear();
        return hit;
    }

    /// <summary>Every collider at the point, topmost first; returns how many were added.</summary>
    public static int OverlapPointAll(Vector2 worldPoint, List<Collider2D> into, int? layerMask = null)
    {
        var c = Run(worldPoint, layerMask);
        int n = c.Found.Count;
        for (int i = n - 1; i >= 0; i--) into.Add(c.Found[i]);
        c.Found.Clear();
        return n;
    }

    static Collector Run(Vector2 p, int? mask)
    {
        var c = collector ??= new Collector();
        c.Found.Clear();
        var rt = Runtime.Current;
        if (rt == null) return c;
        c.Point = p; c.Mask = mask;
        (walker ??= new DrawOrderWalker()).Walk(rt, c);
        return c;
    }
}
