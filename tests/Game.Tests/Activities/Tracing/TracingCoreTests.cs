/*
 * Writes glyphs and names through TracingRig with a finger that is pressed, moved and lifted, and
 * reads the result from the strokes and the manager. A press on a start dot takes up a stroke,
 * moves fill it, and it either passes its threshold and counts as written or drains after the
 * lift. The tests cover that path for lines, arcs and dots, the order of strokes, and what hangs
 * on it: badges, pencil colours, analytics and titles. An item is closed with OnClose before the
 * next is opened where one rig writes several in full.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Framework;
using GPath = Pebblewood.Game.Activities.Tracing.Path;

namespace Pebblewood.Game.Tests.Activities.Tracing;

public class TracingCoreTests
{
    [Fact]
    public void Every_glyph_and_name_can_be_written_by_following_its_strokes()
    {
        using var rig = new TracingRig();
        var failed = new List<string>();
        foreach (var g in TracingRig.Set.Glyphs)
        {
            var shape = rig.Glyph(g.Id);
            rig.WriteAll(shape);
            // Failures are gathered and not asserted at once, so one run lists all glyphs and
            // names that cannot be finished.
            if (!shape.completed)
                failed.Add($"{g.Id} (stroke {shape.GetCurrentPathIndex() + 1} of {shape.paths.Count} stays unwritten)");
            rig.Manager.OnClose();
        }
        foreach (var n in TracingRig.Set.Names)
        {
            var name = rig.Name(n.Id);
            // Walks over a copy of the list, so the loop does not depend on what the name does
            // with its shapes as letters are finished.
            foreach (var letter in name.shapes.ToList())
            {
                rig.Host.Seconds(1); // the letter's grow
                rig.WriteAll(letter);
            }
            if (!name.IsCompleted()) failed.Add($"name {n.Id} (letter {name.GetCurrentShapeIndex() + 1} stays unwritten)");
            rig.Manager.OnClose();
        }
        Assert.True(failed.Count == 0, "cannot be finished: " + string.Join(", ", failed));
        // An empty set would pass the loops above without writing anything. The count, 26 + 26 +
        // 10, and the list of names rule that out.
        Assert.Equal(62, TracingRig.Set.Glyphs.Count);
        Assert.Equal(new[] { "Mia", "Leo", "Amara", "Kenji", "Sofia" }, TracingRig.Set.Names.Select(n => n.Id));
    }

    [Theory]
    [InlineData("A-upper")]  // all lines
    [InlineData("a-lower")]  // a circle, then a line
    [InlineData("i-lower")]  // a line, then a dot
    public void Tracing_a_later_stroke_first_writes_nothing(string id)
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph(id);
        rig.Write(shape.paths[1]);
        Assert.All(shape.paths, p => Assert.False(p.completed));
        rig.Host.Seconds(0.6f); // anything the finger smudged drains; only the hand's faint ghost stroke may show
        Assert.All(shape.paths, p => Assert.True(p.FillAmount < 1e-3f || p.imgFill!.Color.A < 0.5f, $"{p.Node.Name} shows ink"));
        Assert.Equal(0, shape.GetCurrentPathIndex());
    }

    public static IEnumerable<object[]> ArcJumps => new[]
    {
        new object[] { "O-upper", 0.5f }, new object[] { "O-upper", 0.9f }, new object[] { "C-upper", 0.95f },
        new object[] { "c-lower", 0.6f }, new object[] { "3-digit", 0.9f },
    };

    /// <summary>
    /// Presses the start and then jumps in a single move to a share of the arc's points. On the O,
    /// 0.5 is half a turn, 180 degrees, while only the first 90 are open, so the fill must stay
    /// empty both before and after the lift.
    /// </summary>
    [Theory, MemberData(nameof(ArcJumps))]
    public void A_finger_that_jumps_ahead_round_an_arc_writes_nothing(string id, float jumpTo)
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph(id);
        var arc = shape.paths[0];
        var pts = TracingRig.Along(arc);
        rig.Press(pts[0]);
        rig.Move(pts[(int)((pts.Count - 1) * jumpTo)]);
        Assert.Equal(0, arc.FillAmount, 3);
        Assert.False(arc.completed);
        rig.Release();
        Assert.False(arc.completed);
    }

    // linear strokes: (how far along the finger is, counts as written)
    public static IEnumerable<object[]> LinearCases => new[]
    {
        new object[] { 0.5f, false }, new object[] { 0.84f, false }, new object[] { 0.86f, true },
        new object[] { 1f, true }, new object[] { 1.4f, true },
    };

    /// <summary>
    /// The cases at 0.84 and 0.86 close in on the threshold from both sides. At 1.4 the finger is
    /// beyond the end and must count as being on it.
    /// </summary>
    [Theory, MemberData(nameof(LinearCases))]
    public void A_line_counts_as_written_at_85_percent_and_a_finger_past_its_end_counts_as_the_end(float along, bool written)
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph("l-lower");
        var line = shape.paths[0];
        var pts = TracingRig.Along(line);
        var a = pts[0]; var b = pts[^1];
        rig.Press(a);
        rig.Move(a + (b - a) * 0.3f);
        rig.Move(a + (b - a) * along);
        Assert.Equal(written, line.completed);
        // Only an unwritten line is compared, since past the end the fill is held at 1 and no
        // longer equals the finger's share.
        if (!written) Assert.Equal(along, rig.Manager.fillAmount, 2);
    }

    [Fact]
    public void A_line_past_its_end_is_clamped_to_the_end()
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph("E-upper");
        var bar = shape.paths[1]; // left to right along the top
        var pts = TracingRig.Along(bar);
        // With tracing off, the move only places the pointer. The stroke and its image are then
        // set by hand, which LinearFill needs, and the fill is worked out in one direct call.
        rig.Manager.canTracing = false;
        // Half a length past the end and 20 to the side. The bar is level, so both offsets must
        // vanish and the point used must be the bar's own end.
        rig.Move(pts[^1] + (pts[^1] - pts[0]) * 0.5f + new Vector2(0, 20));
        rig.Manager.path = bar;
        rig.Manager.pathFillImage = bar.imgFill;
        rig.Manager.LinearFill();
        Assert.Equal(1, rig.Manager.fillAmount, 3);
        Assert.Equal(pts[^1].X, rig.Manager.clickPostion.X, 1);
        Assert.Equal(pts[^1].Y, rig.Manager.clickPostion.Y, 1);
        Assert.True(bar.completed);
    }


    // the quarter gate of a full circle: (angles the finger passes through, in order; gate after each; written)
    public static IEnumerable<object[]> QuarterCases => new[]
    {
        new object[] { new float[] { 10, 40 }, new float[] { 90, 90 }, false },
        new object[] { new float[] { 10, 50 }, new float[] { 90, 180 }, false },
        new object[] { new float[] { 10, 50, 100 }, new float[] { 90, 180, 270 }, false },
        new object[] { new float[] { 10, 50, 100, 150, 200, 250, 310 }, new float[] { 90, 180, 270, 360, 360, 360, 360 }, true },
        new object[] { new float[] { 10, 50, 200 }, new float[] { 90, 180, 180 }, false },   // ahead of the gate: empty
        new object[] { new float[] { 10, 50, 100, 20 }, new float[] { 90, 180, 270, 90 }, false }, // back near the start: gate closes
    };

    /// <summary>
    /// The open part starts at 90 degrees and grows by a quarter as the finger nears its edge: 40
    /// leaves it at 90, 50 opens 180, 100 opens 270 and 150 opens 360. A jump from 50 to 200 is
    /// beyond 180, so the fill is empty and the gate stays. At 310 the fill would be 0.86, enough
    /// to be written.
    /// </summary>
    [Theory, MemberData(nameof(QuarterCases))]
    public void A_circle_opens_a_quarter_turn_at_a_time_up_to_a_full_turn(float[] angles, float[] gates, bool written)
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph("O-upper");
        var arc = shape.paths[0];
        var c = arc.Node.WorldPosition;
        var start = TracingRig.Along(arc)[0];
        float r = Vector2.Distance(start, c);
        // The direction of the start dot from the centre; the angles in the table are turns from
        // here, not from the x axis.
        float a0 = MathF.Atan2(start.Y - c.Y, start.X - c.X);
        rig.Press(start);
        for (int i = 0; i < angles.Length; i++)
        {
            // the O goes round counter-clockwise
            float a = a0 + angles[i] * MathUtil.Deg2Rad;
            rig.Move(c + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            // Once the arc is written the checks below no longer apply, so the last gate in the
            // written row is not compared.
            if (arc.completed) break;
            Assert.Equal(gates[i], rig.Manager.targetQuarter);
            // Compares with the gate as it was before this move, 90 for the first one, because the
            // move itself may open the next quarter.
            bool ahead = angles[i] > (i == 0 ? 90 : gates[i - 1]);
            Assert.Equal(ahead ? 0 : angles[i] / 360f, arc.FillAmount, 2);
        }
        Assert.Equal(written, arc.completed);
    }

    [Fact]
    public void A_lift_before_the_threshold_drains_the_stroke_in_steps_of_two_hundredths()
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph("l-lower");
        var line = shape.paths[0];
        var pts = TracingRig.Along(line);
        rig.Press(pts[0]);
        rig.Move(Vector2.Lerp(pts[0], pts[^1], 0.5f));
        float before = line.FillAmount;
        Assert.Equal(0.5f, before, 2);
        rig.Release();
        var seen = new List<float> { line.FillAmount };
        // Reads the fill once a frame until it is empty; the limit of 100 keeps a drain that stops
        // halfway from hanging the test.
        while (line.FillAmount > 0 && seen.Count < 100) { rig.Host.Frame(); seen.Add(line.FillAmount); }
        Assert.Equal(0, line.FillAmount);
        Assert.False(line.completed);
        // The last step is left out because it may be shorter when it reaches 0. From 0.5 about 25
        // steps are expected, and the range below allows for the frame of the lift and for
        // rounding.
        for (int i = 1; i < seen.Count - 1; i++) Assert.Equal(0.02f, seen[i - 1] - seen[i], 3);
        Assert.InRange(seen.Count, 20, 30); // 0.5 in steps of 0.02
    }

    [Fact]
    public void A_finished_stroke_with_the_finger_on_the_next_start_dot_goes_on_at_once()
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph("U-upper"); // the line down ends where the bowl starts
        var down = shape.paths[0];
        var bowl = shape.paths[1];
        var pts = TracingRig.Along(down);
        rig.Press(pts[0]);
        int i = 1;
        while (!down.completed && i < pts.Count) rig.Move(pts[i++]);
        Assert.True(down.completed);
        Assert.Same(bowl, rig.Manager.path); // in the same frame, without lifting
        // There is no press here: the finger is still down from the first stroke, and moves alone
        // must fill the bowl.
        foreach (var p in TracingRig.Along(bowl)) rig.Move(p);
        Assert.True(bowl.completed);
    }

    [Fact]
    public void A_finger_that_leaves_a_line_for_another_from_the_same_dot_writes_nothing()
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph("A-upper"); // both legs start at the top
        // The press at the shared top takes up the first leg, since it is the one due, but the
        // finger then goes down the second. Neither may be filled by that.
        rig.Write(shape.paths[1]);
        Assert.False(shape.paths[0].completed);
        Assert.False(shape.paths[1].completed);
    }

    [Fact]
    public void A_dot_is_written_by_a_touch()
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph("i-lower");
        // The order holds for dots too, so the line must be written before the dot can take the
        // touch.
        rig.Write(shape.paths[0]);
        var dot = shape.paths[1];
        Assert.Equal(Pebblewood.Game.Activities.Tracing.FillMethod.Point, dot.fillMethod);
        // A press without a move is enough. The dot is the last stroke, so the letter is completed
        // with it.
        rig.Press(TracingRig.Along(dot)[0]);
        Assert.True(dot.completed);
        Assert.True(shape.completed);
    }

    [Fact]
    public void Badges_show_the_current_stroke_and_dim_the_others()
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph("E-upper");
        Assert.True(shape.paths[0].Badges[0].Select);
        // A waiting stroke shows its number at an alpha of 0.3 and has its start collider off, so
        // a finger cannot begin there.
        Assert.All(shape.paths.Skip(1), p => { Assert.False(p.Badges[0].Select); Assert.Equal(0.3f, p.Badges[0].Alpha, 2); Assert.False(p.StartCollider!.Enabled); });
        rig.Write(shape.paths[0]);
        // Finishing a stroke hides its number and hands the live start dot to the next one.
        Assert.False(shape.paths[0].Badges[0].Node.ActiveSelf);
        Assert.True(shape.paths[1].Badges[0].Select);
        Assert.True(shape.paths[1].StartCollider!.Enabled);
        Assert.False(shape.paths[0].StartCollider!.Enabled);
    }

    [Fact]
    public void Without_order_any_stroke_can_be_written_first()
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph("H-upper");
        shape.enablePriorityOrder = false;
        foreach (var p in shape.paths) p.SetNumbersStatus(true);
        // With the order off, a stroke counts as current even while earlier ones are unwritten.
        Assert.True(shape.IsCurrentPath(shape.paths[2]));
        rig.Write(shape.paths[2]);
        Assert.True(shape.paths[2].completed);
        Assert.False(shape.paths[0].completed);
    }

    [Fact]
    public void The_pencil_colours_the_next_stroke()
    {
        using var rig = new TracingRig();
        var shape = rig.Glyph("H-upper");
        rig.Write(shape.paths[0]);
        Assert.Equal(rig.Pencils[0].value, shape.paths[0].imgFill!.Color);
        EventDispatcher.Instance.Dispatch(new EventKey.ChangePencil(rig.Pencils[1]));
        Assert.Same(rig.Pencils[1], rig.Manager.currentPencil);
        Assert.True(rig.Pencils[1].Selected);
        Assert.False(rig.Pencils[0].Selected);
        rig.Write(shape.paths[1]);
        Assert.Equal(rig.Pencils[1].value, shape.paths[1].imgFill!.Color);
        // The new pencil applies only to strokes written after the change; a finished one keeps
        // its colour.
        Assert.Equal(rig.Pencils[0].value, shape.paths[0].imgFill!.Color);
    }

    [Fact]
    public void Analytics_go_out_once_per_started_item_not_per_letter()
    {
        using var rig = new TracingRig(services: true);
        // Reads the events anew at each call and keeps only the tracing ones, so other analytics
        // do not disturb the lists.
        string[] Traces() => Pebblewood.Game.Services.ServiceClient.Current.Analytics.Events.Select(e => e.Name).Where(n => n.StartsWith("Play_Trace_")).ToArray();
        var name = rig.Name("Amara");
        foreach (var letter in name.shapes.ToList()) { rig.Host.Seconds(1); rig.WriteAll(letter); }
        Assert.True(name.IsCompleted());
        // Five letters were written, yet one event went out for the whole name. The event ends in
        // 3 for a name, 2 for a digit and 1 for a small letter.
        Assert.Equal(new[] { "Play_Trace_3" }, Traces());
        rig.Manager.OnClose();
        var seven = rig.Glyph("7-digit");
        rig.WriteAll(seven);
        // This letter is only opened, not written, and its event is still expected below: it is
        // tied to the start.
        rig.Glyph("a-lower");
        Assert.Equal(new[] { "Play_Trace_3", "Play_Trace_2", "Play_Trace_1" }, Traces());
    }

    /// <summary>
    /// B-upper is cut at the dash to B, while Leo has no dash and stays whole.
    /// </summary>
    [Fact]
    public void The_title_is_the_name_before_the_dash()
    {
        using var rig = new TracingRig();
        Assert.Equal("B", rig.Glyph("B-upper").GetTitle());
        rig.Name("Leo");
        Assert.Equal("Leo", rig.Manager.shape!.GetTitle());
    }
}

