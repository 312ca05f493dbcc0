using System.Globalization;
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Presentation;

namespace Pebblewood.Game.Flow;

/// <summary>
/// The drag games' one rule: on release the distance from the item to its target is measured in canvas units,
/// logged ("Distance " and the number), and a drop within the threshold is taken; a miss plays the wrong sound
/// and the item flies back home.
/// </summary>
public static class DropRule
{
    public const float FlySeconds = 0.2f;

    /// <summary>The distance from <paramref name="item"/> to <paramref name="target"/>, logged.</summary>
    public static float Measure(Vector2 item, Vector2 target)
    {
        float d = Vector2.Distance(item, target);
        Log.Info("Distance " + d.ToString("0.###", CultureInfo.InvariantCulture));
        return d;
    }

    /// <summary>True when a drop at <paramref name="item"/> is close enough to <paramref name="target"/> (at the threshold counts).</summary>
    public static bool Takes(Vector2 item, Vector2 target, float threshold) => Measure(item, target) <= threshold;

    /// <summary>The miss: the wrong sound, and the item flies back to <paramref name="homeLocal"/> in its parent.</summary>
    public static Tween FlyBack(Node item, Vector2 homeLocal, float seconds = FlySeconds)
    {
        GameSound.Play(SFXType.Incorrect);
        return item.MoveLocal(homeLocal, seconds).SetEase(Ease.Flash);
    }
}

/// <summary>
/// An item the child drags onto its target: it follows the finger (held <see cref="fingerOffset"/> from it, so
/// the finger does not hide it) and, let go, is judged by <see cref="DropRule"/>. A taken item flies onto its
/// target and is not taken again until its owner sets it up anew (<see cref="Offer"/>): a second drag during the
/// flight cannot count twice.
/// </summary>
public sealed class DragToTarget : Component, IBeginDrag, IDrag, IEndDrag
{
    public Node? target;
    public float threshold = 150;
    public Vector2 fingerOffset;
    public float flySeconds = DropRule.FlySeconds;
    /// <summary>A taken drop flies onto the target (false: it stays where it was let go, for the owner to move).</summary>
    public bool snapToTarget = true;
    /// <summary>Picked up, taken (after the flight onto the target) and missed (as the flight home starts).</summary>
    public Action<DragToTarget>? onBegin, onTaken, onMissed;

    bool canDrag = true, holding;
    Vector2 home;
    Tween fly;

    /// <summary>Where a missed drop flies back to, in the parent's units; the node's position when it was made.</summary>
    public Vector2 Home { get => home; set => home = value; }
    public bool CanDrag => canDrag;
    public bool IsHeld => holding;

    protected override void OnCreate() => home = Node.Position;

    /// <summary>Makes the item ready to be dragged (again), onto <paramref name="to"/> when given.</summary>
    public void Offer(Node? to = null)
    {
        if (to != null) target = to;
        fly.Kill();
        holding = false;
        canDrag = true;
    }

    /// <summary>Refuses drags until the next <see cref="Offer"/>.</summary>
    public void Refuse() { canDrag = false; holding = false; }

    public void OnBeginDrag(in PointerEventInfo e)
    {
        if (!canDrag || holding || target == null) return;
        holding = true;
        fly.Kill();
        Node.WorldPosition = e.Position + fingerOffset;
        Guard.Run(() => onBegin?.Invoke(this), "drag begins");
    }

    public void OnDrag(in PointerEventInfo e)
    {
        if (holding) Node.WorldPosition = e.Position + fingerOffset;
    }

    public void OnEndDrag(in PointerEventInfo e)
    {
        if (!holding) return;
        holding = false;
        if (target == null || target.IsDying) { fly = DropRule.FlyBack(Node, home, flySeconds); return; }
        Node.WorldPosition = e.Position + fingerOffset;
        if (DropRule.Takes(Node.WorldPosition, target.WorldPosition, threshold))
        {
            canDrag = false;
            if (!snapToTarget) { Guard.Run(() => onTaken?.Invoke(this), "drop taken"); return; }
            fly = Node.MoveTo(target.WorldPosition, flySeconds).SetEase(Ease.Flash).OnComplete(() => onTaken?.Invoke(this));
            return;
        }
        fly = DropRule.FlyBack(Node, home, flySeconds);
        Guard.Run(() => onMissed?.Invoke(this), "drop missed");
    }

    /// <summary>What a child does with it now: drag it onto its target, when it can be dragged.</summary>
    public ChildMove NextMove() => canDrag && !holding && target is { IsDying: false } t && Node.ActiveInHierarchy && !fly.IsActive
        ? ChildMove.Drag(Node, t.WorldPosition - fingerOffset)
        : ChildMove.Wait;

    protected override void OnDestroy() => fly.Kill();
}
