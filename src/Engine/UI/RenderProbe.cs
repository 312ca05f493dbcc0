using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// Answers what a render list shows at a canvas point, in pure C#: quad geometry with fills, sprite and colour
/// alpha, clips and masks. A mask shape counts where its alpha is at least one half (an inverse mask where it is not);
/// a soft mask lets its content through wherever its shape has any alpha, weighted by that alpha.
/// For tests and hit debugging; the backend draws the same rules with the GPU.
/// </summary>
public static class RenderProbe
{
    const float MaskCut = 0.5f;
    struct MaskFrame { public bool Inverse, Soft, InShape; public float Coverage; }

    /// <summary>Alpha 0..1 that one quad or text command puts at the canvas point, ignoring clips and masks.</summary>
    public static float Coverage(in DrawCommand c, Vector2 canvasPoint)
    {
        if (c.Kind != DrawKind.Quad && c.Kind != DrawKind.Text) return 0;
        if (!Matrix3x2.Invert(c.Transform, out var inv)) return 0;
        var local = Vector2.Transform(canvasPoint, inv);
        if (c.Kind == DrawKind.Text) return c.Rect.Contains(local) ? c.Color.A : 0;
        if (!FillGeometry.Contains(c, local)) return 0;
        float a = c.Color.A;
        if (c.Sprite != null)
        {
            var uv = FillGeometry.UvAt(c, local);
            // AlphaAt maps over the sprite's own Uv; the command's Uv is already combined, so sample the source directly
            a *= SourceAlpha(c.Sprite, uv);
        }
        return a;
    }

    static float SourceAlpha(Sprite s, Vector2 uv)
    {
        if (s.Source is PixelSource p) return p.AlphaAt((int)MathF.Floor(uv.X * p.Width), (int)MathF.Floor(uv.Y * p.Height)) / 255f;
        var m = s.Alpha;
        return m == null ? 1f : m.Sample(uv.X, uv.Y);
    }

    /// <summary>Whether command <paramref name="index"/> is drawn at the point: inside its clips and through its masks (its own coverage not counted).</summary>
    public static bool PassesAt(RenderList list, int index, Vector2 canvasPoint)
    {
        bool result = false;
        Scan(list, canvasPoint, index, ref result, out _);
        return result;
    }

    /// <summary>
    /// The alpha command <paramref name="index"/> shows at the point: its own coverage times what its masks let
    /// through (a soft mask its shape's alpha, a hard one all or nothing); 0 outside its clips.
    /// </summary>
    public static float AlphaAt(RenderList list, int index, Vector2 canvasPoint)
    {
        if ((uint)index >= (uint)list.Count) return 0;
        bool dummy = false;
        float through = 0;
        Scan(list, canvasPoint, index, ref dummy, out _, 0.01f, (_, f) => through = f);
        return through * Coverage(list[index], canvasPoint);
    }

    /// <summary>Index of the topmost visible quad or text at the point whose coverage there is above <paramref name="minAlpha"/>; -1 for none.</summary>
    public static int TopmostAt(RenderList list, Vector2 canvasPoint, float minAlpha = 0.01f)
    {
        bool dummy = false;
        Scan(list, canvasPoint, -1, ref dummy, out int top, minAlpha);
        return top;
    }

    /// <summary>The node whose drawing is topmost at the point, or null.</summary>
    public static Node? NodeAt(RenderList list, Vector2 canvasPoint)
    {
        int i = TopmostAt(list, canvasPoint);
        return i < 0 ? null : list[i].Source;
    }

    static void Scan(RenderList list, Vector2 p, int stopAt, ref bool passAtStop, out int top, float minAlpha = 0.01f, Action<int, float>? factorAtStop = null)
    {
        top = -1;
        var clips = new Stack<bool>();
        var masks = new List<MaskFrame>();
        bool clipOk = true;
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            switch (c.Kind)
            {
                case DrawKind.BeginClip:
                    clips.Push(clipOk);
                    clipOk = clipOk && c.Clip.Contains(p);
                    continue;
                case DrawKind.EndClip:
                    clipOk = clips.Count > 0 ? clips.Pop() : true;
                    continue;
                case DrawKind.BeginMask:
                    masks.Add(new MaskFrame { Inverse = c.Inverse, Soft = c.Soft, InShape = true });
                    continue;
                case DrawKind.BeginMaskContent:
                    if (masks.Count > 0) { var f = masks[^1]; f.InShape = false; masks[^1] = f; }
                    continue;
                case DrawKind.EndMask:
                    if (masks.Count > 0) masks.RemoveAt(masks.Count - 1);
                    continue;
            }
            bool passes = clipOk;
            float factor = clipOk ? 1 : 0;
            int shapeOf = -1;
            for (int m = 0; m < masks.Count && passes; m++)
            {
                if (masks[m].InShape) { shapeOf = m; break; }
                var f = masks[m];
                float through = f.Soft ? (f.Inverse ? 1 - f.Coverage : f.Coverage)
                    : ((f.Coverage >= MaskCut) != f.Inverse ? 1 : 0);
                factor *= through;
                passes = through > 0;
            }
            if (shapeOf >= 0)
            {
                // a mask shape is not drawn; it adds to its mask where the outer masks let it through
                if (passes) { var f = masks[shapeOf]; f.Coverage = MathF.Max(f.Coverage, Coverage(c, p)); masks[shapeOf] = f; }
                continue;
            }
            if (i == stopAt) { passAtStop = passes; factorAtStop?.Invoke(i, passes ? factor : 0); return; }
            if (passes && Coverage(c, p) * factor > minAlpha) top = i;
        }
    }
}
