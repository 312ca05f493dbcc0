/*
 * Checks that partly filled, masked and clipped images cover the right points. The fill tests
 * build a bare DrawCommand and ask FillGeometry twice, by its point rule and by its polygon, with
 * InPolygon judging the polygon. The scene tests place nodes in a TestRuntime, build a render list
 * and ask RenderProbe which node shows at a point; the mask and clip tests put the same question
 * to UiHits, so drawing and taps cannot drift apart. The last test cuts one pixel picture by
 * another without a runtime.
 */
using System.Numerics;
using static Pebblewood.Engine.Tests.UI.UiKit;

namespace Pebblewood.Engine.Tests.UI;

public class FillAndMaskTests
{
    /// <summary>
    /// The rectangle runs from -50 to 50 on both axes and the transform is the identity, so test
    /// points need no conversion. The amount is passed on as given, including 0.
    /// </summary>
    static DrawCommand Filled(FillMethod m, FillOrigin o, bool cw, float amount) => new()
    {
        Kind = DrawKind.Quad, Transform = Matrix3x2.Identity, Rect = new RectF(-50, -50, 100, 100),
        Uv = new RectF(0, 0, 1, 1), Color = Color.White, Fill = m, Origin = o, Clockwise = cw, FillAmount = amount,
    };

    // rect 100×100 around the origin; points in local units
    [Theory]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 30, 30, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, -30, 30, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 30, -30, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, false, 0.25f, -30, 30, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, false, 0.25f, 30, 30, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, true, 0.25f, -30, -30, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, true, 0.25f, 30, -30, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Right, true, 0.5f, 0, -30, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Right, true, 0.5f, 0, 30, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, false, 0.25f, -30, -30, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.75f, -30, -30, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.75f, -30, 30, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0f, 30, 30, false)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, true, 0.3f, -30, 0, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, true, 0.3f, 0, 0, false)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.3f, 30, 0, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.3f, -30, 0, false)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, true, 0.5f, 0, -10, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, true, 0.5f, 0, 10, false)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true, 0.5f, 0, 10, true)]
    [InlineData(FillMethod.None, FillOrigin.Left, true, 0f, 49, 49, true)]
    public void Fill_covers_the_expected_part_and_the_drawn_polygon_agrees(FillMethod m, FillOrigin o, bool cw, float amount, float x, float y, bool filled)
    {
        var c = Filled(m, o, cw, amount);
        Assert.Equal(filled, FillGeometry.Contains(c, new(x, y)));
        Span<Vector2> poly = stackalloc Vector2[FillGeometry.MaxVertices];
        // Polygon writes into the caller's buffer and returns how many vertices it used, so only
        // the first n entries may be read. An amount of 0 on a radial fill must give a shape that
        // holds no point, while FillMethod.None ignores the amount and keeps (49, 49) filled.
        int n = FillGeometry.Polygon(c, poly);
        Assert.Equal(filled, InPolygon(poly[..n], new(x, y)));
    }

    [Theory]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true)]
    public void Polygon_matches_the_fill_rule_over_a_grid_at_many_amounts(FillMethod m, FillOrigin o, bool cw)
    {
        // Allocated once outside the loop, because stackalloc memory is released only when the
        // method returns.
        Span<Vector2> poly = stackalloc Vector2[FillGeometry.MaxVertices];
        // Ten amounts from 0.05 to 0.95; the next step, about 1.05, ends the loop.
        for (float a = 0.05f; a < 1; a += 0.1f)
        {
            var c = Filled(m, o, cw, a);
            int n = FillGeometry.Polygon(c, poly);
            // The steps run -47, -40 and so on to 44 and skip 0. A radial edge that lies on an
            // axis, as at 0.25, therefore meets no grid point, where rounding could make the two
            // answers differ.
            for (int gx = -47; gx <= 47; gx += 7)
                for (int gy = -47; gy <= 47; gy += 7)
                    Assert.True(FillGeometry.Contains(c, new(gx, gy)) == InPolygon(poly[..n], new(gx, gy)), $"amount {a} at ({gx},{gy})");
        }
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray going right from p, and an odd count means
    /// inside. It needs no particular winding and copes with concave shapes such as a three-quarter
    /// sweep. An empty span gives false.
    /// </summary>
    static bool InPolygon(ReadOnlySpan<Vector2> pts, Vector2 p)
    {
        bool inside = false;
        // j trails i and starts at the last vertex, so the closing edge is tested too. The two Y
        // comparisons differ only for an edge that spans p.Y, which rules out horizontal edges and
        // with them a division by zero.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>
    /// At scale 2 the 100-unit dial reaches 100 units from its centre at (300, 100). The probes lie
    /// 60 away on each axis, outside the unscaled half size of 50, so the first one finds the dial
    /// only if the fill is worked out with the node's scale.
    /// </summary>
    [Fact]
    public void A_radial_image_on_a_moved_and_scaled_node_shows_its_quarter_in_the_render_list()
    {
        using var t = new TestRuntime();
        Box("Back", Vector2.Zero, new(1920, 1080));
        var n = Box("Dial", new(300, 100), new(100, 100));
        n.Scale = new(2, 2);
        var img = n.GetComponent<Image>()!;
        img.Fill = FillMethod.Radial360; img.FillOrigin = FillOrigin.Top; img.Clockwise = true; img.FillAmount = 0.25f;
        var list = t.Rt.BuildRenderList();
        Assert.Equal("Dial", RenderProbe.NodeAt(list, new(300 + 60, 100 + 60))!.Name);
        Assert.Equal("Back", RenderProbe.NodeAt(list, new(300 - 60, 100 + 60))!.Name);
        Assert.Equal("Back", RenderProbe.NodeAt(list, new(300 + 60, 100 - 60))!.Name);
    }

    /// <summary>
    /// The mask hides its child inside the shapes and shows it outside. The holes span -100..100
    /// around x = 0 and 500..700 around x = 600, so (50, 50) and (620, -40) reach the beds, while
    /// (130, 130) lies on Bed but outside the hole and gives Black.
    /// </summary>
    [Fact]
    public void An_inverse_mask_cuts_holes_in_a_darkness_layer_for_drawing_and_for_taps()
    {
        using var t = new TestRuntime();
        Box("Bed", Vector2.Zero, new(300, 300));
        Box("Bed2", new(600, 0), new(300, 300));
        var dark = Box("Dark", Vector2.Zero, new(200, 200));                 // the hole's shape, not drawn
        dark.AddComponent<Mask>().Inverse = true;
        var lamp2 = Box("Lamp2", new(600, 0), new(200, 200));
        lamp2.GetComponent<Image>()!.Enabled = false;                          // shapes the mask only
        dark.GetComponent<Mask>()!.ExtraShapes.Add(lamp2.GetComponent<Image>()!);
        var black = Box("Black", Vector2.Zero, Vector2.Zero, dark);
        black.StretchToParent();
        // Negative insets push the edges outwards: 200 + 2 × 2000 makes a square reaching 2100
        // units each way, which covers the second hole and the far probe at (-700, 400).
        black.Stretch = new Insets(-2000, -2000, -2000, -2000);
        black.GetComponent<Image>()!.Color = Color.Black;

        var list = t.Rt.BuildRenderList();
        Assert.Equal("Bed", RenderProbe.NodeAt(list, new(50, 50))!.Name);
        Assert.Equal("Bed2", RenderProbe.NodeAt(list, new(620, -40))!.Name);
        Assert.Equal("Black", RenderProbe.NodeAt(list, new(130, 130))!.Name);  // bed under darkness, outside the hole
        Assert.Equal("Black", RenderProbe.NodeAt(list, new(-700, 400))!.Name);
        Assert.Equal("Bed", UiHits.At(new(50, 50))!.Name);
        Assert.Equal("Black", UiHits.At(new(130, 130))!.Name);

        // switch the second lamp off: its hole closes
        lamp2.SetActive(false);
        list = t.Rt.BuildRenderList();
        Assert.Equal("Black", RenderProbe.NodeAt(list, new(620, -40))!.Name);
    }

    /// <summary>
    /// Columns 0 and 1 of the 4 × 4 sprite are opaque, so on the 200-unit node the shape is the
    /// half left of x = 0. No backdrop exists here, hence a masked-out point must give null.
    /// </summary>
    [Fact]
    public void A_mask_shaped_by_its_sprite_alpha_shows_children_only_where_the_shape_is()
    {
        using var t = new TestRuntime();
        var shape = Pixels("half", 4, 4, (x, _) => x < 2 ? (byte)255 : (byte)0);
        var m = Box("Shape", Vector2.Zero, new(200, 200));
        m.GetComponent<Image>()!.Sprite = shape;
        m.AddComponent<Mask>();
        Box("Photo", Vector2.Zero, new(200, 200), m);
        var list = t.Rt.BuildRenderList();
        Assert.Equal("Photo", RenderProbe.NodeAt(list, new(-50, 0))!.Name);
        Assert.Null(RenderProbe.NodeAt(list, new(50, 0)));
        Assert.Equal("Photo", UiHits.At(new(-50, 0))!.Name);
        Assert.Null(UiHits.At(new(50, 0)));
    }

    /// <summary>
    /// The window reaches 100 units from the centre and its child 300, so (250, 0) lies on the
    /// child but outside the clip and must fall through to Back.
    /// </summary>
    [Fact]
    public void A_clip_cuts_its_subtree_for_drawing_and_for_taps()
    {
        using var t = new TestRuntime();
        Box("Back", Vector2.Zero, new(1920, 1080));
        var clip = Box("Window", Vector2.Zero, new(200, 200), image: false);
        clip.AddComponent<RectClip>();
        Box("Big", Vector2.Zero, new(600, 600), clip);
        var list = t.Rt.BuildRenderList();
        Assert.Equal("Big", RenderProbe.NodeAt(list, new(90, 90))!.Name);
        Assert.Equal("Back", RenderProbe.NodeAt(list, new(250, 0))!.Name);
        Assert.Equal("Big", UiHits.At(new(90, 90))!.Name);
        Assert.Equal("Back", UiHits.At(new(250, 0))!.Name);
    }

    /// <summary>
    /// The picture has 4 pixels over 400 units, 100 units each. The slot covers x from 0 to 200,
    /// which is columns 2 and 3 in both rows, so the result is 2 × 2 and blue.
    /// </summary>
    [Fact]
    public void Cut_takes_the_picture_under_the_shape_with_the_shape_alpha()
    {
        // picture: left half red, right half blue; the shape node covers the right half, round-ish alpha
        var px = new byte[4 * 2 * 4];
        for (int y = 0; y < 2; y++) for (int x = 0; x < 4; x++)
        {
            // Four bytes per pixel in the order red, green, blue, alpha, row after row; green
            // stays 0.
            int o = (y * 4 + x) * 4; px[o] = x < 2 ? (byte)255 : (byte)0; px[o + 2] = x < 2 ? (byte)0 : (byte)255; px[o + 3] = 255;
        }
        var picture = new PixelSource(4, 2, px);
        var shape = Pixels("s", 2, 2, (x, y) => x == 0 && y == 0 ? (byte)0 : (byte)128).Source as PixelSource;
        var picNode = new Node("Pic") { Size = new(400, 200) };
        var slot = new Node("Slot") { Size = new(200, 200), Position = new(100, 0) };

        var cut = PixelCut.Cut(picture, picNode, shape!, slot);

        Assert.Equal((2, 2), (cut.Width, cut.Height));
        Assert.Equal(0, cut.AlphaAt(0, 0));
        Assert.InRange(cut.AlphaAt(1, 1), 127, 129);
        Assert.Equal(0, cut.Rgba[(1 * 2 + 1) * 4]);       // no red from the left half
        Assert.Equal(255, cut.Rgba[(1 * 2 + 1) * 4 + 2]); // blue
    }
}
