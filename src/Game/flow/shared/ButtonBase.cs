using System.Collections;
using System.Numerics;
using Pebblewood.Engine;

namespace Tavi;

/// <summary>
/// A press-and-grow button: while pressed it grows to <see cref="activeScale"/> over 0.1 s and fires
/// <see cref="onMouseDown"/> once a frame of that growth; a tap fires <see cref="onClick"/> with a click sound.
/// Needs a tap target (an image) on its node or below it.
/// </summary>
public class ButtonBase : Component, IPointerDown, IPointerUp, IPointerClick
{
    public const float ZoomOutTime = 0.1f, ZoomInTime = 0.1f;
    // float sums of frame times land a hair under 0.1 s; the grow phase is six frames at 60 Hz, not seven
    const float TimeEpsilon = 1e-4f;

    public bool invokeOnce;
    public float activeScale = 1.05f;
    public bool interactable = true;
    public bool playSoundClick = true;
    public bool isClickScale = true;
    public readonly UiEvent onClick = new();
    public readonly UiEvent onMouseDown = new();
    public bool invoked;
    public Vector2 baseScale = Vector2.One;

    Routine? grow;

    protected override void OnCreate() { if (isClickScale) baseScale = Node.Scale; }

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
            if (isClickScale) Node.Scale = baseScale + (baseScale * activeScale - baseScale) * MathF.Min(t / ZoomOutTime, 1);
            onMouseDown.Invoke();
            yield return null;
        }
    }

    public void OnPointerUp(in PointerEventInfo e)
    {
        StopRoutine(grow);
        grow = null;
        if (interactable && isClickScale) Node.Scale = baseScale;
    }

    public void OnPointerClick(in PointerEventInfo e)
    {
        if (!interactable || (invokeOnce && invoked)) return;
        if (playSoundClick) GameSound.Play(SFXType.ButtonClick);
        onClick.Invoke();
        invoked = true;
    }

    // hidden mid-press, the button would come back grown
    protected override void OnDisable()
    {
        grow = null;
        if (isClickScale && HasNode && !Node.IsDestroyed) Node.Scale = baseScale;
    }
}
