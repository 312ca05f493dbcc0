namespace Pebblewood.Engine.Art;

/// <summary>Pixels of a rasterised picture: RGBA, straight (unpremultiplied) alpha, rows top to bottom.</summary>
public sealed class RasterImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>The source could not be drawn and this is the stand-in box.</summary>
    public bool IsPlaceholder { get; init; }
    /// <summary>Milliseconds the rasterising took (0 for pixels that were only copied).</summary>
    public double Milliseconds { get; init; }

    public RasterImage(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width; Height = height; Rgba = rgba;
    }

    public byte AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}
