using SkiaSharp;

namespace Pebblewood.Desktop.Tests.Rooms;

/// <summary>An RGBA picture, rows top to bottom, straight alpha.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgba)
{
    public static Picture Load(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} is not a picture Skia can read");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        var result = codec.GetPixels(info, bmp.GetPixels());
        if (result != SKCodecResult.Success) throw new InvalidDataException($"{path}: {result}");
        var rgba = new byte[info.Width * info.Height * 4];
        int row = info.Width * 4;
        var span = bmp.GetPixelSpan();
        for (int y = 0; y < info.Height; y++) span.Slice(y * bmp.RowBytes, row).CopyTo(rgba.AsSpan(y * row, row));
        return new Picture(info.Width, info.Height, rgba);
    }

    public void Save(string path)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(Rgba);
        using var image = SKImage.FromPixels(info, data, Width * 4);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        png.SaveTo(file);
    }
}

/// <summary>How far a picture is from its reference.</summary>
public sealed record PictureDifference(int Width, int Height, int Differing, int LargestStep, double MeanError, bool SizesDiffer)
{
    public double DifferingFraction => Width * Height == 0 ? 1 : (double)Differing / (Width * Height);

    public override string ToString() => SizesDiffer
        ? "the sizes differ"
        : $"{Differing} of {Width * Height} pixels differ ({DifferingFraction:P3}), largest channel step {LargestStep}, mean error {MeanError:0.000}";
}

/// <summary>
/// Compares pictures the way software rendering allows: a pixel counts as changed only when one of its channels
/// moved by more than <see cref="Tolerance"/> (edge smoothing and blending round a little differently between
/// processors), and the picture matches while the changed pixels stay under <see cref="AllowedFraction"/>
/// of the whole.
/// </summary>
public sealed class PictureDiff
{
    public int Tolerance { get; init; } = 16;
    public double AllowedFraction { get; init; } = 0.001;

    public PictureDifference Measure(Picture expected, Picture actual)
    {
        if (expected.Width != actual.Width || expected.Height != actual.Height)
            return new PictureDifference(actual.Width, actual.Height, actual.Width * actual.Height, 255, 255, true);
        int differing = 0, largest = 0;
        long sum = 0;
        var a = expected.Rgba; var b = actual.Rgba;
        for (int i = 0; i < a.Length; i += 4)
        {
            int step = 0;
            for (int c = 0; c < 4; c++)
            {
                int d = Math.Abs(a[i + c] - b[i + c]);
                sum += d;
                if (d > step) step = d;
            }
            if (step > largest) largest = step;
            if (step > Tolerance) differing++;
        }
        return new PictureDifference(actual.Width, actual.Height, differing, largest, (double)sum / a.Length, false);
    }

    public bool Matches(PictureDifference d) => !d.SizesDiffer && d.DifferingFraction <= AllowedFraction;

    /// <summary>The reference greyed and faded, with each changed pixel in red; of the actual's size when they differ.</summary>
    public Picture DiffPicture(Picture expected, Picture actual)
    {
        int w = actual.Width, h = actual.Height;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool inside = x < expected.Width && y < expected.Height;
                int j = (y * expected.Width + x) * 4;
                bool changed = !inside;
                if (inside)
                    for (int c = 0; c < 4 && !changed; c++) changed = Math.Abs(expected.Rgba[j + c] - actual.Rgba[i + c]) > Tolerance;
                if (changed) { rgba[i] = 255; rgba[i + 1] = 0; rgba[i + 2] = 0; }
                else
                {
                    var e = expected.Rgba;
                    byte grey = (byte)(160 + (e[j] * 30 + e[j + 1] * 59 + e[j + 2] * 11) / 100 * 95 / 255);
                    rgba[i] = rgba[i + 1] = rgba[i + 2] = grey;
                }
                rgba[i + 3] = 255;
            }
        return new Picture(w, h, rgba);
    }
}
