/*
 * Checks PictureDiff and the PNG reading and writing of Picture on a small generated scene instead
 * of real screenshots. Scene builds the same pixels on every call, and Changed edits a fresh copy,
 * so cases cannot affect one another. The theory runs Measure and then Matches with the default
 * thresholds, while the facts cover the difference picture and the file round trip.
 */
namespace Pebblewood.Desktop.Tests.Rooms;

public sealed class PictureDiffTests
{
    const int W = 200, H = 100;
    // the thresholds the room pictures are held to
    static readonly PictureDiff Diff = new();

    /// <summary>A gradient with some structure, so a change shows anywhere.</summary>
    static Picture Scene()
    {
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                // The casts wrap, so red climbs to 254 at x = 127 and restarts at 0 at x = 128;
                // green restarts every 64 rows. Blue alternates like a chessboard.
                rgba[i] = (byte)(x * 2); rgba[i + 1] = (byte)(y * 4); rgba[i + 2] = (byte)((x + y) % 2 == 0 ? 200 : 40); rgba[i + 3] = 255;
            }
        return new Picture(W, H, rgba);
    }

    /// <summary>
    /// The callback gets the whole RGBA array and a pixel position, and works out its own byte
    /// index.
    /// </summary>
    static Picture Changed(Action<byte[], int, int> change)
    {
        var p = Scene();
        for (int y = 0; y < H; y++) for (int x = 0; x < W; x++) change(p.Rgba, x, y);
        return p;
    }

    /// <summary>
    /// Without this, noise of -16 on a red of 0 would wrap to 240 and count as a change.
    /// </summary>
    static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>
    /// Each row holds a name, the picture, whether it should match, and the expected count of
    /// differing pixels, with -1 for a count left unchecked. The picture has 20000 pixels, so the
    /// default share of 0.001 lets 20 of them change. A size mismatch counts every pixel of the
    /// actual picture, here 200 * 101 = 20200.
    /// </summary>
    public static TheoryData<string, Picture, bool, int> Cases => new()
    {
        { "the same picture", Scene(), true, 0 },
        // rounding noise everywhere, up to the tolerance: nothing counts
        { "noise within the tolerance", Changed((p, x, y) => { int i = (y * W + x) * 4; p[i] = Clamp(p[i] + ((x * 7 + y) % 3 - 1) * Diff.Tolerance); }), true, 0 },
        // a few edge pixels drawn differently: under the allowed share (0.05 %)
        { "ten scattered pixels", Changed((p, x, y) => { if (y == 10 && x % 20 == 0) p[(y * W + x) * 4 + 1] ^= 0x80; }), true, 10 },
        // a 10 x 10 thing moved or gone: 0.5 % of the picture
        { "a square changed", Changed((p, x, y) => { if (x is >= 40 and < 50 && y is >= 20 and < 30) p[(y * W + x) * 4 + 2] = Clamp(255 - p[(y * W + x) * 4 + 2]); }), false, 100 },
        { "faded by 20 %", Changed((p, x, y) => { int i = (y * W + x) * 4; for (int c = 0; c < 3; c++) p[i + c] = (byte)(p[i + c] * 4 / 5); }), false, -1 },
        { "another size", new Picture(W, H + 1, new byte[W * (H + 1) * 4]), false, W * (H + 1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tells_a_change_from_rendering_noise(string what, Picture actual, bool matches, int differing)
    {
        var d = Diff.Measure(Scene(), actual);
        Assert.True(Diff.Matches(d) == matches, $"{what}: {d}");
        if (differing >= 0) Assert.Equal(differing, d.Differing);
    }

    [Fact]
    public void The_difference_picture_marks_exactly_the_changed_pixels_in_red()
    {
        // Red at x = 3 is 6 and becomes 249, a step of 243, well over the tolerance.
        var actual = Changed((p, x, y) => { if (x == 3 && y == 4) p[(y * W + x) * 4] ^= 0xff; });
        var diff = Diff.DiffPicture(Scene(), actual);
        Assert.Equal((W, H), (diff.Width, diff.Height));
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                // Unchanged pixels are grey from 160 to 255 with equal channels, so they can't
                // pass for red.
                bool red = diff.Rgba[i] == 255 && diff.Rgba[i + 1] == 0 && diff.Rgba[i + 2] == 0;
                Assert.True(red == (x == 3 && y == 4), $"pixel {x},{y}");
                Assert.Equal(255, diff.Rgba[i + 3]);
            }
    }

    [Fact]
    public void Pictures_survive_a_round_trip_through_png()
    {
        var path = Path.Combine(Path.GetTempPath(), "pw-diff-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            Scene().Save(path);
            var back = Picture.Load(path);
            // LargestStep ignores the tolerance, so even a one-step change in any channel fails.
            Assert.Equal(0, Diff.Measure(Scene(), back).LargestStep);
        }
        finally { File.Delete(path); }
    }
}
