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
/// Sprite textures on the GPU, by sprite key. Vector art is rasterised at the pixel size it is shown at
/// (bucketed) and drawn again only when it is shown clearly larger; pixel sources are uploaded at their own
/// size and again when their Version changes. Small and medium pictures share atlas pages, so quads of
/// different sprites draw in one batch; large pictures (backgrounds) keep a texture of their own.
/// Textures unused for a while are released.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Longest side that goes into the atlas; larger pictures keep their own texture.</summary>
    public const int AtlasMaxSide = 512;
    public const int Padding = 2;
    public const int MaxPages = 4;
    const int WhiteSide = 4;

    sealed class Entry
    {
        public Texture2D Own;
        public int Page = -1;
        public int X, Y, W, H;
        public TextureRegion Region;
        public SpriteSource Source = null!;
        public int Version;
        public long LastUsed;
        public bool Placeholder;
    }

    sealed class Page
    {
        public Texture2D Texture;
        public AtlasPacker Packer = null!;
        public Vector2 White;
    }

    readonly Dictionary<string, Entry> entries = new();
    readonly List<Page> pages = new();
    readonly ArtRasterizer art;
    readonly List<string> stale = new();
    readonly List<Texture2D> released = new();
    byte[] scratch = Array.Empty<byte>();
    byte[] part = Array.Empty<byte>();
    long frame, deadArea;
    bool clearPending, repackPending;

    public int Count => entries.Count;
    public int Uploads { get; private set; }
    /// <summary>Uploads of a changed part only, and their bytes (painting).</summary>
    public int PartUploads { get; private set; }
    public long PartUploadedBytes { get; private set; }
    public int Pages => pages.Count;
    public int Repacks { get; private set; }
    public double RasterMilliseconds { get; private set; }
    /// <summary>Whether new pictures go into atlas pages (off: one texture each, as a fallback and for comparison).</summary>
    public bool UseAtlas { get; set; } = true;

    public TextureCache(ArtRasterizer art) { this.art = art; }

    /// <summary>Textures replaced during a frame are freed at the next, after the batch that used them is drawn.</summary>
    void Release(Texture2D t) => released.Add(t);

    public void BeginFrame()
    {
        foreach (var t in released) Raylib.UnloadTexture(t);
        released.Clear();
        if (clearPending) { clearPending = false; repackPending = false; Clear(); }
        if (repackPending) { repackPending = false; Repack(); }
        frame++;
        if (frame % 300 != 0) return;
        stale.Clear();
        foreach (var (k, e) in entries) if (frame - e.LastUsed > 600) stale.Add(k);
        foreach (var k in stale) Drop(entries[k], now: true);
        foreach (var k in stale) entries.Remove(k);
    }

    /// <summary>The texture to draw the sprite with when its whole source shows about <paramref name="pixels"/> big.</summary>
    public TextureRegion Get(Sprite sprite, Vector2 pixels)
    {
        entries.TryGetValue(sprite.Key, out var e);
        if (sprite.Source is PixelSource px)
        {
            if (e != null && ReferenceEquals(e.Source, px) && e.W == px.Width && e.H == px.Height)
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
                e.LastUsed = frame;
                return e.Region;
            }
            if (e != null) Drop(e, now: false);
            // painted pictures change and come and go: in the atlas they would leave dead room behind and force repacks
            e = Place(px.Width, px.Height, px.Rgba, shared: !px.Dynamic);
            e.Source = px; e.Version = px.Version;
            entries[sprite.Key] = e;
            return e.Region;
        }

        // one key is one picture: sprites sharing it share the largest texture asked for
        var (bw, bh) = art.TextureSize(sprite, pixels);
        if (e != null && e.Source is not PixelSource && (e.Placeholder || (e.W >= bw && e.H >= bh)))
        {
            e.LastUsed = frame;
            return e.Region;
        }
        var img = art.Rasterize(sprite, pixels);
        RasterMilliseconds += img.Milliseconds;
        if (e != null) Drop(e, now: false);
        e = Place(img.Width, img.Height, img.Rgba);
        e.Source = sprite.Source; e.Placeholder = img.IsPlaceholder;
        entries[sprite.Key] = e;
        return e.Region;
    }

    /// <summary>Where a solid quad can take white from without changing texture after <paramref name="lastTexture"/>.</summary>
    public (uint Id, Vector2 Uv) White(uint lastTexture)
    {
        foreach (var p in pages) if (p.Texture.Id == lastTexture) return (p.Texture.Id, p.White);
        return (Rlgl.GetTextureIdDefault(), new Vector2(0.5f, 0.5f));
    }

    Entry Place(int w, int h, byte[] rgba, bool shared = true)
    {
        var e = new Entry { W = w, H = h, LastUsed = frame };
        if (shared && UseAtlas && Math.Max(w, h) <= AtlasMaxSide && Allot(w, h, out e.Page, out e.X, out e.Y))
        {
            var tex = pages[e.Page].Texture;
            e.Region = new TextureRegion(tex.Id, (float)e.X / PageSize, (float)e.Y / PageSize, (float)(e.X + w) / PageSize, (float)(e.Y + h) / PageSize, w, h);
            UploadRegion(tex, e.X, e.Y, w, h, rgba);
            return e;
        }
        e.Own = Upload(w, h, rgba);
        e.Region = new TextureRegion(e.Own.Id, 0, 0, 1, 1, w, h, IsOpaque(rgba));
        return e;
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
        var img = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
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

    void UploadRegion(Texture2D page, int x, int y, int w, int h, byte[] rgba)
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

    /// <summary>Lets an entry go: its own texture is freed (after this frame unless <paramref name="now"/>); its atlas room is dead until a repack.</summary>
    void Drop(Entry e, bool now)
    {
        if (e.Page >= 0) deadArea += (long)(e.W + 2 * Padding) * (e.H + 2 * Padding);
        else if (now) Raylib.UnloadTexture(e.Own);
        else Release(e.Own);
    }

    /// <summary>Empties the atlas pages; their pictures are placed again as they are next drawn.</summary>
    void Repack()
    {
        Repacks++;
        stale.Clear();
        foreach (var (k, e) in entries) if (e.Page >= 0) stale.Add(k);
        foreach (var k in stale) entries.Remove(k);
        foreach (var p in pages) { p.Packer.Reset(); ReserveWhite(p); }
        deadArea = 0;
    }

    static bool IsOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    Texture2D Upload(int w, int h, byte[] rgba)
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

    /// <summary>Drops every texture at the start of the next frame.</summary>
    public void ClearNextFrame() => clearPending = true;

    /// <summary>Drops every texture (after a window resize the art is drawn again at the new size); pages stay, emptied.</summary>
    public void Clear()
    {
        foreach (var t in released) Raylib.UnloadTexture(t);
        released.Clear();
        foreach (var e in entries.Values) if (e.Page < 0) Raylib.UnloadTexture(e.Own);
        entries.Clear();
        foreach (var p in pages) { p.Packer.Reset(); ReserveWhite(p); }
        deadArea = 0;
    }

    public void Dispose()
    {
        Clear();
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
    }
}
