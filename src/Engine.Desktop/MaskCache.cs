using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pebblewood.Engine.Desktop;

internal sealed unsafe partial class RenderListDrawer
{
    /// <summary>
    /// Keeps the result of a mask (its content times its shape, premultiplied) in a texture of the masked region's
    /// size, by the mask's node, and draws that texture while the mask's commands and the textures they use stay the
    /// same, so a still masked picture costs one quad. A mask that changes is drawn again into the small textures:
    /// the render-target work covers the masked region only, never the window. Masks that hold clips or other masks,
    /// or painted pictures, go the general way.
    /// </summary>
    sealed class MaskCache(RenderListDrawer d) : IDisposable
    {
        /// <summary>Kept results not drawn for this many frames are let go.</summary>
        const int KeepFrames = 120;
        /// <summary>The shared sheets go once no mask has changed for this long (a room without masks, as a rule), not
        /// between two pieces picked up.</summary>
        const int SheetKeepFrames = 600;
        /// <summary>Render textures grow in steps of this many pixels, so a mask that grows a little keeps its texture.</summary>
        const int Step = 32;

        sealed class Entry
        {
            public DrawCommand[] Commands = new DrawCommand[16];
            public TextureRegion[] Regions = new TextureRegion[16];
            public int Count;
            public Matrix3x2 DesignToScreen;
            /// <summary>The result, premultiplied, stored upside down as render textures are (a plain texture, see Keep).</summary>
            public Texture2D Kept;
            public int Begin, End;
            public long PreparedFrame = -1;
            /// <summary>From where the picture was drawn to where it shows this frame, in window pixels.</summary>
            public Matrix3x2 Move = Matrix3x2.Identity;
            public bool Exact, Empty;
            /// <summary>Part of it lay beyond the window when it was drawn.</summary>
            public bool Cut;
            public ClipRect Box;
            public bool Valid, Filtered;
            public long LastUsed;
            /// <summary>Where the mask's origin was on the window when its picture was drawn, and in the last frame.</summary>
            public Matrix3x2 Screen, LastScreen;
            /// <summary>Each command's transform relative to the mask's own, when the picture was drawn.</summary>
            public Matrix3x2[] Relative = new Matrix3x2[16];
        }

        readonly Dictionary<Node, Entry> entries = new(ReferenceEqualityComparer.Instance);
        readonly List<Node> stale = new();
        RenderTexture2D scratch, contentTarget;
        long lastSheetFrame;
        TextureRegion[] regions = new TextureRegion[16];
        long frame;

        public int HitsLastFrame { get; private set; }
        public int Count => entries.Count;
        public long Bytes
        {
            get
            {
                long b = (long)scratch.Texture.Width * scratch.Texture.Height * 4;
                b += (long)contentTarget.Texture.Width * contentTarget.Texture.Height * 4;
                foreach (var e in entries.Values) b += (long)e.Kept.Width * e.Kept.Height * 4;
                return b;
            }
        }

        public void BeginFrame()
        {
            frame++;
            HitsLastFrame = 0;
            if (frame % 60 != 0) return;
            // the shared sheets are as big as the window or bigger: kept only while masks keep changing
            if (frame - lastSheetFrame > SheetKeepFrames && scratch.Id != 0)
            {
                Unload(scratch); Unload(contentTarget);
                scratch = contentTarget = default;
            }
            if (entries.Count == 0) return;
            foreach (var (n, e) in entries) if (frame - e.LastUsed > KeepFrames) stale.Add(n);
            foreach (var n in stale) { Unload(entries[n].Kept); entries.Remove(n); }
            stale.Clear();
        }

        /// <summary>
        /// Before anything is drawn on the window this frame: brings every mask of the list that is not inside another
        /// up to date, drawing again those that changed. Drawn now, reading a result back waits only for that mask's own
        /// drawing, not for the window's.
        /// </summary>
        public void Prepare(ReadOnlySpan<DrawCommand> items)
        {
            int depth = 0;
            for (int i = 0; i < items.Length; i++)
            {
                var k = items[i].Kind;
                if (k == DrawKind.BeginMask) { if (depth++ == 0) PrepareOne(items, i); }
                else if (k == DrawKind.EndMask && depth > 0) depth--;
            }
            if (jobs.Count > 0) RenderAll(items);
        }

        /// <summary>
        /// Draws the mask that begins at <paramref name="begin"/> from its kept result; <paramref name="end"/> is its
        /// EndMask. False when this mask must go the general way.
        /// </summary>
        public bool TryDraw(ReadOnlySpan<DrawCommand> items, int begin, out int end)
        {
            end = -1;
            if (items[begin].Source is not { } node || !entries.TryGetValue(node, out var e) || e.PreparedFrame != frame || e.Begin != begin) return false;
            end = e.End;
            if (!e.Empty) Composite(e, e.Move, e.Exact);
            return true;
        }

        void PrepareOne(ReadOnlySpan<DrawCommand> items, int begin)
        {
            var node = items[begin].Source;
            if (node == null) return;
            int content = -1, end = -1;
            for (int i = begin + 1; i < items.Length; i++)
            {
                var k = items[i].Kind;
                if (k == DrawKind.EndMask) { end = i; break; }
                if (k == DrawKind.BeginMaskContent) { if (content < 0) content = i; }
                else if (k != DrawKind.Quad && k != DrawKind.Text) return;
                else if (items[i].Sprite is { Source: PixelSource }) return;
            }
            if (end < 0 || content < 0) return;

            // the textures the commands use now; a picture not yet on the GPU leaves the result unfinished
            int n = end - begin + 1;
            if (regions.Length < n) regions = new TextureRegion[Math.Max(n, regions.Length * 2)];
            for (int i = begin; i <= end; i++)
            {
                ref readonly var c = ref items[i];
                regions[i - begin] = default;
                if (c.Kind != DrawKind.Quad || c.Sprite is not { } s) continue;
                var r = d.textures.Get(s, WantedPixels(s, in c, d.pixelsPerUnit));
                regions[i - begin] = r;
                if (r.Id == 0 && c.Color.A > 0) return;
            }

            entries.TryGetValue(node, out var e);
            var cmds = items.Slice(begin, n);
            var screen = items[begin].Transform * d.designToScreen;
            if (e != null && e.Valid && Same(e, cmds))
            {
                // the same picture, perhaps moved, turned or grown as a whole: moved by whole pixels it is the same pixels;
                // otherwise it shows its kept picture filtered while it moves, and is drawn exactly again once it rests
                bool moving = !Near(screen, e.LastScreen);
                e.LastScreen = screen;
                var move = Matrix3x2.Invert(e.Screen, out var inv) ? inv * screen : Matrix3x2.Identity;
                bool exact = IsWholeShift(ref move);
                // a picture cut by the window's edge has nothing to show for what moves in
                bool still = exact && move.M31 == 0 && move.M32 == 0;
                if ((exact || moving) && (!e.Cut || still))
                {
                    e.LastUsed = e.PreparedFrame = frame;
                    e.Begin = begin; e.End = end;
                    e.Move = move; e.Exact = exact;
                    HitsLastFrame++;
                    return;
                }
            }

            if (e == null) entries[node] = e = new Entry();
            e.LastUsed = e.PreparedFrame = frame;
            e.Begin = begin; e.End = end;
            e.Move = Matrix3x2.Identity; e.Exact = true;
            e.Valid = false;
            var box = d.MaskRegion(items, begin, new ClipRect(0, 0, d.targetW, d.targetH));
            var whole = d.MaskRegion(items, begin, new ClipRect(-(1 << 20), -(1 << 20), 1 << 21, 1 << 21));
            e.Cut = whole.X != box.X || whole.Y != box.Y || whole.W != box.W || whole.H != box.H;
            e.Empty = box.W <= 0 || box.H <= 0; // nothing of it shows on this window
            if (!e.Empty) jobs.Add(new Job { Entry = e, Begin = begin, Content = content, End = end, Box = box });
            Remember(e, cmds);
            e.Screen = e.LastScreen = screen;
        }

        static bool Near(in Matrix3x2 a, in Matrix3x2 b)
            => MathF.Abs(a.M11 - b.M11) < 1e-5f && MathF.Abs(a.M12 - b.M12) < 1e-5f && MathF.Abs(a.M21 - b.M21) < 1e-5f
               && MathF.Abs(a.M22 - b.M22) < 1e-5f && MathF.Abs(a.M31 - b.M31) < 1e-3f && MathF.Abs(a.M32 - b.M32) < 1e-3f;

        /// <summary>Whether a move is only by whole pixels (then made exactly that).</summary>
        static bool IsWholeShift(ref Matrix3x2 m)
        {
            float x = MathF.Round(m.M31), y = MathF.Round(m.M32);
            if (!Near(m, Matrix3x2.CreateTranslation(x, y))) return false;
            m = Matrix3x2.CreateTranslation(x, y);
            return true;
        }

        /// <summary>
        /// The same commands but for where the whole mask is and how it is turned and sized: every command keeps its
        /// place, turn and size relative to the mask's own.
        /// </summary>
        bool Same(Entry e, ReadOnlySpan<DrawCommand> cmds)
        {
            if (e.Count != cmds.Length || e.DesignToScreen != d.designToScreen) return false;
            if (!Matrix3x2.Invert(cmds[0].Transform, out var inv)) return false;
            for (int i = 0; i < cmds.Length; i++)
            {
                ref readonly var a = ref e.Commands[i];
                ref readonly var b = ref cmds[i];
                if (!SameCommand(in a, in b) || e.Regions[i] != regions[i]) return false;
                if (b.Kind is not (DrawKind.Quad or DrawKind.Text)) continue; // placed nowhere, or the mask itself
                // design units: a thousandth is far below a pixel
                if (!Near(b.Transform * inv, e.Relative[i])) return false;
            }
            return true;
        }

        static bool SameCommand(in DrawCommand a, in DrawCommand b)
            => a.Kind == b.Kind && ReferenceEquals(a.Sprite, b.Sprite) && a.Rect == b.Rect && a.Uv == b.Uv
               && a.Color == b.Color && a.Blend == b.Blend && a.Fill == b.Fill && (a.Fill == FillMethod.None || (a.FillAmount == b.FillAmount
               && a.Origin == b.Origin && a.Clockwise == b.Clockwise)) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
               && a.FontSize == b.FontSize && a.Align == b.Align && a.Outline == b.Outline && a.OutlineColor == b.OutlineColor
               && a.Inverse == b.Inverse && a.Soft == b.Soft;

        void Remember(Entry e, ReadOnlySpan<DrawCommand> cmds)
        {
            if (e.Commands.Length < cmds.Length)
            {
                e.Commands = new DrawCommand[Math.Max(cmds.Length, e.Commands.Length * 2)];
                e.Regions = new TextureRegion[e.Commands.Length];
            }
            cmds.CopyTo(e.Commands);
            if (e.Relative.Length < cmds.Length) e.Relative = new Matrix3x2[e.Commands.Length];
            if (!Matrix3x2.Invert(cmds[0].Transform, out var inv)) inv = Matrix3x2.Identity;
            for (int i = 0; i < cmds.Length; i++) e.Relative[i] = cmds[i].Transform * inv;
            for (int i = 0; i < cmds.Length; i++) e.Commands[i].Source = null; // no node kept alive by a stale entry
            regions.AsSpan(0, cmds.Length).CopyTo(e.Regions);
            e.Count = cmds.Length;
            e.DesignToScreen = d.designToScreen;
            e.Valid = true;
        }

        /// <summary>The shape into the scratch texture, the content into the entry's, then the content times the shape's alpha.</summary>
        struct Job
        {
            public Entry Entry;
            public int Begin, Content, End;
            public ClipRect Box;
            /// <summary>Where it is drawn in the shared textures.</summary>
            public int X, Y;
        }

        readonly List<Job> jobs = new();
        byte[] rows = Array.Empty<byte>();
        const int SheetSide = 2048;

        /// <summary>
        /// Draws every changed mask of the frame side by side into the shared textures (the shapes into one, the contents
        /// into the other, then the contents times the shapes) and reads them back at once: one wait for the whole frame's
        /// masks rather than one each.
        /// </summary>
        void RenderAll(ReadOnlySpan<DrawCommand> items)
        {
            int next = 0;
            while (next < jobs.Count)
            {
                // a shelf of slots, a pixel apart, as many as fit the sheet
                // boxes lie within the window, so a sheet the window's size holds any one of them
                int sheetW = Math.Max(SheetSide, d.targetW), sheetH = Math.Max(SheetSide, d.targetH);
                int x = 0, y = 0, rowH = 0, w = 0, first = next;
                for (; next < jobs.Count; next++)
                {
                    var j = jobs[next];
                    int bw = j.Box.W, bh = j.Box.H;
                    if (x > 0 && x + bw > sheetW) { y += rowH + 1; x = 0; rowH = 0; }
                    if (y + bh > sheetH && next > first) break;
                    j.X = x; j.Y = y;
                    jobs[next] = j;
                    x += bw + 1; rowH = Math.Max(rowH, bh); w = Math.Max(w, x);
                }
                RenderSheet(items, first, next, w, y + rowH);
            }
            jobs.Clear();
        }

        void RenderSheet(ReadOnlySpan<DrawCommand> items, int from, int to, int w, int h)
        {
            d.FlushAll(); // nothing waiting may sample an old picture
            lastSheetFrame = frame;
            Fit(ref contentTarget, w, h);
            Fit(ref scratch, w, h);
            var screen = d.designToScreen;
            try
            {
                Begin(scratch);
                for (int k = from; k < to; k++)
                {
                    var j = jobs[k];
                    Slot(scratch, j, screen);
                    for (int i = j.Begin + 1; i < j.Content; i++) d.DrawOne(in items[i]);
                }
                Begin(contentTarget);
                for (int k = from; k < to; k++)
                {
                    var j = jobs[k];
                    Slot(contentTarget, j, screen);
                    for (int i = j.Content + 1; i < j.End; i++) d.DrawOne(in items[i]);
                    d.FlushAll();
                    d.SetBlend(items[j.Begin].Inverse ? Blend.MaskInverse : Blend.MaskMultiply);
                    PutSlot(scratch.Texture, j);
                    d.SetBlend(Blend.Normal);
                }
            }
            finally
            {
                d.designToScreen = screen;
                d.FlushAll();
                Raylib.EndTextureMode();
                Rlgl.DisableScissorTest();
                d.scissor = null;
            }
            var img = Raylib.LoadImageFromTexture(contentTarget.Texture);
            try { for (int k = from; k < to; k++) Keep(jobs[k], img); }
            finally { Raylib.UnloadImage(img); }
        }

        /// <summary>Draws from now on into the job's slot: its box's top-left corner at the slot's, nothing outside it.</summary>
        void Slot(RenderTexture2D t, in Job j, Matrix3x2 screen)
        {
            d.FlushAll();
            Rlgl.Scissor(j.X, t.Texture.Height - (j.Y + j.Box.H), j.Box.W, j.Box.H);
            d.designToScreen = screen * Matrix3x2.CreateTranslation(j.X - j.Box.X, j.Y - j.Box.Y);
        }

        /// <summary>The job's slot of a render texture (stored upside down) onto the same slot of the current target.</summary>
        void PutSlot(Texture2D t, in Job j)
        {
            float u0 = (float)j.X / t.Width, u1 = (float)(j.X + j.Box.W) / t.Width;
            float v0 = 1 - (float)j.Y / t.Height, v1 = 1 - (float)(j.Y + j.Box.H) / t.Height;
            d.Quad(t.Id, new RlColor(255, 255, 255, 255), new Vector2(j.X, j.Y), new Vector2(j.Box.W, 0), new Vector2(0, j.Box.H),
                new Vector2(u0, v0), new Vector2(u1, v1));
            d.FlushAll();
        }

        /// <summary>
        /// The job's slot of the read-back sheet into the entry's own plain texture: a texture that is drawn into stays tied
        /// to its drawing, and the software renderer finishes everything drawn so far on the window before each draw that
        /// samples one.
        /// </summary>
        void Keep(in Job j, Raylib_cs.Image sheet)
        {
            var e = j.Entry;
            int w = j.Box.W, h = j.Box.H, stride = sheet.Width * 4;
            if (rows.Length < w * h * 4) rows = new byte[w * h * 4];
            // rows as stored: bottom first, so the slot's lowest row on the sheet comes first
            var src = new ReadOnlySpan<byte>(sheet.Data, sheet.Height * stride);
            int top = sheet.Height - (j.Y + h);
            for (int r = 0; r < h; r++) src.Slice((top + r) * stride + j.X * 4, w * 4).CopyTo(rows.AsSpan(r * w * 4));
            fixed (byte* p = rows)
            {
                if (e.Kept.Id != 0 && e.Kept.Width == w && e.Kept.Height == h) Raylib.UpdateTexture(e.Kept, p);
                else
                {
                    if (e.Kept.Id != 0) Raylib.UnloadTexture(e.Kept);
                    var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Kept = Raylib.LoadTextureFromImage(img);
                    Raylib.SetTextureWrap(e.Kept, TextureWrap.Clamp);
                }
            }
            Raylib.SetTextureFilter(e.Kept, TextureFilter.Point);
            e.Filtered = false;
            e.Box = j.Box;
        }

        void Begin(RenderTexture2D t)
        {
            d.FlushAll();
            Raylib.BeginTextureMode(t);
            // all of it: a picture drawn between pixels samples a little beyond its region
            Rlgl.DisableScissorTest();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Rlgl.EnableScissorTest(); // each slot sets its own
        }

        /// <summary>The kept picture over the window, moved by <paramref name="move"/> from where it was drawn: pixel for pixel when
        /// that is whole, filtered when not.</summary>
        void Composite(Entry e, Matrix3x2 move, bool exact)
        {
            d.SetBlend(Blend.Premultiplied);
            if (e.Filtered == exact)
            {
                d.FlushAll();
                Raylib.SetTextureFilter(e.Kept, exact ? TextureFilter.Point : TextureFilter.Bilinear);
                e.Filtered = !exact;
            }
            Put(e.Kept, e.Box, move);
        }

        /// <summary>The top-left w × h pixels of a render texture (stored upside down) at x, y of the current target.</summary>
        void Put(Texture2D t, ClipRect box, Matrix3x2 move)
        {
            float u = (float)box.W / t.Width, v = 1 - (float)box.H / t.Height;
            var p0 = Vector2.Transform(new Vector2(box.X, box.Y), move);
            var across = Vector2.TransformNormal(new Vector2(box.W, 0), move);
            var down = Vector2.TransformNormal(new Vector2(0, box.H), move);
            d.Quad(t.Id, new RlColor(255, 255, 255, 255), p0, across, down, new Vector2(0, 1), new Vector2(u, v));
        }

        /// <summary>A shared render texture at least w × h; kept results are tightly sized, these only grow.</summary>
        static void Fit(ref RenderTexture2D t, int w, int h)
        {
            int tw = t.Texture.Width, th = t.Texture.Height;
            if (t.Id != 0 && tw >= w && th >= h) return;
            w = Math.Max(w, tw); h = Math.Max(h, th);
            Unload(t);
            t = ColourTarget.Load((w + Step - 1) / Step * Step, (h + Step - 1) / Step * Step);
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        }

        static void Unload(RenderTexture2D t) { if (t.Id != 0) Raylib.UnloadRenderTexture(t); }
        static void Unload(Texture2D t) { if (t.Id != 0) Raylib.UnloadTexture(t); }

        /// <summary>The window changed: nothing kept fits it any more.</summary>
        public void Clear()
        {
            foreach (var e in entries.Values) Unload(e.Kept);
            entries.Clear();
        }

        public void Dispose()
        {
            Clear();
            Unload(scratch); Unload(contentTarget);
            scratch = contentTarget = default;
        }
    }
}
