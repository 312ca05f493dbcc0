using System.Numerics;

namespace Pebblewood.Engine;

/// <summary>Where a finger aims to touch a node, for scripted fingers (tests, the harness, a session's own moves).</summary>
public static class Aim
{
    /// <summary>The centre of a node's rectangle in canvas units.</summary>
    public static Vector2 Centre(Node n) => n.LocalToWorld(n.LocalRect.Center);

    /// <summary>
    /// The centre of the node's rectangle, or, for a node without a size (a button whose picture is a child, a
    /// door whose doorway takes the taps), the centre of its first sized descendant that is shown.
    /// </summary>
    public static Vector2 At(Node n)
    {
        if (n.Size.X > 0 && n.Size.Y > 0) return Centre(n);
        return FirstSized(n) is { } c ? Centre(c) : Centre(n);
    }

    static Node? FirstSized(Node n)
    {
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].ActiveInHierarchy && ch[i].Size.X > 0 && ch[i].Size.Y > 0) return ch[i];
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].ActiveInHierarchy && FirstSized(ch[i]) is { } d) return d;
        return null;
    }
}
