/*
 * Tests painting on a PaintLayer by direct strokes and by scripted pointer input, then two uses of
 * layers: a PaintTally shared between them and baking into a PixelSource. Sheet makes the layer
 * for the first class, after the test has created its TestRuntime. Results are read from the
 * unpainted fraction, from pixel coverage and from the node that RenderProbe finds in a freshly
 * built render list. Strokes use local units with the origin in the centre and y up, while
 * coverage and change boxes use pixels counted from the top left corner.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests.UI;

public class PaintLayerTests
{
    // a 400 × 300 sheet at one pixel per unit; the brush is 20 across its half-strength rim at 16
    const int W = 400, H = 300;
    /// <summary>
    /// The brush is at full strength up to 20 × (1 - 0.4) = 12 and gone at 20; 16 is the middle of
    /// that fade. HalfRadius is a number of its own, so it must be changed together with Radius or
    /// Softness.
    /// </summary>
    const float Radius = 20, Softness = 0.4f, HalfRadius = 16;

    static PaintLayer Sheet(Vector2? position = null)
    {
        var n = new Node("Sheet") { Size = new(W, H), Position = position ?? Vector2.Zero };
        var layer = n.AddComponent<PaintLayer>();
        layer.Setup(W, H);
        layer.SetSurface(Color.Hex("#ff3040"));
        layer.BrushRadius = Radius;
        layer.BrushSoftness = Softness;
        return layer;
    }

    /// <summary>
    /// Area of a stroke counted to the half-strength rim: two round ends that make one disc, plus a
    /// band 32 wide. Capsule(0) is about 804 and Capsule(200) about 7204, which is 6% of the sheet.
    /// </summary>
    static float Capsule(float length) => MathF.PI * HalfRadius * HalfRadius + 2 * HalfRadius * length;

    /// <summary>
    /// Areas are in square units, equal to pixels here. For the L, the upright adds a band of 4800
    /// and a round top of 402, but a 256 square and a 201 quarter disc at the corner are already
    /// painted, which gives about 11949.
    /// </summary>
    public static TheoryData<string, Vector2[], float> Strokes => new()
    {
        // name, points of one stroke (local units), painted area expected
        { "a dab", new[] { new Vector2(0, 0) }, Capsule(0) },
        { "across", new[] { new Vector2(-100, 0), new Vector2(100, 0) }, Capsule(200) },
        { "diagonal", new[] { new Vector2(-100, -80), new Vector2(100, 80) }, Capsule(MathF.Sqrt(200 * 200 + 160 * 160)) },
        { "upright", new[] { new Vector2(50, -100), new Vector2(50, 100) }, Capsule(200) },
        // running off the right edge: a half disc and the band up to the edge stay
        { "off the edge", new[] { new Vector2(150, 0), new Vector2(300, 0) }, MathF.PI * HalfRadius * HalfRadius / 2 + 2 * HalfRadius * 50 },
        { "the same line twice", new[] { new Vector2(-100, 0), new Vector2(100, 0), new Vector2(-100, 0) }, Capsule(200) },
        // the upright adds its band and the outer quarter of the corner, less the inner square both bands share
        { "an L", new[] { new Vector2(-100, -50), new Vector2(100, -50), new Vector2(100, 100) },
            Capsule(200) + 2 * HalfRadius * 150 + MathF.PI * HalfRadius * HalfRadius / 4 - HalfRadius * HalfRadius },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void The_unpainted_fraction_falls_by_the_area_the_brush_covered(string name, Vector2[] points, float area)
    {
        using var t = new TestRuntime();
        var layer = Sheet();
        Assert.Equal(1f, layer.Unpainted);
        // A single point has no segment, so the loop below does not run for it and Dab paints it.
        if (points.Length == 1) layer.Dab(points[0]);
        for (int i = 1; i < points.Length; i++) layer.Stroke(points[i - 1], points[i]);
        float expected = 1 - area / (W * H);
        // The tolerance of 0.002 is 240 of the 120000 pixels, room for the difference between a
        // smooth outline and whole pixels.
        Assert.True(MathF.Abs(layer.Unpainted - expected) < 0.002f, $"{name}: unpainted {layer.Unpainted:F4}, expected {expected:F4}");
        // Compared without tolerance: the value kept while painting must equal a fresh count.
        Assert.Equal(layer.CountUnpainted(), layer.Unpainted);
    }

    /// <summary>
    /// Shortest distance from p to the segments of the path. A path with fewer than two points has
    /// no segment and gives float.MaxValue.
    /// </summary>
    static float DistanceToPath(Vector2 p, IReadOnlyList<Vector2> path)
    {
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1]; var ab = path[i] - a;
            // Position of the nearest point along the segment, clamped so that points beyond an
            // end measure to that end. A segment of zero length would divide by zero, so its start
            // is used.
            float s = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * s));
        }
        return best;
    }

    /// <summary>
    /// The last value is the duration of the drag in seconds; 0 makes the test press, jump and
    /// release, which uses only the first two points.
    /// </summary>
    public static TheoryData<string, Vector2[], float> Paths => new()
    {
        { "slow wave", new[] { new Vector2(-170, -60), new Vector2(-60, 90), new Vector2(40, -80), new Vector2(170, 60) }, 1.5f },
        { "fast zig-zag", new[] { new Vector2(-180, 120), new Vector2(-100, -120), new Vector2(0, 120), new Vector2(100, -120), new Vector2(180, 120) }, 0.1f },
        { "one frame across", new[] { new Vector2(-190, 10), new Vector2(190, -10) }, 0 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_finger_paints_exactly_under_its_path_and_nowhere_else(string name, Vector2[] path, float seconds)
    {
        using var t = new TestRuntime();
        // The sheet is moved off the origin so that pointer positions must be converted. The
        // script and the probe get world points, while distances are measured in local ones.
        var at = new Vector2(120, -40);
        var layer = Sheet(at);
        var world = path.Select(p => p + at).ToList();
        if (seconds > 0) t.Rt.Input.Script.DragPath(world, seconds);
        else t.Rt.Input.Script.Press(world[0]).MoveTo(world[1]).Release();
        Assert.True(t.Host.RunPointer());
        var list = t.Rt.BuildRenderList();

        int under = 0, beside = 0;
        for (float x = -W / 2 + 2; x < W / 2; x += 6)
            for (float y = -H / 2 + 2; y < H / 2; y += 6)
            {
                var p = new Vector2(x, y);
                float d = DistanceToPath(p, path);
                var shown = RenderProbe.NodeAt(list, p + at);
                // Points within 11 of the path must show the sheet and points at 21 or more must
                // show nothing. The soft rim between them, with one unit of slack on each side, is
                // not judged.
                if (d <= Radius * (1 - Softness) - 1) { Assert.True(shown == layer.Node, $"{name}: nothing painted at {p}, {d:F1} from the path"); under++; }
                else if (d >= Radius + 1) { Assert.True(shown == null, $"{name}: paint at {p}, {d:F1} from the path"); beside++; }
            }
        // Without these minimums the loop could pass having judged hardly any points.
        Assert.True(under > 20 && beside > 200, $"{name}: {under} points under, {beside} beside");
    }

    [Fact]
    public void A_swipe_across_the_whole_sheet_in_one_frame_leaves_no_gap()
    {
        using var t = new TestRuntime();
        var layer = Sheet();
        t.Rt.Input.Script.Press(new Vector2(-195, 0)).MoveTo(new Vector2(195, 0)).Release();
        Assert.True(t.Host.RunPointer());
        // Coverage takes pixel columns and rows: local x -195 is column 5, and row 150 is the
        // middle. Rows 150 and 140 lie within the full-strength 12, so they must read exactly 1,
        // while row 120 is 30 away and untouched.
        for (int x = 5; x < W - 5; x++)
        {
            Assert.Equal(1f, layer.Coverage(x, H / 2));
            Assert.Equal(1f, layer.Coverage(x, H / 2 - 10));
        }
        Assert.Equal(0f, layer.Coverage(W / 2, H / 2 - 30));
    }

    /// <summary>
    /// Mind the direction of the names: ClearInstantly leaves the whole surface showing with
    /// nothing unpainted, and FillInstantly hides it again. The stroke beforehand makes both start
    /// from a sheet that is neither empty nor full.
    /// </summary>
    [Fact]
    public void Fill_and_clear_act_on_the_whole_sheet_at_once()
    {
        using var t = new TestRuntime();
        var layer = Sheet();
        layer.Stroke(new(-100, 0), new(100, 0));
        Assert.InRange(layer.Unpainted, 0.9f, 0.99f);

        layer.ClearInstantly();
        Assert.Equal(0f, layer.Unpainted);
        var list = t.Rt.BuildRenderList();
        Assert.Equal(layer.Node, RenderProbe.NodeAt(list, new(-190, 140)));
        Assert.Equal(255, layer.Pixels.AlphaAt(0, 0));

        layer.FillInstantly();
        Assert.Equal(1f, layer.Unpainted);
        list = t.Rt.BuildRenderList();
        Assert.Null(RenderProbe.NodeAt(list, new(0, 0)));
        Assert.Equal(layer.CountUnpainted(), layer.Unpainted);
    }

    [Fact]
    public void The_eraser_hides_again_what_was_shown_and_the_count_rises()
    {
        using var t = new TestRuntime();
        var layer = Sheet();
        layer.ClearInstantly();
        layer.Mode = PaintMode.Hide;
        layer.Stroke(new(-100, 0), new(100, 0));
        // Starting from 0 unpainted, the erased capsule is itself the unpainted part, about 0.06.
        Assert.True(MathF.Abs(layer.Unpainted - Capsule(200) / (W * H)) < 0.002f, $"unpainted {layer.Unpainted}");
        var list = t.Rt.BuildRenderList();
        Assert.Null(RenderProbe.NodeAt(list, new(0, 0)));
        Assert.Equal(layer.Node, RenderProbe.NodeAt(list, new(0, 60)));

        // painting over the erased line shows it again
        layer.Mode = PaintMode.Reveal;
        layer.Stroke(new(-100, 0), new(100, 0));
        // The same path and brush must win back each pixel the eraser took from the count, so this
        // is exactly 0.
        Assert.Equal(0f, layer.Unpainted);
    }

    [Fact]
    public void Only_the_shape_takes_paint_and_counts()
    {
        using var t = new TestRuntime();
        var layer = Sheet();
        // a disc of radius 100 in the middle
        var shape = new byte[W * H];
        // One byte per pixel, row by row, with distances taken from pixel centres. The disc's area
        // is π × 100², about 31416, which the range below allows for.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (Vector2.Distance(new(x + 0.5f, y + 0.5f), new(W / 2f, H / 2f)) <= 100) shape[y * W + x] = 255;
        layer.SetSurface(Color.Hex("#2080ff"), shape);
        Assert.InRange(layer.ShapePixels, 31000, 31800);

        // The brush's half-strength rim stops at y = 104, above the disc's top at 100, so nothing
        // may be counted.
        layer.Stroke(new(-190, 120), new(190, 120));   // above the disc
        Assert.Equal(1f, layer.Unpainted);
        layer.Stroke(new(-190, 0), new(190, 0));       // through it: 200 long inside, 32 across
        // The fraction is now of the shape's pixels, not of the whole sheet: 6400 / 31416 is about
        // 0.20 painted.
        Assert.True(MathF.Abs(1 - layer.Unpainted - 2 * HalfRadius * 200 / layer.ShapePixels) < 0.01f, $"unpainted {layer.Unpainted}");
        var list = t.Rt.BuildRenderList();
        Assert.Equal(layer.Node, RenderProbe.NodeAt(list, new(0, 0)));
        Assert.Null(RenderProbe.NodeAt(list, new(-150, 0)));
        Assert.Null(RenderProbe.NodeAt(list, new(0, 120)));
        Assert.Equal(layer.CountUnpainted(), layer.Unpainted);
    }

    [Fact]
    public void The_running_count_matches_a_full_count_after_many_strokes_both_ways()
    {
        using var t = new TestRuntime();
        var layer = Sheet();
        // A fixed seed repeats the same strokes on each run, so a mismatch can be reproduced.
        var rnd = new Random(5);
        // The range goes past the sheet's edges at 200 and 150, so some strokes are cut off or
        // miss it.
        Vector2 Any() => new(rnd.Next(-260, 260), rnd.Next(-200, 200));
        for (int i = 0; i < 300; i++)
        {
            // About one stroke in four erases, so the count has to move both ways while radius and
            // softness vary too.
            layer.Mode = rnd.Next(4) == 0 ? PaintMode.Hide : PaintMode.Reveal;
            layer.BrushRadius = rnd.Next(2, 60);
            layer.BrushSoftness = (float)rnd.NextDouble();
            layer.Stroke(Any(), Any());
            if (i % 50 == 0) Assert.Equal(layer.CountUnpainted(), layer.Unpainted);
        }
        Assert.Equal(layer.CountUnpainted(), layer.Unpainted);
    }

    [Fact]
    public void Progress_reports_once_per_painting_frame_and_input_can_be_switched_off()
    {
        using var t = new TestRuntime();
        var layer = Sheet();
        var reports = new List<float>();
        layer.Progress += reports.Add;

        t.Rt.Input.Script.Press(new Vector2(-150, 0)).MoveTo(new Vector2(150, 0), 0.25f).Wait(0.3f).Release();
        Assert.True(t.Host.RunPointer());
        // the press and about 15 frames of moving; none while the finger rests
        Assert.InRange(reports.Count, 14, 18);
        for (int i = 1; i < reports.Count; i++) Assert.True(reports[i] <= reports[i - 1]);
        Assert.Equal(layer.Unpainted, reports[^1]);

        reports.Clear();
        float before = layer.Unpainted;
        layer.InputEnabled = false;
        // This drag runs over unpainted ground at y = 100, so any input that got through would
        // change the fraction.
        t.Rt.Input.Script.Drag(new Vector2(-150, 100), new Vector2(150, 100), 0.2f);
        Assert.True(t.Host.RunPointer());
        Assert.Empty(reports);
        Assert.Equal(before, layer.Unpainted);
    }

    [Fact]
    public void Only_the_changed_part_is_announced_to_the_uploader()
    {
        using var t = new TestRuntime();
        var layer = Sheet();
        t.Rt.BuildRenderList();
        int seen = layer.Pixels.Version;
        // True with a width of 0 means that nothing changed since that version; false, as at the
        // end of this test, means that the changed area is not known.
        Assert.True(layer.Pixels.ChangedSince(seen, out _, out _, out int w0, out _));
        Assert.Equal(0, w0);

        layer.Stroke(new(-50, 0), new(50, 0));
        t.Host.Frame();
        // The stroke spans columns 150 to 250 around row 150. A brush of 20 widens that to a box
        // at (130, 130), 140 wide and 40 high.
        Assert.True(layer.Pixels.ChangedSince(seen, out int x, out int y, out int w, out int h));
        // the capsule's pixel box: 100 + 2 radii wide, 2 radii high, centred
        Assert.InRange(w, 136, 142);
        Assert.InRange(h, 36, 42);
        Assert.InRange(x, 128, 132);
        Assert.InRange(y, 128, 132);

        layer.Dab(new(150, 100));
        t.Host.Frame();
        // The version asked about is still the first one, so the box must hold both changes. The
        // dab at local (150, 100) is column 350, row 50, and reaches column 370 and row 30.
        Assert.True(layer.Pixels.ChangedSince(seen, out x, out y, out w, out h));
        Assert.True(x + w >= 369 && y <= 32, "the union reaches the second dab");

        // a direct bump says nothing about which part changed
        layer.Pixels.Version++;
        Assert.False(layer.Pixels.ChangedSince(seen, out _, out _, out _, out _));
    }

    /// <summary>
    /// Ten bytes cannot describe 120000 pixels. The call must not throw, and the whole sheet goes
    /// on counting as the shape.
    /// </summary>
    [Fact]
    public void A_wrongly_sized_shape_is_refused_with_a_warning()
    {
        using var t = new TestRuntime();
        var layer = Sheet();
        layer.SetSurface(Color.White, new byte[10]);
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("PaintLayer"));
        Assert.Equal(W * H, layer.ShapePixels);
    }
}

public class PaintTallyTests
{
    [Fact]
    public void Layers_sharing_a_tally_count_each_pixel_once_whatever_painted_it()
    {
        using var t = new TestRuntime();
        var tally = new PaintTally(200 * 100);
        // Both layers have the tally's 200 × 100 pixels and get it before their first stroke.
        // Softness 0 gives a hard brush, so a band is the full 40 high.
        PaintLayer Layer(string name)
        {
            var l = new Node(name) { Size = new(200, 100) }.AddComponent<PaintLayer>();
            l.Setup(200, 100);
            l.BrushRadius = 20;
            l.BrushSoftness = 0;
            l.Tally = tally;
            return l;
        }
        var red = Layer("Red");
        var blue = Layer("Blue");
        red.Stroke(new(-100, 0), new(0, 0));      // the left half of a band 40 high
        int once = tally.Painted;
        blue.Stroke(new(-100, 0), new(100, 0));   // over it and on to the right
        // The band's 4000 pixels plus the round right end of about 628; the left end falls outside
        // the sheet.
        Assert.InRange(once, 100 * 40, 100 * 40 + 1400);
        // The union is 200 × 40 = 8000, with both round ends off the sheet. Adding up the two
        // layers would give about 12600.
        Assert.InRange(tally.Painted, 200 * 40 - 100, 200 * 40 + 100);
        // rubbing the red layer out does not take the pixels off: blue still covers them
        red.Mode = PaintMode.Hide;
        red.Stroke(new(-100, 0), new(0, 0));
        Assert.InRange(tally.Painted, 200 * 40 - 100, 200 * 40 + 100);
    }
}

public class PaintBakeTests
{
    [Fact]
    public void A_baked_layer_lies_over_the_picture_only_where_it_was_painted()
    {
        using var t = new TestRuntime();
        var layer = new Node("Layer") { Size = new(100, 100) }.AddComponent<PaintLayer>();
        layer.Setup(100, 100);
        var picture = new PixelSource(100, 100, new byte[100 * 100 * 4]);

        layer.SetSurface(Color.Hex("#ff0000"));
        layer.ClearInstantly();
        layer.BakeInto(picture);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Rgba[..4]);

        // Empties the layer but not the picture, which keeps the red baked into it as the ground
        // for the second bake.
        layer.FillInstantly();
        Assert.False(layer.PaintedBounds(out _, out _, out _, out _));
        layer.SetSurface(Color.Hex("#0000ff"));
        layer.BrushRadius = 20;
        layer.BrushSoftness = 0.5f;
        layer.Dab(Vector2.Zero);
        // Read between the two bakes, so that the change box below covers the second one only.
        int seen = picture.Version;
        layer.BakeInto(picture);
        Pixel(picture, 50, 50, out var centre);
        Pixel(picture, 5, 5, out var corner);
        // With softness 0.5 the fade runs from 10 to 20 and is half way at 15, so red and blue
        // must both remain in an opaque pixel.
        Pixel(picture, 50 + 15, 50, out var rim);     // where the soft brush is about half
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, centre);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, corner);
        Assert.True(rim[0] > 40 && rim[2] > 40 && rim[3] == 255, $"rim {string.Join(",", rim)}");
        // only the dab's box was marked changed
        Assert.True(picture.ChangedSince(seen, out _, out _, out int w, out int h));
        Assert.InRange(w, 38, 42);
        Assert.InRange(h, 38, 42);
    }

    /// <summary>
    /// Taking a range of an array copies it, so the four bytes stay as they were read.
    /// </summary>
    static void Pixel(PixelSource p, int x, int y, out byte[] rgba) => rgba = p.Rgba[((y * p.Width + x) * 4)..((y * p.Width + x) * 4 + 4)];
}
