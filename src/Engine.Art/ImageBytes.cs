/*
 * Reads the size out of PNG and JPEG headers by hand and converts between encoded bytes and RGBA
 * buffers through Skia. TryReadHeader picks the format from the first bytes and hands over to
 * ReadPng or ReadJpeg, which find the size without decoding. TryDecode runs that check before the
 * codec sees the bytes, so a claimed side above MaxSide is refused before a pixel buffer is made.
 * EncodePng goes the other way and does not use the header code. No state is kept between calls.
 */
using SkiaSharp;

namespace Pebblewood.Engine.Art;

/// <summary>
/// Checks and decodes PNG and JPEG bytes. The header is checked first (signature, a sane size),
/// then the whole image is decoded: a truncated or damaged file is refused, never half shown.
/// </summary>
public static class ImageBytes
{
    /// <summary>Larger sides than this are not pictures the game shows; they are refused.</summary>
    public const int MaxSide = 8192;

    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public enum Format { None, Png, Jpeg }

    /// <summary>The format and size that the header claims, or an error text.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> b, out Format format, out int width, out int height, out string error)
    {
        // Width and height stay 0 unless the header is accepted; format is already set once the
        // signature matches, even when the rest is refused.
        format = Format.None; width = height = 0;
        if (b.Length >= 8 && b[..8].SequenceEqual(PngSignature)) return ReadPng(b, out format, out width, out height, out error);
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ReadJpeg(b, out format, out width, out height, out error);
        error = b.Length == 0 ? "empty data" : "not a PNG or JPEG image";
        return false;
    }

    static bool ReadPng(ReadOnlySpan<byte> b, out Format format, out int width, out int height, out string error)
    {
        format = Format.Png; width = height = 0;
        // signature, then the IHDR chunk: length 13, type, 13 bytes of data, CRC
        if (b.Length < 8 + 8 + 13 + 4) { error = "PNG header is cut short"; return false; }
        if (BigEndian32(b[8..]) != 13 || b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R') { error = "PNG does not start with its header chunk"; return false; }
        // Kept unsigned so a size with its top bit set counts as huge and fails the MaxSide test,
        // rather than turning negative in the cast to int below.
        uint w = BigEndian32(b[16..]), h = BigEndian32(b[20..]);
        byte depth = b[24], colour = b[25];
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide) { error = $"PNG size {w}x{h} is not sane"; return false; }
        if (depth is not (1 or 2 or 4 or 8 or 16) || colour is not (0 or 2 or 3 or 4 or 6) || b[26] != 0 || b[27] != 0 || b[28] > 1)
        { error = "PNG header fields are invalid"; return false; }
        width = (int)w; height = (int)h; error = "";
        return true;
    }

    static bool ReadJpeg(ReadOnlySpan<byte> b, out Format format, out int width, out int height, out string error)
    {
        format = Format.Jpeg; width = height = 0;
        // Starts after the two-byte start marker FF D8, which has no length.
        int i = 2;
        while (i < b.Length)
        {
            if (b[i] != 0xFF) { error = "JPEG segments are damaged"; return false; }
            while (i < b.Length && b[i] == 0xFF) i++; // fill bytes
            if (i >= b.Length) break;
            byte marker = b[i++];
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) continue; // no length
            // Compressed data follows DA without segment lengths, so the walk cannot go on past
            // it, and D9 ends the image.
            if (marker == 0xD9 || marker == 0xDA) { error = "JPEG has no frame header before its data"; return false; }
            if (i + 2 > b.Length) break;
            int len = (b[i] << 8) | b[i + 1];
            if (len < 2) { error = "JPEG segment length is invalid"; return false; }
            // C4, C8 and CC lie inside the C0 to CF range but do not start a frame, so they are
            // skipped by length like other segments.
            bool frame = marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frame)
            {
                if (len < 8 || i + 8 > b.Length) break;
                // From i the frame holds length (2 bytes), sample precision (1), height (2), width
                // (2) and component count (1). Height bytes 02 58 give 2 * 256 + 88 = 600.
                int h = (b[i + 3] << 8) | b[i + 4], w = (b[i + 5] << 8) | b[i + 6];
                if (w == 0 || h == 0 || w > MaxSide || h > MaxSide || b[i + 7] == 0) { error = $"JPEG size {w}x{h} is not sane"; return false; }
                width = w; height = h; error = "";
                return true;
            }
            // The length counts its own two bytes: with i at 4 and length 16, the next marker is
            // expected at 20.
            i += len;
        }
        error = "JPEG header is cut short";
        return false;
    }

    static uint BigEndian32(ReadOnlySpan<byte> b) => (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);

    /// <summary>Straight-alpha RGBA pixels, rows top to bottom, or an error text.</summary>
    public static bool TryDecode(byte[] bytes, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0; rgba = Array.Empty<byte>();
        // The header is read again by ErrorOf because the short-circuit on null leaves error
        // unassigned here.
        if (bytes == null || !TryReadHeader(bytes, out _, out width, out height, out error)) { error = bytes == null ? "no data" : ErrorOf(bytes); return false; }
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null) { error = "image cannot be decoded"; return false; }
            // The buffer and row copies below are sized from the header, so the codec must agree
            // with it.
            if (codec.Info.Width != width || codec.Info.Height != height) { error = "image size does not match its header"; return false; }
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bmp = new SKBitmap(info);
            // A truncated file can still yield some pixels with a result other than Success; those
            // are dropped.
            var result = codec.GetPixels(info, bmp.GetPixels());
            if (result != SKCodecResult.Success) { error = "image data is incomplete or damaged (" + result + ")"; return false; }
            var span = bmp.GetPixelSpan();
            // Fits an int: at most 8192 * 8192 * 4 = 268,435,456 bytes.
            rgba = new byte[width * height * 4];
            int row = width * 4, stride = bmp.RowBytes;
            // Copied row by row because the bitmap's stride may be wider than width * 4, while the
            // result is tightly packed.
            for (int y = 0; y < height; y++) span.Slice(y * stride, row).CopyTo(rgba.AsSpan(y * row, row));
            error = "";
            return true;
        }
        catch (Exception e)
        {
            error = "image cannot be decoded: " + e.Message;
            return false;
        }
    }

    static string ErrorOf(byte[] bytes) { TryReadHeader(bytes, out _, out _, out _, out var e); return e; }

    /// <summary>PNG bytes of straight-alpha RGBA pixels.</summary>
    public static byte[]? EncodePng(int width, int height, byte[] rgba)
    {
        // A longer array is accepted and its surplus ignored; null is also returned when Skia
        // cannot encode.
        if (width <= 0 || height <= 0 || rgba == null || rgba.Length < width * height * 4) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        int row = width * 4, stride = bmp.RowBytes;
        var ptr = bmp.GetPixels();
        for (int y = 0; y < height; y++) System.Runtime.InteropServices.Marshal.Copy(rgba, y * row, ptr + y * stride, row);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data?.ToArray();
    }
}
