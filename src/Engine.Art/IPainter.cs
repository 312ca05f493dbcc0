using SkiaSharp;

namespace Pebblewood.Engine.Art;

/// <summary>
/// A picture drawn in code. The canvas is cleared and sized width × height pixels, y down;
/// draw the whole picture into that box (it is asked again at other sizes, so scale from width/height).
/// </summary>
public interface IPainter
{
    void Paint(SKCanvas canvas, int width, int height);
}

/// <summary>A painter from a delegate, for small generated shapes.</summary>
public sealed class DelegatePainter(Action<SKCanvas, int, int> paint) : IPainter
{
    public void Paint(SKCanvas canvas, int width, int height) => paint(canvas, width, height);
}
