using System.Numerics;
using Pebblewood.Engine.Art;
using Raylib_cs;

namespace Pebblewood.Engine.Desktop;

/// <summary>Where a sprite's pixels are on the GPU: a texture and the part of it (0..1, v down) that holds the whole source.</summary>
/// Width and Height are the pixels of the picture; Opaque says every one of them has full alpha.
internal readonly record struct TextureRegion(uint Id, float U0, float V0, float U1, float V1, int Width, int Height, bool Opaque = false)
{
    /// <summary>A texture coordinate of the source (0..1 over the whole picture) in this texture.</summary>
    public Vector2 Map(float u, float v) => new(U0 + u * (U1 - U0), V0 + v * (V1 - V0));
}

/// <summary>
/// Sprite textures on the GPU, by sprite key. Vector art is parsed and rasterised on background threads
/// (<see cref="ArtWorkers"/>) at the pixel size it is shown at (bucketed), and drawn again only when it is shown
/// clearly larger; until a picture is ready it is not drawn (or drawn from its smaller texture), so no frame waits
/// for art. Pixel sources are uploaded at once at their own size and again when their Version changes. Small and
/// medium pictures share atlas pages, so quads of different sprites draw in one batch; large pictures
/// (backgrounds) keep a texture of their own. Once uploaded, a picture's pixels are not kept on the CPU.
/// Textures stay while they fit the budget (set from the window's size), the least recently drawn going first.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable, IArtReadiness
{
    public const int PageSize = 2048;
    /// <summary>Longest side that goes into the atlas; larger pictures keep their own texture.</summary>
    public const int AtlasMaxSide = 512;
    public const int Padding = 2;
    public const int MaxPages = 4;
    const int WhiteSide = 4;
    const long PageBytes = (long)PageSize * PageSize * 4;
    /// <summary>Milliseconds a frame may spend uploading finished pictures (the rest wait for the next frame).</summary>
    const double UploadMsPerFrame = 4;

    sealed class Entry(string key)
    {
        public readonly string Key = key;
        public Texture2D Own;
        public int Page = -1;
        public int X, Y, W, H;
        public TextureRegion Region;
        public bool HasTexture;
        public SpriteSource Source = null!;
        public int Version;
        public long LastUsed;
        public bool Placeholder;
        /// <summary>Width / height of the whole picture; NaN until a worker has read it.</summary>
        public float Aspect = float.NaN;
        public TextureCache? Owner;
        /// <summary>Workers drawing it, the largest at this size (0 × 0 while the shape is unknown).</summary>
        public int PendingJobs;
        public int PendingW, PendingH;
        public bool Pending => PendingJobs > 0;
        /// <summary>The window changed size: fit the texture again, smaller too, the next time it is drawn.</summary>
        public bool Refit;
        /// <summary>No longer in the cache: sprites that hold it look their key up again.</summary>
        public bool Gone;
        /// <summary>The largest size asked for that the texture held now is known to cover (-1: none yet): a frame that
        /// asks for no more need not work the texture size out again.</summary>
        public Vector2 Covered = new(-1);
    }

    sealed class Page
    {
        public Texture2D Texture;
        public AtlasPacker Packer = null!;
        public Vector2 White;
        /// <summary>Room of pictures taken off this page since it was last packed.</summary>
        public long Dead;
    }

    readonly Dictionary<string, Entry> entries = new();
    readonly List<Page> pages = new();
    readonly ArtWorkers workers;
    readonly List<string> stale = new();
    readonly List<Entry> byAge = new();
    readonly List<Texture2D> released = new();
    readonly System.Diagnostics.Stopwatch uploadClock = new();
    byte[] scratch = Array.Empty<byte>();
    byte[] part = Array.Empty<byte>();
    long frame, deadArea, ownBytes, lastCompleteFrame = -1;
    int missing;
    bool repackPending;

    public int Count => entries.Count;
    public int Uploads { get; private set; }
    /// <summary>Uploads of a changed part only, and their bytes (painting).</summary>
    public int PartUploads { get; private set; }
    public long PartUploadedBytes { get; private set; }
    public int Pages => pages.Count;
    public int Repacks { get; private set; }
    public int Evictions { get; private set; }
    public double RasterMilliseconds { get; private set; }
    /// <summary>Pictures read from the disk cache instead of drawn, and the time reading them took.</summary>
    public int DiskHits { get; private set; }
    public double DiskReadMilliseconds { get; private set; }
    /// <summary>The art workers' time on pictures, summed over threads.</summary>
    public double WorkerMilliseconds => workers.BusyMilliseconds;
    public double ParseAheadMilliseconds => workers.AheadMilliseconds;
    /// <summary>Whether new pictures go into atlas pages (off: one texture each, as a fallback and for comparison).</summary>
    public bool UseAtlas { get; set; } = true;
    /// <summary>Bytes of GPU pictures kept before the least recently drawn go.</summary>
    public long BudgetBytes { get; set; } = 256L << 20;
    /// <summary>Bytes of the textures held: own textures and whole atlas pages.</summary>
    public long HeldBytes => ownBytes + pages.Count * PageBytes;
    /// <summary>Pictures asked for and not yet on the GPU.</summary>
    public int InFlight => workers.InFlight;

    readonly ArtRasterizer art;
    /// <summary>Parsed pictures the rasteriser keeps, and their bytes.</summary>
    public (int Count, long Bytes) ParsedPictures => art.Parsed;

    public TextureCache(ArtRasterizer art, int workerThreads = 0, ArtDiskCache? disk = null)
    {
        this.art = art;
        workers = new ArtWorkers(art, workerThreads > 0 ? workerThreads : ArtWorkers.DefaultThreads, disk);
    }

    /// <summary>
    /// Budget for a window of that size: what one room and the next show, about ten screens of pixels (backgrounds,
    /// characters, props), and at least 40 MB. A room change lets go of the room before as soon as the next is ready
    /// (see <see cref="Mark"/>); the budget catches what a long stay in one room gathers.
    /// </summary>
    public static long BudgetFor(int width, int height) => Math.Max(40L << 20, 10L * Math.Max(1, width) * Math.Max(1, height) * 4);

    /// <summary>Textures replaced during a frame are freed at the next, after the batch that used them is drawn.</summary>
    void Release(Texture2D t) => released.Add(t);

    public void BeginFrame()
    {
        foreach (var t in released) Raylib.UnloadTexture(t);
        released.Clear();
        if (repackPending) { repackPending = false; Repack(); }
        frame++;
        missing = 0;
        TakeFinished(UploadMsPerFrame);
        if (frame % 60 == 0 && HeldBytes > BudgetBytes) Trim();
    }

    /// <summary>After the frame's draw calls: a frame that found every picture ready counts for <see cref="ReadySince"/>.</summary>
    public void EndFrame()
    {
        if (missing == 0 && workers.InFlight == 0) lastCompleteFrame = frame;
        LetGoOfTheRoomBefore();
    }

    /// <summary>A room was just built under a cover: once its pictures are all on the GPU, what it no longer shows goes.</summary>
    public long Mark()
    {
        switchMark = frame;
        HeapTrimWanted = true;
        // under the cover, a fragmented atlas is packed again before the room's pictures are asked for, rather than
        // when it fills up in the middle of a room, where its pictures would vanish until drawn again
        if (pages.Count > 0 && deadArea * 4 > (long)PageSize * PageSize * pages.Count) repackPending = true;
        return frame;
    }

    public bool ReadySince(long mark) => lastCompleteFrame > mark;

    long switchMark = -1;
    /// <summary>Set when a room was built: the host compacts the managed heap at the end of the frame, under the cover.</summary>
    public bool HeapTrimWanted { get; set; }
    /// <summary>Pictures let go after a room change, over the run.</summary>
    public int SwitchEvictions { get; private set; }

    /// <summary>
    /// After a change of room, once a whole frame found every picture ready: every picture that frame did not ask for
    /// belongs to the room before, and goes (own textures at once; atlas room as dead room, and a page left with no
    /// picture at all is freed). What the room shows stays, so nothing is waited for again.
    /// </summary>
    void LetGoOfTheRoomBefore()
    {
        if (switchMark < 0 || lastCompleteFrame <= switchMark) return;
        switchMark = -1;
        byAge.Clear();
        foreach (var e in entries.Values) if (e.HasTexture && e.LastUsed < lastCompleteFrame && e.Source is not PixelSource) byAge.Add(e);
        foreach (var e in byAge) { Forget(e, now: false); SwitchEvictions++; Evictions++; }
        byAge.Clear();
        FreeEmptyPages();
    }

    /// <summary>Pages at the end of the list that hold no picture go back to the GPU (the first stays, with its white).</summary>
    void FreeEmptyPages()
    {
        while (pages.Count > 1)
        {
            int last = pages.Count - 1;
            bool used = false;
            foreach (var e in entries.Values) if (e.Page == last) { used = true; break; }
            if (used) return;
            Release(pages[last].Texture);
            deadArea = Math.Max(0, deadArea - pages[last].Dead); // its dead room went with it
            pages.RemoveAt(last);
        }
    }

    /// <summary>Asks for every picture of the list at the size it is shown, for a frame about to be drawn; draws nothing.</summary>
    public void Prepare(RenderList list, float pixelsPerUnit)
    {
        foreach (ref readonly var c in list.Items)
            if (c.Kind == DrawKind.Quad && c.Sprite is { Source: not PixelSource } s) Get(s, RenderListDrawer.WantedPixels(s, in c, pixelsPerUnit));
    }

    /// <summary>Parses the art files when nothing is waiting to be drawn (after the first frame's pictures).</summary>
    public void ParseAhead(IEnumerable<string> relativePaths) => workers.ParseAhead(relativePaths);

    /// <summary>Waits until every picture asked for is on the GPU (uploading as they come), or the time is up. For the first frame.</summary>
    public bool WaitForAll(TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            TakeFinished(double.PositiveInfinity);
            if (workers.InFlight == 0) return true;
            if (clock.Elapsed > timeout) return false;
            Thread.Sleep(1);
        }
    }

    /// <summary>Uploads the pictures the workers have finished, for at most <paramref name="ms"/> (at least one).</summary>
    void TakeFinished(double ms)
    {
        uploadClock.Restart();
        while (workers.TryTake(out var d))
        {
            var e = (Entry)d.Owner;
            e.Aspect = d.Aspect;
            if (--e.PendingJobs <= 0) { e.PendingJobs = 0; e.PendingW = e.PendingH = 0; }
            if (d.Image.FromDiskCache) { DiskHits++; DiskReadMilliseconds += d.Image.Milliseconds; }
            else RasterMilliseconds += d.Image.Milliseconds;
            // dropped meanwhile, or a larger one arrived first: the pixels are only freed
            if (!e.Gone && (!e.HasTexture || e.Refit || d.Image.Width > e.W || d.Image.Height > e.H || e.Placeholder))
            {
                Unplace(e, now: false);
                Place(e, d.Image.Width, d.Image.Height, d.Image.Span);
                e.Placeholder = d.Image.IsPlaceholder;
                e.Refit = false;
            }
            d.Image.Dispose(); // on the GPU now, or not wanted: no copy stays
            if (uploadClock.Elapsed.TotalMilliseconds >= ms) break;
        }
    }

    Entry EntryOf(Sprite sprite)
    {
        if (sprite.BackendHandle is Entry h && !h.Gone && h.Owner == this) return h;
        if (!entries.TryGetValue(sprite.Key, out var e))
        {
            e = new Entry(sprite.Key) { Source = sprite.Source, LastUsed = frame, Owner = this };
            entries[sprite.Key] = e;
        }
        sprite.BackendHandle = e;
        return e;
    }

    /// <summary>
    /// The texture to draw the sprite with when its whole source shows about <paramref name="pixels"/> big. A region
    /// with id 0 means the picture is not ready yet: draw nothing for it this frame.
    /// </summary>
    public TextureRegion Get(Sprite sprite, Vector2 pixels)
    {
        var e = EntryOf(sprite);
        e.LastUsed = frame;
        if (sprite.Source is PixelSource px)
        {
            if (e.HasTexture && ReferenceEquals(e.Source, px) && e.W == px.Width && e.H == px.Height)
            {
                if (e.Version != px.Version)
                {
                    if (px.ChangedSince(e.Version, out int cx, out int cy, out int cw, out int ch)) RefreshPart(e, px, cx, cy, cw, ch);
                    else
                    {
                        Refresh(e, px.Rgba);
                        if (e.Page < 0) e.Region = e.Region with { Opaque = IsOpaque(px.Rgba) };
                    }
                    e.Version = px.Version;
                }
                return e.Region;
            }
            Unplace(e, now: false);
            // painted pictures change and come and go: in the atlas they would leave dead room behind and force repacks
            Place(e, px.Width, px.Height, px.Rgba, shared: !px.Dynamic);
            e.Source = px; e.Version = px.Version;
            return e.Region;
        }

        // one key is one picture: sprites sharing it share the largest texture asked for
        if (e.HasTexture && !e.Refit && pixels.X <= e.Covered.X && pixels.Y <= e.Covered.Y) return e.Region;
        if (float.IsNaN(e.Aspect))
        {
            // the shape is read by the worker that draws it the first time
            if (!e.Pending) Ask(e, sprite, pixels, 0, 0);
            missing++;
            return e.HasTexture ? e.Region : default;
        }
        var (bw, bh) = ArtRasterizer.SizeFor(e.Aspect, pixels);
        if (e.HasTexture && (e.Placeholder || (e.W >= bw && e.H >= bh)) && !(e.Refit && (e.W != bw || e.H != bh)))
        {
            e.Refit = false;
            // texture sizes grow with the size asked for, so whatever is no larger is covered too
            if (float.IsFinite(pixels.X) && float.IsFinite(pixels.Y)) e.Covered = Vector2.Max(e.Covered, pixels);
            return e.Region;
        }
        if (!e.Pending || bw > e.PendingW || bh > e.PendingH) Ask(e, sprite, pixels, bw, bh);
        missing++;
        return e.HasTexture ? e.Region : default;
    }

    void Ask(Entry e, Sprite sprite, Vector2 pixels, int w, int h)
    {
        e.PendingJobs++; e.PendingW = Math.Max(e.PendingW, w); e.PendingH = Math.Max(e.PendingH, h);
        workers.Add(new ArtWorkers.Job(e, sprite, pixels));
    }

    /// <summary>Where a solid quad can take white from without changing texture after <paramref name="lastTexture"/>.</summary>
    public (uint Id, Vector2 Uv) White(uint lastTexture)
    {
        foreach (var p in pages) if (p.Texture.Id == lastTexture) return (p.Texture.Id, p.White);
        return (Rlgl.GetTextureIdDefault(), new Vector2(0.5f, 0.5f));
    }

    void Place(Entry e, int w, int h, ReadOnlySpan<byte> rgba, bool shared = true)
    {
        e.W = w; e.H = h; e.HasTexture = true;
        e.Covered = new Vector2(-1);
        if (shared && UseAtlas && Math.Max(w, h) <= AtlasMaxSide && Allot(w, h, out e.Page, out e.X, out e.Y))
        {
            var tex = pages[e.Page].Texture;
            e.Region = new TextureRegion(tex.Id, (float)e.X / PageSize, (float)e.Y / PageSize, (float)(e.X + w) / PageSize, (float)(e.Y + h) / PageSize, w, h);
            UploadRegion(tex, e.X, e.Y, w, h, rgba);
            return;
        }
        e.Page = -1;
        e.Own = Upload(w, h, rgba);
        ownBytes += (long)w * h * 4;
        e.Region = new TextureRegion(e.Own.Id, 0, 0, 1, 1, w, h, IsOpaque(rgba));
    }

    bool Allot(int w, int h, out int page, out int x, out int y)
    {
        for (page = 0; page < pages.Count; page++)
            if (pages[page].Packer.TryAdd(w, h, out x, out y)) return true;
        if (pages.Count < MaxPages)
        {
            pages.Add(NewPage());
            page = pages.Count - 1;
            if (pages[page].Packer.TryAdd(w, h, out x, out y)) return true;
        }
        // full: this picture gets a texture of its own now; when much of the atlas is dead, start it again
        page = -1; x = y = 0;
        long capacity = (long)PageSize * PageSize * pages.Count;
        if (deadArea * 3 > capacity && !repackPending)
        {
            repackPending = true;
            Log.Info("Desktop: texture atlas full; packing it again next frame");
        }
        return false;
    }

    Page NewPage()
    {
        // no pixels sent: only placed pictures (with their padding) are ever sampled, and sending 16 MB of nothing
        // stalls the frame that opens a page
        uint id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        var p = new Page { Texture = t, Packer = new AtlasPacker(PageSize, PageSize, Padding) };
        ReserveWhite(p);
        return p;
    }

    /// <summary>A small white block on the page, for solid quads between sprites of that page.</summary>
    void ReserveWhite(Page p)
    {
        p.Packer.TryAdd(WhiteSide, WhiteSide, out int x, out int y);
        var white = new byte[WhiteSide * WhiteSide * 4];
        Array.Fill(white, (byte)255);
        UploadRegion(p.Texture, x, y, WhiteSide, WhiteSide, white);
        p.White = new Vector2((x + WhiteSide / 2f) / PageSize, (y + WhiteSide / 2f) / PageSize);
    }

    void UploadRegion(Texture2D page, int x, int y, int w, int h, ReadOnlySpan<byte> rgba)
    {
        scratch = AtlasPacker.Pad(rgba, w, h, Padding, scratch);
        fixed (byte* p = scratch)
            Raylib.UpdateTextureRec(page, new Rectangle(x - Padding, y - Padding, w + 2 * Padding, h + 2 * Padding), p);
        Uploads++;
    }

    void Refresh(Entry e, byte[] rgba)
    {
        if (e.Page >= 0) UploadRegion(pages[e.Page].Texture, e.X, e.Y, e.W, e.H, rgba);
        else
        {
            fixed (byte* p = rgba) Raylib.UpdateTexture(e.Own, p);
            Uploads++;
        }
    }

    /// <summary>
    /// Sends only the changed rectangle of a painted picture. In the atlas a change that reaches the picture's edge
    /// sends the whole padded picture, so its repeated border stays true.
    /// </summary>
    void RefreshPart(Entry e, PixelSource px, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        if (e.Page >= 0 && (x == 0 || y == 0 || x + w == e.W || y + h == e.H)) { Refresh(e, px.Rgba); return; }
        int need = w * h * 4;
        if (part.Length < need) part = new byte[need];
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(px.Rgba, ((y + row) * px.Width + x) * 4, part, row * w * 4, w * 4);
        var tex = e.Page >= 0 ? pages[e.Page].Texture : e.Own;
        int ox = e.Page >= 0 ? e.X : 0, oy = e.Page >= 0 ? e.Y : 0;
        fixed (byte* p = part) Raylib.UpdateTextureRec(tex, new Rectangle(ox + x, oy + y, w, h), p);
        // a painted part may have let some alpha in
        if (e.Page < 0) e.Region = e.Region with { Opaque = false };
        Uploads++;
        PartUploads++;
        PartUploadedBytes += need;
    }

    /// <summary>Takes an entry's texture away: its own texture is freed (after this frame unless <paramref name="now"/>);
    /// its atlas room is dead until a repack.</summary>
    void Unplace(Entry e, bool now)
    {
        e.Covered = new Vector2(-1);
        if (!e.HasTexture) return;
        e.HasTexture = false;
        if (e.Page >= 0)
        {
            long room = (long)(e.W + 2 * Padding) * (e.H + 2 * Padding);
            deadArea += room;
            if (e.Page < pages.Count) pages[e.Page].Dead += room;
        }
        else
        {
            ownBytes -= (long)e.W * e.H * 4;
            if (now) Raylib.UnloadTexture(e.Own); else Release(e.Own);
        }
        e.Page = -1;
        e.Region = default;
    }

    void Forget(Entry e, bool now)
    {
        Unplace(e, now);
        e.Gone = true;
        entries.Remove(e.Key);
    }

    /// <summary>Over budget: the least recently drawn textures go (not those of the last second), own textures first,
    /// as they give their memory back at once.</summary>
    void Trim()
    {
        byAge.Clear();
        foreach (var e in entries.Values) if (e.HasTexture && frame - e.LastUsed > 60) byAge.Add(e);
        byAge.Sort(static (a, b) =>
        {
            int c = (a.Page >= 0).CompareTo(b.Page >= 0);
            return c != 0 ? c : a.LastUsed.CompareTo(b.LastUsed);
        });
        int before = entries.Count;
        foreach (var e in byAge)
        {
            if (HeldBytes <= BudgetBytes) break;
            if (e.Page >= 0 && deadArea * 3 > (long)PageSize * PageSize * pages.Count) break; // a repack would take more than it gives
            Forget(e, now: true);
            Evictions++;
        }
        byAge.Clear();
        if (entries.Count < before) Log.Info($"Desktop: pictures over the budget of {BudgetBytes >> 20} MB; {before - entries.Count} least recently drawn let go");
    }

    /// <summary>Empties the atlas pages; their pictures are drawn again (on the workers) as they are next shown.</summary>
    void Repack()
    {
        Repacks++;
        stale.Clear();
        foreach (var (k, e) in entries) if (e.Page >= 0) stale.Add(k);
        foreach (var k in stale) { var e = entries[k]; e.HasTexture = false; e.Page = -1; e.Gone = true; entries.Remove(k); }
        foreach (var p in pages) { p.Packer.Reset(); ReserveWhite(p); p.Dead = 0; }
        deadArea = 0;
    }

    static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    Texture2D Upload(int w, int h, ReadOnlySpan<byte> rgba)
    {
        Uploads++;
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    /// <summary>The window changed size: each picture is fitted again as it is next drawn, its old texture shown meanwhile.</summary>
    public void RefitAll()
    {
        foreach (var e in entries.Values) if (e.Source is not PixelSource) e.Refit = true;
    }

    /// <summary>Drops every texture; pages stay, emptied.</summary>
    public void Clear()
    {
        foreach (var t in released) Raylib.UnloadTexture(t);
        released.Clear();
        foreach (var e in entries.Values)
        {
            if (e.HasTexture && e.Page < 0) Raylib.UnloadTexture(e.Own);
            e.HasTexture = false; e.Gone = true;
        }
        entries.Clear();
        ownBytes = 0;
        foreach (var p in pages) { p.Packer.Reset(); ReserveWhite(p); p.Dead = 0; }
        deadArea = 0;
    }

    public void Dispose()
    {
        workers.Dispose();
        while (workers.TryTake(out var d)) d.Image.Dispose();
        Clear();
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
    }
}
