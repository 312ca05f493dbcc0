using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Activities;

/// <summary>Small lookups the tracing pieces share.</summary>
public static class CommonTracing
{
    /// <summary>The first direct child with the tag; null for an empty tag, no parent or no match.</summary>
    public static Node? FindChildByTag(Node? theParent, string? childTag)
    {
        if (theParent == null || string.IsNullOrEmpty(childTag)) return null;
        foreach (var c in theParent.Children) if (c.Tag == childTag) return c;
        return null;
    }

    /// <summary>Every direct child with the tag, in order.</summary>
    public static List<Node> FindChildrenByTag(Node? theParent, string? childTag)
    {
        var list = new List<Node>();
        if (theParent == null || string.IsNullOrEmpty(childTag)) return list;
        foreach (var c in theParent.Children) if (c.Tag == childTag) list.Add(c);
        return list;
    }

    /// <summary>The node's rectangle as seen on the canvas: x and y its position, the size times its overall scale.</summary>
    public static RectF RectTransformToScreenSpace(Node node)
    {
        var s = node.Size * Abs(node.LossyScale);
        var p = node.WorldPosition;
        return new RectF(p.X, p.Y, s.X, s.Y);
    }

    static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));
}
