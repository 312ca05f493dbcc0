/*
 * Checks how art becomes pixels: the size and alpha format of the output, caching, placeholders
 * for art that fails, and the alpha maps behind hit tests. Rasterize rounds the asked size up to a
 * bucket and caches the image, while RasterizeExact draws at exactly the size given. Most tests
 * use one small SVG whose left half is half-transparent red and whose right half is empty, so a
 * few pixels tell whether the result is right. Failing art must return a visible placeholder and
 * log an error, not throw.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using SkiaSharp;

namespace Pebblewood.Desktop.Tests.Art;

public class ArtRasterizerTests
{
    const string HalfRed = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20"><rect width="20" height="20" fill="#ff0000" fill-opacity="0.5"/></svg>""";

    /// <summary>
    /// The key is what the caches and the log go by, so tests pass different keys for pictures that
    /// must not share a result.
    /// </summary>
    static Sprite Text(string key, string svg, float w = 40, float h = 20) => new(key, new SvgTextSource(svg), new Vector2(w, h));

    [Fact]
    public void Output_is_straight_alpha_at_the_bucketed_size()
    {
        using var art = new ArtRasterizer();
        var img = art.Rasterize(Text("half-red", HalfRed), new Vector2(40, 20));
        // 40 rounds up to the bucket 48, and the height follows the 2:1 shape to 24.
        Assert.Equal((48, 24), (img.Width, img.Height));
        Assert.False(img.IsPlaceholder);
        // Four bytes to a pixel, red first and alpha last: row 12, column 6 of 48 starts at byte
        // 2328.
        int i = (12 * img.Width + 6) * 4; // inside the left half
        // premultiplied would read 128, 0, 0, 128
        Assert.InRange(img.Rgba[i], 250, 255);
        Assert.InRange(img.Rgba[i + 3], 120, 136);
        Assert.Equal(0, img.Rgba[(12 * img.Width + 40) * 4 + 3]); // right half is empty
    }

    [Fact]
    public void Transparent_edge_pixels_take_a_neighbours_colour_so_filtering_leaves_no_dark_fringe()
    {
        using var art = new ArtRasterizer();
        // At exactly 40 × 20 the red ends on a pixel boundary after column 19, so column 20 is
        // wholly empty and not a blend.
        var img = art.RasterizeExact("edge", new SvgTextSource(HalfRed), 40, 20);
        int i = (10 * 40 + 20) * 4; // first empty column next to the red square
        Assert.Equal(0, img.Rgba[i + 3]);
        Assert.True(img.Rgba[i] > 200, "colour bled from the red neighbour");
    }

    [Fact]
    public void Results_are_cached_by_key_and_bucket()
    {
        using var art = new ArtRasterizer();
        var s = Text("cache", HalfRed);
        var a = art.Rasterize(s, new Vector2(40, 20));
        var b = art.Rasterize(s, new Vector2(44, 22)); // same bucket
        var c = art.Rasterize(s, new Vector2(200, 100));
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        // Three calls but two drawings: 40 and 44 both land in bucket 48, while 200 goes to 256.
        Assert.Equal(2, art.Timings.Count);
    }

    [Fact]
    public void Sprites_of_one_svg_share_its_shape_whatever_size_they_are_shown_at()
    {
        using var art = new ArtRasterizer();
        // To cover 100 × 100 at 2:1 the picture must be 200 × 100; 200 rounds up to 256, and the
        // height follows at 128.
        var wide = Text("shape", HalfRed, 40, 20);
        // shown squashed to a square, it still asks for the picture's own 2:1 texture, covering both sides
        Assert.Equal((256, 128), art.TextureSize(wide, new Vector2(100, 100)));
    }

    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect width='10' height='10'/>")]   // cut short
    [InlineData("not svg at all")]
    [InlineData("")]
    public void Broken_svg_is_logged_once_and_drawn_as_a_placeholder(string svg)
    {
        using var log = new LogCapture();
        using var art = new ArtRasterizer();
        var s = Text("broken", svg);
        var a = art.Rasterize(s, new Vector2(64, 32));
        // Another size through the other method, but the same key, so the fault must not be logged
        // a second time.
        var b = art.RasterizeExact("broken", s.Source, 30, 30);
        Assert.True(a.IsPlaceholder && b.IsPlaceholder);
        Assert.Contains(a.Rgba.Where((_, i) => i % 4 == 3), x => x > 0); // visible
        Assert.Single(log.Errors, e => e.Message.Contains("'broken'") && e.Message.Contains("placeholder"));
    }

    [Fact]
    public void Missing_file_and_escaping_path_give_placeholders()
    {
        using var log = new LogCapture();
        using var art = new ArtRasterizer();
        Assert.True(art.Rasterize(Sprite.FromSvgFile("demo/no-such-picture.svg", new Vector2(32, 32)), new Vector2(32, 32)).IsPlaceholder);
        Assert.True(art.Rasterize(Sprite.FromSvgFile("../../etc/passwd", new Vector2(32, 32)), new Vector2(32, 32)).IsPlaceholder);
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void Repository_art_is_found_and_drawn()
    {
        using var art = new ArtRasterizer();
        // The root is passed as the message, so a failure shows which folder was searched.
        Assert.True(Directory.Exists(Path.Combine(ArtFolder.Root, "demo")), ArtFolder.Root);
        var img = art.Rasterize(Sprite.FromSvgFile("demo/star.svg", new Vector2(64, 64)), new Vector2(64, 64));
        Assert.False(img.IsPlaceholder);
        // 64 is itself a bucket, so the image is 64 × 64 and these coordinates are its middle and
        // a spot near the bottom left corner.
        Assert.True(img.AlphaAt(32, 32) > 200, "the star's middle is solid");
        Assert.Equal(0, img.AlphaAt(1, 62));
    }

    [Fact]
    public void Painter_draws_at_the_asked_size_and_a_failing_painter_gives_a_placeholder()
    {
        using var log = new LogCapture();
        using var art = new ArtRasterizer();
        var sizes = new List<(int, int)>();
        // Records the size it is called with and fills the left half only: 25 of 50 columns, so
        // column 5 is solid and column 45 empty.
        var ok = new PaintedSource(new DelegatePainter((c, w, h) =>
        {
            sizes.Add((w, h));
            using var p = new SKPaint { Color = SKColors.Blue };
            c.DrawRect(0, 0, w / 2f, h, p);
        }));
        var img = art.RasterizeExact("painted", ok, 50, 10);
        Assert.Equal((50, 10), sizes.Single());
        Assert.Equal(255, img.AlphaAt(5, 5));
        Assert.Equal(0, img.AlphaAt(45, 5));

        var bad = art.RasterizeExact("thrower", new PaintedSource(new DelegatePainter((_, _, _) => throw new InvalidOperationException("boom"))), 20, 20);
        var wrong = art.RasterizeExact("not-a-painter", new PaintedSource("a string"), 20, 20);
        Assert.True(bad.IsPlaceholder && wrong.IsPlaceholder);
        Assert.Contains(log.Errors, e => e.Message.Contains("boom"));
        Assert.Contains(log.Errors, e => e.Message.Contains("not an IPainter"));
    }

    [Fact]
    public void Alpha_maps_are_coarse_and_drive_sprite_hit_tests()
    {
        using var art = new ArtRasterizer();
        // AlphaMaker is static and shared by all sprites, so the old one is put back in the
        // finally block. It must be installed before s.Alpha is read.
        var old = Sprite.AlphaMaker;
        try
        {
            art.InstallAlphaMaker();
            var s = Text("alpha", HalfRed, 400, 200);
            var map = s.Alpha;
            Assert.NotNull(map);
            // The map does not grow with the 400 × 200 sprite: its longer side is 64, and it keeps
            // the 2:1 shape.
            Assert.Equal((64, 32), (map!.Width, map.Height));
            // AlphaAt takes fractions of the sprite, so 0.25 is the middle of the half-transparent
            // side and 0.75 the middle of the empty one.
            Assert.InRange(s.AlphaAt(0.25f, 0.5f), 0.45f, 0.55f);
            Assert.Equal(0, s.AlphaAt(0.75f, 0.5f));
            // art that cannot be drawn has no map: its whole rectangle counts
            Assert.Null(art.MakeAlphaMap(Text("alpha-broken", "nope")));
        }
        finally { Sprite.AlphaMaker = old; }
    }

    /// <summary>
    /// A size that is already a bucket stays, one pixel more moves up, and sizes past the largest
    /// are held at 4096. The NaN row reaches Bucket as 0, so it shows that zero gets the smallest
    /// bucket.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(700, 768)]
    [InlineData(5000, 4096)]
    [InlineData(float.NaN, 16)]
    public void Buckets_round_up(float px, int bucket) => Assert.Equal(bucket, ArtRasterizer.Bucket(float.IsNaN(px) ? 0 : px));

    [Fact]
    public void Cache_stays_within_its_budget()
    {
        // One 256 × 128 image takes 131,072 bytes, so two fit in the budget and a third does not;
        // ten different keys force older images out.
        using var art = new ArtRasterizer { CacheBudgetBytes = 300_000 };
        for (int i = 0; i < 10; i++) art.Rasterize(Text("budget" + i, HalfRed), new Vector2(256, 128));
        Assert.InRange(art.CachedBytes, 1, 300_000);
    }
}
