using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Flow;

/// <summary>
/// Lays the active children of this node on a grid by anchors and sizes the node to hold them.
/// Vertical: rows of <see cref="numberOfItemInRow"/> from the top, the node as wide as its parent plus
/// <see cref="realWidth"/>. Horizontal: columns of <see cref="numberOfItemInCol"/> from the left, the node as tall as its
/// parent plus <see cref="realHeigh"/>. Each child hangs from a point anchor spread across the node's width (height).
/// Runs only when <see cref="ResetAllItems"/> is called.
/// </summary>
public sealed class GridControlSize : Component
{
    public bool isVertical = true;
    public int numberOfItemInRow = 1, numberOfItemInCol = 1;
    public float spaceOfRow, spaceOfCol;
    public float marginAnchor;
    public int topDistance, leftDistance, botDistance, rightDistance;
    public float heightItem, widthItem;
    /// <summary>The viewport; its size delta is the width and height the layout reads.</summary>
    public Node? mainParent;
    public bool isConstWidth;
    public float widthOfContent;
    public bool isConstHeigh;
    public float heightOfContent;
    public bool isAlignmentCenter;

    public Node? rectTrans;
    public float realWidth, realHeigh, anchorsLeft, anchorsTop, anchorsLeftLastRow, anchorsTopLastCol, anchorsSpace;
    public int lastRow, lastCol;

    readonly List<Node> active = new();

    Node Rect => rectTrans ??= Node;

    /// <summary>
    /// The viewport's size delta: its size when it has one of its own, and for a node that stretches with its
    /// parent the amount by which it is larger than the parent (minus its insets), as a stretched rectangle reports it.
    /// </summary>
    Vector2 ViewportSize
    {
        get
        {
            if (mainParent == null) return Vector2.Zero;
            if (mainParent.Stretch is { } s) return new Vector2(-(s.Left + s.Right), -(s.Top + s.Bottom));
            return mainParent.Size;
        }
    }

    Vector2 ParentSize => Rect.Parent?.Size ?? Runtime.CanvasSize;

    int PerLine(int value, string field)
    {
        if (value >= 1) return value;
        Log.Warning($"GridControlSize '{Name}': {field} is {value}; laying out 1 per line");
        return 1;
    }

    // a viewport exactly as large as the content leaves no room to spread: keep the first anchor at the margin
    float Spread(float item, float viewport, float content, string axis)
    {
        float room = viewport - content;
        if (room != 0) return item * 0.5f / room;
        Log.Warning($"GridControlSize '{Name}': viewport {axis} equals the content {axis}; no anchor offset");
        return 0;
    }

    /// <summary>
    /// The anchors across a line of <paramref name="k"/> items, the same along either axis: the first item's,
    /// the step between items, the index of the last line and, for centring it, the first anchor of that line.
    /// </summary>
    (float first, float space, int lastLine, float lastLineFirst) Lines(int count, int k, float item, float viewport, float content, string axis)
    {
        float first = 0.5f, space = 0;
        if (k >= 2)
        {
            first = marginAnchor + Spread(item, viewport, content, axis);
            space = (1 - 2 * first) / (k - 1);
        }
        int r = count % k, m = r != 0 ? r : k;
        return (first, space, (count - 1) / k, m < 2 ? 0.5f : 0.5f - space * (m - 1) * 0.5f);
    }

    public void ResetAllItems()
    {
        var rect = Rect;
        // the node hangs from its parent's top edge (vertical) or left edge (horizontal)
        rect.Pivot = isVertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        rect.Anchor = isVertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);

        active.Clear();
        for (int i = 0; i < rect.ChildCount; i++) if (rect.GetChild(i).ActiveSelf) active.Add(rect.GetChild(i));
        int count = active.Count;
        if (count == 0) { SetSizeDelta(Vector2.Zero); return; }

        var viewport = ViewportSize;
        if (isVertical)
        {
            realWidth = isConstWidth ? widthOfContent - viewport.X : widthOfContent;
            (anchorsLeft, anchorsSpace, lastRow, anchorsLeftLastRow) =
                Lines(count, PerLine(numberOfItemInRow, nameof(numberOfItemInRow)), widthItem, viewport.X, widthOfContent, "width");
        }
        else
        {
            realHeigh = isConstHeigh ? heightOfContent - viewport.Y : heightOfContent;
            (anchorsTop, anchorsSpace, lastCol, anchorsTopLastCol) =
                Lines(count, PerLine(numberOfItemInCol, nameof(numberOfItemInCol)), heightItem, viewport.Y, heightOfContent, "height");
        }

        for (int i = 0; i < count; i++) SetAnchors(active[i], i);
    }

    /// <summary>Places one child by its order among the active children.</summary>
    public void SetAnchors(Node obj, int orderNumber)
    {
        int n = orderNumber;
        if (isVertical)
        {
            int k = PerLine(numberOfItemInRow, nameof(numberOfItemInRow));
            int row = n / k;
            SetSizeDelta(new Vector2(realWidth, (spaceOfRow + heightItem) * (row + 1) - spaceOfRow + topDistance + botDistance));
            float b = isAlignmentCenter && row == lastRow ? anchorsLeftLastRow : anchorsLeft;
            float x = anchorsSpace * (n % k) + b;
            obj.Anchor = new Vector2(x, 1);
            obj.Position = new Vector2(0, -heightItem * 0.5f - (heightItem + spaceOfRow) * row - topDistance);
        }
        else
        {
            int k = PerLine(numberOfItemInCol, nameof(numberOfItemInCol));
            int col = n / k;
            SetSizeDelta(new Vector2((spaceOfCol + widthItem) * (col + 1) - spaceOfCol + leftDistance + rightDistance, realHeigh));
            float b = isAlignmentCenter && col == lastCol ? anchorsTopLastCol : anchorsTop;
            float y = 1 - (anchorsSpace * (n % k) + b);
            obj.Anchor = new Vector2(0, y);
            obj.Position = new Vector2(widthItem * 0.5f + (widthItem + spaceOfCol) * col + leftDistance, 0);
        }
    }

    /// <summary>
    /// The size delta of a rectangle stretched along one axis: along it the node is the parent's length plus
    /// the delta, across it the delta is the length itself.
    /// </summary>
    void SetSizeDelta(Vector2 delta)
    {
        var ps = ParentSize;
        Rect.Size = isVertical ? new Vector2(ps.X + delta.X, delta.Y) : new Vector2(delta.X, ps.Y + delta.Y);
    }

    /// <summary>The node's size delta as it was last laid out.</summary>
    public Vector2 SizeDelta
    {
        get
        {
            var ps = ParentSize; var s = Rect.Size;
            return isVertical ? new Vector2(s.X - ps.X, s.Y) : new Vector2(s.X, s.Y - ps.Y);
        }
    }
}
