namespace Pebblewood.Engine;

/// <summary>How a tween's progress maps to its value. Every ease gives exactly 0 at the start and 1 at the end.</summary>
public enum Ease : byte
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    /// <summary>Overshoots; parameter 1 is the overshoot (default 1.70158).</summary>
    InBack, OutBack, InOutBack,
    /// <summary>Springs; parameter 1 is the amplitude (at least 1), parameter 2 the period (default 0.3).</summary>
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>
    /// Reaches the end, dips back and reaches it again: a blink. Parameter 1 is the number of dips
    /// (default 1), parameter 2 how fast the dips die away (default 1; larger is shallower).
    /// The In/Out/InOut forms bunch the dips towards the end, the start, or both ends.
    /// </summary>
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>Ease functions, also usable on their own (an eased value at some point of a curve).</summary>
public static class Eases
{
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultElasticPeriod = 0.3f;

    /// <summary>Eased progress for t in 0..1; parameters left NaN take the ease's defaults.</summary>
    public static float Evaluate(Ease ease, float t, float p1 = float.NaN, float p2 = float.NaN)
    {
        if (!(t > 0)) return 0; // NaN lands here too
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1 - Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1 - Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo: return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InBack: return BackIn(t, Or(p1, DefaultOvershoot));
            case Ease.OutBack: return 1 - BackIn(1 - t, Or(p1, DefaultOvershoot));
            case Ease.InOutBack:
                {
                    float s = Or(p1, DefaultOvershoot) * 1.525f;
                    return t < 0.5f ? BackIn(2 * t, s) / 2 : (2 - BackIn(2 - 2 * t, s)) / 2;
                }
            case Ease.InElastic: return 1 - ElasticOut(1 - t, p1, p2);
            case Ease.OutElastic: return ElasticOut(t, p1, p2);
            case Ease.InOutElastic:
                return t < 0.5f ? (1 - ElasticOut(1 - 2 * t, p1, p2)) / 2 : (1 + ElasticOut(2 * t - 1, p1, p2)) / 2;
            case Ease.InBounce: return 1 - BounceOut(1 - t);
            case Ease.OutBounce: return BounceOut(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2;
            case Ease.Flash: return Flash(t, p1, p2);
            case Ease.InFlash: return Flash(t * t, p1, p2);
            case Ease.OutFlash: return Flash(1 - (1 - t) * (1 - t), p1, p2);
            case Ease.InOutFlash: return Flash(t * t * (3 - 2 * t), p1, p2);
            default: return t;
        }
    }

    /// <summary>The value between from and to at progress t, through the ease.</summary>
    public static float Lerp(float from, float to, float t, Ease ease) => from + (to - from) * Evaluate(ease, t);
    public static float Lerp(float from, float to, float t, EaseCurve curve) => from + (to - from) * curve.Evaluate(t);

    static float Pow(float x, int n) { float r = 1; for (int i = 0; i < n; i++) r *= x; return r; }
    static float Or(float v, float fallback) => float.IsNaN(v) ? fallback : v;

    static float BackIn(float t, float s) => (s + 1) * t * t * t - s * t * t;

    static float ElasticOut(float t, float amplitude, float period)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        float a = MathF.Max(1, Or(amplitude, 1));
        float p = Or(period, DefaultElasticPeriod);
        if (p <= 0) p = DefaultElasticPeriod;
        float shift = p / (2 * MathF.PI) * MathF.Asin(1 / a);
        return a * MathF.Pow(2, -10 * t) * MathF.Sin((t - shift) * 2 * MathF.PI / p) + 1;
    }

    static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d; return n * t * t + 0.984375f;
    }

    static float Flash(float t, float dips, float decay)
    {
        // |cos| is 1 at the start and 0 each time the value touches the end; the envelope shrinks each dip
        float n = MathF.Max(0, MathF.Round(Or(dips, 1)));
        float k = Or(decay, 1);
        if (k <= 0) k = 1;
        return 1 - MathF.Abs(MathF.Cos(MathF.PI * (n + 0.5f) * t)) * MathF.Pow(1 - t, k);
    }
}

/// <summary>One point of an ease curve. Tangents left NaN are worked out from the neighbours.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>
/// A custom ease drawn as keyframes (smooth or straight between them) or given as a function.
/// It is used as given: a curve may end away from 1 on purpose (a there-and-back pulse).
/// </summary>
public sealed class EaseCurve
{
    readonly Keyframe[] keys;
    readonly Func<float, float>? function;
    /// <summary>Straight lines between keyframes instead of smooth curves.</summary>
    public bool Linear { get; init; }

    public EaseCurve(params Keyframe[] keyframes)
    {
        keys = keyframes.Length == 0 ? new[] { new Keyframe(0, 0), new Keyframe(1, 1) } : (Keyframe[])keyframes.Clone();
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public EaseCurve(Func<float, float> function) { keys = Array.Empty<Keyframe>(); this.function = function; }

    public float Evaluate(float t)
    {
        if (function != null) return function(t);
        if (t <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (t >= keys[last].Time) return keys[last].Value;
        int i = 0;
        while (t > keys[i + 1].Time) i++;
        var a = keys[i]; var b = keys[i + 1];
        float span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        float u = (t - a.Time) / span;
        if (Linear) return a.Value + (b.Value - a.Value) * u;
        float m0 = (float.IsNaN(a.OutTangent) ? Slope(i) : a.OutTangent) * span;
        float m1 = (float.IsNaN(b.InTangent) ? Slope(i + 1) : b.InTangent) * span;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.Value + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * b.Value + (u3 - u2) * m1;
    }

    float Slope(int i)
    {
        // flat at the ends, the neighbours' chord inside: no overshoot at a single peak
        if (i == 0 || i == keys.Length - 1) return 0;
        float dt = keys[i + 1].Time - keys[i - 1].Time;
        return dt <= 0 ? 0 : (keys[i + 1].Value - keys[i - 1].Value) / dt;
    }
}
