using System.Collections;
using System.Numerics;
using Pebblewood.Engine;

namespace Tavi;

/// <summary>A silent press-and-grow button: grows to 1.2 times while pressed, fires <see cref="onClick"/> on a tap.</summary>
public class RippleButton : Component, IPointerDown, IPointerUp, IPointerClick
{
    public const float ZoomOutTime = 0.1f, ZoomInTime = 0.1f;
    const float TimeEpsilon = 1e-4f;

    public bool invokeOnce;
    public float activeScale = 1.2f;
    public bool interactable = true;
    /// <summary>Kept for templates; this button never plays a sound.</summary>
    public bool playSoundClick = true;
    public readonly UiEvent onClick = new();
    public bool invoked;
    public Vector2 baseScale = Vector2.One;

    Routine? grow;

    protected override void OnCreate() => baseScale = Node.Scale;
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
            Node.Scale = baseScale + (baseScale * activeScale - baseScale) * MathF.Min(t / ZoomOutTime, 1);
            yield return null;
        }
    }

    public void OnPointerUp(in PointerEventInfo e)
    {
        StopRoutine(grow);
        grow = null;
        if (interactable) Node.Scale = baseScale;
    }

    public void OnPointerClick(in PointerEventInfo e)
    {
        if (!interactable || (invokeOnce && invoked)) return;
        onClick.Invoke();
        invoked = true;
    }

    protected override void OnDisable()
    {
        grow = null;
        if (HasNode && !Node.IsDestroyed) Node.Scale = baseScale;
    }
}
