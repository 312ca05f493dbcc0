using System.Numerics;

namespace Pebblewood.Engine.Desktop;

/// <summary>A corner of the drawn geometry: a point in the command's local space and its texture coordinate.</summary>
public readonly record struct FillVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// The part of a quad that a fill shows, as triangles in the quad's local space (y up) with texture
/// coordinates (v down). Horizontal and vertical fills cut the rectangle; the radial fill sweeps from
/// the centre, starting at the origin edge, in the normalised square of the quad.
/// </summary>
public static class FillGeometry
{
    /// <summary>Appends triangles (three vertices each) to <paramref name="into"/>.</summary>
    public static void Build(in DrawCommand c, List<FillVertex> into)
    {
        var r = c.Rect; var uv = c.Uv;
        float amount = float.IsFinite(c.FillAmount) ? Math.Clamp(c.FillAmount, 0, 1) : 0;
        switch (c.Fill)
        {
            case FillMethod.None: Quad(r, uv, into); return;
            case FillMethod.Horizontal:
                if (amount <= 0) return;
                if (c.Origin == FillOrigin.Right)
                    Quad(new RectF(r.XMax - r.Width * amount, r.Y, r.Width * amount, r.Height),
                         new RectF(uv.XMax - uv.Width * amount, uv.Y, uv.Width * amount, uv.Height), into);
                else
                    Quad(new RectF(r.X, r.Y, r.Width * amount, r.Height), new RectF(uv.X, uv.Y, uv.Width * amount, uv.Height), into);
                return;
            case FillMethod.Vertical:
                if (amount <= 0) return;
                // v runs down, y runs up: the bottom of the rectangle is the bottom of the uv rectangle
                if (c.Origin == FillOrigin.Top)
                    Quad(new RectF(r.X, r.YMax - r.Height * amount, r.Width, r.Height * amount),
                         new RectF(uv.X, uv.Y, uv.Width, uv.Height * amount), into);
                else
                    Quad(new RectF(r.X, r.Y, r.Width, r.Height * amount),
                         new RectF(uv.X, uv.YMax - uv.Height * amount, uv.Width, uv.Height * amount), into);
                return;
            case FillMethod.Radial360:
                Radial(r, uv, amount, c.Origin, c.Clockwise, into);
                return;
        }
    }

    static void Quad(RectF r, RectF uv, List<FillVertex> into)
    {
        var tl = new FillVertex(new(r.X, r.YMax), new(uv.X, uv.Y));
        var tr = new FillVertex(new(r.XMax, r.YMax), new(uv.XMax, uv.Y));
        var br = new FillVertex(new(r.XMax, r.Y), new(uv.XMax, uv.YMax));
        var bl = new FillVertex(new(r.X, r.Y), new(uv.X, uv.YMax));
        into.Add(tl); into.Add(bl); into.Add(br);
        into.Add(tl); into.Add(br); into.Add(tr);
    }

    static void Radial(RectF r, RectF uv, float amount, FillOrigin origin, bool clockwise, List<FillVertex> into)
    {
        if (amount <= 0) return;
        if (amount >= 1) { Quad(r, uv, into); return; }
        float start = origin switch { FillOrigin.Right => 0, FillOrigin.Top => 90, FillOrigin.Left => 180, _ => 270 };
        float sweep = amount * 360 * (clockwise ? -1 : 1);
        float end = start + sweep;

        // boundary points of the sector: start, every corner passed, end
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = start;
        for (int k = 0; k < 8; k++)
        {
            // corners at 45 + 90k, listed in the sweep direction from the start
            float corner = clockwise ? Floor45(start) - 90 * k : Ceil45(start) + 90 * k;
            if (clockwise ? corner <= end : corner >= end) break;
            if (corner != start) angles[n++] = corner;
            if (n == angles.Length - 1) break;
        }
        angles[n++] = end;

        var centre = Map(r, uv, Vector2.Zero);
        for (int i = 0; i + 1 < n; i++)
        {
            into.Add(centre);
            into.Add(Map(r, uv, OnSquare(angles[i])));
            into.Add(Map(r, uv, OnSquare(angles[i + 1])));
        }
    }

    // corners of the square are at odd multiples of 45°
    static float Ceil45(float a) { float c = MathF.Ceiling((a - 45) / 90) * 90 + 45; return c == a ? c + 90 : c; }
    static float Floor45(float a) { float c = MathF.Floor((a - 45) / 90) * 90 + 45; return c == a ? c - 90 : c; }

    /// <summary>Where the ray at that angle (degrees, counter-clockwise from +x) leaves the square [-1, 1]².</summary>
    static Vector2 OnSquare(float degrees)
    {
        float rad = degrees * MathF.PI / 180;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    static FillVertex Map(RectF r, RectF uv, Vector2 n) => new(
        new Vector2(r.X + (n.X + 1) / 2 * r.Width, r.Y + (n.Y + 1) / 2 * r.Height),
        new Vector2(uv.X + (n.X + 1) / 2 * uv.Width, uv.Y + (1 - n.Y) / 2 * uv.Height));
}
