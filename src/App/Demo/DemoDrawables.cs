using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.App.Demo;

// Small stand-ins for the engine's UI pieces, so the window can be shown before the game exists.
// They are plain components (not engine Visuals) and are drawn only by DemoRenderer.

/// <summary>A component that adds draw commands for its node; the demo renderer calls it in tree order.</summary>
public abstract class DemoDrawable : Component
{
    public abstract void Emit(RenderList list, Matrix3x2 world, float alpha);
    /// <summary>Called after the node's children (closes clips and masks).</summary>
    public virtual void EmitAfterChildren(RenderList list) { }
}

/// <summary>Multiplies the alpha of everything under the node.</summary>
public sealed class DemoGroup : Component { public float Alpha = 1; }

public sealed class DemoImage : DemoDrawable
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public BlendMode Blend;
    public FillMethod Fill;
    public float FillAmount = 1;
    public FillOrigin Origin;
    public bool Clockwise;

    public override void Emit(RenderList list, Matrix3x2 world, float alpha)
    {
        ref var c = ref list.Add(DrawKind.Quad);
        c.Sprite = Sprite;
        c.Transform = world;
        c.Rect = Node.LocalRect;
        if (Sprite != null) c.Uv = Sprite.Uv;
        c.Color = Color with { A = Color.A * alpha };
        c.Blend = Blend;
        c.Fill = Fill; c.FillAmount = FillAmount; c.Origin = Origin; c.Clockwise = Clockwise;
        c.Source = Node;
    }
}

public sealed class DemoText : DemoDrawable
{
    public string Text = "";
    public float FontSize = 48;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public float Outline;
    public Color OutlineColor = Color.Black;

    public override void Emit(RenderList list, Matrix3x2 world, float alpha)
    {
        ref var c = ref list.Add(DrawKind.Text);
        c.Transform = world;
        c.Rect = Node.LocalRect;
        c.Text = Text; c.FontSize = FontSize; c.Align = Align;
        c.Color = Color with { A = Color.A * alpha };
        c.Outline = Outline; c.OutlineColor = OutlineColor;
        c.Source = Node;
    }
}

/// <summary>Shows the node's children only inside (or, inverse, outside) the node's mask picture.</summary>
public sealed class DemoMask : DemoDrawable
{
    public Sprite? Shape;
    public bool Inverse;

    public override void Emit(RenderList list, Matrix3x2 world, float alpha)
    {
        ref var b = ref list.Add(DrawKind.BeginMask);
        b.Inverse = Inverse; b.Source = Node;
        ref var s = ref list.Add(DrawKind.Quad);
        s.Sprite = Shape; s.Transform = world; s.Rect = Node.LocalRect; s.Source = Node;
        if (Shape != null) s.Uv = Shape.Uv;
        list.Add(DrawKind.BeginMaskContent).Source = Node;
    }

    public override void EmitAfterChildren(RenderList list) => list.Add(DrawKind.EndMask).Source = Node;
}

/// <summary>Cuts the node's children to the node's bounds on the canvas.</summary>
public sealed class DemoClip : DemoDrawable
{
    public override void Emit(RenderList list, Matrix3x2 world, float alpha)
    {
        ref var c = ref list.Add(DrawKind.BeginClip);
        c.Clip = Node.WorldBounds; c.Source = Node;
    }

    public override void EmitAfterChildren(RenderList list) => list.Add(DrawKind.EndClip).Source = Node;
}

/// <summary>Builds the frame's render list from the demo components, persistent roots first.</summary>
public static class DemoRenderer
{
    static readonly List<Node> roots = new();
    static readonly List<DemoDrawable> drawables = new();

    public static RenderList Build(Runtime rt)
    {
        var list = rt.RenderList;
        list.Clear();
        list.ClearColor = new Color(0.55f, 0.8f, 1f);
        roots.Clear();
        rt.Scenes.CollectRoots(roots);
        foreach (var r in roots) Visit(list, r, 1f);
        return list;
    }

    static void Visit(RenderList list, Node n, float alpha)
    {
        if (!n.ActiveInHierarchy || n.IsDying) return;
        if (n.GetComponent<DemoGroup>() is { } g) alpha *= g.Alpha;
        if (alpha <= 0) return;
        var world = n.WorldMatrix;
        int first = drawables.Count;
        n.GetComponents(drawables);
        int last = drawables.Count;
        for (int i = first; i < last; i++) if (drawables[i].Enabled) drawables[i].Emit(list, world, alpha);
        for (int i = 0; i < n.ChildCount; i++) Visit(list, n.GetChild(i), alpha);
        for (int i = last - 1; i >= first; i--) if (drawables[i].Enabled) drawables[i].EmitAfterChildren(list);
        drawables.RemoveRange(first, last - first);
    }
}
