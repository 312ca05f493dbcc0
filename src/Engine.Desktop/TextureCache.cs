using System.Numerics;
using Pebblewood.Engine.Art;
using Raylib_cs;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// Sprite textures on the GPU, by sprite key. Vector art is rasterised at the pixel size it is shown at
/// (bucketed) and drawn again only when it is shown clearly larger; pixel sources are uploaded at their own
/// size and again when their Version changes. Textures unused for a while are released.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    sealed class Entry
    {
        public Texture2D Texture;
        public SpriteSource Source = null!;
        public int Version;
        public long LastUsed;
        public bool Placeholder;
    }

    readonly Dictionary<string, Entry> entries = new();
    readonly ArtRasterizer art;
    readonly List<string> stale = new();
    long frame;

    public int Count => entries.Count;
    public int Uploads { get; private set; }
    public double RasterMilliseconds { get; private set; }

    public TextureCache(ArtRasterizer art) { this.art = art; }

    /// <summary>Textures replaced during a frame are freed at the next, after the batch that used them is drawn.</summary>
    readonly List<Texture2D> released = new();
    void Release(Texture2D t) => released.Add(t);

    public void BeginFrame()
    {
        foreach (var t in released) Raylib.UnloadTexture(t);
        released.Clear();
        if (clearPending) { clearPending = false; Clear(); }
        frame++;
        if (frame % 300 != 0) return;
        stale.Clear();
        foreach (var (k, e) in entries) if (frame - e.LastUsed > 600) stale.Add(k);
        foreach (var k in stale) { Raylib.UnloadTexture(entries[k].Texture); entries.Remove(k); }
    }

    /// <summary>The texture to draw the sprite with when its whole source shows about <paramref name="pixels"/> big.</summary>
    public Texture2D Get(Sprite sprite, Vector2 pixels)
    {
        entries.TryGetValue(sprite.Key, out var e);
        if (sprite.Source is PixelSource px)
        {
            if (e != null && ReferenceEquals(e.Source, px) && e.Texture.Width == px.Width && e.Texture.Height == px.Height)
            {
                if (e.Version != px.Version)
                {
                    fixed (byte* p = px.Rgba) Raylib.UpdateTexture(e.Texture, p);
                    e.Version = px.Version;
                    Uploads++;
                }
                e.LastUsed = frame;
                return e.Texture;
            }
            if (e != null) Release(e.Texture);
            e = new Entry { Texture = Upload(px.Width, px.Height, px.Rgba), Source = px, Version = px.Version, LastUsed = frame };
            entries[sprite.Key] = e;
            return e.Texture;
        }

        // one key is one picture: sprites sharing it share the largest texture asked for
        var (bw, bh) = art.TextureSize(sprite, pixels);
        if (e != null && e.Source is not PixelSource && (e.Placeholder || (e.Texture.Width >= bw && e.Texture.Height >= bh)))
        {
            e.LastUsed = frame;
            return e.Texture;
        }
        var img = art.Rasterize(sprite, pixels);
        RasterMilliseconds += img.Milliseconds;
        if (e != null) Release(e.Texture);
        e = new Entry { Texture = Upload(img.Width, img.Height, img.Rgba), Source = sprite.Source, LastUsed = frame, Placeholder = img.IsPlaceholder };
        entries[sprite.Key] = e;
        return e.Texture;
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

    bool clearPending;
    /// <summary>Drops every texture at the start of the next frame.</summary>
    public void ClearNextFrame() => clearPending = true;

    /// <summary>Drops every texture (after a window resize the art is drawn again at the new size).</summary>
    public void Clear()
    {
        foreach (var t in released) Raylib.UnloadTexture(t);
        released.Clear();
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }

    public void Dispose() => Clear();
}
