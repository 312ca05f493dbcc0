using System.Numerics;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// How the 1920 × 1080 design canvas (origin at the centre, y up) sits in a window of pixels
/// (origin top left, y down): scaled uniformly to fit and centred, with bars on the two spare sides.
/// </summary>
public readonly struct CanvasMapping
{
    public readonly int WindowWidth, WindowHeight;
    public readonly Vector2 Canvas;
    /// <summary>Pixels per design unit.</summary>
    public readonly float Scale;
    /// <summary>Top-left pixel of the canvas in the window.</summary>
    public readonly Vector2 Offset;

    public CanvasMapping(int windowWidth, int windowHeight, Vector2? canvas = null)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Canvas = canvas ?? Runtime.CanvasSize;
        Scale = MathF.Min(WindowWidth / Canvas.X, WindowHeight / Canvas.Y);
        Offset = new Vector2((WindowWidth - Canvas.X * Scale) / 2, (WindowHeight - Canvas.Y * Scale) / 2);
    }

    /// <summary>The canvas's rectangle in window pixels (x, y top left, width, height).</summary>
    public RectF Viewport => new(Offset.X, Offset.Y, Canvas.X * Scale, Canvas.Y * Scale);

    public Vector2 DesignToScreen(Vector2 d) => new(Offset.X + (d.X + Canvas.X / 2) * Scale, Offset.Y + (Canvas.Y / 2 - d.Y) * Scale);

    public Vector2 ScreenToDesign(Vector2 s) => new((s.X - Offset.X) / Scale - Canvas.X / 2, Canvas.Y / 2 - (s.Y - Offset.Y) / Scale);

    /// <summary>Design space to window pixels as an affine matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix3x2 DesignToScreenMatrix => new(Scale, 0, 0, -Scale, Offset.X + Canvas.X / 2 * Scale, Offset.Y + Canvas.Y / 2 * Scale);

    /// <summary>A design-space rectangle (y up) as whole window pixels (x, y top left), rounded outward.</summary>
    public (int X, int Y, int Width, int Height) DesignRectToPixels(RectF r)
    {
        var a = DesignToScreen(new Vector2(r.X, r.YMax));
        var b = DesignToScreen(new Vector2(r.XMax, r.Y));
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
        int x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
