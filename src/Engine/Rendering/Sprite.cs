using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>Where a sprite's pixels come from. The backend (or the art rasteriser) turns it into a texture.</summary>
public abstract class SpriteSource { }

/// <summary>An SVG file under content/art, by relative path ("ui/next.svg").</summary>
public sealed class SvgFileSource(string path) : SpriteSource { public string Path { get; } = path; }

/// <summary>SVG markup made in code (colour variants, generated shapes).</summary>
public sealed class SvgTextSource(string svg) : SpriteSource { public string Svg { get; } = svg; }

/// <summary>
/// Pixels made in code, RGBA with straight alpha, rows top to bottom.
/// Bump Version after changing Rgba so the backend uploads it again (painting, scratch cards).
/// </summary>
public sealed class PixelSource(int width, int height, byte[] rgba) : SpriteSource
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
    public int Version { get; set; }
    /// <summary>Pixels that change often (painting): the backend keeps them in a texture of their own, not a shared page.</summary>
    public bool Dynamic { get; init; }
    public byte AlphaAt(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? Rgba[(y * Width + x) * 4 + 3] : (byte)0;

    // the rectangles of the last few MarkChanged calls, by the version each produced
    const int History = 8;
    readonly (int Version, int X0, int Y0, int X1, int Y1)[] changes = new (int, int, int, int, int)[History];

    /// <summary>
    /// Says that only the pixels x..x+w, y..y+h of Rgba changed, and bumps Version: an uploader that has the
    /// picture of a recent version sends only the changed part. Bumping Version alone means "all changed".
    /// </summary>
    public void MarkChanged(int x, int y, int w, int h)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        if (x1 <= x0 || y1 <= y0) return;
        Version++;
        changes[(uint)Version % History] = (Version, x0, y0, x1, y1);
    }

    /// <summary>
    /// The part of the picture changed since <paramref name="version"/> (empty when nothing changed); false when that
    /// is not known (too long ago, or Version was bumped without MarkChanged), and the whole picture must be taken.
    /// </summary>
    public bool ChangedSince(int version, out int x, out int y, out int w, out int h)
    {
        x = y = w = h = 0;
        int from = version, to = Version;
        if (to == from) return true;
        if (to < from || to - from > History) return false;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = 0, y1 = 0;
        for (int v = from + 1; v <= to; v++)
        {
            var c = changes[(uint)v % History];
            if (c.Version != v) return false;
            x0 = Math.Min(x0, c.X0); y0 = Math.Min(y0, c.Y0); x1 = Math.Max(x1, c.X1); y1 = Math.Max(y1, c.Y1);
        }
        x = x0; y = y0; w = x1 - x0; h = y1 - y0;
        return true;
    }
}

/// <summary>A picture drawn in code by the art layer; Painter is the art layer's own drawing object.</summary>
public sealed class PaintedSource(object painter) : SpriteSource { public object Painter { get; } = painter; }

/// <summary>A coarse alpha map of a sprite, for hit tests with an alpha threshold.</summary>
public sealed class AlphaMap(int width, int height, byte[] alpha)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Alpha { get; } = alpha;
    /// <summary>Alpha 0..1 at texture coordinates (u right, v down).</summary>
    public float Sample(float u, float v)
    {
        int x = (int)(u * Width), y = (int)(v * Height);
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return 0;
        return Alpha[y * Width + x] / 255f;
    }
}

/// <summary>An image: a source, its native size in design units, and the part of it to show.</summary>
public sealed class Sprite
{
    /// <summary>Stable name: the backend caches textures by it.</summary>
    public string Key { get; }
    public SpriteSource Source { get; }
    public Vector2 Size { get; }
    /// <summary>Sub-rectangle of the source, 0..1, v down.</summary>
    public RectF Uv { get; init; } = new(0, 0, 1, 1);
    /// <summary>Borders that keep their size when the sprite is stretched (units of the native size).</summary>
    public Insets? Slice { get; init; }

    public Sprite(string key, SpriteSource source, Vector2 size) { Key = key; Source = source; Size = size; }

    public static Sprite FromSvgFile(string path, Vector2 size) => new("svg:" + path, new SvgFileSource(path), size);
    public static Sprite FromPixels(string key, int w, int h, byte[] rgba, Vector2? size = null) => new(key, new PixelSource(w, h, rgba), size ?? new Vector2(w, h));

    AlphaMap? alpha; bool alphaTried;

    /// <summary>Made on first use by <see cref="AlphaMaker"/>; pixel sources read their own pixels.</summary>
    public AlphaMap? Alpha
    {
        get
        {
            if (alphaTried) return alpha;
            alphaTried = true;
            if (Source is PixelSource) return null;
            try { alpha = AlphaMaker?.Invoke(this); } catch (Exception e) { Log.Exception(e, $"alpha map of '{Key}'"); }
            return alpha;
        }
    }

    /// <summary>Alpha 0..1 at a point of the sprite's own rectangle (u right, v down, over Uv).</summary>
    public float AlphaAt(float u, float v)
    {
        float su = Uv.X + u * Uv.Width, sv = Uv.Y + v * Uv.Height;
        if (Source is PixelSource p) return p.AlphaAt((int)(su * p.Width), (int)(sv * p.Height)) / 255f;
        var a = Alpha;
        return a == null ? 1f : a.Sample(su, sv);
    }

    /// <summary>The drawing backend's own handle for this sprite's picture, kept here so a frame need not look it up by key.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Set by the art layer: makes a coarse alpha map of a sprite.</summary>
    public static Func<Sprite, AlphaMap?>? AlphaMaker { get => alphaMaker.Value; set => alphaMaker.Value = value; }
    static readonly Ambient<Func<Sprite, AlphaMap?>?> alphaMaker = new(null);

    public override string ToString() => Key;
}
