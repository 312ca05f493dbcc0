using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Activities;

namespace Pebblewood.Game.Activities.Tracing;

public enum ShapeType { Horizontal = 0, Vertical = 1 }
public enum FillMethod { Radial = 0, Linear = 1, Point = 2 }

/// <summary>
/// One stroke of a glyph. Its children: "Fill" (tag "Fill", the image that grows under the finger), "Start"
/// (tag "Start", the start dot's collider) and "Numbers" (the order badges, tag "Number").
/// </summary>
public sealed class Path : Component
{
    public const string FillTag = "Fill", StartTag = "Start", NumberTag = "Number", ColliderTag = "Collider";
    public const float FillStep = 0.02f;
    public const float GhostAlpha = 0.25f, GhostSeconds = 1.5f;

    public bool flip;
    public bool completed;
    public FillMethod fillMethod;
    public ShapeType type = ShapeType.Vertical;
    public float offset = 90;
    public float completeOffset = 0.85f;
    public Node? firstNumber, secondNumber;
    public bool quarterRestriction = true;
    public float radialAngleOffset;
    public Shape? shape;
    public Tween tweenFill;
    public Image? imgFill;

    /// <summary>The stroke's line in its shape's own space, start to end: the demonstrating hand follows it.</summary>
    public Vector2[] guide = Array.Empty<Vector2>();

    Collider2D? startCollider;
    readonly List<NumberBadge> badges = new();
    bool found;

    protected override void OnCreate()
    {
        Find();
        if (imgFill != null) { imgFill.Color = new Color(1, 0, 0, 1); imgFill.FillAmount = 0; }
    }

    /// <summary>Finds the fill image, start collider, badges and shape (once; also when called before the first frame).</summary>
    public void Find()
    {
        if (found) return;
        found = true;
        shape ??= Node.GetComponentInParent<Shape>();
        imgFill ??= CommonTracing.FindChildByTag(Node, FillTag)?.GetComponent<Image>();
        startCollider = Node.Find("Start")?.GetComponent<Collider2D>();
        var numbers = Node.Find("Numbers");
        if (numbers != null)
            foreach (var n in CommonTracing.FindChildrenByTag(numbers, NumberTag))
                if (n.GetComponent<NumberBadge>() is { } b) badges.Add(b);
    }

    public Collider2D? StartCollider { get { Find(); return startCollider; } }
    public IReadOnlyList<NumberBadge> Badges { get { Find(); return badges; } }
    public float FillAmount => imgFill?.FillAmount ?? 0;

    /// <summary>Animates the fill up to full (a finished stroke completes itself).</summary>
    public void AutoFill()
    {
        Find();
        StopFills();
        StartRoutine(Fill(+FillStep));
    }

    /// <summary>Un-writes the stroke and drains its fill back to empty.</summary>
    public void Reset()
    {
        Find();
        SetNumbersVisibility(true);
        completed = false;
        if (shape != null && !shape.enablePriorityOrder) SetNumbersStatus(true);
        StopFills();
        StartRoutine(Fill(-FillStep));
    }

    System.Collections.IEnumerator Fill(float step)
    {
        while (imgFill != null && (step > 0 ? imgFill.FillAmount < 1 : imgFill.FillAmount > 0))
        {
            imgFill.FillAmount += step;
            yield return null;
        }
    }

    /// <summary>Stops AutoFill, Reset and the ghost stroke.</summary>
    public void StopFills()
    {
        StopAllRoutines();
        tweenFill.Kill();
    }

    public void SetNumbersStatus(bool status)
    {
        Find();
        bool ordered = shape == null || shape.enablePriorityOrder;
        if (status) EnableStartCollider();
        else if (ordered || completed) DisableStartCollider();
        foreach (var b in badges)
        {
            if (status) { b.Select = true; b.Alpha = 1; }
            else if (ordered) { b.Select = false; b.Alpha = 0.3f; }
            else b.Alpha = 1;
        }
    }

    public void SetNumbersVisibility(bool visible)
    {
        Find();
        foreach (var b in badges) b.Node.SetActive(visible);
    }

    public void EnableStartCollider() { if (StartCollider != null) StartCollider.Enabled = true; }
    public void DisableStartCollider() { if (StartCollider != null) StartCollider.Enabled = false; }

    /// <summary>The ghost stroke: a faint fill that runs along the stroke again and again, showing the way.</summary>
    public void OnEnableTut()
    {
        Find();
        tweenFill.Kill();
        if (imgFill == null) return;
        imgFill.Color = imgFill.Color.WithAlpha(GhostAlpha);
        imgFill.FillAmount = 0;
        var img = imgFill;
        tweenFill = Rt.Tweens.To(() => img.FillAmount, v => img.FillAmount = v, 1f, GhostSeconds)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetOwner(Node);
    }

    public void OnDisableTut()
    {
        Find();
        tweenFill.Kill();
        if (imgFill == null) return;
        imgFill.FillAmount = 0;
        imgFill.Color = imgFill.Color.WithAlpha(1);
    }
}
