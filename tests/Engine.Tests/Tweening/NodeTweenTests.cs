/*
 * Checks the tween shortcuts on nodes and components by running a TestRuntime frame by frame and
 * reading the properties back. A frame is 1/60 s here, so a tween of one second is half done after
 * 30 frames and over after 60. Tests set a linear ease where they expect exact values on the way.
 * The last test leaves out the runtime to see what the shortcuts do without an engine.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests;

public class NodeTweenTests
{
    /// <summary>
    /// The three interfaces give this component the ColorTo, ColorAlphaTo, FadeTo and FillTo
    /// shortcuts without a real image. Alpha starts at 1 and FillAmount at 0, so fading out and
    /// filling up both pass 0.5 at half time.
    /// </summary>
    sealed class FakeImage : Component, ITintable, IFadable, IFillable
    {
        public Color Color { get; set; } = Color.White;
        public float Alpha { get; set; } = 1;
        public float FillAmount { get; set; }
    }

    /// <summary>
    /// The half-time value is the middle between start and end: SizeTo goes from (20, 10) to (100,
    /// 50) and so reads (60, 30), and ColorTo goes from white to green and so reads (0.5, 1, 0.5,
    /// 1). The values are text so that one test can compare floats, vectors and colors.
    /// </summary>
    public static IEnumerable<object[]> Shortcuts() => new[]
    {
        // shortcut, value read back at half time (linear), at the end
        new object[] { "MoveTo", "(105, 200)", "(110, 200)" },          // world, parent at (100, 200)
        new object[] { "MoveLocal", "(5, 0)", "(10, 0)" },
        new object[] { "MoveX", "105", "110" },
        new object[] { "MoveY", "205", "210" },
        new object[] { "MoveLocalX", "5", "10" },
        new object[] { "MoveLocalY", "5", "10" },
        new object[] { "ScaleTo", "(2, 2)", "(3, 3)" },
        new object[] { "ScaleTo vector", "(2, 1.5)", "(3, 2)" },
        new object[] { "ScaleYTo", "(1, 2)", "(1, 3)" },
        new object[] { "RotateTo", "45", "90" },
        new object[] { "RotateWorldTo", "45", "90" },
        new object[] { "TurnYTo", "90", "180" },
        new object[] { "SizeTo", "(60, 30)", "(100, 50)" },
        new object[] { "HeightTo", "(20, 30)", "(20, 50)" },
        new object[] { "ColorTo", "(0.5, 1, 0.5, 1)", "(0, 1, 0, 1)" },
        new object[] { "ColorAlphaTo", "(1, 1, 1, 0.5)", "(1, 1, 1, 0)" },
        new object[] { "FadeTo", "0.5", "0" },
        new object[] { "FillTo", "0.5", "1" },
    };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void Shortcuts_drive_their_property(string shortcut, string half, string end)
    {
        using var t = new TestRuntime();
        var parent = new Node("parent") { Position = new Vector2(100, 200) };
        // The node sits at local (0, 0) under a parent at (100, 200), so a shortcut that mixed up
        // world and local space would miss by that offset: MoveX to 110 is a local move of 10.
        var n = new Node("n", parent) { Size = new Vector2(20, 10) };
        var img = n.AddComponent<FakeImage>();
        // The last arm catches any other name and runs FillTo, as does the last arm of Read, so a
        // new shortcut needs an arm in both switches as well as a row in the table.
        Tween tw = shortcut switch
        {
            "MoveTo" => n.MoveTo(new Vector2(110, 200), 1),
            "MoveLocal" => n.MoveLocal(new Vector2(10, 0), 1),
            "MoveX" => n.MoveX(110, 1),
            "MoveY" => n.MoveY(210, 1),
            "MoveLocalX" => n.MoveLocalX(10, 1),
            "MoveLocalY" => n.MoveLocalY(10, 1),
            "ScaleTo" => n.ScaleTo(3, 1),
            "ScaleTo vector" => n.ScaleTo(new Vector2(3, 2), 1),
            "ScaleYTo" => n.ScaleYTo(3, 1),
            "RotateTo" => n.RotateTo(90, 1),
            "RotateWorldTo" => n.RotateWorldTo(90, 1),
            "TurnYTo" => n.TurnYTo(180, 1),
            "SizeTo" => n.SizeTo(new Vector2(100, 50), 1),
            "HeightTo" => n.HeightTo(50, 1),
            "ColorTo" => img.ColorTo(Color.Green, 1),
            "ColorAlphaTo" => img.ColorAlphaTo(0, 1),
            "FadeTo" => img.FadeTo(0, 1),
            _ => img.FillTo(1, 1),
        };
        tw.SetEase(Ease.Linear);
        // Read looks at the live node and component on every call, in the space the shortcut works
        // in: world for MoveTo, MoveX, MoveY and RotateWorldTo, local for their counterparts.
        string Read() => shortcut switch
        {
            "MoveTo" => V(n.WorldPosition),
            "MoveX" => F(n.WorldPosition.X),
            "MoveY" => F(n.WorldPosition.Y),
            "MoveLocal" => V(n.Position),
            "MoveLocalX" => F(n.X),
            "MoveLocalY" => F(n.Y),
            "ScaleTo" or "ScaleTo vector" or "ScaleYTo" => V(n.Scale),
            "RotateTo" => F(n.Rotation),
            "RotateWorldTo" => F(n.WorldRotation),
            "TurnYTo" => F(n.TurnY),
            "SizeTo" or "HeightTo" => V(n.Size),
            "ColorTo" or "ColorAlphaTo" => $"({F(img.Color.R)}, {F(img.Color.G)}, {F(img.Color.B)}, {F(img.Color.A)})",
            "FadeTo" => F(img.Alpha),
            _ => F(img.FillAmount),
        };
        Assert.Same(n, tw.Owner); // a component target is owned by its node
        t.Host.Frames(30);
        Assert.Equal(half, Read());
        t.Host.Frames(30);
        Assert.Equal(end, Read());
        Assert.False(tw.IsActive);

        // Rounding to three places absorbs the float error of adding up frames, and the invariant
        // culture keeps the decimal point that the expected texts use.
        static string F(float f) => MathF.Round(f, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        static string V(Vector2 v) => $"({F(v.X)}, {F(v.Y)})";
    }

    [Fact]
    public void Jump_arcs_above_the_line_and_lands_on_the_point()
    {
        using var t = new TestRuntime();
        var n = new Node("n");
        // Two hops share the one second, so each takes 30 frames and peaks at 50 halfway through.
        n.JumpTo(new Vector2(100, 0), 50, 2, 1).SetEase(Ease.Linear);
        var heights = new List<float>();
        // Heights are stored after the frame has run, so heights[i] belongs to frame i + 1: index
        // 14 is 15 frames, or 0.25 s, and index 29 is the landing at 0.5 s.
        for (int i = 0; i < 60; i++) { t.Host.Frame(); heights.Add(n.Y); }
        Assert.Equal(50, heights[14], 1);  // top of the first hop at 0.25 s
        Assert.Equal(0, heights[29], 1);   // touches down between hops
        Assert.Equal(50, heights[44], 1);
        Assert.Equal(new Vector2(100, 0), n.WorldPosition);
        Assert.All(heights, h => Assert.InRange(h, -0.001f, 50.001f));
    }

    [Theory]
    [InlineData("shake position")]
    [InlineData("shake rotation")]
    [InlineData("shake scale")]
    [InlineData("punch position")]
    [InlineData("punch rotation")]
    [InlineData("punch scale")]
    public void Shakes_and_punches_stay_within_their_strength_and_come_back(string kind)
    {
        using var t = new TestRuntime();
        // None of the start values is zero, so a tween that came back to zero instead of to where
        // it began would be caught.
        var n = new Node("n") { Position = new Vector2(10, 20), Rotation = 5, Scale = Vector2.One };
        // Shakes take the duration first and the strength second, punches the other way round.
        // Each case lasts 0.5 s, which is 30 frames.
        var tw = kind switch
        {
            "shake position" => n.ShakePosition(0.5f, 16),
            "shake rotation" => n.ShakeRotation(0.5f, 16, randomness: 15),
            "shake scale" => n.ShakeScale(0.5f, 0.5f),
            "punch position" => n.PunchPosition(new Vector2(16, 0), 0.5f, elasticity: 0.5f),
            "punch rotation" => n.PunchRotation(16, 0.5f),
            _ => n.PunchScale(new Vector2(0.5f, 0.5f), 0.5f),
        };
        float strength = kind.Contains("scale") ? 0.5f : 16;
        float maxAway = 0;
        // Stops one frame short of the end, so the largest distance is gathered while the tween is
        // still running; the frame after the loop finishes it.
        for (int i = 0; i < 29; i++)
        {
            t.Host.Frame();
            float away = kind.Contains("position") ? Vector2.Distance(n.Position, new Vector2(10, 20))
                : kind.Contains("rotation") ? MathF.Abs(n.Rotation - 5)
                : MathF.Max(MathF.Abs(n.Scale.X - 1), MathF.Abs(n.Scale.Y - 1));
            maxAway = MathF.Max(maxAway, away);
        }
        // The lower bound proves that something moved at all, the upper one that the strength is
        // kept with a little room for rounding: for 16 the range is 3.2 to 16.0016.
        Assert.InRange(maxAway, strength * 0.2f, strength * 1.0001f);
        t.Host.Frame();
        Assert.False(tw.IsActive);
        // The comparison is exact, so the end must put back the start values themselves and not
        // something near them.
        Assert.Equal((new Vector2(10, 20), 5f, Vector2.One), (n.Position, n.Rotation, n.Scale));
    }

    [Fact]
    public void Path_moves_at_even_speed_and_reports_each_waypoint()
    {
        using var t = new TestRuntime();
        var n = new Node("n");
        var hits = new List<(int point, int frame)>();
        int frame = 0;
        // With SetSpeedBased the 300 is units per second, not a duration. The path from (0, 0) is
        // 300 + 300 long and so takes 2 s, or 120 frames. Waypoints count from the first point
        // given, not from the start.
        n.MovePath(new[] { new Vector2(300, 0), new Vector2(300, 300) }, 300).SetSpeedBased().SetEase(Ease.Linear)
            .OnWaypoint(i => hits.Add((i, frame)));
        // The loop counts in the captured variable, so the waypoint callback notes the frame it
        // fires in. The ten frames past 120 would show a waypoint reported twice.
        for (frame = 1; frame <= 130; frame++)
        {
            t.Host.Frame();
            // After 90 frames 450 units are covered: the first leg of 300 and half of the second.
            if (frame == 90) { Assert.Equal(300, n.WorldPosition.X, 2); Assert.Equal(150, n.WorldPosition.Y, 2); }
        }
        Assert.Equal(new[] { (0, 60), (1, 120) }, hits);
        Assert.Equal(new Vector2(300, 300), n.WorldPosition);
    }

    [Fact]
    public void Shortcuts_without_a_running_engine_log_and_return_an_empty_handle()
    {
        // No TestRuntime is made here, so the log has to be captured separately.
        var logs = new LogCapture();
        var n = new Node("loose");
        // The handle that comes back must take the usual chain of calls, and a Kill, without
        // throwing, so that callers need not test it first.
        var tw = n.MoveLocalX(10, 1).SetEase(Ease.OutBack).OnComplete(() => { });
        tw.Kill();
        Assert.False(tw.IsActive);
        Assert.True(logs.Contains("tweens need a running engine"));
        logs.Dispose();
    }
}
