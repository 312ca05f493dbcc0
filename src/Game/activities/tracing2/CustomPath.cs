using System.Numerics;
using Pebblewood.Engine;

namespace Pebblewood.Game.Activities;

/// <summary>The way the finger must move while the car is on a road's segment.</summary>
public enum DirOption { None = 0, Up = 1, Down = 2, Left = 3, Right = 4 }

/// <summary>On a road's anchor: the finger's direction for the segment that starts there; None keeps the one before.</summary>
public sealed class PointDir : Component
{
    public DirOption dir;
}

/// <summary>
/// A road: a chain of cubic Bezier segments. The node's children 0..n are the anchors; anchor i's child 1 is its
/// outgoing handle and anchor i + 1's child 0 its incoming handle. Positions are taken on the canvas, so the road
/// moves with its level. Segment lengths are data of the level (measured when it is made).
/// </summary>
public sealed class CustomPath : Component
{
    /// <summary>Pieces per segment when the lengths have to be measured here.</summary>
    public int division = 5;
    public float[] pathLengths = Array.Empty<float>();
    public float totalLength;

    public float[] PathLengths => pathLengths;
    public float TotalLength => totalLength;
    public int SegmentCount => Math.Max(0, Node.ChildCount - 1);

    /// <summary>The anchor node of that order, or null.</summary>
    public Node? GetPoint(int order) => order >= 0 && order < Node.ChildCount ? Node.GetChild(order) : null;

    /// <summary>The segment holding the fraction <paramref name="t"/> of the whole length, and the place 0..1 within it.</summary>
    public (int order, float delta) GetInforPath(float t)
    {
        int n = Math.Min(SegmentCount, pathLengths.Length);
        if (n <= 0) return (-1, 1);
        float d = totalLength * t;
        for (int i = 0; i < n; i++)
        {
            float len = pathLengths[i];
            if (d <= len) return (i, len > 0 ? Math.Clamp(d / len, 0, 1) : 1);
            d -= len;
        }
        return (n - 1, 1);
    }

    /// <summary>The point of segment <paramref name="pathOrder"/> at <paramref name="delta"/> (0 its start, 1 its end).</summary>
    public Vector2 GetPos(int pathOrder, float delta)
    {
        if (pathOrder < 0 || pathOrder >= SegmentCount)
        {
            var only = GetPoint(0);
            return only != null ? only.WorldPosition : Node.WorldPosition;
        }
        var (a, h1, h2, b) = Segment(pathOrder);
        return Bezier(a, h1, h2, b, delta);
    }

    /// <summary>The point at the fraction <paramref name="totalDelta"/> of the whole road.</summary>
    public Vector2 GetPos(float totalDelta)
    {
        var (i, d) = GetInforPath(totalDelta);
        return GetPos(i, d);
    }

    (Vector2 a, Vector2 h1, Vector2 h2, Vector2 b) Segment(int i)
    {
        var p = Node.GetChild(i);
        var q = Node.GetChild(i + 1);
        var a = p.WorldPosition;
        var b = q.WorldPosition;
        var h1 = p.ChildCount > 1 ? p.GetChild(1).WorldPosition : a;
        var h2 = q.ChildCount > 0 ? q.GetChild(0).WorldPosition : b;
        return (a, h1, h2, b);
    }

    public static Vector2 Bezier(Vector2 a, Vector2 h1, Vector2 h2, Vector2 b, float t)
    {
        float u = 1 - t;
        return u * u * u * a + 3 * u * u * t * h1 + 3 * u * t * t * h2 + t * t * t * b;
    }

    /// <summary>Measures every segment as <see cref="division"/> straight pieces (when the level's data has no lengths).</summary>
    public void MeasureLengths()
    {
        int n = SegmentCount, pieces = Math.Max(1, division);
        pathLengths = new float[n];
        for (int i = 0; i < n; i++)
        {
            var (a, h1, h2, b) = Segment(i);
            float len = 0;
            var last = a;
            for (int k = 1; k <= pieces; k++)
            {
                var p = Bezier(a, h1, h2, b, k / (float)pieces);
                len += Vector2.Distance(last, p);
                last = p;
            }
            pathLengths[i] = len;
        }
        totalLength = pathLengths.Sum();
    }

    /// <summary>The direction set on the anchor that starts segment <paramref name="order"/>.</summary>
    public DirOption DirOf(int order) => GetPoint(order)?.GetComponent<PointDir>()?.dir ?? DirOption.None;
}
