/*
 * Checks the packer that places many small pictures on one atlas page, with a padding border
 * around each. TryAdd reserves a place or refuses, Reset empties the page, and the static Pad
 * builds the bordered pixels that fill such a place. The positions handed out are those of the
 * picture itself, so the border lies outside them.
 */
using Pebblewood.Engine.Desktop;

namespace Pebblewood.Desktop.Tests.Desktop;

public class AtlasPackerTests
{
    readonly record struct Box(int X, int Y, int W, int H)
    {
        /// <summary>
        /// Boxes that only touch do not overlap: one from 0 with width 20 and one from 20 pass, as
        /// the comparisons are strict.
        /// </summary>
        public bool Overlaps(Box o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
    }

    [Fact]
    public void Pictures_with_their_padding_never_overlap_and_stay_on_the_page()
    {
        var p = new AtlasPacker(512, 512, 2);
        var rng = new Random(3);
        var boxes = new List<Box>();
        int[] sides = { 16, 32, 48, 64, 96, 128 };
        for (int i = 0; i < 400; i++)
        {
            // The height is halved about half of the time, which mixes flat pictures in with the
            // square ones.
            int w = sides[rng.Next(sides.Length)], h = sides[rng.Next(sides.Length)] / (1 + rng.Next(2));
            // A refusal does not end the loop, since a smaller picture may still find room.
            if (!p.TryAdd(w, h, out int x, out int y)) continue;
            var padded = new Box(x - 2, y - 2, w + 4, h + 4);
            Assert.True(padded.X >= 0 && padded.Y >= 0 && padded.X + padded.W <= 512 && padded.Y + padded.H <= 512, $"{padded} leaves the page");
            foreach (var b in boxes) Assert.False(b.Overlaps(padded), $"{padded} overlaps {b}");
            boxes.Add(padded);
        }
        // Without this a packer that refused nearly everything would pass the overlap checks.
        Assert.True(boxes.Count > 20);
        // The used area counts the padding too, and must reach 60% of the page: 157,286 of 262,144
        // pixels.
        Assert.Equal(boxes.Sum(b => (long)b.W * b.H), p.UsedArea);
        Assert.True(p.UsedArea > 512 * 512 * 6 / 10, $"only {p.UsedArea} of {512 * 512} used");
    }

    /// <summary>
    /// The padding adds 2 on each side: 508 + 4 is exactly 512 and fits, 509 + 4 is 513 and does
    /// not. A picture without width is refused.
    /// </summary>
    [Theory]
    [InlineData(509, 10, false)] // with padding it is wider than the page
    [InlineData(508, 508, true)]
    [InlineData(0, 10, false)]
    public void Sizes_at_the_limits(int w, int h, bool fits) => Assert.Equal(fits, new AtlasPacker(512, 512, 2).TryAdd(w, h, out _, out _));

    [Fact]
    public void A_full_page_refuses_and_takes_pictures_again_after_a_reset()
    {
        var p = new AtlasPacker(128, 128, 2);
        // 124 + 4 = 128 takes up the whole page.
        Assert.True(p.TryAdd(124, 124, out _, out _));
        Assert.False(p.TryAdd(8, 8, out _, out _));
        p.Reset();
        Assert.Equal(0, p.UsedArea);
        Assert.True(p.TryAdd(8, 8, out int x, out int y));
        Assert.Equal((2, 2), (x, y));
    }

    [Fact]
    public void Padding_repeats_the_edge_pixels_so_filtering_reads_what_a_clamped_texture_would()
    {
        // 2 × 2: red, green / blue, white
        byte[] px = { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128 };
        // Each side grows from 2 to 2 + 2 × 2 = 6 pixels, and the picture itself starts at (2, 2).
        var o = AtlasPacker.Pad(px, 2, 2, 2);
        Assert.Equal(6 * 6 * 4, o.Length);
        byte[] At(int x, int y) => o.AsSpan((y * 6 + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(0, 0));      // corner takes the corner pixel
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(2, 2));      // the picture itself
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, At(5, 2));      // right border repeats the right column
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, At(2, 5));      // bottom border repeats the bottom row
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, At(5, 5));  // alpha repeats too
        // A buffer that is larger than needed is filled and returned as it is, so its length does
        // not tell the size of the picture.
        var reused = new byte[o.Length + 16];
        Assert.Same(reused, AtlasPacker.Pad(px, 2, 2, 2, reused));
    }
}
