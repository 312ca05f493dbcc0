using System.Collections;
using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>
/// A press-and-grow button: while pressed it grows to <see cref="activeScale"/> times its base scale over
/// 0.1 s and shrinks back on release; a tap fires <see cref="onClick"/>. Needs a tap target (an image) on
/// its node or below it. The kinds differ in how far they grow and in what they do besides.
/// </summary>
public abstract class GrowingButton : Component, IPointerDown, IPointerUp, IPointerClick
{
    public const float ZoomOutTime = 0.1f, ZoomInTime = 0.1f;
    // frame times summed in floats can land a hair under 0.1 s; that must not add a seventh frame at 60 Hz
    const float TimeEpsilon = 1e-4f;

    public bool invokeOnce;
    public float activeScale;
    public bool interactable = true;
    /// <summary>Whether a tap plays the click sound, for the kinds that have one.</summary>
    public bool playSoundClick = true;
    public readonly UiEvent onClick = new();
    public bool invoked;
    public Vector2 baseScale = Vector2.One;

    Routine? grow;

    protected GrowingButton(float activeScale) => this.activeScale = activeScale;

    /// <summary>False: the button keeps its scale while pressed.</summary>
    protected virtual bool Scales => true;

    /// <summary>Once a frame while it grows.</summary>
    protected virtual void OnGrowStep() { }

    /// <summary>On a tap that counts, before <see cref="onClick"/>.</summary>
    protected virtual void OnTap() { }

    protected override void OnCreate() { if (Scales) baseScale = Node.Scale; }

    protected override void OnEnable() => invoked = false;

    public void ResetInvokeState() => invoked = false;

    public void OnPointerDown(in PointerEventInfo e)
    {
        if (!interactable) return;
        StopRoutine(grow);
        grow = StartRoutine(Grow());
    }

    IEnumerator Grow()
    {
        float t = 0;
        while (t < ZoomOutTime - TimeEpsilon)
        {
            t += Rt.Time.UnscaledDeltaTime;
            if (Scales) Node.Scale = baseScale + (baseScale * activeScale - baseScale) * MathF.Min(t / ZoomOutTime, 1);
            OnGrowStep();
            yield return null;
        }
    }

    public void OnPointerUp(in PointerEventInfo e)
    {
        StopRoutine(grow);
        grow = null;
        if (interactable && Scales) Node.Scale = baseScale;
    }

    public void OnPointerClick(in PointerEventInfo e)
    {
        if (!interactable || (invokeOnce && invoked)) return;
        OnTap();
        onClick.Invoke();
        invoked = true;
    }

    // hidden mid-press, the button would come back grown
    protected override void OnDisable()
    {
        grow = null;
        if (Scales && HasNode && !Node.IsDestroyed) Node.Scale = baseScale;
    }
}
