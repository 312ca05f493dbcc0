/*
 * Checks the worker threads that draw pictures away from the caller. Jobs go in through Add,
 * finished pictures come out through TryTake, and TakeAll polls until enough have arrived. Each
 * image taken belongs to the test, which has to dispose it. The last two tests cover the
 * rasteriser itself: its file list and the alpha maps shared between sprites.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Art;
using Pebblewood.Engine.Desktop;

namespace Pebblewood.Desktop.Tests.Art;

/// <summary>Pictures drawn off the window's thread: the size and shape a texture gets, the pixels, faults, and the count in flight.</summary>
public class ArtWorkersTests
{
    const string Wide = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20"><rect width="20" height="20" fill="#ff0000" fill-opacity="0.5"/></svg>""";

    static Sprite Text(string key, string svg, float w = 40, float h = 20) => new(key, new SvgTextSource(svg), new Vector2(w, h));

    /// <summary>
    /// Gives up after 20 seconds and returns what it has, so a stuck worker shows as a failed check
    /// in the caller and not as a hang.
    /// </summary>
    static List<ArtWorkers.Done> TakeAll(ArtWorkers workers, int count)
    {
        var got = new List<ArtWorkers.Done>();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (got.Count < count && DateTime.UtcNow < deadline)
        {
            if (workers.TryTake(out var d)) got.Add(d); else Thread.Sleep(1);
        }
        return got;
    }

    [Fact]
    public void Pictures_come_back_at_the_size_a_texture_asks_for_with_their_shape_and_straight_alpha()
    {
        using var art = new ArtRasterizer();
        // Declared after the rasteriser, so it is disposed first: the workers draw with art and
        // must be gone before it is.
        using var workers = new ArtWorkers(art, 2);
        var wide = Text("wide", Wide);
        // shown squashed to a square, the texture still keeps the picture's 2:1 shape
        workers.Add(new ArtWorkers.Job("a", wide, new Vector2(100, 100)));
        workers.Add(new ArtWorkers.Job("b", Text("broken", "not svg"), new Vector2(30, 30)));
        // With two workers either job may finish first, so results are looked up by owner and not
        // by order.
        var done = TakeAll(workers, 2).ToDictionary(d => (string)d.Owner);
        Assert.Equal(0, workers.InFlight);
        try
        {
            var a = done["a"];
            Assert.Equal(2f, a.Aspect, 3);
            Assert.Equal(art.TextureSize(wide, new Vector2(100, 100)), (a.Image.Width, a.Image.Height));
            // The size must be the same whether it is worked out from the sprite or from the
            // aspect handed back with the picture.
            Assert.Equal(ArtRasterizer.SizeFor(a.Aspect, new Vector2(100, 100)), (a.Image.Width, a.Image.Height));
            Assert.False(a.Image.IsPlaceholder);
            var px = a.Image.Span;
            // The image is 256 × 128, so this is row 64, column 32; the empty spot checked below
            // is column 224.
            int i = (a.Image.Height / 2 * a.Image.Width + a.Image.Width / 8) * 4; // inside the half-transparent red square
            Assert.InRange(px[i], 250, 255);
            Assert.InRange(px[i + 3], 120, 136);
            Assert.Equal(0, px[(a.Image.Height / 2 * a.Image.Width + a.Image.Width * 7 / 8) * 4 + 3]);

            Assert.True(done["b"].Image.IsPlaceholder);
        }
        finally { foreach (var d in done.Values) d.Image.Dispose(); }
        Assert.True(done["a"].Image.IsDisposed);
    }

    [Fact]
    public void Parsing_ahead_is_not_counted_as_pictures_in_flight_and_drawing_goes_first()
    {
        using var art = new ArtRasterizer();
        using var workers = new ArtWorkers(art, 1);
        // Fills the only worker's queue with parsing before the picture is added. If parses
        // counted, InFlight would be far above 1.
        workers.ParseAhead(Enumerable.Repeat("demo/star.svg", 200));
        workers.Add(new ArtWorkers.Job("star", Sprite.FromSvgFile("demo/star.svg", new Vector2(64, 64)), new Vector2(64, 64)));
        Assert.InRange(workers.InFlight, 0, 1);
        var d = Assert.Single(TakeAll(workers, 1));
        using var img = d.Image;
        Assert.False(img.IsPlaceholder);
        Assert.Equal((64, 64), (img.Width, img.Height));
        Assert.Equal(0, workers.InFlight);
    }

    [Fact]
    public void Every_file_of_the_art_folder_is_listed_relative_to_it()
    {
        // Paths must have the same form as those given to Sprite.FromSvgFile: relative, with
        // forward slashes.
        var files = ArtRasterizer.AllFiles().ToList();
        Assert.Contains("demo/star.svg", files);
        Assert.All(files, f => Assert.False(Path.IsPathRooted(f) || f.Contains('\\'), f));
    }

    [Fact]
    public void Sprites_of_one_file_share_one_alpha_map()
    {
        using var art = new ArtRasterizer();
        // Two separate sprites, so getting the same map object back shows that it is kept by file
        // and not by sprite.
        var a = art.MakeAlphaMap(Sprite.FromSvgFile("demo/star.svg", new Vector2(64, 64)));
        var b = art.MakeAlphaMap(Sprite.FromSvgFile("demo/star.svg", new Vector2(64, 64)));
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.True(a!.Alpha.Length <= ArtRasterizer.AlphaMapSide * ArtRasterizer.AlphaMapSide);
    }
}
