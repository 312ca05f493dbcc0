using System.Numerics;

namespace Pebblewood.Engine;

public enum DrawKind : byte
{
    /// <summary>A textured (or, with no sprite, solid) quad.</summary>
    Quad,
    Text,
    /// <summary>Axis-aligned scissor in canvas units until the matching EndClip; nested clips intersect.</summary>
    BeginClip,
    EndClip,
    /// <summary>Starts a mask: the commands up to BeginMaskContent are the mask shape (their alpha),
    /// the commands up to EndMask are drawn only where the mask is (or, inverse, where it is not).</summary>
    BeginMask,
    BeginMaskContent,
    EndMask,
}

public enum FillMethod : byte { None, Horizontal, Vertical, Radial360 }
public enum FillOrigin : byte { Left = 0, Right = 1, Bottom = 2, Top = 3 }
public enum TextAlign : byte { Left, Center, Right }
public enum BlendMode : byte { Normal, Additive }

/// <summary>
/// One entry of the render list. Coordinates: Transform maps the local Rect to the design canvas
/// (1920 × 1080 units, origin at the centre, y up). Colour has every group alpha multiplied in.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public Matrix3x2 Transform;
    public RectF Rect;
    /// <summary>Part of the sprite's source to show, 0..1, v down (already combined with Sprite.Uv).</summary>
    public RectF Uv;
    public Color Color;
    public BlendMode Blend;

    public FillMethod Fill;
    public float FillAmount;
    /// <summary>Horizontal: Left/Right; vertical: Bottom/Top; radial: the edge the sweep starts at.</summary>
    public FillOrigin Origin;
    public bool Clockwise;

    public string? Text;
    public float FontSize;
    public TextAlign Align;
    /// <summary>Draw the text with an outline of this width (0: none) in OutlineColor.</summary>
    public float Outline;
    public Color OutlineColor;

    /// <summary>BeginClip: the scissor rectangle in canvas units.</summary>
    public RectF Clip;
    /// <summary>BeginMask: holes instead of windows.</summary>
    public bool Inverse;
    /// <summary>BeginMask: the content takes the shape's alpha as it is (soft edges) rather than cut at one half.</summary>
    public bool Soft;

    /// <summary>The node that produced it, for tests and hit-debugging.</summary>
    public Node? Source;
}

/// <summary>The ordered list of what to draw this frame. Reused every frame: no allocation in steady state.</summary>
public sealed partial class RenderList
{
    DrawCommand[] items = new DrawCommand[512];
    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Items => items.AsSpan(0, Count);
    public ref DrawCommand this[int i] => ref items[i];
    /// <summary>Background colour of the canvas.</summary>
    public Color ClearColor = new(0.98f, 0.95f, 0.88f, 1);

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        c.Kind = kind;
        c.Color = Color.White;
        c.Uv = new RectF(0, 0, 1, 1);
        return ref c;
    }

    public void Build(Runtime rt)
    {
        Clear();
        RenderBuilder.Build(rt, this);
    }

    /// <summary>Quads produced by nodes of that name, for tests.</summary>
    public IEnumerable<DrawCommand> From(string nodeName)
    {
        for (int i = 0; i < Count; i++) if (items[i].Source?.Name == nodeName) yield return items[i];
    }
}
