using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Activities;

/// <summary>
/// How a finger's position becomes a stroke's fill, for every controller that runs the tracing loop (the
/// writing screen, the paper cutting): round an arc a quarter turn at a time, or along a straight line.
/// </summary>
public static class FillRules
{
    public const float QuarterStep = 90;

    /// <summary>How far from a line's middle, in stroke widths, the finger may stray and still write it.</summary>
    public const float OffStrokeWidths = 1.6f;

    /// <summary>
    /// The finger's angle round the stroke's centre, measured from the fill's origin in the fill's own
    /// direction, 0..360 less the stroke's own offset.
    /// </summary>
    public static float RadialAngle(Vector2 p, Vector2 centre, Image fill, float radialAngleOffset,
        out Vector2 direction, out float angleOffset, out float clockWiseSign)
    {
        direction = p - centre;
        clockWiseSign = fill.Clockwise ? 1 : -1;
        // the fill's origin as a direction on the canvas: the stroke is turned so that it starts there
        var local = fill.FillOrigin switch
        {
            FillOrigin.Right => new Vector2(1, 0),
            FillOrigin.Top => new Vector2(0, 1),
            FillOrigin.Left => new Vector2(-1, 0),
            _ => new Vector2(0, -1),
        };
        float rot = fill.Node.WorldRotation * MathUtil.Deg2Rad;
        var origin = new Vector2(local.X * MathF.Cos(rot) - local.Y * MathF.Sin(rot), local.X * MathF.Sin(rot) + local.Y * MathF.Cos(rot));
        angleOffset = MathF.Atan2(origin.Y, origin.X) * MathUtil.Rad2Deg;
        float ccw = (MathF.Atan2(direction.Y, direction.X) * MathUtil.Rad2Deg) - angleOffset;
        float a = clockWiseSign > 0 ? -ccw : ccw;
        while (a < 0) a += 360;
        while (a >= 360) a -= 360;
        return Math.Clamp(a, 0, 360) - radialAngleOffset;
    }

    /// <summary>
    /// The quarter gate: false (the fill shows empty) when the finger has run ahead of the opened quarters or
    /// gone back past the start; otherwise opens the next quarter once half the current one is passed.
    /// </summary>
    public static bool PassQuarter(float a, ref float targetQuarter)
    {
        if (a < 0 || a > targetQuarter) return false;
        if (a >= targetQuarter * 0.5f) targetQuarter += QuarterStep;
        else if (a < 45) targetQuarter = QuarterStep;
        targetQuarter = Math.Clamp(targetQuarter, QuarterStep, 360);
        return true;
    }

    /// <summary>
    /// A straight stroke's start and end on the canvas: through the node's centre, half its measured length
    /// (height when vertical, width when horizontal) to each side, turned by its rotation less offset; and
    /// the stroke's width across.
    /// </summary>
    public static (Vector2 A, Vector2 B, float Width) LinearSegment(Node stroke, bool vertical, float offset, bool flip)
    {
        float theta = (stroke.WorldRotation - offset) * MathUtil.Deg2Rad;
        var rect = CommonTracing.RectTransformToScreenSpace(stroke);
        float e, d;
        if (vertical) { float l = rect.Height; e = MathF.Cos(theta) * l; d = MathF.Sin(theta) * l; }
        else { float l = rect.Width; e = MathF.Sin(theta) * l; d = MathF.Cos(theta) * l; }
        var c = stroke.WorldPosition;
        var a = new Vector2(c.X - e / 2, c.Y - d / 2);
        var b = new Vector2(c.X + e / 2, c.Y + d / 2);
        if (flip) (a, b) = (b, a);
        return (a, b, vertical ? rect.Width : rect.Height);
    }

    /// <summary>
    /// The share of the segment the finger has covered (clamped into the segment's box), or null when the
    /// finger has left the stroke sideways (gone down another stroke from a shared start, say).
    /// </summary>
    public static float? LinearAmount(Vector2 p, Vector2 a, Vector2 b, float width, out Vector2 clamped)
    {
        clamped = p;
        if (DistanceToLine(p, a, b) > width * OffStrokeWidths) return null;
        clamped.X = Math.Clamp(p.X, MathF.Min(a.X, b.X), MathF.Max(a.X, b.X));
        clamped.Y = Math.Clamp(p.Y, MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
        float length = Vector2.Distance(a, b);
        return length <= 0 ? 1 : Vector2.Distance(clamped, a) / length;
    }

    /// <summary>
    /// Fills an arc up to the finger's angle round <paramref name="centre"/>. False when the quarter gate
    /// holds the finger back: the fill then shows empty and the stroke cannot be done this frame.
    /// </summary>
    public static bool FillRadial(Vector2 p, Vector2 centre, Image fill, float radialAngleOffset, bool quarterRestriction,
        ref float targetQuarter, out float angle, out float amount, out Vector2 direction, out float angleOffset, out float clockWiseSign)
    {
        angle = RadialAngle(p, centre, fill, radialAngleOffset, out direction, out angleOffset, out clockWiseSign);
        if (quarterRestriction && !PassQuarter(angle, ref targetQuarter))
        {
            amount = 0;
            fill.FillAmount = 0;
            return false;
        }
        amount = MathF.Abs(angle / 360f);
        fill.FillAmount = amount;
        return true;
    }

    /// <summary>
    /// Fills a straight stroke up to the finger. False, with the fill and the finger's point left as they
    /// were, when the finger is off the stroke sideways.
    /// </summary>
    public static bool FillLinear(Vector2 p, Node stroke, Image fill, bool vertical, float offset, bool flip,
        ref Vector2 clickPosition, ref float amount)
    {
        var (a, b, width) = LinearSegment(stroke, vertical, offset, flip);
        if (LinearAmount(p, a, b, width, out var clamped) is not { } share) return false;
        clickPosition = clamped;
        amount = share;
        fill.FillAmount = amount;
        return true;
    }

    /// <summary>A dot is written whole by the touch itself.</summary>
    public static void FillPoint(Image fill, out float amount)
    {
        fill.FillAmount = 1;
        amount = 1;
    }

    /// <summary>Distance from the line through a and b (past its ends too: a finger beyond the end still counts).</summary>
    public static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.Length();
        if (len <= 0) return Vector2.Distance(p, a);
        return MathF.Abs(ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X)) / len;
    }
}
