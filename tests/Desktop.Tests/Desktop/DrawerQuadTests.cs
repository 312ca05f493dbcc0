using System.Numerics;
using Pebblewood.Engine.Desktop;
using Raylib_cs;

namespace Pebblewood.Desktop.Tests.Desktop;

/// <summary>
/// A quad sent as one DrawTexturePro call must land on the same four corners with the same texture points as the
/// parallelogram it stands for, whichever way it is turned or mirrored; a sheared one must go the long way.
/// </summary>
public sealed class DrawerQuadTests
{
    // local rectangle 60 × 120 around its centre, texture part (0.25, 0.5)..(0.5, 0.75) of an atlas page
    static readonly Vector2 T0 = new(0.25f, 0.5f), T2 = new(0.5f, 0.75f);
    static readonly Matrix3x2 ToScreen = Matrix3x2.CreateScale(2f / 3, -2f / 3) * Matrix3x2.CreateTranslation(640, 360);

    /// <summary>p0, across and down as the drawer takes them from a local → screen matrix and the rectangle.</summary>
    static (Vector2 P0, Vector2 Across, Vector2 Down) Edges(Matrix3x2 local)
    {
        var m = local * ToScreen;
        var r = (X: -30f, Y: -60f, W: 60f, H: 120f);
        return (Vector2.Transform(new Vector2(r.X, r.Y + r.H), m), new Vector2(m.M11, m.M12) * r.W, new Vector2(-m.M21, -m.M22) * r.H);
    }

    static Matrix3x2 Node(float degrees, float sx = 1, float sy = 1, float x = 100, float y = 50) =>
        Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180) * Matrix3x2.CreateTranslation(x, y);

    public static TheoryData<string, Matrix3x2> Squares => new()
    {
        { "upright", Node(0) },
        { "turned 30°", Node(30) },
        { "turned 90°", Node(90) },
        { "upside down", Node(180) },
        { "turned -135°", Node(-135) },
        { "mirrored", Node(0, sx: -1) },
        { "mirrored and turned 70°", Node(70, sx: -1) },
        { "flipped vertically", Node(0, sy: -1) },
        { "stretched and turned", Node(20, sx: 1.7f, sy: 0.4f) },
        { "mirrored, stretched, turned", Node(-50, sx: -0.6f, sy: 1.3f) },
    };

    [Theory]
    [MemberData(nameof(Squares))]
    public void One_call_draws_the_same_corners_and_texture_points(string name, Matrix3x2 local)
    {
        var (p0, across, down) = Edges(local);
        Assert.True(RenderListDrawer.AsTexturePro(p0, across, down, T0, T2, out var src, out var dest, out float angle), name);
        var drawn = TextureProCorners(src, dest, angle);
        foreach (var (a, b) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
        {
            var at = p0 + a * across + b * down;
            var uv = new Vector2(a == 0 ? T0.X : T2.X, b == 0 ? T0.Y : T2.Y);
            Assert.Contains(drawn, c => Vector2.Distance(c.Position, at) < 1e-3f && Vector2.Distance(c.Uv, uv) < 1e-6f);
        }
    }

    public static TheoryData<string, Vector2, Vector2> NotSquares => new()
    {
        { "sheared", new Vector2(40, 0), new Vector2(10, 80) },
        { "no width", Vector2.Zero, new Vector2(0, 80) },
        { "no height", new Vector2(40, 0), Vector2.Zero },
        { "not a number", new Vector2(float.NaN, 0), new Vector2(0, 80) },
    };

    [Theory]
    [MemberData(nameof(NotSquares))]
    public void A_quad_one_call_cannot_draw_is_left_to_the_vertices(string name, Vector2 across, Vector2 down)
    {
        Assert.False(RenderListDrawer.AsTexturePro(new Vector2(10, 10), across, down, T0, T2, out _, out _, out _), name);
    }

    [Fact]
    public void A_skewed_child_of_a_stretched_parent_is_left_to_the_vertices()
    {
        // a turned child under a parent stretched one way only is a parallelogram, not a rectangle
        var (p0, across, down) = Edges(Node(30) * Matrix3x2.CreateScale(2, 1));
        Assert.False(RenderListDrawer.AsTexturePro(p0, across, down, T0, T2, out _, out _, out _));
    }

    /// <summary>Where the library's DrawTexturePro puts the four corners of a 1 × 1 texture with no origin, and their texture points.</summary>
    static (Vector2 Position, Vector2 Uv)[] TextureProCorners(Rectangle source, Rectangle dest, float rotation)
    {
        bool flipX = false;
        if (source.Width < 0) { flipX = true; source.Width *= -1; }
        if (source.Height < 0) source.Y -= source.Height;
        Vector2 tl, tr, bl, br;
        if (rotation == 0)
        {
            tl = new(dest.X, dest.Y); tr = new(dest.X + dest.Width, dest.Y);
            bl = new(dest.X, dest.Y + dest.Height); br = new(dest.X + dest.Width, dest.Y + dest.Height);
        }
        else
        {
            float s = MathF.Sin(rotation * MathF.PI / 180), c = MathF.Cos(rotation * MathF.PI / 180);
            tl = new(dest.X, dest.Y);
            tr = new(dest.X + dest.Width * c, dest.Y + dest.Width * s);
            bl = new(dest.X - dest.Height * s, dest.Y + dest.Height * c);
            br = new(dest.X + dest.Width * c - dest.Height * s, dest.Y + dest.Width * s + dest.Height * c);
        }
        float u0 = flipX ? source.X + source.Width : source.X, u1 = flipX ? source.X : source.X + source.Width;
        float v0 = source.Y, v1 = source.Y + source.Height;
        return new[] { (tl, new Vector2(u0, v0)), (bl, new Vector2(u0, v1)), (br, new Vector2(u1, v1)), (tr, new Vector2(u1, v0)) };
    }
}
