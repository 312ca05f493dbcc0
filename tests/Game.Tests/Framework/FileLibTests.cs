/*
 * Exercises FileLib against a temporary game runtime and a local HTTP server, covering short paths
 * in the data folder, image conversion and downloads. The download tests put an answer on the
 * server, start the download through Run, which drives the runtime until the callback fires, and
 * then compare the Outcome with the error log. The image tests start from two small pictures
 * encoded once, which are cut or altered to make bad bodies. Failures are expected as a false or
 * null result plus a logged error, not as an exception.
 */
using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using SkiaSharp;

namespace Pebblewood.Game.Tests.Framework;

public class FileLibTests : IDisposable
{
    readonly LocalHttpServer server = new();
    readonly GameTestRuntime t = new();
    /// <summary>
    /// Built in the constructor because a field initializer cannot use another instance field such
    /// as t.
    /// </summary>
    readonly TestHost host;

    public FileLibTests() { host = t.NewHost(); }

    public void Dispose() { t.Dispose(); server.Dispose(); }

    /// <summary>
    /// Makes a real image of one colour, half-transparent red. The sides differ (4 by 3) so that
    /// swapped width and height would show up in the size check. Alpha is unpremultiplied, so the
    /// red stays 255 instead of being scaled down to 128.
    /// </summary>
    static byte[] Encode(SKEncodedImageFormat format, int w = 4, int h = 3)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(255, 0, 0, 128));
        using var data = bmp.Encode(format, 90);
        return data.ToArray();
    }

    static readonly byte[] Png = Encode(SKEncodedImageFormat.Png);
    static readonly byte[] Jpeg = Encode(SKEncodedImageFormat.Jpeg);

    /// <summary>
    /// Overwrites bytes in a clone, because the source arrays are static and shared by the tests.
    /// The length stays the same, and CopyTo throws if the bytes do not fit after the given offset.
    /// </summary>
    static byte[] WithBytes(byte[] src, int at, params byte[] bytes)
    {
        var copy = (byte[])src.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    // ---------------- paths ----------------

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.png")]
    [InlineData("a/../../outside.png")]
    [InlineData("..\\outside.png")]
    [InlineData("\\server\\share")]
    [InlineData("C:\\Windows\\x")]
    [InlineData("")]
    public void Every_file_operation_refuses_a_path_outside_the_data_folder(string path)
    {
        // The relative cases that climb out would land beside the data folder, so that spot is
        // cleared first; a leftover file would make the last check on it fail.
        var outside = Path.Combine(Path.GetDirectoryName(t.Rt.Data.Root)!, "outside.png");
        File.Delete(outside);
        // The source of the copy must exist, so that the copy into a bad path can fail only
        // because of its destination.
        t.Rt.Data.WriteAtomic("inside.bin", [1]);

        Assert.Null(FileLib.ConvertShortPathToFullPath(path));
        Assert.False(FileLib.SaveFileOnDisk(path, [1, 2]));
        Assert.Null(FileLib.LoadFileOnDisk(path));
        Assert.False(FileLib.CheckFileOnDisk(path));
        Assert.False(FileLib.DeleteFile(path));
        Assert.False(FileLib.CopyFile("inside.bin", path));
        Assert.False(FileLib.CopyFile(path, "copy.bin"));
        // One error for each of the seven calls above: even a plain existence check logs its
        // refusal.
        Assert.Equal(7, t.Logs.Errors.Count());
        Assert.All(t.Logs.Errors, e => Assert.Contains("refused", e.Message));
        Assert.False(File.Exists(outside));
        Assert.False(t.Rt.Data.Exists("copy.bin"));
    }

    [Fact]
    public void Files_are_written_read_checked_and_deleted_by_short_path()
    {
        Assert.Equal(Path.Combine(t.Rt.Data.Root, "ads", "icon.png"), FileLib.ConvertShortPathToFullPath("ads/icon.png"));
        Assert.True(FileLib.SaveFileOnDisk("ads/icon.png", [1, 2, 3]));
        Assert.True(FileLib.CheckFileOnDisk("ads/icon.png"));
        Assert.Equal([1, 2, 3], FileLib.LoadFileOnDisk("ads/icon.png"));
        // Saving over an existing file replaces it whole: three bytes become one, with no old tail
        // left. CopyFile, in contrast, refuses an existing target.
        Assert.True(FileLib.SaveFileOnDisk("ads/icon.png", [9]));
        Assert.Equal([9], FileLib.LoadFileOnDisk("ads/icon.png"));
        Assert.True(FileLib.DeleteFile("ads/icon.png"));
        Assert.False(FileLib.CheckFileOnDisk("ads/icon.png"));
        Assert.Null(FileLib.LoadFileOnDisk("ads/icon.png"));
        // Asking for a file that is simply absent gives false or null without a log line, unlike a
        // refused path.
        Assert.Empty(t.Logs.Entries);
    }

    [Fact]
    public void Copying_onto_an_existing_file_fails_and_leaves_it_alone()
    {
        FileLib.SaveFileOnDisk("a.bin", [1]);
        FileLib.SaveFileOnDisk("b.bin", [2]);
        Assert.False(FileLib.CopyFile("a.bin", "b.bin"));
        Assert.Equal([2], FileLib.LoadFileOnDisk("b.bin"));
        Assert.False(FileLib.CopyFile("missing.bin", "c.bin"));
        // One error for the existing target and one for the missing source.
        Assert.Equal(2, t.Logs.Errors.Count());

        Assert.True(FileLib.CopyFile("a.bin", "sub/c.bin"));
        Assert.Equal([1], FileLib.LoadFileOnDisk("sub/c.bin"));
        // GetFiles looks only at the top level, so sub/c.bin is not listed. A c.bin here would
        // mean the failed copy had left something behind.
        Assert.Equal(["a.bin", "b.bin"], Directory.GetFiles(t.Rt.Data.Root).Select(Path.GetFileName).Order());
    }

    // ---------------- downloads ----------------

    sealed record Outcome(bool Done, bool Ok, object? Value, List<float> Progress);

    /// <summary>
    /// Turns a callback download into a plain result. The start function receives a completion
    /// callback and a progress callback; the captured locals are filled while UntilReal runs, and
    /// the assertion stops the test if completion never comes, so an Outcome is built only after
    /// the callback has run.
    /// </summary>
    Outcome Run(Func<Action<bool, object?>, Action<float>, Routine?> start)
    {
        bool done = false, ok = false; object? value = null;
        var progress = new List<float>();
        start((o, v) => { done = true; ok = o; value = v; }, progress.Add);
        Assert.True(t.UntilReal(() => done, 20), "the download never completed");
        return new Outcome(done, ok, value, progress);
    }

    /// <summary>
    /// The inner lambda passes the typed result on as an object, which lets Run serve sprites,
    /// paths and text alike.
    /// </summary>
    Outcome Texture(string path) => Run((cb, p) => FileLib.DownloadTexture(host, server.Url(path), (ok, s) => cb(ok, s), p));
    Outcome DownloadVideo(string path, string shortPath) => Run((cb, p) => FileLib.DownloadAndSaveVideo(host, server.Url(path), shortPath, (ok, s) => cb(ok, s), p));

    public enum Body { Png, Jpeg, Html, Empty, PngCutShort, PngZeroWidth, PngHugeSide, PngDamagedData, JpegWithoutFrame, NotFound }

    [Theory]
    [InlineData(Body.Png, true)]
    [InlineData(Body.Jpeg, true)]
    [InlineData(Body.Html, false)]
    [InlineData(Body.Empty, false)]
    [InlineData(Body.PngCutShort, false)]
    [InlineData(Body.PngZeroWidth, false)]
    [InlineData(Body.PngHugeSide, false)]
    [InlineData(Body.PngDamagedData, false)]
    [InlineData(Body.JpegWithoutFrame, false)]
    [InlineData(Body.NotFound, false)]
    public void A_texture_download_succeeds_only_with_a_whole_image(Body body, bool ok)
    {
        // Offset 16 is where a PNG stores its width: 8 signature bytes, a 4-byte chunk length and
        // the 4-byte name IHDR come before it. The value is big-endian, so 0, 1, 0, 0 means a
        // width of 65536. Null stands for a path that is never served.
        byte[]? bytes = body switch
        {
            Body.Png => Png,
            Body.Jpeg => Jpeg,
            Body.Html => "<html><body>502 Bad Gateway</body></html>"u8.ToArray(),
            Body.Empty => [],
            Body.PngCutShort => Png[..(Png.Length / 2)],
            Body.PngZeroWidth => WithBytes(Png, 16, 0, 0, 0, 0),
            Body.PngHugeSide => WithBytes(Png, 16, 0, 1, 0, 0),
            Body.PngDamagedData => DamageIdat(Png),
            Body.JpegWithoutFrame => [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xDA, 0x00, 0x02, 0xFF, 0xD9],
            _ => null,
        };
        // Every body is labelled image/png, even the JPEG that must be accepted and the HTML that
        // must be refused, so the outcome has to come from the bytes and not from the declared
        // type.
        if (bytes != null) server.Serve("/img", bytes, "image/png");
        var r = Texture("/img");
        Assert.Equal(ok, r.Ok);
        // Progress ends at 1 after a failure too, so a progress bar is not left hanging.
        Assert.Equal(1f, r.Progress[^1]);
        if (ok)
        {
            var sprite = Assert.IsType<Sprite>(r.Value);
            Assert.Equal(new System.Numerics.Vector2(4, 3), sprite.Size);
            var px = Assert.IsType<PixelSource>(sprite.Source);
            // Four bytes per pixel, giving 48 for the 4 by 3 picture.
            Assert.Equal(4 * 3 * 4, px.Rgba.Length);
            Assert.Empty(t.Logs.Errors);
        }
        else
        {
            Assert.Null(r.Value);
            Assert.Single(t.Logs.Errors, e => e.Message.StartsWith("Error: "));
        }
    }

    /// <summary>
    /// Spoils the compressed pixels but leaves the header readable, so the size looks right and
    /// only real decoding can find the damage. Up to 12 bytes after the first IDAT name are
    /// changed; the loop stops before the last 12 bytes, the length of the closing IEND chunk. XOR
    /// with a non-zero value changes each byte it touches.
    /// </summary>
    static byte[] DamageIdat(byte[] png)
    {
        var copy = (byte[])png.Clone();
        int at = IndexOf(copy, "IDAT"u8.ToArray()) + 4;
        for (int i = at; i < Math.Min(at + 12, copy.Length - 12); i++) copy[i] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Throws instead of returning -1, so a picture without the marker fails the test loudly rather
    /// than being damaged at a wrong offset.
    /// </summary>
    static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidOperationException("not found");
    }

    [Fact]
    public void A_decoded_image_keeps_its_pixels_and_encodes_back_to_png()
    {
        var sprite = FileLib.ConvertBytesToSprite(Png)!;
        var px = (PixelSource)sprite.Source;
        // Premultiplied pixels would begin 128, 0, 0, 128, so this also fixes the alpha form that
        // PixelSource holds.
        Assert.Equal([255, 0, 0, 128], px.Rgba[..4]);
        var again = FileLib.ConvertBytesToSprite(FileLib.ConvertSpriteToBytes(sprite))!;
        Assert.Equal(px.Rgba, ((PixelSource)again.Source).Rgba);
        // Equal pixels still give a different key: each conversion makes a sprite with its own
        // identity.
        Assert.NotEqual(sprite.Key, again.Key);

        Assert.Null(FileLib.ConvertBytesToSprite(null));
        // A sprite built from an SVG file cannot be turned into bytes here; it gives null and the
        // second of the two errors.
        Assert.Null(FileLib.ConvertSpriteToBytes(Sprite.FromSvgFile("ui/x.svg", new(1, 1))));
        Assert.Equal(2, t.Logs.Errors.Count());
    }

    public enum VideoCase { Ok, ServerError, CutShort, Empty, RefusedPath }

    [Theory]
    [InlineData(VideoCase.Ok)]
    [InlineData(VideoCase.ServerError)]
    [InlineData(VideoCase.CutShort)]
    [InlineData(VideoCase.Empty)]
    [InlineData(VideoCase.RefusedPath)]
    public void A_video_is_saved_whole_or_not_at_all(VideoCase c)
    {
        // An older file is in place first, so each failing case can show that a bad download does
        // not harm it.
        var old = new byte[] { 7, 7, 7 };
        FileLib.SaveFileOnDisk("default_video.mp4", old);
        // The body is far longer than the 1000 bytes sent in the cut case, and its values repeat
        // from 0 to 255, so lost or shifted data would break the comparison.
        var body = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        server.Serve("/v", c switch
        {
            VideoCase.ServerError => new LocalHttpServer.Answer(500, "oops"u8.ToArray()),
            VideoCase.CutShort => new LocalHttpServer.Answer(200, body, CutAfter: 1000),
            VideoCase.Empty => new LocalHttpServer.Answer(200, []),
            _ => new LocalHttpServer.Answer(200, body),
        });
        var shortPath = c == VideoCase.RefusedPath ? "../default_video.mp4" : "default_video.mp4";
        var r = DownloadVideo("/v", shortPath);

        Assert.Equal(c == VideoCase.Ok, r.Ok);
        if (c == VideoCase.Ok)
        {
            // The callback gets the full path, although the caller passed a short one.
            Assert.Equal(Path.Combine(t.Rt.Data.Root, "default_video.mp4"), r.Value);
            Assert.Equal(body, FileLib.LoadFileOnDisk("default_video.mp4"));
        }
        else
        {
            Assert.Null(r.Value);
            Assert.Equal(old, FileLib.LoadFileOnDisk("default_video.mp4"));
            Assert.NotEmpty(t.Logs.Errors);
        }
        Assert.Equal(c == VideoCase.RefusedPath ? 0 : 1, server.Requests); // a refused path never goes to the network
        Assert.Equal(["default_video.mp4"], Directory.GetFiles(t.Rt.Data.Root).Select(Path.GetFileName)); // no temporary file left
    }

    [Fact]
    public void A_text_download_reports_progress_and_its_errors()
    {
        server.Serve("/cfg", "{\"k\":1}");
        var ok = Run((cb, p) => FileLib.DownloadText(host, server.Url("/cfg"), (o, s) => cb(o, s), p));
        Assert.True(ok.Ok);
        Assert.Equal("{\"k\":1}", ok.Value);
        Assert.True(ok.Progress.Count >= 2);
        // With the local server the reports before the end are all 0, and only the last one is 1.
        Assert.All(ok.Progress[..^1], v => Assert.Equal(0f, v));
        Assert.Equal(1f, ok.Progress[^1]);

        var missing = Run((cb, p) => FileLib.DownloadText(host, server.Url("/nothing"), (o, s) => cb(o, s), p));
        Assert.False(missing.Ok);
        Assert.Null(missing.Value);
        Assert.Contains(t.Logs.Errors, e => e.Message.StartsWith("Error: HTTP 404"));

        // A port with nothing listening makes the connection itself fail, with no HTTP status. It
        // adds one error to the one from the 404.
        var closed = Run((cb, p) => FileLib.DownloadText(host, $"http://127.0.0.1:{LocalHttpServer.FreePort()}/x", (o, s) => cb(o, s), p));
        Assert.False(closed.Ok);
        Assert.Equal(2, t.Logs.Errors.Count());
    }

    [Fact]
    public void A_download_ends_with_its_host_and_never_calls_back()
    {
        server.Serve("/img", Png, "image/png");
        int calls = 0;
        FileLib.DownloadTexture(host, server.Url("/img"), (_, _) => calls++);
        // The host goes away while the download is still under way. The waits below let the
        // request reach the server and then keep the runtime going with a condition that never
        // holds, giving a late callback time to show itself.
        host.Node.Destroy();
        t.UntilReal(() => server.Requests == 1, 5);
        t.UntilReal(() => false, 0.3);
        Assert.Equal(0, calls);

        // a dead host fails at once instead of waiting for ever
        bool failed = false;
        FileLib.DownloadText(host, server.Url("/img"), (ok, _) => failed = !ok);
        // Checked without running the runtime any further, so the callback must have been called
        // before DownloadText returned.
        Assert.True(failed);
    }
}
