using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>What a pointer handler is told. Positions are design-canvas units.</summary>
public readonly struct PointerEventInfo
{
    public Vector2 Position { get; init; }
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; init; }
    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; init; }
    /// <summary>The node the press landed on (or was handed to), null if none.</summary>
    public Node? PressedNode { get; init; }
    /// <summary>The node under the pointer now, null if none.</summary>
    public Node? Hovered { get; init; }
    /// <summary>1 for a single tap, 2 for a quick second tap at about the same place, and so on.</summary>
    public int ClickCount { get; init; }
    public bool Dragging { get; init; }
}

// A component implements the ones it needs. Events go to the nearest node (the hit node or an ancestor) that
// has an enabled handler, to every such handler on it; a non-interactable group swallows them.
public interface IPointerEnter { void OnPointerEnter(in PointerEventInfo e); }
public interface IPointerExit { void OnPointerExit(in PointerEventInfo e); }
public interface IPointerDown { void OnPointerDown(in PointerEventInfo e); }
/// <summary>Goes to the node that got the press, wherever the pointer is released.</summary>
public interface IPointerUp { void OnPointerUp(in PointerEventInfo e); }
/// <summary>Press and release on the same node, with no drag of another node in between.</summary>
public interface IPointerClick { void OnPointerClick(in PointerEventInfo e); }
public interface IBeginDrag { void OnBeginDrag(in PointerEventInfo e); }
public interface IDrag { void OnDrag(in PointerEventInfo e); }
public interface IEndDrag { void OnEndDrag(in PointerEventInfo e); }
