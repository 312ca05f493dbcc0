using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>How a key eases into the next one.</summary>
public enum KeyEase : byte
{
    Linear = 0,
    InOut = 1,
    /// <summary>Holds the key's value until the next key.</summary>
    Hold = 2,
}

/// <summary>One key of a curve: up to four numbers at a time (x; x, y; or r, g, b, a).</summary>
public readonly record struct CurveKey(float Time, Vector4 Value, KeyEase Ease = KeyEase.Linear);

/// <summary>
/// Keys sorted by time, evaluated by interpolation. Before the first key the curve holds the first value,
/// after the last the last. Evaluation allocates nothing.
/// </summary>
public sealed class Curve
{
    CurveKey[] keys;
    public ReadOnlySpan<CurveKey> Keys => keys;
    public int Count => keys.Length;
    public float EndTime => keys.Length == 0 ? 0 : keys[^1].Time;

    public Curve(IEnumerable<CurveKey> keys)
    {
        this.keys = keys.ToArray();
        // stable by time, so two keys at one time make a jump
        this.keys = this.keys.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToArray();
    }

    public static Curve Floats(params (float time, float value)[] keys) => new(keys.Select(k => new CurveKey(k.time, new Vector4(k.value, 0, 0, 0))));
    public static Curve Vectors(params (float time, Vector2 value)[] keys) => new(keys.Select(k => new CurveKey(k.time, new Vector4(k.value, 0, 0))));
    public static Curve Colors(params (float time, Color value)[] keys) => new(keys.Select(k => new CurveKey(k.time, new Vector4(k.value.R, k.value.G, k.value.B, k.value.A))));
    /// <summary>A curve that is always that value.</summary>
    public static Curve Constant(float value) => Floats((0, value));

    public Vector4 Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return Vector4.Zero;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        // binary search for the last key at or before t
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (k[mid].Time <= t) lo = mid; else hi = mid; }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        float u = (t - a.Time) / span;
        switch (a.Ease)
        {
            case KeyEase.Hold: return a.Value;
            case KeyEase.InOut: u = u * u * (3 - 2 * u); break;
        }
        return Vector4.Lerp(a.Value, b.Value, u);
    }

    public float EvaluateFloat(float t) => Evaluate(t).X;
    public Vector2 EvaluateVector(float t) { var v = Evaluate(t); return new Vector2(v.X, v.Y); }
    public Color EvaluateColor(float t) { var v = Evaluate(t); return new Color(v.X, v.Y, v.Z, v.W); }
}

/// <summary>Keys of a value that switches rather than blends (sprites, image names).</summary>
public sealed class StepCurve<T>
{
    readonly (float Time, T Value)[] keys;
    public StepCurve(IEnumerable<(float time, T value)> keys) { this.keys = keys.OrderBy(k => k.time).ToArray(); }
    public int Count => keys.Length;
    public ReadOnlySpan<(float Time, T Value)> Keys => keys;

    /// <summary>The value of the last key at or before t (the first key before it starts).</summary>
    public T? Evaluate(float t)
    {
        if (keys.Length == 0) return default;
        int i = 0;
        while (i + 1 < keys.Length && keys[i + 1].Time <= t) i++;
        return keys[i].Value;
    }
}
