using System.Numerics;

namespace Pebblewood.Engine.Tests.UI;

/// <summary>The fill polygon as the backend draws it: a fan from its first vertex, with texture coordinates from UvAt.</summary>
public class FillGeometryTests
{
    static DrawCommand Quad(FillMethod m, float amount, FillOrigin origin = FillOrigin.Left, bool clockwise = false, RectF? uv = null) => new()
    {
        Kind = DrawKind.Quad, Rect = new RectF(-100, -50, 200, 100), Uv = uv ?? new RectF(0, 0, 1, 1),
        Fill = m, FillAmount = amount, Origin = origin, Clockwise = clockwise,
    };

    static Vector2[] Poly(in DrawCommand c)
    {
        Span<Vector2> p = stackalloc Vector2[FillGeometry.MaxVertices];
        int n = FillGeometry.Polygon(c, p);
        return p[..n].ToArray();
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);

    [Theory]
    [InlineData(FillMethod.None, 0.3f, 20000)]
    [InlineData(FillMethod.Horizontal, 0.25f, 5000)]
    [InlineData(FillMethod.Vertical, 0.5f, 10000)]
    [InlineData(FillMethod.Horizontal, -1f, 0)]
    [InlineData(FillMethod.Vertical, 2f, 20000)]
    // radial sweeps by true angle in the node's space: 45° from straight down on a 200 × 100 rectangle is a 50 × 50 triangle
    [InlineData(FillMethod.Radial360, 0.125f, 1250)]
    [InlineData(FillMethod.Radial360, 0.25f, 5000)]
    [InlineData(FillMethod.Radial360, 0.5f, 10000)]
    [InlineData(FillMethod.Radial360, 0.875f, 20000 - 1250)]
    [InlineData(FillMethod.Radial360, 1f, 20000)]
    [InlineData(FillMethod.Radial360, 0f, 0)]
    public void The_fan_covers_the_filled_area_once_with_one_winding(FillMethod m, float amount, float area)
    {
        var p = Poly(Quad(m, amount, FillOrigin.Bottom));
        float sum = 0; int sign = 0;
        for (int i = 1; i + 1 < p.Length; i++)
        {
            float a = Cross(p[0], p[i], p[i + 1]) / 2;
            if (MathF.Abs(a) < 1e-3f) continue;
            int s = MathF.Sign(a);
            if (sign == 0) sign = s;
            Assert.Equal(sign, s); // a triangle wound the other way would cancel or double-cover part of the fill
            sum += MathF.Abs(a);
        }
        Assert.Equal(area, sum, 1f);
    }

    [Fact]
    public void Horizontal_from_the_right_keeps_the_right_part_and_its_texture()
    {
        var c = Quad(FillMethod.Horizontal, 0.25f, FillOrigin.Right);
        foreach (var v in Poly(c))
        {
            Assert.InRange(v.X, 50 - 1e-3f, 100 + 1e-3f);
            Assert.InRange(FillGeometry.UvAt(c, v).X, 0.75f - 1e-5f, 1 + 1e-5f);
        }
    }

    [Theory]
    [InlineData(FillOrigin.Bottom, -50, 0, 0.5f, 1f)]
    [InlineData(FillOrigin.Top, 0, 50, 0f, 0.5f)]
    public void Vertical_fill_maps_y_up_to_v_down(FillOrigin origin, float y0, float y1, float v0, float v1)
    {
        var c = Quad(FillMethod.Vertical, 0.5f, origin);
        foreach (var p in Poly(c))
        {
            Assert.InRange(p.Y, y0 - 1e-3f, y1 + 1e-3f);
            // the bottom of the rectangle is the bottom row of the picture
            Assert.InRange(FillGeometry.UvAt(c, p).Y, v0 - 1e-5f, v1 + 1e-5f);
        }
    }

    [Fact]
    public void Texture_coordinates_follow_positions_inside_a_sprite_sheet_cell()
    {
        // the right-hand top quarter of a sheet: u 0.5..1, v 0..0.5
        var c = Quad(FillMethod.Radial360, 0.7f, FillOrigin.Left, clockwise: true, uv: new RectF(0.5f, 0, 0.5f, 0.5f));
        foreach (var p in Poly(c))
        {
            var uv = FillGeometry.UvAt(c, p);
            Assert.Equal(0.5f + 0.5f * (p.X + 100) / 200, uv.X, 4);
            Assert.Equal(0.5f * (1 - (p.Y + 50) / 100), uv.Y, 4);
        }
    }
}
