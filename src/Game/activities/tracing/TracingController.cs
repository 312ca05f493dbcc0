using System.Numerics;
using Pebblewood.Engine;
using GPath = Tavi.Glyphway.Path;

namespace Tavi;

/// <summary>
/// The tracing loop: a press on the current stroke's start dot takes hold of it, the fill follows the finger
/// (along a line, round an arc a quarter turn at a time, or at once for a dot), and past the stroke's threshold
/// the stroke writes itself to the end and the next one becomes current. A lift before that drains the stroke.
/// Positions are canvas units, the same space the strokes stand in.
/// </summary>
public class TracingController : Component
{
    public const float QuarterStep = 90;
    public const float HandAfterLift = 1f;

    public Pencil? currentPencil;
    public Shape? shape;
    public GPath? path;
    public Image? pathFillImage;
    public Vector2 clickPostion;
    public Vector2 direction;
    public float angle, angleOffset, clockWiseSign, fillAmount;
    public float targetQuarter = QuarterStep;
    public Collider2D? hit2d;
    public bool canTracing;

    /// <summary>Where the finger is, in canvas units.</summary>
    protected virtual Vector2 PointerPosition => Rt.Input.Position;

    protected override void OnUpdate(float dt)
    {
        if (!canTracing || shape == null || shape.IsDestroyed || shape.completed) return;
        TracingStep();
    }

    /// <summary>One frame of the loop.</summary>
    public void TracingStep()
    {
        if (shape == null) return;
        var input = Rt.Input;
        var p = PointerPosition;
        if (input.PressedThisFrame)
        {
            hit2d = Colliders.OverlapPoint(p);
            if (hit2d != null)
            {
                if (hit2d.Tag == GPath.StartTag)
                {
                    OnStartHitCollider(hit2d);
                    shape.CancelDelays();
                    shape.DisableTracingHand();
                }
                else if (hit2d.Tag == GPath.ColliderTag) shape.DisableTracingHand();
            }
        }
        else if (input.ReleasedThisFrame)
        {
            shape.ShowHandLater(HandAfterLift);
            ResetPath();
        }
        else if (input.IsDown && path == null)
        {
            // a finger that slides on from the end of one stroke onto the next one's start dot goes on writing,
            // so strokes that join (the line and the bowl of a U) are written in one go
            var current = shape.CurrentPath;
            if (current?.StartCollider is { } start && start.IsActiveAndEnabled && start.OverlapPoint(p))
            {
                hit2d = start;
                OnStartHitCollider(start);
                shape.CancelDelays();
                shape.DisableTracingHand();
            }
        }

        if (path != null && !path.completed && shape != null && !shape.completed)
        {
            switch (path.fillMethod)
            {
                case Glyphway.FillMethod.Point: PointFill(); break;
                case Glyphway.FillMethod.Linear: LinearFill(); break;
                case Glyphway.FillMethod.Radial: RadialFill(); break;
            }
        }
    }

    public void OnStartHitCollider(Collider2D hit)
    {
        path = hit.Node.GetComponentInParent<GPath>();
        pathFillImage = path?.imgFill;
        if (path == null || shape == null || path.completed || !(path.shape ?? shape).IsCurrentPath(path) || pathFillImage == null)
        {
            ReleasePath();
            return;
        }
        path.StopFills();
        pathFillImage.Color = currentPencil != null ? currentPencil.value.WithAlpha(1) : pathFillImage.Color.WithAlpha(1);
        if (path.shape != null && !path.shape.enablePriorityOrder) shape = path.shape;
    }

    public void RadialFill()
    {
        if (path == null || pathFillImage == null) return;
        var p = PointerPosition;
        var c = path.Node.WorldPosition;
        direction = p - c;
        clockWiseSign = pathFillImage.Clockwise ? 1 : -1;
        // the fill's origin as a direction on the canvas: the stroke is turned so that it starts there
        var local = pathFillImage.FillOrigin switch
        {
            FillOrigin.Right => new Vector2(1, 0),
            FillOrigin.Top => new Vector2(0, 1),
            FillOrigin.Left => new Vector2(-1, 0),
            _ => new Vector2(0, -1),
        };
        float rot = pathFillImage.Node.WorldRotation * MathUtil.Deg2Rad;
        var origin = new Vector2(local.X * MathF.Cos(rot) - local.Y * MathF.Sin(rot), local.X * MathF.Sin(rot) + local.Y * MathF.Cos(rot));
        angleOffset = MathF.Atan2(origin.Y, origin.X) * MathUtil.Rad2Deg;
        float ccw = (MathF.Atan2(direction.Y, direction.X) * MathUtil.Rad2Deg) - angleOffset;
        float a = clockWiseSign > 0 ? -ccw : ccw;
        while (a < 0) a += 360;
        while (a >= 360) a -= 360;
        a = Math.Clamp(a, 0, 360) - path.radialAngleOffset;
        angle = a;

        if (path.quarterRestriction)
        {
            if (a < 0 || a > targetQuarter)
            {
                fillAmount = 0;
                pathFillImage.FillAmount = 0;
                return;
            }
            if (a >= targetQuarter * 0.5f) targetQuarter += QuarterStep;
            else if (a < 45) targetQuarter = QuarterStep;
            targetQuarter = Math.Clamp(targetQuarter, QuarterStep, 360);
        }
        fillAmount = MathF.Abs(a / 360f);
        pathFillImage.FillAmount = fillAmount;
        CheckPathComplete();
    }

    public void LinearFill()
    {
        if (path == null || pathFillImage == null) return;
        var p = PointerPosition;
        float theta = (path.Node.WorldRotation - path.offset) * MathUtil.Deg2Rad;
        var rect = CommonTracing.RectTransformToScreenSpace(path.Node);
        float e, d;
        if (path.type == Glyphway.ShapeType.Vertical) { float l = rect.Height; e = MathF.Cos(theta) * l; d = MathF.Sin(theta) * l; }
        else { float l = rect.Width; e = MathF.Sin(theta) * l; d = MathF.Cos(theta) * l; }
        var c = path.Node.WorldPosition;
        var a = new Vector2(c.X - e / 2, c.Y - d / 2);
        var b = new Vector2(c.X + e / 2, c.Y + d / 2);
        if (path.flip) (a, b) = (b, a);
        // a finger that has left the stroke (gone down another stroke from a shared start dot, say) writes no further
        float width = path.type == Glyphway.ShapeType.Vertical ? rect.Width : rect.Height;
        if (DistanceToLine(p, a, b) > width * OffStrokeWidths) return;
        p.X = Math.Clamp(p.X, MathF.Min(a.X, b.X), MathF.Max(a.X, b.X));
        p.Y = Math.Clamp(p.Y, MathF.Min(a.Y, b.Y), MathF.Max(a.Y, b.Y));
        clickPostion = p;
        float length = Vector2.Distance(a, b);
        fillAmount = length <= 0 ? 1 : Vector2.Distance(p, a) / length;
        pathFillImage.FillAmount = fillAmount;
        CheckPathComplete();
    }

    /// <summary>How far from a line's middle, in stroke widths, the finger may stray and still write it.</summary>
    public const float OffStrokeWidths = 1.6f;

    /// <summary>Distance from the line through a and b (past its ends too: a finger beyond the end still counts).</summary>
    static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.Length();
        if (len <= 0) return Vector2.Distance(p, a);
        return MathF.Abs(ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X)) / len;
    }

    public void PointFill()
    {
        if (pathFillImage == null) return;
        pathFillImage.FillAmount = 1;
        fillAmount = 1;
        CheckPathComplete();
    }

    public void CheckPathComplete()
    {
        if (path == null || shape == null || fillAmount < path.completeOffset) return;
        var done = path;
        done.completed = true;
        done.AutoFill();
        done.SetNumbersVisibility(false);
        ReleasePath();

        if (CheckShapeComplete())
        {
            shape.completed = true;
            OnShapeComplete();
        }
        else OnStrokeConfirmed(done);

        if (shape == null || shape.IsDestroyed) return;
        shape.ShowPathNumbers(shape.GetCurrentPathIndex());
        if (shape.completed) return;
        var hit = Colliders.OverlapPoint(PointerPosition);
        if (hit != null && hit.Tag == GPath.StartTag && hit.Node.GetComponentInParent<GPath>() is { } next && next == shape.CurrentPath)
            OnStartHitCollider(hit);
    }

    public bool CheckShapeComplete() => shape != null && shape.AllPathsCompleted();

    /// <summary>The shape being written is finished.</summary>
    protected virtual void OnShapeComplete() { }

    /// <summary>A stroke is written and the shape goes on.</summary>
    protected virtual void OnStrokeConfirmed(GPath stroke) { }

    public virtual void ResetPath()
    {
        path?.Reset();
        ReleasePath();
        ResetTargetQuarter();
    }

    public void ReleasePath()
    {
        path = null;
        pathFillImage = null;
    }

    public void ResetTargetQuarter() => targetQuarter = QuarterStep;
}
