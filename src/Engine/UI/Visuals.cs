using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>A component that pointer hit tests can land on.</summary>
public interface ITapTarget
{
    /// <summary>Whether it takes taps at all; off, taps go to whatever lies below.</summary>
    bool ReceivesTaps { get; }
    /// <summary>Whether the canvas point lies on it.</summary>
    bool HitTest(Vector2 worldPoint);
}

/// <summary>A picture (or, with no sprite, a solid rectangle) filling the node's rectangle.</summary>
public sealed class Image : Visual, ITintable, IFillable, ITapTarget, ISpriteTarget
{
    Sprite? sprite;
    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get; set; } = Color.White;
    public BlendMode Blend { get; set; }
    /// <summary>Keep the sprite's proportions inside the node's rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod Fill { get; set; }
    float fillAmount = 1;
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0 : MathUtil.Clamp01(value); }
    public FillOrigin FillOrigin { get; set; }
    public bool Clockwise { get; set; } = true;

    public bool ReceivesTaps { get; set; } = true;
    /// <summary>Above 0, a tap counts only where the sprite's alpha is at least this much.</summary>
    public float AlphaHitThreshold { get; set; }

    public Image() { }
    public Image(Sprite? sprite) { this.sprite = sprite; }

    /// <summary>Sizes the node to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null && HasNode) Node.Size = sprite.Size;
    }

    /// <summary>The rectangle the picture takes inside the node's rectangle.</summary>
    public RectF DrawRect
    {
        get
        {
            var r = Node.LocalRect;
            if (!PreserveAspect || sprite == null || sprite.Size.X <= 0 || sprite.Size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
            float sa = sprite.Size.X / sprite.Size.Y, ra = r.Width / r.Height;
            if (ra > sa) { float w = r.Height * sa; return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            float h = r.Width / sa;
            return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
        }
    }

    protected internal override void Emit(RenderList list, in RenderContext ctx)
    {
        if (Mask.HidesShapeOf(ctx.Node)) return;
        AddQuad(list, ctx, ctx.Alpha);
    }

    /// <summary>Adds this image's quad with the given alpha factor (masks draw their shape at full strength).</summary>
    internal void AddQuad(RenderList list, in RenderContext ctx, float alpha)
    {
        if (Fill != FillMethod.None && fillAmount <= 0) return;
        float a = Color.A * alpha;
        if (a <= 0) return;
        ref var c = ref list.Add(DrawKind.Quad);
        c.Sprite = sprite;
        c.Transform = ctx.World;
        c.Rect = DrawRect;
        if (sprite != null) c.Uv = sprite.Uv;
        c.Color = Color.WithAlpha(a);
        c.Blend = Blend;
        c.Fill = Fill;
        c.FillAmount = fillAmount;
        c.Origin = FillOrigin;
        c.Clockwise = Clockwise;
        c.Source = ctx.Node;
    }

    public bool HitTest(Vector2 worldPoint)
    {
        var local = Node.WorldToLocal(worldPoint);
        if (float.IsNaN(local.X)) return false;
        if (AlphaHitThreshold <= 0 || sprite == null) return Node.LocalRect.Contains(local);
        var r = DrawRect;
        if (!r.Contains(local) || r.Width <= 0 || r.Height <= 0) return false;
        float u = (local.X - r.X) / r.Width, v = 1 - (local.Y - r.Y) / r.Height;
        return sprite.AlphaAt(MathF.Min(u, 0.9999f), MathF.Min(v, 0.9999f)) >= AlphaHitThreshold;
    }
}

/// <summary>A line or block of text in the node's rectangle. The backend chooses the font.</summary>
public sealed class Label : Visual, ITintable, ITapTarget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color Color { get; set; } = Color.Black;
    /// <summary>Outline width in units; 0 for none.</summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = Color.White;
    public bool ReceivesTaps { get; set; }

    public Label() { }
    public Label(string text) { Text = text; }

    protected internal override void Emit(RenderList list, in RenderContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        float a = Color.A * ctx.Alpha;
        if (a <= 0) return;
        ref var c = ref list.Add(DrawKind.Text);
        c.Transform = ctx.World;
        c.Rect = ctx.Node.LocalRect;
        c.Text = Text;
        c.FontSize = FontSize;
        c.Align = Align;
        c.Color = Color.WithAlpha(a);
        c.Outline = Outline;
        c.OutlineColor = OutlineColor.WithAlpha(OutlineColor.A * ctx.Alpha);
        c.Source = ctx.Node;
    }

    public bool HitTest(Vector2 worldPoint) => Node.ContainsWorldPoint(worldPoint);
}

/// <summary>
/// Fades, and switches input for, the node and its subtree. Alpha multiplies every colour below;
/// BlocksTaps off lets taps pass through the whole subtree; Interactable off keeps the taps
/// (nothing behind gets them) but no handler in the subtree hears them.
/// </summary>
public sealed class Group : Visual, IFadable
{
    float alpha = 1;
    public float Alpha { get => alpha; set => alpha = float.IsNaN(value) ? 0 : MathUtil.Clamp01(value); }
    public bool BlocksTaps { get; set; } = true;
    public bool Interactable { get; set; } = true;
    protected internal override void Emit(RenderList list, in RenderContext ctx) { }

    /// <summary>Whether a non-interactable group sits on the node or above it.</summary>
    public static bool IsLocked(Node? n)
    {
        for (; n != null; n = n.Parent)
        {
            var cs = n.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is Group g && !g.Interactable && g.IsActiveAndEnabled) return true;
        }
        return false;
    }
}

/// <summary>
/// Draws the node's subtree only inside the node's rectangle (its axis-aligned bounds on the canvas);
/// taps outside it do not reach the subtree.
/// </summary>
public sealed class RectClip : Visual, ISubtreeVisual
{
    protected internal override void Emit(RenderList list, in RenderContext ctx)
    {
        ref var c = ref list.Add(DrawKind.BeginClip);
        c.Transform = ctx.World;
        c.Rect = ctx.Node.LocalRect;
        c.Clip = ctx.Node.WorldBounds;
        c.Source = ctx.Node;
    }

    void ISubtreeVisual.EmitAfterChildren(RenderList list, in RenderContext ctx)
    {
        ref var c = ref list.Add(DrawKind.EndClip);
        c.Source = ctx.Node;
    }

    internal bool Cuts(Vector2 worldPoint) => !Node.WorldBounds.Contains(worldPoint);
}

/// <summary>
/// Shows the node's subtree only where the node's own Image is (its sprite's alpha, its fill; the whole
/// rectangle when there is no Image), or, Inverse, only where it is not: holes in a layer.
/// The Image itself is not drawn (nor tapped) unless ShowShape. Taps on the subtree follow the same rule.
/// ExtraShapes add more images anywhere in the tree to the shape (several holes in one darkness layer);
/// they count while their node is active, even with the Image component disabled so that it does not draw itself.
/// </summary>
public sealed class Mask : Visual, ISubtreeVisual
{
    public bool Inverse { get; set; }
    /// <summary>
    /// Soft: the subtree shows with the shape's own alpha multiplied in, so a feathered shape gives feathered
    /// edges (a jigsaw piece cut out of its picture). Otherwise the shape counts where its alpha is at least one half.
    /// Taps follow the one-half rule either way: a faint rim is not a place to press.
    /// </summary>
    public bool Soft { get; set; }
    public bool ShowShape { get; set; }
    public List<Image> ExtraShapes { get; } = new();

    internal static bool HidesShapeOf(Node n)
    {
        var cs = n.Components;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is Mask m && !m.ShowShape && m.IsActiveAndEnabled) return true;
        return false;
    }

    protected internal override void Emit(RenderList list, in RenderContext ctx)
    {
        ref var b = ref list.Add(DrawKind.BeginMask);
        b.Inverse = Inverse;
        b.Soft = Soft;
        b.Transform = ctx.World;
        b.Rect = ctx.Node.LocalRect;
        b.Source = ctx.Node;
        var img = ctx.Node.GetComponent<Image>();
        if (img != null && img.IsActiveAndEnabled) img.AddQuad(list, ctx, 1f);
        else if (img == null)
        {
            ref var q = ref list.Add(DrawKind.Quad);
            q.Transform = ctx.World;
            q.Rect = ctx.Node.LocalRect;
            q.Source = ctx.Node;
        }
        for (int i = 0; i < ExtraShapes.Count; i++)
        {
            var e = ExtraShapes[i];
            if (!CountsAsShape(e)) continue;
            var ectx = new RenderContext(e.Node.WorldMatrix, 1, e.Node);
            e.AddQuad(list, ectx, 1f);
        }
        list.Add(DrawKind.BeginMaskContent).Source = ctx.Node;
    }

    void ISubtreeVisual.EmitAfterChildren(RenderList list, in RenderContext ctx) => list.Add(DrawKind.EndMask).Source = ctx.Node;

    static bool CountsAsShape(Image? e) => e != null && !e.IsDestroyed && e.HasNode && e.Node.ActiveInHierarchy;

    /// <summary>Whether a point of the canvas shows through this mask.</summary>
    public bool Passes(Vector2 worldPoint)
    {
        var img = Node.GetComponent<Image>();
        bool inside = img == null ? Node.ContainsWorldPoint(worldPoint) : img.IsActiveAndEnabled && Covers(img, worldPoint);
        for (int i = 0; i < ExtraShapes.Count && !inside; i++)
            if (CountsAsShape(ExtraShapes[i])) inside = Covers(ExtraShapes[i], worldPoint);
        return Inverse ? !inside : inside;
    }

    static bool Covers(Image img, Vector2 worldPoint)
    {
        if (img.Fill != FillMethod.None && img.FillAmount <= 0) return false;
        var c = new DrawCommand
        {
            Kind = DrawKind.Quad, Sprite = img.Sprite, Transform = img.Node.WorldMatrix, Rect = img.DrawRect,
            Uv = img.Sprite?.Uv ?? new RectF(0, 0, 1, 1), Color = img.Color, Fill = img.Fill,
            FillAmount = img.FillAmount, Origin = img.FillOrigin, Clockwise = img.Clockwise,
        };
        return RenderProbe.Coverage(c, worldPoint) >= 0.5f;
    }
}
