using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// Bakes shaped cut-outs in pure C#: the part of a picture under a shape, with the shape's soft edges as its alpha.
/// A jigsaw piece is its slot's shape cut out of the full picture; drawing the result needs no mask at all.
/// </summary>
public static class PixelCut
{
    /// <summary>
    /// A new picture the size of <paramref name="shape"/>: colour from <paramref name="picture"/> over the region
    /// <paramref name="pictureUv"/> (0..1, v down; it may reach outside, which is transparent), alpha = picture alpha × shape alpha.
    /// </summary>
    public static PixelSource Cut(PixelSource picture, RectF pictureUv, PixelSource shape)
    {
        int w = shape.Width, h = shape.Height;
        var outPx = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                byte sa = shape.Rgba[o + 3];
                if (sa == 0) continue;
                float u = pictureUv.X + (x + 0.5f) / w * pictureUv.Width;
                float v = pictureUv.Y + (y + 0.5f) / h * pictureUv.Height;
                Sample(picture, u, v, out float r, out float g, out float b, out float a);
                a *= sa / 255f;
                if (a <= 0) continue;
                outPx[o] = ToByte(r); outPx[o + 1] = ToByte(g); outPx[o + 2] = ToByte(b); outPx[o + 3] = ToByte(a);
            }
        return new PixelSource(w, h, outPx);
    }

    /// <summary>
    /// Cuts what a shape node covers out of a picture node, both laid out on the canvas as they are now
    /// (the shape's rectangle is taken in the picture node's space; rotation between them is not followed).
    /// </summary>
    public static PixelSource Cut(PixelSource picture, Node pictureNode, PixelSource shape, Node shapeNode)
    {
        var pr = pictureNode.LocalRect;
        var sr = shapeNode.LocalRect;
        var m = shapeNode.WorldMatrix;
        var a = pictureNode.WorldToLocal(Vector2.Transform(new Vector2(sr.X, sr.YMax), m)); // top left
        var b = pictureNode.WorldToLocal(Vector2.Transform(new Vector2(sr.XMax, sr.Y), m)); // bottom right
        if (pr.Width <= 0 || pr.Height <= 0 || float.IsNaN(a.X)) return new PixelSource(shape.Width, shape.Height, new byte[shape.Width * shape.Height * 4]);
        float u0 = (a.X - pr.X) / pr.Width, u1 = (b.X - pr.X) / pr.Width;
        float v0 = 1 - (a.Y - pr.Y) / pr.Height, v1 = 1 - (b.Y - pr.Y) / pr.Height;
        return Cut(picture, new RectF(u0, v0, u1 - u0, v1 - v0), shape);
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // bilinear on premultiplied colour, so transparent neighbours do not darken the edges
    static void Sample(PixelSource p, float u, float v, out float r, out float g, out float b, out float a)
    {
        float fx = u * p.Width - 0.5f, fy = v * p.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        r = g = b = a = 0;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                float wgt = (i == 0 ? 1 - tx : tx) * (j == 0 ? 1 - ty : ty);
                if (wgt <= 0) continue;
                int x = x0 + i, y = y0 + j;
                if ((uint)x >= (uint)p.Width || (uint)y >= (uint)p.Height) continue;
                int o = (y * p.Width + x) * 4;
                float pa = p.Rgba[o + 3] / 255f * wgt;
                r += p.Rgba[o] / 255f * pa; g += p.Rgba[o + 1] / 255f * pa; b += p.Rgba[o + 2] / 255f * pa; a += pa;
            }
        if (a > 0) { r /= a; g /= a; b /= a; }
    }
}
