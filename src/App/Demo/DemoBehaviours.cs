/*
 * Interactive pieces for the demo scene: dragging a node, throwing particles where it is pressed,
 * and repainting a pixel picture on a timer. Pointer events arrive in world coordinates, while
 * Node.Position is relative to the parent, so both pointer components convert before moving a
 * node.
 */
using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.App.Demo;

/// <summary>Follows the finger once a drag begins, a little larger while held.</summary>
public sealed class Draggable : Component, IBeginDrag, IDrag, IEndDrag
{
    /// <summary>
    /// Offset from the finger to the node's position, in the parent's space; set when a drag begins
    /// and used until it ends.
    /// </summary>
    Vector2 grab;

    Vector2 InParent(Vector2 world) => Node.Parent is { } p ? p.WorldToLocal(world) : world;

    public void OnBeginDrag(in PointerEventInfo e)
    {
        // Measured from the press, not from where the drag began: node at 100, press at 90, drag
        // begins at 98, so the offset is 10 and the node moves to 108.
        grab = Node.Position - InParent(e.PressPosition);
        // Must come before ScaleTo, or it would stop the new tween too; it ends a shrink still
        // running from an earlier drag.
        Node.KillTweens();
        Node.ScaleTo(1.12f, 0.12f);
        Node.Position = InParent(e.Position) + grab;
    }

    public void OnDrag(in PointerEventInfo e) => Node.Position = InParent(e.Position) + grab;

    public void OnEndDrag(in PointerEventInfo e) => Node.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
}

/// <summary>A press on its node throws a burst of stars from the finger.</summary>
public sealed class StarBurst : Component, IPointerDown
{
    public ParticleEmitter? Emitter;
    public int Count = 24;

    public void OnPointerDown(in PointerEventInfo e) => At(e.Position, Count);

    public void At(Vector2 world, int count)
    {
        if (Emitter == null || !Emitter.HasNode) return;
        var n = Emitter.Node;
        n.Position = n.Parent is { } p ? p.WorldToLocal(world) : world;
        Emitter.Burst(count);
    }
}

/// <summary>Repaints a small pixel picture now and then, so the window uploads it again.</summary>
public sealed class RepaintingPixels : Component
{
    public PixelSource? Source;
    float t; int step;

    protected override void OnUpdate(float dt)
    {
        // Time adds up only while there is a Source. The picture changes at most once each half
        // second.
        if (Source == null || (t += dt) < 0.5f) return;
        t = 0; step++;
        Paint(Source, step);
        Source.Version++;
    }

    static readonly (byte, byte, byte)[] palette = { (255, 99, 132), (54, 162, 235), (255, 206, 86), (75, 192, 92), (153, 102, 255) };

    /// <summary>
    /// Fills 8-pixel squares with palette colours that shift by one each step: x 16, y 8, step 3
    /// gives (2 + 1 + 3) % 5 = 1, the second colour. Rgba must hold Width * Height * 4 bytes.
    /// </summary>
    public static void Paint(PixelSource s, int step)
    {
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                var (r, g, b) = palette[((x / 8) + (y / 8) + step) % palette.Length];
                int i = (y * s.Width + x) * 4;
                s.Rgba[i] = r; s.Rgba[i + 1] = g; s.Rgba[i + 2] = b; s.Rgba[i + 3] = 255;
            }
    }
}
