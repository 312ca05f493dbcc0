using System.Diagnostics;
using System.Numerics;
using SkiaSharp;

namespace Pebblewood.Engine.Art;

public readonly record struct RasterTiming(string Key, int Width, int Height, double Milliseconds);

/// <summary>
/// Turns sprite sources into straight-alpha pixels at a requested size. Sizes are rounded up to a few
/// buckets so a sprite that grows and shrinks is not drawn again every frame; results are cached by
/// (key, bucket) within a byte budget. Art that cannot be drawn is logged once and shown as a placeholder.
/// Thread-safe.
/// </summary>
public sealed class ArtRasterizer : IDisposable
{
    static ArtRasterizer? shared;
    public static ArtRasterizer Shared => shared ??= new ArtRasterizer();

    /// <summary>Max side of the coarse alpha maps used by hit tests.</summary>
    public const int AlphaMapSide = 64;
    /// <summary>Bump when the same file at the same size is drawn to other pixels (the disk cache then draws again).</summary>
    public const int DrawingVersion = 1;
    public const int MaxSide = 4096;

    static readonly int[] buckets = { 16, 32, 48, 64, 80, 96, 128, 160, 192, 256, 320, 384, 512, 640, 768, 1024, 1280, 1536, 2048, 2560, 3072, 4096 };

    readonly SvgRasterizer svg = new();
    readonly object gate = new();
    readonly Dictionary<(string, int, int), LinkedListNode<(string, int, int)>> lruIndex = new();
    readonly Dictionary<(string, int, int), RasterImage> cache = new();
    readonly LinkedList<(string, int, int)> lru = new();
    readonly HashSet<string> reported = new();
    readonly Dictionary<string, AlphaMap?> alphaMaps = new();
    readonly List<RasterTiming> timings = new();
    long cachedBytes;

    /// <summary>Bytes of pixels the cache may hold before it drops the least recently used.</summary>
    public long CacheBudgetBytes { get; set; } = 64L << 20;
    public long CachedBytes { get { lock (gate) return cachedBytes; } }

    /// <summary>Every picture drawn so far with its size and time.</summary>
    public IReadOnlyList<RasterTiming> Timings { get { lock (gate) return timings.ToArray(); } }

    /// <summary>The smallest bucket at or above <paramref name="pixels"/> (clamped to 1..MaxSide).</summary>
    public static int Bucket(float pixels)
    {
        int px = (int)MathF.Ceiling(MathF.Max(1, pixels));
        foreach (var b in buckets) if (b >= px) return b;
        return MaxSide;
    }

    /// <summary>Pixel size for a request: the longer side goes to its bucket, the other keeps the aspect.</summary>
    public static (int Width, int Height) BucketSize(Vector2 pixels)
    {
        float w = MathF.Max(1, float.IsFinite(pixels.X) ? pixels.X : 1), h = MathF.Max(1, float.IsFinite(pixels.Y) ? pixels.Y : 1);
        float longer = MathF.Max(w, h);
        int b = Bucket(longer);
        float k = b / longer;
        return (Math.Clamp((int)MathF.Round(w * k), 1, MaxSide), Math.Clamp((int)MathF.Round(h * k), 1, MaxSide));
    }

    /// <summary>
    /// Texture size for showing the sprite's whole source at least <paramref name="pixels"/> big: the shape
    /// of the picture itself (an SVG's own aspect; otherwise the sprite's), its longer side on a bucket.
    /// Every sprite of one key therefore asks for the same few sizes.
    /// </summary>
    public (int Width, int Height) TextureSize(Sprite sprite, Vector2 pixels) => SizeFor(Aspect(sprite), pixels);

    /// <summary><see cref="TextureSize"/> for a picture whose shape (width / height) is already known: no parsing, no allocation.</summary>
    public static (int Width, int Height) SizeFor(float aspect, Vector2 pixels)
    {
        float w = MathF.Max(1, float.IsFinite(pixels.X) ? pixels.X : 1), h = MathF.Max(1, float.IsFinite(pixels.Y) ? pixels.Y : 1);
        // grow the request to the picture's shape so both sides are covered
        if (w / h < aspect) w = h * aspect; else h = w / aspect;
        return BucketSize(new Vector2(w, h));
    }

    /// <summary>The shape (width / height) of the sprite's whole source; parses an SVG source the first time.</summary>
    public float Aspect(Sprite sprite)
    {
        SKPicture? pic = null;
        try
        {
            if (sprite.Source is SvgFileSource f && ArtFolder.Resolve(f.Path) is { } full) pic = svg.LoadFile(full, out _);
            else if (sprite.Source is SvgTextSource t) pic = svg.LoadText(sprite.Key, t.Svg, out _);
        }
        catch { pic = null; }
        var size = pic != null ? new Vector2(pic.CullRect.Width, pic.CullRect.Height) : sprite.Size;
        return AspectOf(size.X, size.Y);
    }

    static float AspectOf(float width, float height)
    {
        float a = height > 0 ? width / height : 1;
        return float.IsFinite(a) && a > 0 ? Math.Clamp(a, 1f / 64, 64) : 1;
    }

    /// <summary>The sprite's source at least about <paramref name="pixels"/> big (see <see cref="TextureSize"/>), cached.
    /// Pixel sources come back as they are, at their own size.</summary>
    public RasterImage Rasterize(Sprite sprite, Vector2 pixels)
    {
        if (sprite.Source is PixelSource p) return new RasterImage(p.Width, p.Height, p.Rgba);
        var (w, h) = TextureSize(sprite, pixels);
        var key = (sprite.Key, w, h);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var hit)) { Touch(key); return hit; }
        }
        var img = RasterizeExact(sprite.Key, sprite.Source, w, h);
        lock (gate)
        {
            if (!cache.ContainsKey(key))
            {
                cache[key] = img;
                lruIndex[key] = lru.AddFirst(key);
                cachedBytes += img.Rgba.Length;
                Trim();
            }
        }
        return img;
    }

    /// <summary>The picture for a texture showing the sprite's source at least <paramref name="pixels"/> big
    /// (see <see cref="TextureSize"/>), uncached, in native memory, with the shape it was sized by. For other threads:
    /// the owner of the texture frees the pixels once they are uploaded. Never throws.</summary>
    public (NativePixels Pixels, float Aspect) RasterizeForTexture(Sprite sprite, Vector2 pixels)
    {
        float aspect = Aspect(sprite);
        var (w, h) = SizeFor(aspect, pixels);
        SKPicture? pic = null;
        try
        {
            if (sprite.Source is SvgFileSource f && ArtFolder.Resolve(f.Path) is { } full) pic = svg.LoadFile(full, out _);
            else if (sprite.Source is SvgTextSource t) pic = svg.LoadText(sprite.Key, t.Svg, out _);
            if (pic != null)
            {
                var sw = Stopwatch.StartNew();
                var px = SvgRasterizer.RenderNative(pic, w, h);
                double ms = sw.Elapsed.TotalMilliseconds;
                lock (gate) timings.Add(new RasterTiming(sprite.Key, w, h, ms));
                return (px.With(false, ms), aspect);
            }
        }
        catch (Exception) { } // drawn again below, which reports the fault and gives the placeholder
        if (sprite.Source is PixelSource p) return (NativePixels.CopyOf(new RasterImage(p.Width, p.Height, p.Rgba)), aspect);
        return (NativePixels.CopyOf(RasterizeExact(sprite.Key, sprite.Source, w, h)), aspect);
    }

    /// <summary>Parses an art file (relative to the art folder) now, so drawing it later only rasterises. Faults wait
    /// until it is drawn, which reports them. A file the disk cache already knows is not parsed: its pictures are read.</summary>
    public void ParseAhead(string relativePath, ArtDiskCache? disk = null)
    {
        try
        {
            if (ArtFolder.Resolve(relativePath) is not { } full) return;
            if (disk == null || svg.ContentHash(full) is not { } content) { svg.LoadFile(full, out _); return; }
            if (disk.HasShape(content)) return;
            // its shape kept too: the next run then knows the file without parsing it, and parses it only when drawing it
            if (svg.LoadFile(full, out _) is { } pic && svg.ParsedHash(full) == content) disk.WriteShape(content, AspectOf(pic.CullRect.Width, pic.CullRect.Height));
        }
        catch (Exception) { }
    }

    /// <summary>
    /// What a worker makes for a texture (see <see cref="RasterizeForTexture"/>) and, for an SVG file, its hit-test
    /// alpha map; with a disk cache, both are read from it when kept there, and kept there when drawn. A file's entries
    /// are keyed by a hash of its bytes, so an edited file is drawn afresh. Never throws.
    /// </summary>
    public (NativePixels Pixels, float Aspect) Prepare(Sprite sprite, Vector2 pixels, ArtDiskCache? disk)
    {
        if (sprite.Source is not SvgFileSource f) return RasterizeForTexture(sprite, pixels);
        if (disk == null || ArtFolder.Resolve(f.Path) is not { } full || svg.ContentHash(full) is not { } content)
        {
            var drawn = RasterizeForTexture(sprite, pixels);
            MakeAlphaMap(sprite);
            return drawn;
        }

        var (aw, ah) = AlphaMapSize(sprite);
        bool alphaKnown;
        lock (gate) alphaKnown = alphaMaps.ContainsKey(sprite.Key);
        if (!alphaKnown && disk.TryReadAlpha(content, aw, ah) is { } alpha)
        {
            lock (gate) alphaMaps.TryAdd(sprite.Key, new AlphaMap(aw, ah, alpha));
            alphaKnown = true;
        }
        if (disk.TryReadShape(content, out float shape))
        {
            var (w, h) = SizeFor(shape, pixels);
            if (disk.TryReadPixels(content, w, h) is { } kept)
            {
                if (!alphaKnown) KeepAlpha(disk, content, full, sprite, aw, ah);
                return (kept, shape);
            }
        }

        var (img, aspect) = RasterizeForTexture(sprite, pixels);
        // kept only when what was drawn is the content the key names (the file may have changed since it was hashed)
        if (!img.IsPlaceholder && svg.ParsedHash(full) == content)
        {
            disk.WriteShape(content, aspect);
            disk.WritePixels(content, img);
        }
        if (!alphaKnown) KeepAlpha(disk, content, full, sprite, aw, ah);
        return (img, aspect);
    }

    void KeepAlpha(ArtDiskCache disk, UInt128 content, string full, Sprite sprite, int aw, int ah)
    {
        var map = MakeAlphaMap(sprite);
        if (map != null && map.Width == aw && map.Height == ah && svg.ParsedHash(full) == content) disk.WriteAlpha(content, aw, ah, map.Alpha);
    }

    /// <summary>The size of a sprite's alpha map: its own shape, the longer side <see cref="AlphaMapSide"/>.</summary>
    static (int Width, int Height) AlphaMapSize(Sprite sprite)
    {
        var size = sprite.Size;
        if (!(size.X > 0) || !(size.Y > 0)) size = new Vector2(AlphaMapSide, AlphaMapSide);
        float k = AlphaMapSide / MathF.Max(size.X, size.Y);
        return (Math.Max(1, (int)MathF.Round(size.X * k)), Math.Max(1, (int)MathF.Round(size.Y * k)));
    }

    /// <summary>Every SVG file under the art folder, relative to it (none when the folder is missing).</summary>
    public static IEnumerable<string> AllFiles()
    {
        var root = ArtFolder.Root;
        if (!Directory.Exists(root)) return [];
        try { return Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>Draws a source at exactly width × height, uncached. Never throws.</summary>
    public RasterImage RasterizeExact(string key, SpriteSource source, int width, int height)
    {
        width = Math.Clamp(width, 1, MaxSide); height = Math.Clamp(height, 1, MaxSide);
        var sw = Stopwatch.StartNew();
        RasterImage? img = null;
        string? error = null;
        try
        {
            switch (source)
            {
                case SvgFileSource f:
                    var full = ArtFolder.Resolve(f.Path);
                    if (full == null) { error = "the path must stay inside the art folder"; break; }
                    var pic = svg.LoadFile(full, out error);
                    if (pic != null) img = SvgRasterizer.Render(pic, width, height);
                    else error = $"{error} ({full})";
                    break;
                case SvgTextSource t:
                    var tp = svg.LoadText(key, t.Svg, out error);
                    if (tp != null) img = SvgRasterizer.Render(tp, width, height);
                    break;
                case PaintedSource ps when ps.Painter is IPainter painter:
                    img = Pixels.Paint(width, height, c => painter.Paint(c, width, height));
                    break;
                case PaintedSource ps:
                    error = $"its painter ({ps.Painter?.GetType().Name ?? "null"}) is not an IPainter";
                    break;
                case PixelSource px:
                    img = Pixels.Paint(width, height, c => DrawPixels(c, px, width, height));
                    break;
                default:
                    error = $"unknown source kind {source?.GetType().Name ?? "null"}";
                    break;
            }
        }
        catch (Exception e) { error = e.GetType().Name + ": " + e.Message; img = null; }

        if (img == null)
        {
            Report(key, error ?? "unknown failure");
            img = Pixels.Placeholder(width, height);
        }
        double ms = sw.Elapsed.TotalMilliseconds;
        lock (gate) timings.Add(new RasterTiming(key, width, height, ms));
        return new RasterImage(img.Width, img.Height, img.Rgba) { IsPlaceholder = img.IsPlaceholder, Milliseconds = ms };
    }

    /// <summary>A coarse alpha map (longer side <see cref="AlphaMapSide"/>) of the whole source, for hit tests;
    /// null for art that cannot be drawn, so its whole rectangle counts.</summary>
    public AlphaMap? MakeAlphaMap(Sprite sprite)
    {
        // one map per picture, whatever the number of sprites showing it: a few kilobytes each, kept
        lock (gate) { if (alphaMaps.TryGetValue(sprite.Key, out var known)) return known; }
        var (w, h) = AlphaMapSize(sprite);
        var img = RasterizeExact(sprite.Key, sprite.Source, w, h);
        AlphaMap? map = null;
        if (!img.IsPlaceholder)
        {
            var a = new byte[w * h];
            for (int i = 0; i < a.Length; i++) a[i] = img.Rgba[i * 4 + 3];
            map = new AlphaMap(w, h, a);
        }
        if (sprite.Source is SvgFileSource) lock (gate) alphaMaps[sprite.Key] = map; // other sources may change under one key
        return map;
    }

    /// <summary>Parsed pictures kept, and about how many bytes they hold.</summary>
    public (int Count, long Bytes) Parsed => svg.Parsed;

    /// <summary>Makes sprites' alpha maps through this rasteriser.</summary>
    public void InstallAlphaMaker() => Sprite.AlphaMaker = MakeAlphaMap;

    /// <summary>One line: how many pictures, total and slowest time.</summary>
    public string Summary()
    {
        var t = Timings;
        if (t.Count == 0) return "Art: nothing rasterised";
        var slow = t.MaxBy(x => x.Milliseconds);
        return $"Art: {t.Count} pictures rasterised in {t.Sum(x => x.Milliseconds):0.0} ms " +
               $"(mean {t.Average(x => x.Milliseconds):0.00} ms, slowest '{slow.Key}' {slow.Width}x{slow.Height} {slow.Milliseconds:0.0} ms)";
    }

    void Report(string key, string error)
    {
        lock (gate) { if (!reported.Add(key)) return; }
        Log.Error($"Art: cannot draw '{key}': {error}; showing a placeholder");
    }

    static void DrawPixels(SKCanvas c, PixelSource px, int width, int height)
    {
        var info = new SKImageInfo(px.Width, px.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(px.Rgba);
        using var image = SKImage.FromPixels(info, data, px.Width * 4);
        using var paint = new SKPaint();
        c.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear), paint);
    }

    void Touch((string, int, int) key)
    {
        if (lruIndex.TryGetValue(key, out var node)) { lru.Remove(node); lru.AddFirst(node); }
    }

    void Trim()
    {
        while (cachedBytes > CacheBudgetBytes && lru.Count > 1)
        {
            var last = lru.Last!.Value;
            lru.RemoveLast();
            lruIndex.Remove(last);
            if (cache.Remove(last, out var img)) cachedBytes -= img.Rgba.Length;
        }
    }

    /// <summary>Drops cached pixels (and, for text sources, nothing else: parsed pictures stay).</summary>
    public void ClearCache()
    {
        lock (gate) { cache.Clear(); lruIndex.Clear(); lru.Clear(); cachedBytes = 0; alphaMaps.Clear(); }
    }

    public void Dispose() { ClearCache(); svg.Dispose(); }
}
