/*
 * Checks the triangles that FillGeometry makes for partly filled quads, by their area, their
 * extent and their texture coordinates. Every test goes through Build, which turns one draw
 * command into a vertex list, and Area sums that list three vertices at a time. The usual
 * rectangle is 200 × 100 around the origin, 20000 square units with y up, and the expected numbers
 * follow from it.
 */
using FillGeometry = Pebblewood.Engine.Desktop.FillGeometry;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Desktop;

namespace Pebblewood.Desktop.Tests.Desktop;

public class FillGeometryTests
{
    /// <summary>
    /// The whole texture, 0 to 1 both ways, is laid on the rectangle, so a texture coordinate can
    /// be worked out from a position alone. A test that passes its own rect loses the figures based
    /// on 200 × 100.
    /// </summary>
    static List<FillVertex> Build(FillMethod m, float amount, FillOrigin origin = FillOrigin.Left, bool clockwise = false, RectF? rect = null)
    {
        var c = new DrawCommand { Kind = DrawKind.Quad, Rect = rect ?? new RectF(-100, -50, 200, 100), Uv = new RectF(0, 0, 1, 1), Fill = m, FillAmount = amount, Origin = origin, Clockwise = clockwise };
        var v = new List<FillVertex>();
        FillGeometry.Build(in c, v);
        return v;
    }

    /// <summary>
    /// Half the absolute cross product of each triangle's edges, so winding does not matter and
    /// mirrored triangles cannot cancel out. Overlapping triangles would count twice and show up as
    /// too large an area. An empty list gives 0.
    /// </summary>
    static float Area(List<FillVertex> v)
    {
        float a = 0;
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            var p = v[i].Position; var q = v[i + 1].Position; var r = v[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(FillMethod.None, 0.3f, 20000)]
    [InlineData(FillMethod.Horizontal, 0.25f, 5000)]
    [InlineData(FillMethod.Vertical, 0.5f, 10000)]
    [InlineData(FillMethod.Radial360, 0.125f, 2500)]
    // the sweep is by angle in the unit square, so area is not linear past a corner: 1/2 + cot(36°)/8
    [InlineData(FillMethod.Radial360, 0.6f, 20000 * (0.5f + 0.7265f / 8))]
    [InlineData(FillMethod.Radial360, 1f, 20000)]
    [InlineData(FillMethod.Radial360, 0f, 0)]
    [InlineData(FillMethod.Horizontal, -1f, 0)]
    [InlineData(FillMethod.Vertical, 2f, 20000)]
    public void Filled_area_follows_the_amount(FillMethod m, float amount, float area)
        => Assert.Equal(area, Area(Build(m, amount, FillOrigin.Bottom)), 1f);

    [Fact]
    public void Horizontal_from_the_right_keeps_the_right_part_and_its_texture()
    {
        // A quarter of 200 is 50 units, so the kept strip runs from x 50 to 100 and u from 0.75 to
        // 1: the picture is cut, not squeezed.
        var v = Build(FillMethod.Horizontal, 0.25f, FillOrigin.Right);
        Assert.All(v, p => Assert.InRange(p.Position.X, 50 - 1e-3f, 100 + 1e-3f));
        Assert.All(v, p => Assert.InRange(p.Uv.X, 0.75f - 1e-5f, 1 + 1e-5f));
    }

    [Theory]
    [InlineData(FillOrigin.Bottom, -50, 0, 0.5f, 1f)]
    [InlineData(FillOrigin.Top, 0, 50, 0f, 0.5f)]
    public void Vertical_fill_maps_y_up_to_v_down(FillOrigin origin, float y0, float y1, float v0, float v1)
    {
        var v = Build(FillMethod.Vertical, 0.5f, origin);
        Assert.All(v, p => Assert.InRange(p.Position.Y, y0 - 1e-3f, y1 + 1e-3f));
        Assert.All(v, p => Assert.InRange(p.Uv.Y, v0 - 1e-5f, v1 + 1e-5f));
        // the bottom of the rectangle is the bottom row of the picture
        foreach (var p in v) Assert.Equal(1 - (p.Position.Y + 50) / 100, p.Uv.Y, 4);
    }

    [Theory]
    // a quarter sweep from the top: clockwise fills the top-right quarter, counter-clockwise the top-left
    [InlineData(FillOrigin.Top, true, 1, 1)]
    [InlineData(FillOrigin.Top, false, -1, 1)]
    [InlineData(FillOrigin.Bottom, true, -1, -1)]
    [InlineData(FillOrigin.Right, false, 1, 1)]
    [InlineData(FillOrigin.Left, true, -1, 1)]
    public void Radial_quarter_lies_in_the_expected_quadrant(FillOrigin origin, bool clockwise, int sx, int sy)
    {
        // Multiplying by the expected sign turns both checks into "not negative", with a little
        // slack for points on the axes. From the left, clockwise heads upwards, hence (-1, 1). The
        // area check rules out an empty list, which would pass the loop.
        var v = Build(FillMethod.Radial360, 0.25f, origin, clockwise);
        Assert.Equal(5000, Area(v), 1f);
        foreach (var p in v)
        {
            Assert.True(p.Position.X * sx >= -1e-3f, $"x {p.Position.X}");
            Assert.True(p.Position.Y * sy >= -1e-3f, $"y {p.Position.Y}");
        }
    }

    [Fact]
    public void Radial_texture_coordinates_match_positions()
    {
        // An amount of 0.7 takes the sweep past corners of the rectangle, so the corner vertices
        // are checked along with those on the sweep's edge.
        foreach (var p in Build(FillMethod.Radial360, 0.7f, FillOrigin.Left, true))
        {
            Assert.Equal((p.Position.X + 100) / 200, p.Uv.X, 4);
            Assert.Equal(1 - (p.Position.Y + 50) / 100, p.Uv.Y, 4);
        }
    }
}
