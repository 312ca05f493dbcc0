using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Game.Flow;
using Pebblewood.Game.Framework;
using Pebblewood.Game.Presentation;
using GPath = Pebblewood.Game.Activities.Tracing.Path;

namespace Pebblewood.Game.Activities;

/// <summary>
/// One glyph: its strokes in writing order, the spoken name, and the demonstrating hand that shows the current
/// stroke while the child waits. The title is the part of the node's name before the first "-".
/// </summary>
public sealed class Shape : Component
{
    public const float FirstHandDelay = 0.2f;

    public List<GPath> paths = new();
    public AudioClip? clip;
    public int threeStarsTimePeriod = 10, twoStarsTimePeriod = 20;
    public bool completed;
    public bool enablePriorityOrder = true;
    public bool isTut;
    /// <summary>The hint hand that runs along the current stroke; may be absent.</summary>
    public Node? tracingHand;
    /// <summary>Where the glyph's base line lies in its own space (at scale 1), to stand it on a ruled line.</summary>
    public float baseline;
    /// <summary>The hand's pending return (a delayed call on the shape).</summary>
    public Tween handDelay;
    /// <summary>The tutorial flag last asked for by EnableTut; empty when none.</summary>
    public string tutFlag = "";
    Tween handMove;

    protected override void OnCreate()
    {
        foreach (var p in paths) { p.shape ??= this; p.Find(); }
        tracingHand?.SetActive(false);
    }

    protected override void OnStart()
    {
        // inside a name the controller numbers the letters and brings the hand in itself
        if (TracingManager.compoundShape != null || paths.Count == 0) return;
        ShowHandLater(FirstHandDelay);
        ShowPathNumbers(0);
    }

    public string GetTitle()
    {
        var c = TracingManager.compoundShape;
        if (c != null && !c.IsDestroyed) return c.Node.Name;
        int dash = Node.Name.IndexOf('-');
        return dash < 0 ? Node.Name : Node.Name[..dash];
    }

    /// <summary>The first stroke not yet written, -1 when all are.</summary>
    public int GetCurrentPathIndex()
    {
        for (int i = 0; i < paths.Count; i++) if (!paths[i].completed) return i;
        return -1;
    }

    public GPath? CurrentPath { get { int i = GetCurrentPathIndex(); return i < 0 ? null : paths[i]; } }

    public bool IsCurrentPath(GPath? path)
    {
        if (!enablePriorityOrder) return true;
        if (path == null) return false;
        int index = paths.IndexOf(path);
        if (index <= 0) return true;
        for (int i = 0; i < index; i++) if (!paths[i].completed) return false;
        return true;
    }

    public void ShowPathNumbers(int index)
    {
        for (int i = 0; i < paths.Count; i++) paths[i].SetNumbersStatus(i == index);
        // a later stroke that starts where the current one does (the legs of an A) keeps its badge back, so the
        // two numbers do not lie on top of each other
        if (index < 0 || index >= paths.Count || paths[index].StartCollider is not { } current) return;
        for (int i = index + 1; i < paths.Count; i++)
        {
            if (paths[i].completed || paths[i].StartCollider is not { } other) continue;
            float near = (paths[i].firstNumber?.Size.X ?? 0) * 0.8f * MathF.Abs(Node.LossyScale.X);
            paths[i].SetNumbersVisibility(Vector2.Distance(other.Node.WorldPosition, current.Node.WorldPosition) > near);
        }
    }

    /// <summary>Every stroke object under the shape is written.</summary>
    public bool AllPathsCompleted()
    {
        foreach (var p in Node.GetComponentsInChildren<GPath>(true)) if (!p.completed) return false;
        return true;
    }

    public void ShowHandLater(float seconds)
    {
        handDelay.Kill();
        handDelay = After(seconds, EnableTracingHand, unscaled: false);
    }

    public void CancelDelays() => handDelay.Kill();

    public void EnableTracingHand()
    {
        var p = CurrentPath;
        if (p == null) return;
        p.OnEnableTut();
        handMove.Kill();
        if (tracingHand == null || p.guide.Length == 0) return;
        tracingHand.SetActive(true);
        tracingHand.SetAsLastSibling();
        tracingHand.Position = p.guide[0];
        if (p.guide.Length > 1)
            handMove = tracingHand.MovePathLocal(p.guide, GPath.GhostSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    public void DisableTracingHand()
    {
        var p = CurrentPath;
        if (p == null) return;
        p.OnDisableTut();
        handMove.Kill();
        tracingHand?.SetActive(false);
    }

    /// <summary>The hand is part of the tutorial: it shows only when the shape may run it.</summary>
    public void EnableTut(string name)
    {
        if (!isTut) return;
        tutFlag = name ?? "";
    }

    public void Spell()
    {
        if (clip != null) SoundManager.Instance?.Spell(clip);
    }

    protected override void OnDestroy() { handDelay.Kill(); handMove.Kill(); }
}

/// <summary>A word or name: its letters, written one after another, and the child who cheers at the end.</summary>
public sealed class CompoundShape : Component
{
    public List<Shape> shapes = new();
    public CharacterAnimation? charAnim;
    public AudioClip? clip;
    /// <summary>The scale the letters rest at.</summary>
    public float letterScale = 1;
    /// <summary>Where the letters' base line lies in the name's own space.</summary>
    public float baseline;
    Tween idle;

    public int GetCurrentShapeIndex()
    {
        for (int i = 0; i < shapes.Count; i++) if (!shapes[i].completed) return i;
        return -1;
    }

    public int GetShapeIndexByInstanceID(Shape? shape) => shape == null ? -1 : shapes.IndexOf(shape);

    public bool IsCompleted() => shapes.All(s => s.completed);

    public void PlayAnim()
    {
        if (charAnim == null) return;
        var c = charAnim;
        c.PlaySpecial();
        idle.Kill();
        idle = After(c.GetTimeAnimation(CharacterAnimation.AnimState.Special), () => c.PlayIdle());
    }
}

/// <summary>A colour button: a tap picks it; the picked one pulses ("RunScale").</summary>
public sealed class Pencil : Component
{
    public const float PulseScale = 1.12f;
    public Color value = Color.White;
    public ButtonBase? button;
    public Vector2 restScale = Vector2.One;
    public bool Selected { get; private set; }
    Tween pulse;

    protected override void OnCreate()
    {
        restScale = Node.Scale;
        button?.onClick.AddListener(OnTap);
    }

    void OnTap() => EventDispatcher.Instance.Dispatch(new EventKey.ChangePencil(this));

    public void EnableSelection()
    {
        Selected = true;
        pulse.Kill();
        Node.Scale = restScale;
        pulse = Node.ScaleTo(restScale * PulseScale, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }

    public void DisableSelection()
    {
        Selected = false;
        pulse.Kill();
        Node.Scale = restScale;
    }
}
