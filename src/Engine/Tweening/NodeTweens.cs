using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>
/// One-line tweens on nodes and on the tween target interfaces. Each tween is owned by the node
/// (for an interface target that is a component, by the component's node) and targets it, so it dies
/// with the node and node.KillTweens() finds it. They start from the current value when their delay
/// ends; chain .From(v) to start elsewhere, .SetSpeedBased() to read the duration as units per second.
/// Position is the anchored position, so the local moves serve anchored moves too.
/// </summary>
public static class NodeTweens
{
    static Tween OnNode(Node n, TweenProp prop, Vector4 to, float duration, byte dims)
    {
        var e = TweenEngine.Current;
        if (e == null || n == null) return default;
        return new Tween(e.NewNodeValue(prop, n, to, duration, dims));
    }

    static Tween OnTarget(object t, TweenProp prop, Vector4 to, float duration, byte dims)
    {
        var e = TweenEngine.Current;
        if (e == null || t == null) return default;
        return new Tween(e.NewTargetValue(prop, t, to, duration, dims));
    }

    static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    static Vector4 V(float f) => new(f, 0, 0, 0);

    // ---------------- move ----------------

    /// <summary>Moves the node to a point of the canvas.</summary>
    public static Tween MoveTo(this Node node, Vector2 worldPosition, float duration) => OnNode(node, TweenProp.WorldPos, V(worldPosition), duration, 2);
    /// <summary>Moves the node in its parent's space (its Position).</summary>
    public static Tween MoveLocal(this Node node, Vector2 position, float duration) => OnNode(node, TweenProp.LocalPos, V(position), duration, 2);
    public static Tween MoveX(this Node node, float worldX, float duration) => OnNode(node, TweenProp.WorldX, V(worldX), duration, 1);
    public static Tween MoveY(this Node node, float worldY, float duration) => OnNode(node, TweenProp.WorldY, V(worldY), duration, 1);
    public static Tween MoveLocalX(this Node node, float x, float duration) => OnNode(node, TweenProp.LocalX, V(x), duration, 1);
    public static Tween MoveLocalY(this Node node, float y, float duration) => OnNode(node, TweenProp.LocalY, V(y), duration, 1);

    /// <summary>Hops to a canvas point: <paramref name="hops"/> arcs of <paramref name="height"/> units above the straight line.</summary>
    public static Tween JumpTo(this Node node, Vector2 worldPosition, float height, int hops, float duration)
        => Jump(node, TweenProp.JumpWorld, worldPosition, height, hops, duration);
    public static Tween JumpLocal(this Node node, Vector2 position, float height, int hops, float duration)
        => Jump(node, TweenProp.JumpLocal, position, height, hops, duration);

    static Tween Jump(Node node, TweenProp prop, Vector2 end, float height, int hops, float duration)
    {
        var t = OnNode(node, prop, V(end), duration, 2);
        if (t.Live is ValueTween v) { v.power = height; v.count = Math.Max(1, hops); }
        return t;
    }

    /// <summary>Follows straight segments through the canvas points at an even speed; OnWaypoint reports each point.</summary>
    public static Tween MovePath(this Node node, Vector2[] worldPoints, float duration) => Path(node, TweenProp.PathWorld, worldPoints, duration);
    public static Tween MovePathLocal(this Node node, Vector2[] points, float duration) => Path(node, TweenProp.PathLocal, points, duration);

    static Tween Path(Node node, TweenProp prop, Vector2[] points, float duration)
    {
        var t = OnNode(node, prop, default, duration, 0);
        if (t.Live is ValueTween v) v.path = points ?? Array.Empty<Vector2>();
        return t;
    }

    // ---------------- scale, rotate, size ----------------

    /// <summary>Uniform scale; as a speed, measured on the horizontal axis.</summary>
    public static Tween ScaleTo(this Node node, float scale, float duration) => OnNode(node, TweenProp.Scale, new Vector4(scale, scale, 0, 0), duration, 1);
    public static Tween ScaleTo(this Node node, Vector2 scale, float duration) => OnNode(node, TweenProp.Scale, V(scale), duration, 2);
    public static Tween ScaleXTo(this Node node, float x, float duration) => OnNode(node, TweenProp.ScaleX, V(x), duration, 1);
    public static Tween ScaleYTo(this Node node, float y, float duration) => OnNode(node, TweenProp.ScaleY, V(y), duration, 1);

    /// <summary>Rotation about the view axis in degrees, straight from the current value (720 turns twice).</summary>
    public static Tween RotateTo(this Node node, float degrees, float duration) => OnNode(node, TweenProp.Rotation, V(degrees), duration, 1);
    public static Tween RotateWorldTo(this Node node, float degrees, float duration) => OnNode(node, TweenProp.WorldRotation, V(degrees), duration, 1);
    /// <summary>Turn about the vertical axis (180 is mirrored).</summary>
    public static Tween TurnYTo(this Node node, float degrees, float duration) => OnNode(node, TweenProp.TurnY, V(degrees), duration, 1);

    public static Tween SizeTo(this Node node, Vector2 size, float duration) => OnNode(node, TweenProp.Size, V(size), duration, 2);
    public static Tween WidthTo(this Node node, float width, float duration) => OnNode(node, TweenProp.Width, V(width), duration, 1);
    public static Tween HeightTo(this Node node, float height, float duration) => OnNode(node, TweenProp.Height, V(height), duration, 1);

    // ---------------- shake and punch ----------------

    /// <summary>
    /// Shakes the local position around where it is and comes back to it. <paramref name="vibrato"/> is the
    /// number of swings, <paramref name="randomness"/> (0..180 degrees) how far each swing strays from
    /// straight back-and-forth; with fade-out the swings shrink towards the end. Linear unless eased.
    /// </summary>
    public static Tween ShakePosition(this Node node, float duration, Vector2 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(node, TweenProp.ShakePos, V(strength), duration, vibrato, randomness, fadeOut);
    public static Tween ShakePosition(this Node node, float duration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(node, TweenProp.ShakePos, new Vector4(strength, strength, 0, 0), duration, vibrato, randomness, fadeOut);
    /// <summary>Shakes the rotation by up to <paramref name="strength"/> degrees either way.</summary>
    public static Tween ShakeRotation(this Node node, float duration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(node, TweenProp.ShakeRot, V(strength), duration, vibrato, randomness, fadeOut);
    public static Tween ShakeScale(this Node node, float duration, float strength, int vibrato = 10, float randomness = 90, bool fadeOut = true)
        => Shake(node, TweenProp.ShakeScale, new Vector4(strength, strength, 0, 0), duration, vibrato, randomness, fadeOut);

    static Tween Shake(Node node, TweenProp prop, Vector4 strength, float duration, int vibrato, float randomness, bool fadeOut)
    {
        var t = OnNode(node, prop, strength, duration, 0);
        if (t.Live is ValueTween v)
        {
            v.ease = Ease.Linear;
            v.count = Math.Max(1, vibrato);
            v.randomness = Math.Clamp(randomness, 0, 180);
            v.fadeOut = fadeOut;
            v.seed = (uint)v.engine.Random.Range(0, int.MaxValue);
        }
        return t;
    }

    /// <summary>
    /// Knocks the local position towards <paramref name="punch"/> and lets it spring back to where it was:
    /// <paramref name="vibrato"/> half-swings, shrinking to rest; <paramref name="elasticity"/> (0..1)
    /// scales the swings past the start (0: it never goes beyond where it began). Linear unless eased.
    /// </summary>
    public static Tween PunchPosition(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1)
        => Punch(node, TweenProp.PunchPos, V(punch), duration, vibrato, elasticity);
    public static Tween PunchScale(this Node node, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1)
        => Punch(node, TweenProp.PunchScale, V(punch), duration, vibrato, elasticity);
    public static Tween PunchRotation(this Node node, float punch, float duration, int vibrato = 10, float elasticity = 1)
        => Punch(node, TweenProp.PunchRot, V(punch), duration, vibrato, elasticity);

    static Tween Punch(Node node, TweenProp prop, Vector4 punch, float duration, int vibrato, float elasticity)
    {
        var t = OnNode(node, prop, punch, duration, 0);
        if (t.Live is ValueTween v)
        {
            v.ease = Ease.Linear;
            v.count = Math.Max(1, vibrato);
            v.power = Math.Clamp(elasticity, 0, 1);
        }
        return t;
    }

    // ---------------- colour, alpha, fill ----------------

    public static Tween ColorTo(this ITintable target, Color color, float duration)
        => OnTarget(target, TweenProp.Tint, new Vector4(color.R, color.G, color.B, color.A), duration, 4);
    /// <summary>Fades the tint's alpha only.</summary>
    public static Tween ColorAlphaTo(this ITintable target, float alpha, float duration) => OnTarget(target, TweenProp.TintAlpha, V(alpha), duration, 1);
    /// <summary>Fades a group's alpha.</summary>
    public static Tween FadeTo(this IFadable target, float alpha, float duration) => OnTarget(target, TweenProp.GroupAlpha, V(alpha), duration, 1);
    public static Tween FillTo(this IFillable target, float amount, float duration) => OnTarget(target, TweenProp.Fill, V(amount), duration, 1);

    // ---------------- control ----------------

    /// <summary>Kills the tweens that target this node (and sequences holding one).</summary>
    public static int KillTweens(this Node node, bool complete = false) => TweenEngine.Current?.KillTarget(node, complete) ?? 0;
}
