using System.Numerics;

namespace Pebblewood.Engine;

public enum PointerAction : byte { Down, Move, Up }

/// <summary>The one primary pointer. Backends post raw events in design units; they are handled at the next frame.</summary>
public sealed class PointerInput
{
    readonly Runtime rt;
    readonly Queue<(PointerAction, Vector2)> pending = new();
    internal PointerInput(Runtime rt) { this.rt = rt; }

    public Vector2 Position { get; private set; }
    public bool IsDown { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    /// <summary>Thread-safe only from the main thread. Several events may arrive in one frame; none is lost.</summary>
    public void Post(PointerAction action, Vector2 designPosition) => pending.Enqueue((action, designPosition));

    internal void ProcessFrame()
    {
        PressedThisFrame = ReleasedThisFrame = false;
        while (pending.Count > 0)
        {
            var (a, p) = pending.Dequeue();
            Position = p;
            if (a == PointerAction.Down) { IsDown = true; PressedThisFrame = true; }
            else if (a == PointerAction.Up) { IsDown = false; ReleasedThisFrame = true; }
        }
    }
}
