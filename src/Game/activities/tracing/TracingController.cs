using System.Numerics;
using Pebblewood.Engine;
using GPath = Pebblewood.Game.Activities.Tracing.Path;

namespace Pebblewood.Game.Activities;

/// <summary>
/// The tracing loop: a press on the current stroke's start dot takes hold of it, the fill follows the finger
/// (along a line, round an arc a quarter turn at a time, or at once for a dot), and past the stroke's threshold
/// the stroke writes itself to the end and the next one becomes current. A lift before that drains the stroke.
/// Positions are canvas units, the same space the strokes stand in.
/// </summary>
public class TracingController : Component
{
    public const float QuarterStep = FillRules.QuarterStep;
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
                case Tracing.FillMethod.Point: PointFill(); break;
                case Tracing.FillMethod.Linear: LinearFill(); break;
                case Tracing.FillMethod.Radial: RadialFill(); break;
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
        if (FillRules.FillRadial(PointerPosition, path.Node.WorldPosition, pathFillImage, path.radialAngleOffset, path.quarterRestriction,
                ref targetQuarter, out angle, out fillAmount, out direction, out angleOffset, out clockWiseSign))
            CheckPathComplete();
    }

    public void LinearFill()
    {
        if (path == null || pathFillImage == null) return;
        if (FillRules.FillLinear(PointerPosition, path.Node, pathFillImage, path.type == Tracing.ShapeType.Vertical, path.offset, path.flip,
                ref clickPostion, ref fillAmount))
            CheckPathComplete();
    }

    /// <summary>How far from a line's middle, in stroke widths, the finger may stray and still write it.</summary>
    public const float OffStrokeWidths = FillRules.OffStrokeWidths;

    public void PointFill()
    {
        if (pathFillImage == null) return;
        FillRules.FillPoint(pathFillImage, out fillAmount);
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
