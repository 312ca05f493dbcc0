using SkiaSharp;
using Svg.Skia;

namespace Pebblewood.Engine.Art;

/// <summary>Parses SVG (files or markup) once and draws it at any pixel size.</summary>
public sealed class SvgRasterizer : IDisposable
{
    /// <summary>Art files are small; a larger one is refused rather than read into memory.</summary>
    public const long MaxFileBytes = 64L << 20;

    readonly Dictionary<string, Lazy<(SKPicture? Picture, string? Error)>> parsed = new();
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, UInt128> hashes = new();
    readonly object gate = new();

    /// <summary>The parsed picture of a file, or null with the reason. Failures are remembered, not retried.</summary>
    public SKPicture? LoadFile(string fullPath, out string? error)
        => Load("file:" + fullPath, () =>
        {
            var bytes = ReadFile(fullPath, out var why) ?? throw new FileNotFoundException(why);
            // the hash of exactly the bytes parsed: a picture kept on disk under it is this picture
            hashes[fullPath] = ArtDiskCache.ContentHash(bytes);
            return SKSvg.CreateFromStream(new MemoryStream(bytes, writable: false));
        }, out error);

    /// <summary>The content hash of a file: of the bytes that were parsed, when it was; else of the file as it is now
    /// (remembered). Null when it cannot be read.</summary>
    public UInt128? ContentHash(string fullPath)
    {
        if (hashes.TryGetValue(fullPath, out var h)) return h;
        var bytes = ReadFile(fullPath, out _);
        if (bytes == null) return null;
        return hashes.GetOrAdd(fullPath, ArtDiskCache.ContentHash(bytes));
    }

    /// <summary>The hash of the bytes the file's picture was parsed from, once it was.</summary>
    public UInt128? ParsedHash(string fullPath)
    {
        lock (gate)
        {
            if (!parsed.TryGetValue("file:" + fullPath, out var entry) || !entry.IsValueCreated) return null;
        }
        return hashes.TryGetValue(fullPath, out var h) ? h : null;
    }

    static byte[]? ReadFile(string fullPath, out string why)
    {
        var bytes = SafeFile.ReadRegular(fullPath, MaxFileBytes, followLinks: true, out why);
        if (bytes == null && !File.Exists(fullPath)) why = "file not found";
        return bytes;
    }

    /// <summary>How many parsed pictures are kept and about how many bytes of drawing commands they hold.</summary>
    public (int Count, long Bytes) Parsed
    {
        get
        {
            int n = 0; long bytes = 0;
            lock (gate)
                foreach (var e in parsed.Values)
                    if (e.IsValueCreated && e.Value.Picture is { } p) { n++; bytes += p.ApproximateBytesUsed; }
            return (n, bytes);
        }
    }

    /// <summary>The parsed picture of SVG markup, cached under <paramref name="key"/>.</summary>
    public SKPicture? LoadText(string key, string svg, out string? error)
        => Load("text:" + key, () => SKSvg.CreateFromSvg(svg), out error);

    SKPicture? Load(string cacheKey, Func<SKSvg> make, out string? error)
    {
        // different pictures parse at the same time (the first frame's art is drawn on several threads); one picture once
        Lazy<(SKPicture? Picture, string? Error)> entry;
        lock (gate)
        {
            if (!parsed.TryGetValue(cacheKey, out entry!))
                parsed[cacheKey] = entry = new Lazy<(SKPicture?, string?)>(() => Parse(make), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        var (pic, err) = entry.Value;
        error = err;
        return pic;
    }

    static (SKPicture?, string?) Parse(Func<SKSvg> make)
    {
        SKSvg? svg = null;
        try
        {
            svg = make();
            var pic = svg.Picture;
            if (pic == null) return (null, "not a readable SVG picture");
            if (pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0) return (null, "the picture has no size (width, height or viewBox missing)");
            // only the drawing commands are kept: the parsed document behind them is many times their size
            using var recorder = new SKPictureRecorder();
            recorder.BeginRecording(pic.CullRect).DrawPicture(pic);
            return (recorder.EndRecording(), null);
        }
        catch (Exception e) { return (null, e.Message); }
        finally { svg?.Dispose(); }
    }

    /// <summary>The picture's own size (its viewBox or width/height), in its units.</summary>
    public static SKSize NativeSize(SKPicture picture) => picture.CullRect.Size;

    /// <summary>Draws the picture stretched to exactly width × height pixels.</summary>
    public static RasterImage Render(SKPicture picture, int width, int height)
    {
        var cull = picture.CullRect;
        return Pixels.Paint(width, height, c =>
        {
            c.Scale(width / cull.Width, height / cull.Height);
            c.Translate(-cull.Left, -cull.Top);
            c.DrawPicture(picture);
        });
    }

    /// <summary><see cref="Render"/> into native memory.</summary>
    public static NativePixels RenderNative(SKPicture picture, int width, int height)
    {
        var cull = picture.CullRect;
        return Pixels.PaintNative(width, height, c =>
        {
            c.Scale(width / cull.Width, height / cull.Height);
            c.Translate(-cull.Left, -cull.Top);
            c.DrawPicture(picture);
        });
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var s in parsed.Values) if (s.IsValueCreated) s.Value.Picture?.Dispose();
            parsed.Clear();
        }
    }
}
