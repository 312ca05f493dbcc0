/*
 * Checks the easing functions at their ends, at known points and for symmetry, then custom curves
 * and functions, both directly and inside running tweens. The end and range checks take their
 * cases from the enum, so a new member is covered by itself, while the tables of midpoints and
 * symmetric eases must be extended by hand.
 */
namespace Pebblewood.Engine.Tests;

public class EaseTests
{
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        // Compared without tolerance, so that an eased value starts and lands exactly on its ends.
        Assert.Equal(0f, Eases.Evaluate(ease, 0));
        Assert.Equal(1f, Eases.Evaluate(ease, 1));
        // Progress outside 0 to 1 is held to the nearer end, and NaN counts as the start.
        Assert.Equal(0f, Eases.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(ease, 2));
        Assert.Equal(0f, Eases.Evaluate(ease, float.NaN));
        for (float t = 0.01f; t < 1; t += 0.01f)
        {
            float v = Eases.Evaluate(ease, t);
            // The wide range leaves room for eases that overshoot, yet catches values that run
            // away.
            Assert.True(float.IsFinite(v) && v > -1 && v < 2, $"{ease}({t}) = {v}");
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.76563f)]
    [InlineData(Ease.Flash, 1f / 3, 1f)]      // first touch of the end
    [InlineData(Ease.Flash, 2f / 3, 0.66667f)] // the dip
    public void Known_midpoints(Ease ease, float t, float expected)
    {
        // Compared to four decimals. For example InOutCubic at 0.25 is 4 * 0.25^3 = 0.0625.
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.InOutSine)] [InlineData(Ease.InOutQuad)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)] [InlineData(Ease.InOutExpo)] [InlineData(Ease.InOutCirc)] [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)] [InlineData(Ease.InOutBounce)]
    public void In_out_eases_are_symmetric_about_the_middle(Ease ease)
    {
        Assert.Equal(0.5f, Eases.Evaluate(ease, 0.5f), 4);
        // The second half is the first one turned about (0.5, 0.5): InOutQuad gives 0.02 at 0.1
        // and 0.98 at 0.9.
        foreach (var t in new[] { 0.1f, 0.3f, 0.45f })
            Assert.Equal(1 - Eases.Evaluate(ease, t), Eases.Evaluate(ease, 1 - t), 4);
    }

    [Fact]
    public void Overshooting_eases_pass_the_end_and_parameters_change_them()
    {
        float max = 0;
        for (float t = 0; t <= 1; t += 0.01f) max = MathF.Max(max, Eases.Evaluate(Ease.OutBack, t));
        Assert.True(max > 1.05f);
        // The extra argument sets the overshoot: at the midpoint 3 gives 1.25, against about 1.088
        // by default.
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.5f, 3) > Eases.Evaluate(Ease.OutBack, 0.5f));
        Assert.True(Eases.Evaluate(Ease.OutElastic, 0.1f) > 1);
        // more dips: the value leaves the end more often
        Assert.Equal(1f, Eases.Evaluate(Ease.Flash, 1f / 5, 2), 4);
    }

    [Fact]
    public void Custom_curves_from_keyframes_and_functions()
    {
        var pulse = new EaseCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        Assert.Equal(1f, pulse.Evaluate(0.5f), 5);
        Assert.Equal(0f, pulse.Evaluate(1), 5);
        // A range, because the curve between keyframes is smoothed and only the keyframes
        // themselves are fixed; Linear below allows an exact value.
        Assert.InRange(pulse.Evaluate(0.25f), 0.4f, 0.6f);
        var lin = new EaseCurve(new Keyframe(0, 0), new Keyframe(1, 2)) { Linear = true };
        Assert.Equal(1f, lin.Evaluate(0.5f), 5);

        using var t = new TestRuntime();
        float x = 0, y = 0;
        t.Rt.Tweens.To(() => x, v => x = v, 10, 1).SetEase(pulse);
        var sq = t.Rt.Tweens.To(() => y, v => y = v, 10, 1).SetEase(p => p * p);
        t.Host.Frames(30);
        // Thirty frames are half of the one second tween: the pulse is at its peak, 10 * 1, and
        // the square at 10 * 0.25.
        Assert.Equal((10f, 2.5f), (MathF.Round(x, 3), MathF.Round(y, 3)));
        t.Host.Frames(30);
        // A finished tween rests on the last value of its curve, so the pulse ends back at 0 and
        // not at the target 10.
        Assert.Equal((0f, 10f), (MathF.Round(x, 3), y));
        Assert.Equal(2.5f, Eases.Lerp(0, 10, 0.5f, Ease.InQuad));
    }
}
