using System.Numerics;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// Turns polled mouse-button state into ordered pointer events. The window library reports per poll
/// whether the button went down, went up and is down now; the tracker keeps its own idea of "down",
/// so a press and release seen in one poll still become Down then Up, and a missed edge is repaired.
/// </summary>
public sealed class PointerTracker
{
    bool down;
    Vector2 last = new(float.NaN, float.NaN);

    public bool IsDown => down;

    /// <summary>Appends this poll's events (in design units) to <paramref name="into"/>.</summary>
    public void Sample(bool pressed, bool released, bool downNow, Vector2 position, List<(PointerAction Action, Vector2 Position)> into)
    {
        int before = into.Count;
        if (released && down) { into.Add((PointerAction.Up, position)); down = false; }
        if (pressed && !down) { into.Add((PointerAction.Down, position)); down = true; }
        // pressed and released in one poll: the release came after the press
        if (released && pressed && down && !downNow) { into.Add((PointerAction.Up, position)); down = false; }
        // an edge the library did not report (focus change, a poll that saw neither)
        if (downNow != down) { into.Add((downNow ? PointerAction.Down : PointerAction.Up, position)); down = downNow; }
        if (into.Count == before && position != last) into.Add((PointerAction.Move, position));
        last = position;
    }

    /// <summary>A press the window system reported on its own (not a polled state).</summary>
    public void Press(Vector2 position, List<(PointerAction Action, Vector2 Position)> into)
    {
        if (down) return;
        into.Add((PointerAction.Down, position));
        down = true;
        last = position;
    }

    /// <summary>A release the window system reported on its own.</summary>
    public void Release(Vector2 position, List<(PointerAction Action, Vector2 Position)> into)
    {
        if (!down) return;
        if (position != last) into.Add((PointerAction.Move, position));
        into.Add((PointerAction.Up, position));
        down = false;
        last = position;
    }

    /// <summary>Releases a held pointer, e.g. when the window loses focus mid-drag.</summary>
    public void Cancel(Vector2 position, List<(PointerAction Action, Vector2 Position)> into)
    {
        if (down) { into.Add((PointerAction.Up, position)); down = false; }
    }
}
