/*
 * Runs a looping scale pulse on the badge's node while it is selected; a selection made while the
 * node is inactive is only stored, and OnEnable applies it.
 */
using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Activities.Tracing;

/// <summary>A stroke's order badge at its start dot: it pulses while its stroke is the one to write ("Select").</summary>
public sealed class NumberBadge : Component
{
    public const float PulseScale = 1.18f, PulseSeconds = 0.45f;
    public Image? image;
    bool select;
    Tween pulse;

    public bool Select
    {
        get => select;
        set
        {
            // Setting the same value again leaves a running pulse undisturbed.
            if (select == value) return;
            select = value;
            if (Node.ActiveInHierarchy) Apply();
        }
    }

    public float Alpha
    {
        get => image?.Color.A ?? 1;
        // Overwrites any tint with white; without an image the value is dropped and Alpha reads 1.
        set { if (image != null) image.Color = Color.White.WithAlpha(value); }
    }

    protected override void OnEnable() => Apply();
    protected override void OnDisable() { pulse.Kill(); Node.Scale = Vector2.One; }

    void Apply()
    {
        pulse.Kill();
        // Starts each pulse from rest, so it swings between 1 and 1.18, 0.45 s each way.
        Node.Scale = Vector2.One;
        if (select) pulse = Node.ScaleTo(PulseScale, PulseSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }
}
