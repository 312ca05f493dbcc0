using System.Runtime.InteropServices;
using SkiaSharp;

namespace Pebblewood.Engine.Art;

/// <summary>Draws into a Skia surface and reads the result back as straight-alpha RGBA.</summary>
public static class Pixels
{
    public static RasterImage Paint(int width, int height, Action<SKCanvas> draw)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        // Skia draws premultiplied; the read-back converts, because the window library wants straight alpha.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"cannot make a {width}x{height} drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        var rgba = new byte[width * height * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = surface.PeekPixels();
            var outInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (!pixmap.ReadPixels(outInfo, handle.AddrOfPinnedObject(), width * 4))
                throw new InvalidOperationException("cannot read the drawn pixels back");
        }
        finally { handle.Free(); }
        BleedEdges(rgba, width, height);
        return new RasterImage(width, height, rgba);
    }

    /// <summary>As <see cref="Paint"/>, into native memory: for pictures that only go to the GPU.</summary>
    public static NativePixels PaintNative(int width, int height, Action<SKCanvas> draw)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"cannot make a {width}x{height} drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        var px = new NativePixels(width, height);
        try
        {
            using var pixmap = surface.PeekPixels();
            var outInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (!pixmap.ReadPixels(outInfo, px.Pointer, width * 4))
                throw new InvalidOperationException("cannot read the drawn pixels back");
            BleedEdges(px.Span, width, height);
            return px;
        }
        catch { px.Dispose(); throw; }
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of an opaque neighbour (alpha stays 0), so that
    /// bilinear filtering of straight-alpha textures does not draw a dark fringe around shapes.
    /// </summary>
    public static void BleedEdges(Span<byte> rgba, int w, int h)
    {
        // two cheap passes (rows, then columns) from the nearest drawn neighbour; bled pixels keep alpha 0,
        // so colour never spreads further than one pixel
        int stride = w * 4;
        for (int y = 0; y < h; y++)
        {
            int row = y * stride;
            for (int x = 0; x < w; x++)
            {
                int i = row + x * 4;
                if (rgba[i + 3] != 0) continue;
                int j = x > 0 && rgba[i - 1] != 0 ? i - 4 : x + 1 < w && rgba[i + 7] != 0 ? i + 4 : -1;
                if (j < 0) continue;
                rgba[i] = rgba[j]; rgba[i + 1] = rgba[j + 1]; rgba[i + 2] = rgba[j + 2];
            }
        }
        for (int y = 0; y < h; y++)
        {
            int row = y * stride;
            for (int x = 0; x < w; x++)
            {
                int i = row + x * 4;
                if (rgba[i + 3] != 0) continue;
                int j = y > 0 && rgba[i - stride + 3] != 0 ? i - stride : y + 1 < h && rgba[i + stride + 3] != 0 ? i + stride : -1;
                if (j < 0) continue;
                rgba[i] = rgba[j]; rgba[i + 1] = rgba[j + 1]; rgba[i + 2] = rgba[j + 2];
            }
        }
    }

    /// <summary>The stand-in for art that cannot be drawn: a soft magenta rounded box, plainly not real art.</summary>
    public static RasterImage Placeholder(int width, int height) => WithFlag(Paint(width, height, c =>
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float inset = MathF.Max(1, MathF.Min(w, h) * 0.04f), radius = MathF.Min(w, h) * 0.18f;
        var rect = new SKRect(inset, inset, w - inset, h - inset);
        using var fill = new SKPaint { Color = new SKColor(236, 96, 200, 190), IsAntialias = true };
        c.DrawRoundRect(rect, radius, radius, fill);
        using var edge = new SKPaint { Color = new SKColor(160, 30, 130, 230), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = inset * 1.5f };
        c.DrawRoundRect(rect, radius, radius, edge);
        // a cross, so a missing picture reads as missing even in a small thumbnail
        c.DrawLine(rect.Left + radius, rect.Top + radius, rect.Right - radius, rect.Bottom - radius, edge);
        c.DrawLine(rect.Right - radius, rect.Top + radius, rect.Left + radius, rect.Bottom - radius, edge);
    }));

    static RasterImage WithFlag(RasterImage img) => new(img.Width, img.Height, img.Rgba) { IsPlaceholder = true };
}
