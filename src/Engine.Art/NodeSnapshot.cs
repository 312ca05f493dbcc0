using System.Numerics;
using SkiaSharp;

namespace Pebblewood.Engine.Art;

/// <summary>
/// What a node and its children show right now, drawn on the CPU into pixels: the same render list the window draws,
/// kept to the node's subtree, so a picture can be kept with or without a window. Quads (art, pixels, solid colour,
/// tints, cut fills), clips and masks are drawn; text in a plain face.
/// </summary>
public static class NodeSnapshot
{
    /// <summary>The largest side of a kept picture, in pixels.</summary>
    public const int MaxSide = 2048;

    /// <summary>
    /// The subject's rectangle on the canvas (or <paramref name="area"/>), one pixel a design unit times
    /// <paramref name="scale"/>; null when there is nothing to draw (an inactive or empty node).
    /// </summary>
    public static RasterImage? Take(Runtime rt, Node subject, RectF? area = null, float scale = 1)
        => Capture(rt, subject, area, scale)?.Paint();

    /// <summary>
    /// What <see cref="Take"/> draws, taken now on the main thread (the commands, and a copy of any pixels that may
    /// change), to be painted later on any thread.
    /// </summary>
    public static SnapshotPicture? Capture(Runtime rt, Node subject, RectF? area = null, float scale = 1)
    {
        if (!subject.ActiveInHierarchy || subject.IsDying) return null;
        var bounds = area ?? subject.WorldBounds;
        if (!(bounds.Width >= 1 && bounds.Height >= 1) || !float.IsFinite(scale) || scale <= 0) return null;
        scale = MathF.Min(scale, MaxSide / MathF.Max(bounds.Width, bounds.Height));

        var list = new RenderList();
        list.Build(rt);
        var mine = new List<DrawCommand>();
        var copies = new Dictionary<Sprite, Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var c in list.Items)
        {
            if (c.Source == null || (c.Source != subject && !c.Source.IsChildOf(subject))) continue;
            var cmd = c;
            cmd.Source = null;
            // painted pixels go on changing after this frame: the picture keeps them as they are now
            if (cmd.Sprite is { Source: PixelSource px } sp)
            {
                if (!copies.TryGetValue(sp, out var copy))
                    copies[sp] = copy = new Sprite(sp.Key + ":snapshot", new PixelSource(px.Width, px.Height, (byte[])px.Rgba.Clone()), sp.Size) { Uv = sp.Uv };
                cmd.Sprite = copy;
            }
            mine.Add(cmd);
        }
        return mine.Count == 0 ? null : new SnapshotPicture(mine, bounds, scale);
    }

    internal static void Draw(SKCanvas canvas, List<DrawCommand> commands, RectF bounds, float scale)
    {
        int start = canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, bounds.Width * scale, bounds.Height * scale));
        // canvas units (y up) to pixels (y down)
        Vector2 ToPixel(Vector2 p) => new((p.X - bounds.X) * scale, (bounds.YMax - p.Y) * scale);
        var masks = new Stack<int>();
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    Quad(canvas, c, ToPixel);
                    break;
                case DrawKind.Text:
                    Text(canvas, c, ToPixel);
                    break;
                case DrawKind.BeginClip:
                {
                    var a = ToPixel(new Vector2(c.Clip.X, c.Clip.YMax));
                    var b = ToPixel(new Vector2(c.Clip.XMax, c.Clip.Y));
                    canvas.Save();
                    canvas.ClipRect(new SKRect(a.X, a.Y, b.X, b.Y));
                    break;
                }
                case DrawKind.EndClip:
                    if (canvas.SaveCount > start + 1) canvas.Restore();
                    break;
                case DrawKind.BeginMask:
                    // the shape goes into a layer of its own; the content, drawn over it, keeps only the shape's alpha
                    masks.Push(canvas.SaveLayer());
                    break;
                case DrawKind.BeginMaskContent:
                    using (var p = new SKPaint { BlendMode = c.Inverse ? SKBlendMode.SrcOut : SKBlendMode.SrcIn }) canvas.SaveLayer(p);
                    break;
                case DrawKind.EndMask:
                    if (masks.Count > 0) canvas.RestoreToCount(masks.Pop());
                    break;
            }
        }
        canvas.RestoreToCount(start);
    }

    /// <summary>Maps a w × h box (y down) onto the command's rectangle on the picture.</summary>
    static SKMatrix BoxToPixels(in DrawCommand c, Func<Vector2, Vector2> toPixel, float w, float h)
    {
        var r = c.Rect;
        var o = toPixel(Vector2.Transform(new Vector2(r.X, r.YMax), c.Transform));
        var ex = toPixel(Vector2.Transform(new Vector2(r.X + r.Width / w, r.YMax), c.Transform)) - o;
        var ey = toPixel(Vector2.Transform(new Vector2(r.X, r.YMax - r.Height / h), c.Transform)) - o;
        return new SKMatrix(ex.X, ey.X, o.X, ex.Y, ey.Y, o.Y, 0, 0, 1);
    }

    static void Quad(SKCanvas canvas, in DrawCommand c, Func<Vector2, Vector2> toPixel)
    {
        if (c.Color.A <= 0 || c.Rect.Width <= 0 || c.Rect.Height <= 0) return;
        if (c.Fill != FillMethod.None && c.FillAmount <= 0) return;
        canvas.Save();
        canvas.Concat(BoxToPixels(c, toPixel, c.Rect.Width, c.Rect.Height));
        float w = c.Rect.Width, h = c.Rect.Height;
        if (c.Fill != FillMethod.None && c.FillAmount < 1) canvas.ClipPath(FillPath(c, w, h), antialias: true);

        using var paint = new SKPaint { IsAntialias = true, BlendMode = c.Blend == BlendMode.Additive ? SKBlendMode.Plus : SKBlendMode.SrcOver };
        if (c.Sprite == null)
        {
            paint.Color = ToSk(c.Color);
            canvas.DrawRect(new SKRect(0, 0, w, h), paint);
        }
        else
        {
            // the art at about the size it covers on the picture
            var m = canvas.TotalMatrix;
            var shown = new Vector2(MathF.Abs(m.ScaleX) * w + MathF.Abs(m.SkewX) * h, MathF.Abs(m.SkewY) * w + MathF.Abs(m.ScaleY) * h);
            var px = new Vector2(shown.X / MathF.Max(c.Uv.Width, 1e-3f), shown.Y / MathF.Max(c.Uv.Height, 1e-3f));
            var img = ArtRasterizer.Shared.Rasterize(c.Sprite, Vector2.Clamp(px, Vector2.One, new Vector2(ArtRasterizer.MaxSide)));
            var info = new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var data = SKData.CreateCopy(img.Rgba);
            using var image = SKImage.FromPixels(info, data, img.Width * 4);
            if (image != null)
            {
                if (c.Color != Color.White)
                    paint.ColorFilter = SKColorFilter.CreateColorMatrix(new[]
                    {
                        c.Color.R, 0, 0, 0, 0,
                        0, c.Color.G, 0, 0, 0,
                        0, 0, c.Color.B, 0, 0,
                        0, 0, 0, c.Color.A, 0,
                    });
                var src = new SKRect(c.Uv.X * img.Width, c.Uv.Y * img.Height, c.Uv.XMax * img.Width, c.Uv.YMax * img.Height);
                canvas.DrawImage(image, src, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear), paint);
            }
        }
        canvas.Restore();
    }

    /// <summary>The part of a w × h box (y down) that a cut fill shows.</summary>
#pragma warning disable CS0618 // the path calls are kept for the Skia versions in use
    static SKPath FillPath(in DrawCommand c, float w, float h)
    {
        float t = Math.Clamp(c.FillAmount, 0, 1);
        var p = new SKPath();
        switch (c.Fill)
        {
            case FillMethod.Horizontal:
                if (c.Origin == FillOrigin.Right) p.AddRect(new SKRect(w * (1 - t), 0, w, h));
                else p.AddRect(new SKRect(0, 0, w * t, h));
                break;
            case FillMethod.Vertical:
                if (c.Origin == FillOrigin.Top) p.AddRect(new SKRect(0, 0, w, h * t));
                else p.AddRect(new SKRect(0, h * (1 - t), w, h));
                break;
            default:
            {
                // a pie from the origin's edge; y down, so clockwise on screen is a positive sweep
                float startDeg = c.Origin switch { FillOrigin.Top => -90, FillOrigin.Right => 0, FillOrigin.Bottom => 90, _ => 180 };
                float sweep = 360 * t * (c.Clockwise ? 1 : -1);
                p.MoveTo(w / 2, h / 2);
                p.ArcTo(new SKRect(w / 2 - w, h / 2 - h, w / 2 + w, h / 2 + h), startDeg, sweep, false);
                p.Close();
                break;
            }
        }
        return p;
    }
#pragma warning restore CS0618

    static void Text(SKCanvas canvas, in DrawCommand c, Func<Vector2, Vector2> toPixel)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0) return;
        canvas.Save();
        canvas.Concat(BoxToPixels(c, toPixel, c.Rect.Width, c.Rect.Height));
        using var font = new SKFont(SKTypeface.Default, c.FontSize);
        using var paint = new SKPaint { IsAntialias = true, Color = ToSk(c.Color) };
        float width = font.MeasureText(c.Text);
        float x = c.Align switch { TextAlign.Left => 0, TextAlign.Right => c.Rect.Width - width, _ => (c.Rect.Width - width) / 2 };
        float y = c.Rect.Height / 2 + c.FontSize * 0.35f;
        canvas.DrawText(c.Text, x, y, SKTextAlign.Left, font, paint);
        canvas.Restore();
    }

    static SKColor ToSk(Color c) => new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));
}

/// <summary>A node's picture as taken on the main thread; <see cref="Paint"/> draws it, on any thread.</summary>
public sealed class SnapshotPicture
{
    readonly List<DrawCommand> commands;
    readonly RectF bounds;
    readonly float scale;

    internal SnapshotPicture(List<DrawCommand> commands, RectF bounds, float scale) { this.commands = commands; this.bounds = bounds; this.scale = scale; }

    public int Width => Math.Max(1, (int)MathF.Round(bounds.Width * scale));
    public int Height => Math.Max(1, (int)MathF.Round(bounds.Height * scale));

    public RasterImage Paint() => Pixels.Paint(Width, Height, c => NodeSnapshot.Draw(c, commands, bounds, scale));
}
