using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// The shape a filled quad covers, in the quad's local space. The backend draws the polygon; tests and
/// hit helpers ask Contains. Radial angles are measured in the node's own space (y up), so the sweep edge
/// points where a finger at that angle is; clockwise is as seen on the canvas.
/// Horizontal fills grow from Left (or Right), vertical ones from Bottom (or Top); any other origin means the default.
/// </summary>
public static class FillGeometry
{
    /// <summary>Most vertices Polygon returns.</summary>
    public const int MaxVertices = 8;

    /// <summary>Whether the quad's fill covers the local point (inside its rectangle, inside the filled part).</summary>
    public static bool Contains(in DrawCommand c, Vector2 local)
    {
        var r = c.Rect;
        if (!r.Contains(local)) return false;
        if (c.Fill == FillMethod.None) return true;
        float a = MathUtil.Clamp01(c.FillAmount);
        if (a <= 0) return false;
        if (a >= 1) return true;
        switch (c.Fill)
        {
            case FillMethod.Horizontal:
                return c.Origin == FillOrigin.Right ? local.X >= r.XMax - a * r.Width : local.X <= r.X + a * r.Width;
            case FillMethod.Vertical:
                return c.Origin == FillOrigin.Top ? local.Y >= r.YMax - a * r.Height : local.Y <= r.Y + a * r.Height;
            case FillMethod.Radial360:
                var d = local - r.Center;
                if (d == Vector2.Zero) return true;
                return SweepAngle(c.Origin, c.Clockwise, d) <= a * 360f;
        }
        return true;
    }

    /// <summary>
    /// Writes the covered area as a polygon that is star-shaped around its first vertex (draw it as a triangle fan).
    /// Returns the vertex count: 0 when nothing is filled, 4 for a full rectangle.
    /// </summary>
    public static int Polygon(in DrawCommand c, Span<Vector2> into)
    {
        if (into.Length < MaxVertices) throw new ArgumentException($"needs room for {MaxVertices} vertices");
        var r = c.Rect;
        float a = c.Fill == FillMethod.None ? 1 : MathUtil.Clamp01(c.FillAmount);
        if (a <= 0 || r.Width <= 0 || r.Height <= 0) return 0;
        float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax;
        if (a < 1 && c.Fill == FillMethod.Horizontal) { if (c.Origin == FillOrigin.Right) x0 = x1 - a * r.Width; else x1 = x0 + a * r.Width; }
        else if (a < 1 && c.Fill == FillMethod.Vertical) { if (c.Origin == FillOrigin.Top) y0 = y1 - a * r.Height; else y1 = y0 + a * r.Height; }
        else if (a < 1 && c.Fill == FillMethod.Radial360) return RadialPolygon(c, a, into);
        into[0] = new(x0, y0); into[1] = new(x1, y0); into[2] = new(x1, y1); into[3] = new(x0, y1);
        return 4;
    }

    /// <summary>Texture coordinates (v down) of a local point of the quad.</summary>
    public static Vector2 UvAt(in DrawCommand c, Vector2 local)
    {
        var r = c.Rect;
        float u = r.Width == 0 ? 0 : (local.X - r.X) / r.Width;
        float v = r.Height == 0 ? 0 : 1 - (local.Y - r.Y) / r.Height;
        return new(c.Uv.X + u * c.Uv.Width, c.Uv.Y + v * c.Uv.Height);
    }

    static Vector2 OriginDir(FillOrigin o) => o switch
    {
        FillOrigin.Right => new(1, 0),
        FillOrigin.Top => new(0, 1),
        FillOrigin.Left => new(-1, 0),
        _ => new(0, -1),
    };

    /// <summary>Degrees 0..360 from the origin direction to d, in the sweep direction.</summary>
    static float SweepAngle(FillOrigin origin, bool clockwise, Vector2 d)
    {
        var o = OriginDir(origin);
        float ccw = MathF.Atan2(o.X * d.Y - o.Y * d.X, Vector2.Dot(o, d)) * MathUtil.Rad2Deg;
        float ang = clockwise ? -ccw : ccw;
        if (ang < 0) ang += 360;
        // the start ray itself belongs to the start, not the end
        return ang >= 360 ? 0 : ang;
    }

    static int RadialPolygon(in DrawCommand c, float amount, Span<Vector2> into)
    {
        var r = c.Rect;
        var centre = r.Center;
        var half = new Vector2(r.Width / 2, r.Height / 2);
        var o = OriginDir(c.Origin);
        float sweep = amount * 360f;
        int n = 0;
        into[n++] = centre;
        into[n++] = centre + o * (o.X != 0 ? half.X : half.Y);

        Span<Vector2> corners = stackalloc Vector2[4];
        Span<float> ang = stackalloc float[4];
        corners[0] = new(r.X, r.Y); corners[1] = new(r.XMax, r.Y); corners[2] = new(r.XMax, r.YMax); corners[3] = new(r.X, r.YMax);
        for (int i = 0; i < 4; i++) ang[i] = SweepAngle(c.Origin, c.Clockwise, corners[i] - centre);
        // insertion sort of four
        for (int i = 1; i < 4; i++)
            for (int j = i; j > 0 && ang[j] < ang[j - 1]; j--) { (ang[j], ang[j - 1]) = (ang[j - 1], ang[j]); (corners[j], corners[j - 1]) = (corners[j - 1], corners[j]); }
        for (int i = 0; i < 4; i++) if (ang[i] < sweep) into[n++] = corners[i];

        float rad = sweep * MathUtil.Deg2Rad * (c.Clockwise ? -1 : 1);
        var dir = new Vector2(o.X * MathF.Cos(rad) - o.Y * MathF.Sin(rad), o.X * MathF.Sin(rad) + o.Y * MathF.Cos(rad));
        float tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(dir.X);
        float ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(dir.Y);
        into[n++] = centre + dir * MathF.Min(tx, ty);
        return n;
    }
}
