/*
 * Builds the nodes, pictures and event logs that UI tests start from. Box makes a node that
 * carries an Image unless told otherwise, Pixels turns an alpha function into a white sprite, and
 * Sources flattens a render list to node names that a test can compare. Recorder sits on a node as
 * a component and keeps the pointer events it hears in order, for asserting on the sequence
 * afterwards.
 */
using System.Numerics;

namespace Pebblewood.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiKit
{
    public static Node Box(string name, Vector2 pos, Vector2 size, Node? parent = null, bool image = true)
    {
        var n = new Node(name, parent) { Position = pos, Size = size };
        if (image) n.AddComponent<Image>();
        return n;
    }

    /// <summary>A w×h picture whose alpha is given per pixel by the function (x right, y down).</summary>
    public static Sprite Pixels(string key, int w, int h, Func<int, int, byte> alpha, Vector2? size = null)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel, rows from the top: in a picture 4 wide, pixel (1, 2) starts at byte
        // (2 * 4 + 1) * 4 = 36.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) { int o = (y * w + x) * 4; px[o] = px[o + 1] = px[o + 2] = 255; px[o + 3] = alpha(x, y); }
        return Sprite.FromPixels(key, w, h, px, size);
    }

    /// <summary>
    /// A command without a source node becomes "?", so the result keeps one entry per matching
    /// command, in drawing-list order.
    /// </summary>
    public static List<string> Sources(RenderList list, DrawKind? kind = null)
    {
        var r = new List<string>();
        foreach (var c in list.Items) if (kind == null || c.Kind == kind) r.Add(c.Source?.Name ?? "?");
        return r;
    }
}

/// <summary>Writes down every pointer event its node hears.</summary>
internal sealed class Recorder : Component, IPointerEnter, IPointerExit, IPointerDown, IPointerUp, IPointerClick, IBeginDrag, IDrag, IEndDrag
{
    public readonly List<string> Events = new();
    public PointerEventInfo Last;
    public Action<PointerEventInfo>? OnDown;
    void Note(string s, in PointerEventInfo e) { Events.Add(s); Last = e; }
    public void OnPointerEnter(in PointerEventInfo e) => Note("enter", e);
    public void OnPointerExit(in PointerEventInfo e) => Note("exit", e);
    /// <summary>
    /// Noted before OnDown runs, so the handler already finds this press in Events and Last.
    /// </summary>
    public void OnPointerDown(in PointerEventInfo e) { Note("down", e); OnDown?.Invoke(e); }
    public void OnPointerUp(in PointerEventInfo e) => Note("up", e);
    public void OnPointerClick(in PointerEventInfo e) => Note("click", e);
    public void OnBeginDrag(in PointerEventInfo e) => Note("begin", e);
    public void OnDrag(in PointerEventInfo e) => Note("drag", e);
    public void OnEndDrag(in PointerEventInfo e) => Note("end", e);
    /// <summary>The events without enter and exit.</summary>
    public List<string> Presses => Events.Where(s => s != "enter" && s != "exit").ToList();
}
