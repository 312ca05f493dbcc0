using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Framework;

/// <summary>
/// A stand-in for an orthographic camera: put it on the node that holds the world. OrthographicSize is the
/// half-height of the view in world units; a larger size shows more, so the node is scaled down by
/// ReferenceSize / OrthographicSize (the design canvas is 540 units from centre to top).
/// </summary>
public sealed class Camera2D : Component
{
    public const float DesignHalfHeight = 540f;

    float size = DesignHalfHeight;
    float reference = DesignHalfHeight;

    /// <summary>The size at which the node keeps scale 1.</summary>
    public float ReferenceSize
    {
        get => reference;
        set { if (Valid(value, nameof(ReferenceSize))) { reference = value; Apply(); } }
    }

    public float OrthographicSize
    {
        get => size;
        set { if (Valid(value, nameof(OrthographicSize))) { size = value; Apply(); } }
    }

    protected override void OnCreate() => Apply();

    static bool Valid(float v, string what)
    {
        if (v > 0 && float.IsFinite(v)) return true;
        Log.Warning($"[Camera2D] {what} must be positive, not {v}; unchanged");
        return false;
    }

    void Apply()
    {
        if (HasNode) Node.Scale = new Vector2(reference / size);
    }
}
