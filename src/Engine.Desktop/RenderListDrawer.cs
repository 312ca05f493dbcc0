using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// Draws a render list into the window: every quad through rlgl with its full affine transform
/// (so rotation, pivots, non-uniform scale and mirroring all hold), consecutive quads of one texture
/// in one batch (sprites share atlas pages, and solid quads take white from the page in use, so a run of
/// different sprites is one draw call); fills as the engine's fill polygon; big opaque pictures with
/// blending off; clips as nested scissors; masks through render textures.
///
/// Blending keeps every target's alpha channel meaningful (colour: straight over, alpha: premultiplied
/// over), so a render texture holds premultiplied pixels that are masked by multiplying and
/// composited with (one, one - source alpha).
/// </summary>
internal sealed unsafe partial class RenderListDrawer : IDisposable
{
    enum Blend { Normal, Additive, Premultiplied, MaskMultiply, MaskInverse }

    readonly struct ClipRect(int x, int y, int w, int h)
    {
        public readonly int X = x, Y = y, W = w, H = h;
        public ClipRect Intersect(ClipRect o)
        {
            int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
            int x1 = Math.Min(X + W, o.X + o.W), y1 = Math.Min(Y + H, o.Y + o.H);
            return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    sealed class MaskLevel
    {
        public bool Inverse;
        public bool InContent;
        public int Depth;
        /// <summary>Clip stack height under this mask's region entry.</summary>
        public int ClipDepth;
    }

    readonly TextureCache textures;
    readonly FontAtlas font;
    readonly List<ClipRect> clips = new();
    readonly List<MaskLevel> masks = new();
    readonly List<MaskLevel> maskPool = new();
    readonly List<(RenderTexture2D Mask, RenderTexture2D Content)> targets = new();
    int targetW, targetH;
    Blend blend;
    bool blendKnown;
    CanvasMapping map;
    Matrix3x2 designToScreen;
    float pixelsPerUnit;
    bool warnedUnbalanced;
    uint lastTexture;
    Shader copyShader;
    bool copyShaderTried;
    readonly Dictionary<uint, bool> pointFiltered = new();
    /// <summary>Samples the texture and nothing else: with blending off, the software renderer copies such quads fast.</summary>
    const string CopyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    public int QuadsLastFrame { get; private set; }
    /// <summary>Masks in the last frame's list, and how many of them were drawn from a kept result.</summary>
    public int MasksLastFrame { get; private set; }
    public int MasksKeptLastFrame => maskCache.HitsLastFrame;
    /// <summary>Time the last frame spent taking finished pictures onto the GPU (and freeing old ones).</summary>
    public double UploadMsLastFrame { get; private set; }
    readonly MaskCache maskCache;
    /// <summary>Where quads go (null: through the library's own calls); the library's batch holds the rest.</summary>
    readonly QuadBatch? quads;
    bool rlglPending;

    /// <summary>Draws whatever is waiting in either batch, ours first (only one of them holds anything at a time).</summary>
    void FlushAll()
    {
        quads?.Flush();
        Rlgl.DrawRenderBatchActive();
        rlglPending = false;
    }

    public RenderListDrawer(TextureCache textures, FontAtlas font)
    {
        this.textures = textures; this.font = font;
        maskCache = new MaskCache(this);
        var q = new QuadBatch();
        if (q.Ready) quads = q; else q.Dispose();
        LoadCopyShader(); // now, not in the middle of the first frame that shows a background
    }

    /// <summary>Draws the list; the caller has begun the frame (BeginDrawing).</summary>
    public void Draw(RenderList list, CanvasMapping mapping, int framebufferWidth, int framebufferHeight)
    {
        map = mapping;
        designToScreen = mapping.DesignToScreenMatrix;
        pixelsPerUnit = mapping.Scale;
        EnsureTargets(framebufferWidth, framebufferHeight);
        QuadsLastFrame = 0;
        MasksLastFrame = 0;
        blendKnown = false;
        long u0 = System.Diagnostics.Stopwatch.GetTimestamp();
        textures.BeginFrame();
        UploadMsLastFrame = System.Diagnostics.Stopwatch.GetElapsedTime(u0).TotalMilliseconds;
        maskCache.BeginFrame();
        maskCache.Prepare(list.Items); // before the window has anything to finish

        Rlgl.DisableBackfaceCulling(); // mirrored quads wind the other way
        // the canvas colour everywhere (cheaper than a full-window quad); the bars are painted at the end
        Raylib.ClearBackground(ToRl(list.ClearColor with { A = 1 }));
        SetBlend(Blend.Normal);

        clips.Clear();
        scissor = default(ClipRect); // unknown: set again below
        var vp = mapping.Viewport;
        clips.Add(new ClipRect((int)MathF.Round(vp.X), (int)MathF.Round(vp.Y), (int)MathF.Round(vp.Width), (int)MathF.Round(vp.Height)));
        ApplyClip();


        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            try
            {
                if (c.Kind == DrawKind.BeginMask)
                {
                    MasksLastFrame++;
                    if (masks.Count == 0 && maskCache.TryDraw(items, i, out int end)) { i = end; continue; }
                    BeginMask(c.Inverse, MaskRegion(items, i));
                }
                else DrawOne(in c);
            }
            catch (Exception e) { Log.Exception(e, $"drawing {c.Kind} of '{c.Source?.Name}'"); }
        }

        if (masks.Count > 0 || clips.Count > 1)
        {
            if (!warnedUnbalanced) { warnedUnbalanced = true; Log.Warning("Render list: a clip or mask was not closed; closing it at the end of the frame"); }
            while (masks.Count > 0) EndMask();
            clips.RemoveRange(1, clips.Count - 1);
        }
        // the last batch (the bars with it) goes out with the end of the frame, as any plain program's does
        SetScissor(null);
        SetBlend(Blend.Normal);
        DrawBars(framebufferWidth, framebufferHeight);
        textures.EndFrame();
    }

    /// <summary>Sends the frame's last quads; call before the end of the frame (or reading the screen back).</summary>
    public void EndFrame() => quads?.Flush();

    /// <summary>Black letterbox bars on the spare sides of the window (the canvas itself is drawn without a scissor: the
    /// bars cover whatever falls outside it).</summary>
    void DrawBars(int w, int h)
    {
        var vp = map.Viewport;
        uint white = Rlgl.GetTextureIdDefault();
        var black = new RlColor(0, 0, 0, 255);
        void Bar(float x0, float y0, float x1, float y1)
        {
            if (x1 - x0 < 0.5f || y1 - y0 < 0.5f) return;
            Quad(white, black, new(x0, y0), new(x1 - x0, 0), new(0, y1 - y0), default, default);
        }
        Bar(0, 0, vp.X, h);
        Bar(vp.XMax, 0, w, h);
        Bar(vp.X, 0, vp.XMax, vp.Y);
        Bar(vp.X, vp.YMax, vp.XMax, h);
    }

    void DrawOne(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad: DrawQuad(in c); break;
            case DrawKind.Text: DrawText(in c); break;
            case DrawKind.BeginClip:
                clips.Add(clips[^1].Intersect(ToPixels(c.Clip)));
                ApplyClip();
                break;
            case DrawKind.EndClip:
                // a clip never closes the region of the mask it sits in
                if (clips.Count > (masks.Count > 0 ? masks[^1].ClipDepth + 2 : 1)) { clips.RemoveAt(clips.Count - 1); ApplyClip(); }
                break;
            case DrawKind.BeginMaskContent: BeginMaskContent(); break;
            case DrawKind.EndMask: if (masks.Count > 0) EndMask(); break;
        }
    }

    // ---------------- quads ----------------

    void DrawQuad(in DrawCommand c)
    {
        TextureRegion region;
        if (c.Sprite is { } sprite)
        {
            // asked for even while invisible, so a picture about to fade in is ready when it does
            region = textures.Get(sprite, WantedPixels(sprite, in c, pixelsPerUnit));
            if (region.Id == 0 || c.Color.A <= 0) return; // not ready yet: nothing rather than a wait
        }
        else if (c.Color.A <= 0) return;
        else
        {
            // a solid quad samples white from the atlas page in use, so it does not break the batch
            var (id, w) = textures.White(lastTexture);
            region = new TextureRegion(id, w.X, w.Y, w.X, w.Y, 1, 1);
        }

        SetBlend(c.Blend == BlendMode.Additive ? Blend.Additive : Blend.Normal);
        var color = ToRl(c.Color);
        var m = c.Transform * designToScreen;

        if (c.Fill == FillMethod.None || (c.FillAmount >= 1 && float.IsFinite(c.FillAmount)))
        {
            var r = c.Rect; var uv = c.Uv;
            if (region.Opaque && c.Blend == BlendMode.Normal && color.R == 255 && color.G == 255 && color.B == 255 && color.A == 255
                && DrawOpaque(in region, m, r, uv)) return;
            var t0 = region.Map(uv.X, uv.Y);
            var t2 = region.Map(uv.XMax, uv.YMax);
            // the rectangle's top-left corner and its top and left edges on the screen
            var p0 = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            var across = new Vector2(m.M11, m.M12) * r.Width;
            var down = new Vector2(-m.M21, -m.M22) * r.Height;
            Quad(region.Id, color, p0, across, down, t0, t2);
            return;
        }

        // the engine's fill polygon (the same one hit tests use), drawn as a fan: one quad per two triangles
        Span<Vector2> poly = stackalloc Vector2[FillGeometry.MaxVertices];
        int n = FillGeometry.Polygon(in c, poly);
        if (n < 3) return;
        Span<Vector2> sp = stackalloc Vector2[FillGeometry.MaxVertices];
        Span<Vector2> tp = stackalloc Vector2[FillGeometry.MaxVertices];
        for (int i = 0; i < n; i++)
        {
            sp[i] = Vector2.Transform(poly[i], m);
            var uv = FillGeometry.UvAt(in c, poly[i]);
            tp[i] = region.Map(uv.X, uv.Y);
        }
        for (int i = 1; i + 1 < n; i += 2)
        {
            int k = Math.Min(i + 2, n - 1);
            EmitRaw(region.Id, color, sp[0], tp[0], sp[i], tp[i], sp[i + 1], tp[i + 1], sp[k], tp[k]);
        }
    }

    /// <summary>
    /// A big opaque picture (a background) drawn with blending off and the plain copy shader, and with point
    /// sampling when it lands pixel for pixel on the screen, which the software renderer fills several times
    /// faster than a blended, filtered quad. False when the copy shader is not available.
    /// </summary>
    bool DrawOpaque(in TextureRegion region, Matrix3x2 m, RectF r, RectF uv)
    {
        LoadCopyShader();
        if (copyShader.Id == 0) return false;

        var p0 = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var p1 = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var p2 = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var p3 = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        // pixel for pixel: axis-aligned, unmirrored, the whole picture at its own size on whole pixels
        bool exact = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && uv == new RectF(0, 0, 1, 1)
            && MathF.Abs(p2.X - p0.X - region.Width) < 0.01f && MathF.Abs(p2.Y - p0.Y - region.Height) < 0.01f
            && MathF.Abs(p0.X - MathF.Round(p0.X)) < 0.01f && MathF.Abs(p0.Y - MathF.Round(p0.Y)) < 0.01f;
        FlushAll();
        SetPointFilter(region.Id, exact);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(copyShader);
        EmitRaw(region.Id, new RlColor(255, 255, 255, 255),
            p0, region.Map(uv.X, uv.Y), p1, region.Map(uv.X, uv.YMax), p2, region.Map(uv.XMax, uv.YMax), p3, region.Map(uv.XMax, uv.Y));
        Raylib.EndShaderMode(); // draws the batch
        Rlgl.EnableColorBlend();
        return true;
    }

    void LoadCopyShader()
    {
        if (copyShaderTried) return;
        copyShaderTried = true;
        var sh = Raylib.LoadShaderFromMemory(null, CopyFragmentShader);
        if (sh.Id != 0 && sh.Id != Rlgl.GetShaderIdDefault()) copyShader = sh;
        else Log.Warning("Desktop: the copy shader did not compile; opaque pictures draw blended");
    }

    void SetPointFilter(uint id, bool point)
    {
        if (pointFiltered.TryGetValue(id, out var now) ? now == point : !point) return;
        pointFiltered[id] = point;
        int f = point ? 0x2600 : 0x2601; // GL_NEAREST, GL_LINEAR
        Rlgl.TextureParameters(id, 0x2800, f); // GL_TEXTURE_MAG_FILTER
        Rlgl.TextureParameters(id, 0x2801, f); // GL_TEXTURE_MIN_FILTER
    }

    /// <summary>Pixel size of the sprite's whole source as drawn now, and at least its native size on this window.</summary>
    public static Vector2 WantedPixels(Sprite s, in DrawCommand c, float pixelsPerUnit)
    {
        var t = c.Transform;
        float sx = MathF.Sqrt(t.M11 * t.M11 + t.M12 * t.M12), sy = MathF.Sqrt(t.M21 * t.M21 + t.M22 * t.M22);
        // the quad shows c.Uv of the whole source, so the whole source shows that much larger
        var shown = new Vector2(MathF.Abs(c.Rect.Width) * sx / MathF.Max(1e-3f, c.Uv.Width), MathF.Abs(c.Rect.Height) * sy / MathF.Max(1e-3f, c.Uv.Height));
        var native = s.Size / new Vector2(MathF.Max(1e-3f, s.Uv.Width), MathF.Max(1e-3f, s.Uv.Height));
        var px = Vector2.Max(shown, native) * pixelsPerUnit;
        if (!float.IsFinite(px.X) || !float.IsFinite(px.Y)) px = native * pixelsPerUnit;
        return Vector2.Min(px, new Vector2(4096));
    }

    /// <summary>
    /// A textured parallelogram: corner <paramref name="p0"/> shows texture point <paramref name="t0"/>, p0 + across shows
    /// (t2.X, t0.Y), p0 + down shows (t0.X, t2.Y). A rectangle on the screen (rotated, mirrored or not, which is nearly
    /// every quad) goes through one call into the library instead of a dozen; a sheared one goes vertex by vertex.
    /// </summary>
    void Quad(uint tex, RlColor color, Vector2 p0, Vector2 across, Vector2 down, Vector2 t0, Vector2 t2)
    {
        if (quads != null)
        {
            if (rlglPending) { Rlgl.DrawRenderBatchActive(); rlglPending = false; }
            quads.Add(tex, color, p0, across, down, t0, t2);
            lastTexture = tex;
            QuadsLastFrame++;
            return;
        }
        if (AsTexturePro(p0, across, down, t0, t2, out var src, out var dest, out float angle))
        {
            Raylib.DrawTexturePro(new Texture2D { Id = tex, Width = 1, Height = 1 }, src, dest, Vector2.Zero, angle, color);
            lastTexture = tex;
            QuadsLastFrame++;
            return;
        }
        var p1 = p0 + down;
        EmitRaw(tex, color, p0, t0, p1, new Vector2(t0.X, t2.Y), p1 + across, t2, p0 + across, new Vector2(t2.X, t0.Y));
    }

    /// <summary>
    /// The same parallelogram as the arguments of DrawTexturePro on a texture 1 × 1 big (so the source rectangle is in
    /// texture coordinates), with no origin. That call draws dest.Width × dest.Height from dest's corner along
    /// (cos, sin) and (-sin, cos) of the angle (degrees, clockwise on the screen): the top edge gives the angle, and a left
    /// edge the other way round (a mirror) starts from the bottom corner with the source upside down. False when the
    /// edges are not square to each other (shear) or too short, which that call cannot draw.
    /// </summary>
    internal static bool AsTexturePro(Vector2 p0, Vector2 across, Vector2 down, Vector2 t0, Vector2 t2, out Rectangle src, out Rectangle dest, out float angle)
    {
        float w = across.Length(), h = down.Length();
        float dot = Vector2.Dot(across, down);
        src = default; dest = default; angle = 0;
        if (!(w > 1e-4f && h > 1e-4f && MathF.Abs(dot) <= 1e-4f * w * h && float.IsFinite(dot) && float.IsFinite(p0.X) && float.IsFinite(p0.Y))) return false;
        float cross = across.X * down.Y - across.Y * down.X;
        angle = across.Y == 0 && across.X > 0 ? 0 : MathF.Atan2(across.Y, across.X) * (180 / MathF.PI);
        src = new Rectangle(t0.X, t0.Y, t2.X - t0.X, t2.Y - t0.Y);
        var at = p0;
        if (cross < 0) { at = p0 + down; src.Height = -src.Height; }
        dest = new Rectangle(at.X, at.Y, w, h);
        return true;
    }

    void EmitRaw(uint tex, RlColor color, Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3)
    {
        quads?.Flush();
        rlglPending = true;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        lastTexture = tex;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(t0.X, t0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(t1.X, t1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(t2.X, t2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(t3.X, t3.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
        QuadsLastFrame++;
    }

    // ---------------- text ----------------

    void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.A <= 0) return;
        SetBlend(c.Blend == BlendMode.Additive ? Blend.Additive : Blend.Normal);
        var m = c.Transform * designToScreen;
        if (c.Outline > 0 && c.OutlineColor.A > 0)
        {
            var oc = ToRl(c.OutlineColor with { A = c.OutlineColor.A * c.Color.A });
            float o = c.Outline;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                LayOut(in c, Matrix3x2.CreateTranslation(MathF.Cos(a) * o, MathF.Sin(a) * o) * m, oc);
            }
        }
        LayOut(in c, m, ToRl(c.Color));
    }

    /// <summary>Lines centred vertically in the rectangle, each aligned on its own.</summary>
    void LayOut(in DrawCommand c, Matrix3x2 m, RlColor color)
    {
        var f = font.Font;
        float scale = c.FontSize / f.BaseSize;
        float lineH = c.FontSize * 1.25f;
        var text = c.Text!;
        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        float top = c.Rect.Y + c.Rect.Height / 2 + lines * lineH / 2 - (lineH - c.FontSize) / 2;
        uint tex = f.Texture.Id;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var span = text.AsSpan(start, end - start);
            float width = Measure(span, scale);
            float x = c.Align switch
            {
                TextAlign.Left => c.Rect.X,
                TextAlign.Right => c.Rect.XMax - width,
                _ => c.Rect.X + (c.Rect.Width - width) / 2,
            };
            float y = top - line * lineH;
            for (int i = 0; i < span.Length; i++)
            {
                int cp = span[i];
                if (char.IsHighSurrogate(span[i]) && i + 1 < span.Length) { cp = char.ConvertToUtf32(span[i], span[i + 1]); i++; }
                int g = font.Glyph(cp);
                var info = f.Glyphs[g];
                var rec = f.Recs[g];
                if (cp != ' ' && rec.Width > 0)
                {
                    float pad = f.GlyphPadding;
                    // glyph offsets run down from the line's top; our local space runs up
                    float gx = x + (info.OffsetX - pad) * scale, gyTop = y - (info.OffsetY - pad) * scale;
                    float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / f.Texture.Width, v0 = (rec.Y - pad) / f.Texture.Height;
                    float u1 = (rec.X + rec.Width + pad) / f.Texture.Width, v1 = (rec.Y + rec.Height + pad) / f.Texture.Height;
                    Quad(tex, color, Vector2.Transform(new Vector2(gx, gyTop), m), new Vector2(m.M11, m.M12) * gw, new Vector2(-m.M21, -m.M22) * gh,
                        new Vector2(u0, v0), new Vector2(u1, v1));
                }
                x += Advance(info, rec, scale);
            }
            start = end + 1;
        }
    }

    float Measure(ReadOnlySpan<char> s, float scale)
    {
        var f = font.Font;
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            int g = font.Glyph(cp);
            w += Advance(f.Glyphs[g], f.Recs[g], scale);
        }
        return w;
    }

    float Advance(GlyphInfo g, Rectangle rec, float scale)
        => (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale + (font.IsSystemFont ? 0 : font.Font.BaseSize * scale * 0.1f);

    // ---------------- clips ----------------

    ClipRect ToPixels(RectF design)
    {
        var (x, y, w, h) = map.DesignRectToPixels(design);
        return new ClipRect(x, y, w, h);
    }

    /// <summary>
    /// The scissor of the clip on top. The whole canvas needs none: the bars cover what falls outside it at the end of the
    /// frame, and a frame without clips draws in one batch that nothing has to cut short.
    /// </summary>
    void ApplyClip() => SetScissor(clips.Count == 1 ? null : clips[^1]);

    ClipRect? scissor;

    void SetScissor(ClipRect? c)
    {
        if (scissor is { } now && c is { } want ? now.X == want.X && now.Y == want.Y && now.W == want.W && now.H == want.H : scissor == null && c == null)
            return;
        FlushAll();
        scissor = c;
        if (c is not { } r) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        // GL counts scissor rows from the bottom; the window and the mask targets are the same size
        Rlgl.Scissor(r.X, targetH - (r.Y + r.H), r.W, r.H);
    }

    // ---------------- masks ----------------

    void EnsureTargets(int w, int h)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (w == targetW && h == targetH) return;
        foreach (var (a, b) in targets) { Raylib.UnloadRenderTexture(a); Raylib.UnloadRenderTexture(b); }
        targets.Clear();
        targetW = w; targetH = h;
    }

    (RenderTexture2D Mask, RenderTexture2D Content) Targets(int depth)
    {
        while (targets.Count <= depth)
        {
            var a = ColourTarget.Load(targetW, targetH);
            var b = ColourTarget.Load(targetW, targetH);
            Raylib.SetTextureFilter(a.Texture, TextureFilter.Point);
            Raylib.SetTextureFilter(b.Texture, TextureFilter.Point);
            targets.Add((a, b));
        }
        return targets[depth];
    }

    void BindCurrentTarget()
    {
        FlushAll();
        if (masks.Count == 0) { Raylib.EndTextureMode(); return; }
        var top = masks[^1];
        var t = Targets(top.Depth);
        Raylib.BeginTextureMode(top.InContent ? t.Content : t.Mask);
    }

    /// <summary>Clears the mask's region of the target (the scissor limits the clear; nothing outside it is read).</summary>
    void ClearCurrentTarget()
    {
        ApplyClip();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
    }

    /// <summary>
    /// The pixels a mask can change: where its shape and its content both are (inverse: where its content is),
    /// within the current clip. Masking works only there, so a small mask costs little however big the window.
    /// </summary>
    ClipRect MaskRegion(ReadOnlySpan<DrawCommand> items, int begin) => MaskRegion(items, begin, clips[^1]);

    ClipRect MaskRegion(ReadOnlySpan<DrawCommand> items, int begin, ClipRect within)
    {
        int depth = 0; bool content = false;
        float sx0 = float.MaxValue, sy0 = float.MaxValue, sx1 = float.MinValue, sy1 = float.MinValue;
        float cx0 = float.MaxValue, cy0 = float.MaxValue, cx1 = float.MinValue, cy1 = float.MinValue;
        Span<Vector2> p = stackalloc Vector2[4]; // once: inside the loop each command would take more stack
        for (int i = begin + 1; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            if (c.Kind == DrawKind.BeginMask) depth++;
            else if (c.Kind == DrawKind.EndMask) { if (depth == 0) break; depth--; }
            else if (c.Kind == DrawKind.BeginMaskContent && depth == 0) content = true;
            else if (c.Kind is DrawKind.Quad or DrawKind.Text)
            {
                var r = c.Rect;
                if (c.Kind == DrawKind.Text) { float m = c.FontSize + c.Outline; r = new RectF(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m); }
                var t = c.Transform * designToScreen;
                p[0] = Vector2.Transform(new Vector2(r.X, r.Y), t); p[1] = Vector2.Transform(new Vector2(r.XMax, r.Y), t);
                p[2] = Vector2.Transform(new Vector2(r.X, r.YMax), t); p[3] = Vector2.Transform(new Vector2(r.XMax, r.YMax), t);
                foreach (var q in p)
                {
                    if (content) { cx0 = MathF.Min(cx0, q.X); cy0 = MathF.Min(cy0, q.Y); cx1 = MathF.Max(cx1, q.X); cy1 = MathF.Max(cy1, q.Y); }
                    else { sx0 = MathF.Min(sx0, q.X); sy0 = MathF.Min(sy0, q.Y); sx1 = MathF.Max(sx1, q.X); sy1 = MathF.Max(sy1, q.Y); }
                }
            }
        }
        static ClipRect Box(float x0, float y0, float x1, float y1)
        {
            if (x0 > x1 || !float.IsFinite(x0) || !float.IsFinite(x1) || !float.IsFinite(y0) || !float.IsFinite(y1)) return new ClipRect(0, 0, 0, 0);
            int a = (int)MathF.Floor(x0) - 1, b = (int)MathF.Floor(y0) - 1;
            return new ClipRect(a, b, (int)MathF.Ceiling(x1) + 1 - a, (int)MathF.Ceiling(y1) + 1 - b);
        }
        var region = within.Intersect(Box(cx0, cy0, cx1, cy1));
        if (!inverseAt(items[begin])) region = region.Intersect(Box(sx0, sy0, sx1, sy1));
        return region;
        static bool inverseAt(in DrawCommand c) => c.Inverse;
    }

    void BeginMask(bool inverse, ClipRect region)
    {
        int clipDepth = clips.Count;
        clips.Add(region);
        var level = maskPool.Count > 0 ? maskPool[^1] : new MaskLevel();
        if (maskPool.Count > 0) maskPool.RemoveAt(maskPool.Count - 1);
        level.Inverse = inverse; level.InContent = false; level.Depth = masks.Count; level.ClipDepth = clipDepth;
        masks.Add(level);
        BindCurrentTarget();
        ClearCurrentTarget();
    }

    void BeginMaskContent()
    {
        if (masks.Count == 0 || masks[^1].InContent) return;
        masks[^1].InContent = true;
        BindCurrentTarget();
        ClearCurrentTarget();
    }

    void EndMask()
    {
        var level = masks[^1];
        var t = Targets(level.Depth);
        // clips opened inside the mask and not closed end with it
        clips.RemoveRange(level.ClipDepth + 1, clips.Count - level.ClipDepth - 1);
        ApplyClip();
        if (!level.InContent)
        {
            // a mask with no content draws nothing
            masks.RemoveAt(masks.Count - 1); maskPool.Add(level);
            BindCurrentTarget(); PopRegion(level);
            return;
        }
        // content × mask alpha (or × 1 - mask alpha), within the region the clip stack holds
        FlushAll();
        SetBlend(level.Inverse ? Blend.MaskInverse : Blend.MaskMultiply);
        DrawTarget(t.Mask.Texture);
        SetBlend(Blend.Normal);

        masks.RemoveAt(masks.Count - 1); maskPool.Add(level);
        BindCurrentTarget();
        ApplyClip();
        SetBlend(Blend.Premultiplied);
        DrawTarget(t.Content.Texture);
        SetBlend(Blend.Normal);
        PopRegion(level);
    }

    void PopRegion(MaskLevel level)
    {
        clips.RemoveRange(level.ClipDepth, clips.Count - level.ClipDepth);
        ApplyClip();
    }

    /// <summary>A whole render texture over the whole target (render textures come out upside down).</summary>
    void DrawTarget(Texture2D tex)
    {
        var white = new RlColor(255, 255, 255, 255);
        EmitRaw(tex.Id, white,
            new Vector2(0, 0), new Vector2(0, 1),
            new Vector2(0, targetH), new Vector2(0, 0),
            new Vector2(targetW, targetH), new Vector2(1, 0),
            new Vector2(targetW, 0), new Vector2(1, 1));
        FlushAll();
    }

    // ---------------- blending ----------------

    void SetBlend(Blend b)
    {
        if (blendKnown && blend == b) return;
        FlushAll();
        blend = b; blendKnown = true;
        int add = Rlgl.FUNC_ADD;
        switch (b)
        {
            case Blend.Normal: Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, add, add); break;
            case Blend.Additive: Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, add, add); break;
            case Blend.Premultiplied: Rlgl.SetBlendFactorsSeparate(Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, add, add); break;
            case Blend.MaskMultiply: Rlgl.SetBlendFactorsSeparate(Rlgl.ZERO, Rlgl.SRC_ALPHA, Rlgl.ZERO, Rlgl.SRC_ALPHA, add, add); break;
            case Blend.MaskInverse: Rlgl.SetBlendFactorsSeparate(Rlgl.ZERO, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ZERO, Rlgl.ONE_MINUS_SRC_ALPHA, add, add); break;
        }
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    static RlColor ToRl(Color c) => c.R == 1 && c.G == 1 && c.B == 1 && c.A == 1 ? new RlColor(255, 255, 255, 255) : new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        maskCache.Dispose();
        quads?.Dispose();
        if (copyShader.Id != 0) Raylib.UnloadShader(copyShader);
        copyShader = default;
        foreach (var (a, b) in targets) { Raylib.UnloadRenderTexture(a); Raylib.UnloadRenderTexture(b); }
        targets.Clear();
    }
}
