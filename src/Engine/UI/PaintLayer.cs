using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// What several paint layers over one picture have covered together: a pixel counts once, when any of them first
/// paints it to at least half. Layers joined to it (<see cref="PaintLayer.Tally"/>) mark it as they paint, so the
/// count costs nothing extra per frame. Hiding paint again does not take a pixel off.
/// </summary>
public sealed class PaintTally
{
    bool[] marks;
    public PaintTally(int pixels) { marks = PixelBuffers.Take<bool>(Math.Max(0, pixels)); }
    public int Pixels => marks.Length;
    /// <summary>Pixels of the shape painted by any layer.</summary>
    public int Painted { get; private set; }
    internal void Mark(int i)
    {
        if ((uint)i >= (uint)marks.Length || marks[i]) return;
        marks[i] = true;
        Painted++;
    }

    /// <summary>Gives the marks back for the next tally of that size (its picture is gone); the tally is empty after.</summary>
    public void Release()
    {
        var m = marks;
        marks = Array.Empty<bool>();
        Painted = 0;
        PixelBuffers.Give(m);
    }
}

/// <summary>What the brush of a <see cref="PaintLayer"/> does where it passes.</summary>
public enum PaintMode : byte
{
    /// <summary>Shows the surface under the brush.</summary>
    Reveal,
    /// <summary>Hides it again: the eraser.</summary>
    Hide,
}

/// <summary>
/// A picture painted by the finger: a surface (a colour inside a shape, or a picture of its own) shown only where a
/// round soft brush has passed. The pixels live here; the backend uploads the part that changed. A stroke is the
/// whole capsule between two pointer positions, so a fast swipe leaves no gaps. The unpainted fraction (of the
/// shape's pixels, those of at least half alpha, the ones the brush has not covered to at least half) is kept up to
/// date pixel by pixel as the brush changes them, never by a scan of the picture.
/// Its own pointer handling paints while <see cref="InputEnabled"/>; <see cref="Progress"/> reports once per frame in
/// which the finger painted.
/// </summary>
public sealed class PaintLayer : Visual, ITapTarget, IPointerDown, IPointerUp, IBeginDrag, IDrag
{
    const byte Half = 128;
    const int MaxSide = 2048;
    static int nextId;

    int width, height;
    byte[] mask = Array.Empty<byte>();
    byte[]? shape;
    // the shape made here from a picture's alpha (SetSurface(rgba)); one handed in belongs to its caller
    byte[]? ownShape;
    byte[]? surfaceRgb;
    Color surfaceColor = Color.White;
    PixelSource? pixels;
    Sprite? sprite;
    int countable, hidden;
    // changed pixels not yet announced to the uploader: x0, y0 inclusive, x1, y1 exclusive
    int dx0 = int.MaxValue, dy0 = int.MaxValue, dx1, dy1;
    // what the brush changed since the last fill, clear or new surface: x0, y0 inclusive, x1, y1 exclusive
    int px0 = int.MaxValue, py0 = int.MaxValue, px1, py1;
    bool stroking, paintedThisFrame;
    Vector2 lastLocal;

    /// <summary>Pixels per local unit when the layer sizes itself from its node.</summary>
    public float PixelsPerUnit { get; set; } = 0.5f;
    /// <summary>Brush radius in the node's local units.</summary>
    public float BrushRadius { get; set; } = 40;
    /// <summary>Part of the radius, from the rim inwards, over which the brush fades out (0 hard, 1 soft all the way).</summary>
    public float BrushSoftness { get; set; } = 0.4f;
    public PaintMode Mode { get; set; }
    /// <summary>Whether the finger paints on it; off, taps still land on it (and go no further).</summary>
    public bool InputEnabled { get; set; } = true;
    /// <summary>Shared by the layers of one picture: what they painted together. Must have one entry per pixel.</summary>
    public PaintTally? Tally { get; set; }
    /// <summary>Multiplies the drawn pixels.</summary>
    public Color Color { get; set; } = Color.White;
    public bool ReceivesTaps { get; set; } = true;

    /// <summary>Once per frame in which the finger painted on the layer, with <see cref="Unpainted"/>.</summary>
    public event Action<float>? Progress;

    public int PixelWidth { get { Ensure(); return width; } }
    public int PixelHeight { get { Ensure(); return height; } }
    /// <summary>The drawn pixels (straight alpha, rows top to bottom). Read only: paint through the layer.</summary>
    public PixelSource Pixels { get { Ensure(); return pixels!; } }
    public Sprite Sprite { get { Ensure(); return sprite!; } }
    /// <summary>Fraction 0..1 of the shape not painted yet (1 when it has no pixels at all).</summary>
    public float Unpainted { get { Ensure(); return countable == 0 ? 1 : (float)hidden / countable; } }
    /// <summary>How many pixels of the shape count towards <see cref="Unpainted"/>.</summary>
    public int ShapePixels { get { Ensure(); return countable; } }

    /// <summary>Makes the pixel buffers, width × height; everything is unpainted. The surface is kept when the size is the same.</summary>
    public void Setup(int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Clamp(pixelWidth, 1, MaxSide);
        pixelHeight = Math.Clamp(pixelHeight, 1, MaxSide);
        if (pixelWidth != width || pixelHeight != height) { shape = null; surfaceRgb = null; GiveOwnShape(); }
        width = pixelWidth; height = pixelHeight;
        // the buffers of a layer that went before, of the same size, when there is one: a level opened again allocates nothing
        GiveBuffers();
        mask = PixelBuffers.Take<byte>(width * height);
        pixels = new PixelSource(width, height, PixelBuffers.Take<byte>(width * height * 4)) { Dynamic = true };
        sprite = new Sprite("paint:" + Interlocked.Increment(ref nextId), pixels, new Vector2(width, height));
        px0 = py0 = int.MaxValue; px1 = py1 = 0;
        Rebuild();
    }

    void Ensure()
    {
        if (pixels != null) return;
        var (w, h) = PixelSize(HasNode ? Node.Size : new Vector2(256, 256), PixelsPerUnit);
        Setup(w, h);
    }

    /// <summary>The pixel size of a layer that sizes itself from a node of <paramref name="size"/>.</summary>
    public static (int Width, int Height) PixelSize(Vector2 size, float pixelsPerUnit)
    {
        float k = pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? pixelsPerUnit : 0.5f;
        return (Math.Clamp((int)MathF.Ceiling(MathF.Max(1, size.X) * k), 1, MaxSide), Math.Clamp((int)MathF.Ceiling(MathF.Max(1, size.Y) * k), 1, MaxSide));
    }

    /// <summary>
    /// Readies the buffers of <paramref name="layers"/> layers sized from a node of <paramref name="size"/> (see
    /// <see cref="PixelBuffers.Stock{T}"/>): a room that makes its layers as the child picks calls it while it is built.
    /// </summary>
    public static void Stock(Vector2 size, float pixelsPerUnit, int layers)
    {
        var (w, h) = PixelSize(size, pixelsPerUnit);
        PixelBuffers.Stock<byte>(w * h, layers);
        PixelBuffers.Stock<byte>(w * h * 4, layers);
    }

    /// <summary>
    /// A solid colour inside a shape: <paramref name="shapeAlpha"/> is one byte per pixel, rows top to bottom, at the
    /// layer's size (null: the whole rectangle). The array is read, not copied, and may be shared by several layers.
    /// What was painted stays painted.
    /// </summary>
    public void SetSurface(Color color, byte[]? shapeAlpha = null)
    {
        Ensure();
        if (shapeAlpha != null && shapeAlpha.Length != width * height)
        {
            Log.Warning($"PaintLayer '{(HasNode ? Node.Path : "?")}': a shape of {shapeAlpha.Length} pixels for a {width}x{height} layer; painting the whole rectangle");
            shapeAlpha = null;
        }
        surfaceColor = color;
        surfaceRgb = null;
        GiveOwnShape();
        shape = shapeAlpha;
        Rebuild();
    }

    /// <summary>A picture of its own (RGBA, straight alpha, at the layer's size) shown where painted; its alpha is the shape.</summary>
    public void SetSurface(byte[] rgba)
    {
        Ensure();
        if (rgba == null || rgba.Length != width * height * 4)
        {
            Log.Warning($"PaintLayer '{(HasNode ? Node.Path : "?")}': a surface of the wrong size; keeping the old one");
            return;
        }
        surfaceRgb = rgba;
        var a = ownShape ?? PixelBuffers.Take<byte>(width * height);
        for (int i = 0; i < a.Length; i++) a[i] = rgba[i * 4 + 3];
        shape = ownShape = a;
        Rebuild();
    }

    void GiveOwnShape()
    {
        if (ownShape == null) return;
        if (ReferenceEquals(shape, ownShape)) shape = null;
        PixelBuffers.Give(ownShape);
        ownShape = null;
    }

    // once the layer is gone nothing draws its pixels any more
    void GiveBuffers()
    {
        PixelBuffers.Give(mask);
        mask = Array.Empty<byte>();
        if (pixels != null) PixelBuffers.Give(pixels.Rgba);
    }

    protected override void OnDestroy()
    {
        GiveBuffers();
        GiveOwnShape();
        // the given arrays are another layer's now: asked again, this one makes its own
        pixels = null;
        sprite = null;
        shape = surfaceRgb = null;
        width = height = 0;
    }

    /// <summary>Everything unpainted at once (the surface wholly hidden).</summary>
    public void FillInstantly() { Ensure(); Array.Clear(mask); px0 = py0 = int.MaxValue; px1 = py1 = 0; Rebuild(); }

    /// <summary>Everything painted at once (the whole surface shows).</summary>
    public void ClearInstantly() { Ensure(); Array.Fill(mask, (byte)255); px0 = py0 = 0; px1 = width; py1 = height; Rebuild(); }

    /// <summary>The colour channels of every pixel from the surface, alpha from the mask, and the count again from scratch.</summary>
    void Rebuild()
    {
        var px = pixels!.Rgba;
        byte r = ToByte(surfaceColor.R), g = ToByte(surfaceColor.G), b = ToByte(surfaceColor.B);
        countable = hidden = 0;
        for (int i = 0, o = 0; i < mask.Length; i++, o += 4)
        {
            int sa = shape == null ? 255 : shape[i];
            if (surfaceRgb != null) { px[o] = surfaceRgb[o]; px[o + 1] = surfaceRgb[o + 1]; px[o + 2] = surfaceRgb[o + 2]; }
            else { px[o] = r; px[o + 1] = g; px[o + 2] = b; }
            px[o + 3] = (byte)((sa * mask[i] + 127) / 255);
            if (sa >= Half) { countable++; if (mask[i] < Half) hidden++; }
        }
        Touch(0, 0, width, height);
    }

    /// <summary>The unpainted fraction counted from every pixel; for tests of the running count.</summary>
    public float CountUnpainted()
    {
        Ensure();
        int c = 0, h = 0;
        for (int i = 0; i < mask.Length; i++)
        {
            int sa = shape == null ? 255 : shape[i];
            if (sa >= Half) { c++; if (mask[i] < Half) h++; }
        }
        return c == 0 ? 1 : (float)h / c;
    }

    /// <summary>How much the brush has covered one pixel, 0..1 (x right, y down).</summary>
    public float Coverage(int x, int y)
    {
        Ensure();
        return (uint)x < (uint)width && (uint)y < (uint)height ? mask[y * width + x] / 255f : 0;
    }

    // ---------------- the brush ----------------

    /// <summary>One dab of the brush at a point of the node's local space.</summary>
    public void Dab(Vector2 local) => Stroke(local, local);

    /// <summary>The brush dragged in a straight line between two points of the node's local space.</summary>
    public void Stroke(Vector2 fromLocal, Vector2 toLocal)
    {
        Ensure();
        if (!HasNode) return;
        var r = Node.LocalRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        if (!IsFinite(fromLocal) || !IsFinite(toLocal)) return;
        float kx = width / r.Width, ky = height / r.Height;
        var a = new Vector2((fromLocal.X - r.X) * kx, (r.YMax - fromLocal.Y) * ky);
        var b = new Vector2((toLocal.X - r.X) * kx, (r.YMax - toLocal.Y) * ky);
        float radius = MathF.Max(0.5f, BrushRadius * (kx + ky) * 0.5f);
        StrokePixels(a, b, radius);
    }

    /// <summary>The same with points on the design canvas.</summary>
    public void StrokeWorld(Vector2 fromWorld, Vector2 toWorld)
    {
        if (!HasNode) return;
        Stroke(Node.WorldToLocal(fromWorld), Node.WorldToLocal(toWorld));
    }

    static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// Paints every pixel whose centre lies within <paramref name="radius"/> of the segment a..b (pixel space, y down):
    /// row by row over the capsule's span only, so the cost is the area painted, not the picture's.
    /// </summary>
    void StrokePixels(Vector2 a, Vector2 b, float radius)
    {
        float soft = Math.Clamp(BrushSoftness, 0, 1);
        float inner = radius * (1 - soft), band = radius - inner;
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - radius));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + radius));
        if (y1 < y0) return;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float len = MathF.Sqrt(len2);
        var u = len > 1e-6f ? ab / len : Vector2.UnitX;
        var n = new Vector2(-u.Y, u.X);
        bool reveal = Mode == PaintMode.Reveal;
        float r2 = radius * radius;
        int bx0 = int.MaxValue, bx1 = -1, by0 = int.MaxValue, by1 = -1;
        var px = pixels!.Rgba;

        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            Disc(a, cy, r2, ref lo, ref hi);
            Disc(b, cy, r2, ref lo, ref hi);
            if (len > 1e-6f) Band(a, u, n, len, radius, cy, ref lo, ref hi);
            if (lo > hi) continue;
            int x0 = Math.Max(0, (int)MathF.Ceiling(lo - 0.5f));
            int x1 = Math.Min(width - 1, (int)MathF.Floor(hi - 0.5f));
            if (x1 < x0) continue;
            bool rowTouched = false;
            int row = y * width;
            for (int x = x0; x <= x1; x++)
            {
                // distance from the pixel centre to the segment
                var p = new Vector2(x + 0.5f, cy) - a;
                float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p, ab) / len2, 0, 1) : 0;
                float d = (p - ab * t).Length();
                if (d > radius) continue;
                float s;
                if (d <= inner || band <= 0) s = 1;
                else { float q = (radius - d) / band; s = q * q * (3 - 2 * q); }
                int i = row + x;
                byte m = mask[i];
                byte target = (byte)(s * 255 + 0.5f);
                byte next;
                if (reveal) { if (target <= m) continue; next = target; }
                else { next = (byte)(255 - target); if (next >= m) continue; }
                mask[i] = next;
                int sa = shape == null ? 255 : shape[i];
                px[i * 4 + 3] = (byte)((sa * next + 127) / 255);
                if (sa >= Half && (m < Half) != (next < Half))
                {
                    hidden += next < Half ? 1 : -1;
                    if (next >= Half) Tally?.Mark(i);
                }
                rowTouched = true;
                if (x < bx0) bx0 = x;
                if (x > bx1) bx1 = x;
            }
            if (rowTouched) { if (y < by0) by0 = y; by1 = y; }
        }
        if (by1 >= 0)
        {
            Touch(bx0, by0, bx1 + 1, by1 + 1);
            px0 = Math.Min(px0, bx0); py0 = Math.Min(py0, by0);
            px1 = Math.Max(px1, bx1 + 1); py1 = Math.Max(py1, by1 + 1);
        }
    }

    /// <summary>The rectangle of pixels the brush changed since the last fill, clear or surface; false when none.</summary>
    public bool PaintedBounds(out int x, out int y, out int w, out int h)
    {
        x = px0; y = py0; w = px1 - px0; h = py1 - py0;
        return w > 0 && h > 0;
    }

    /// <summary>
    /// Lays what this layer shows over <paramref name="target"/> (a picture of the same size, straight alpha), within
    /// what the brush changed, and marks that part of the target changed. So a stack of finished layers can live as
    /// one picture while only the top one is painted on.
    /// </summary>
    public void BakeInto(PixelSource target)
    {
        Ensure();
        if (target.Width != width || target.Height != height)
        {
            Log.Warning($"PaintLayer: cannot bake a {width}x{height} layer into a {target.Width}x{target.Height} picture");
            return;
        }
        if (!PaintedBounds(out int x0, out int y0, out int w, out int h)) return;
        var src = pixels!.Rgba;
        var dst = target.Rgba;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0, o = (y * width + x0) * 4; x < x0 + w; x++, o += 4)
            {
                int sa = src[o + 3];
                if (sa != 0) Blend(src, dst, o, sa, dst[o + 3]);
            }
        target.MarkChanged(x0, y0, w, h);
    }

    // source over destination, straight alpha
    static void Blend(byte[] src, byte[] dst, int o, int sa, int da)
    {
        int keep = da * (255 - sa) / 255;
        int oa = sa + keep;
        if (oa <= 0) return;
        for (int c = 0; c < 3; c++) dst[o + c] = (byte)((src[o + c] * sa + dst[o + c] * keep + oa / 2) / oa);
        dst[o + 3] = (byte)oa;
    }

    // the x span of a disc around c at row y
    static void Disc(Vector2 c, float y, float r2, ref float lo, ref float hi)
    {
        float dy = y - c.Y;
        float q = r2 - dy * dy;
        if (q < 0) return;
        float w = MathF.Sqrt(q);
        lo = MathF.Min(lo, c.X - w);
        hi = MathF.Max(hi, c.X + w);
    }

    // the x span at row y of the rectangle a + t u + s n, 0 <= t <= len, |s| <= r
    static void Band(Vector2 a, Vector2 u, Vector2 n, float len, float r, float y, ref float lo, ref float hi)
    {
        float l = float.NegativeInfinity, h = float.PositiveInfinity;
        float oy = y - a.Y;
        // t = (x - a.x) u.x + oy u.y in [0, len]
        if (!Span(u.X, oy * u.Y, 0, len, a.X, ref l, ref h)) return;
        // s = (x - a.x) n.x + oy n.y in [-r, r]
        if (!Span(n.X, oy * n.Y, -r, r, a.X, ref l, ref h)) return;
        if (l > h) return;
        lo = MathF.Min(lo, l);
        hi = MathF.Max(hi, h);
    }

    // narrows [l, h] to the x with min <= (x - ax) k + c <= max
    static bool Span(float k, float c, float min, float max, float ax, ref float l, ref float h)
    {
        if (MathF.Abs(k) < 1e-6f) return c >= min && c <= max;
        float e0 = ax + (min - c) / k, e1 = ax + (max - c) / k;
        if (e0 > e1) (e0, e1) = (e1, e0);
        l = MathF.Max(l, e0);
        h = MathF.Min(h, e1);
        return l <= h;
    }

    void Touch(int x0, int y0, int x1, int y1)
    {
        dx0 = Math.Min(dx0, x0); dy0 = Math.Min(dy0, y0);
        dx1 = Math.Max(dx1, x1); dy1 = Math.Max(dy1, y1);
    }

    /// <summary>Tells the uploader which part changed since the last time.</summary>
    void Commit()
    {
        if (pixels == null || dx1 <= dx0 || dy1 <= dy0) return;
        pixels.MarkChanged(dx0, dy0, dx1 - dx0, dy1 - dy0);
        dx0 = dy0 = int.MaxValue; dx1 = dy1 = 0;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // ---------------- the finger ----------------

    Vector2 ToLocal(Vector2 world) => Node.WorldToLocal(world);

    public void OnPointerDown(in PointerEventInfo e)
    {
        if (!InputEnabled) return;
        stroking = true;
        lastLocal = ToLocal(e.Position);
        Dab(lastLocal);
        paintedThisFrame = true;
    }

    public void OnBeginDrag(in PointerEventInfo e) { }

    public void OnDrag(in PointerEventInfo e) => StrokeTo(e.Position);

    public void OnPointerUp(in PointerEventInfo e)
    {
        StrokeTo(e.Position);
        stroking = false;
    }

    void StrokeTo(Vector2 world)
    {
        if (!stroking) return;
        if (!InputEnabled) { stroking = false; return; }
        var p = ToLocal(world);
        if (p == lastLocal) return;
        Stroke(lastLocal, p);
        lastLocal = p;
        paintedThisFrame = true;
    }

    protected override void OnDisable() => stroking = false;

    protected internal override void OnLateUpdate(float dt)
    {
        Commit();
        if (!paintedThisFrame) return;
        paintedThisFrame = false;
        Progress?.Invoke(Unpainted);
    }

    // ---------------- drawing and taps ----------------

    protected internal override void Emit(RenderList list, in RenderContext ctx)
    {
        Ensure();
        Commit();
        float alpha = Color.A * ctx.Alpha;
        if (alpha <= 0) return;
        ref var c = ref list.Add(DrawKind.Quad);
        c.Sprite = sprite;
        c.Transform = ctx.World;
        c.Rect = ctx.Node.LocalRect;
        c.Color = Color.WithAlpha(alpha);
        c.Source = ctx.Node;
    }

    public bool HitTest(Vector2 worldPoint) => Node.ContainsWorldPoint(worldPoint);
}
