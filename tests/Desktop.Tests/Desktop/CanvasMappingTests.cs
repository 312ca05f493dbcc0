/*
 * Checks how a window size alone fixes the mapping between the design canvas, 1920 × 1080 units
 * with its origin in the middle and y up, and window pixels with y down. Each test builds its own
 * CanvasMapping and compares scale, offset, viewport and point conversions with figures worked out
 * by hand. Nothing is shared, so the tests can run in any order.
 */
using System.Numerics;
using Pebblewood.Engine;
using Pebblewood.Engine.Desktop;

namespace Pebblewood.Desktop.Tests.Desktop;

public class CanvasMappingTests
{
    /// <summary>
    /// The smaller of the two axis ratios wins. For 1000 × 1000 that is 1000 / 1920, so the canvas
    /// is 562.5 pixels high and (1000 - 562.5) / 2 = 218.75 is left above it.
    /// </summary>
    [Theory]
    // window size, pixels per unit, top-left of the canvas in the window
    [InlineData(1920, 1080, 1f, 0f, 0f)]
    [InlineData(1280, 720, 2f / 3, 0f, 0f)]
    [InlineData(1000, 1000, 1000f / 1920, 0f, 218.75f)] // tall window: bars above and below
    [InlineData(2560, 1080, 1f, 320f, 0f)]              // wide window: bars left and right
    [InlineData(800, 600, 800f / 1920, 0f, 75f)]
    public void Fits_uniformly_and_centres(int w, int h, float scale, float ox, float oy)
    {
        var m = new CanvasMapping(w, h);
        Assert.Equal(scale, m.Scale, 4);
        Assert.Equal(ox, m.Offset.X, 2);
        Assert.Equal(oy, m.Offset.Y, 2);
        Assert.Equal(w / 2f, m.DesignToScreen(Vector2.Zero).X, 3);
        Assert.Equal(h / 2f, m.DesignToScreen(Vector2.Zero).Y, 3);
    }

    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(1000, 1000)]
    public void Canvas_corners_land_on_the_viewport_corners_with_y_flipped(int w, int h)
    {
        var m = new CanvasMapping(w, h);
        var vp = m.Viewport;
        var topLeft = m.DesignToScreen(new Vector2(-960, 540));
        var bottomRight = m.DesignToScreen(new Vector2(960, -540));
        Assert.Equal(vp.X, topLeft.X, 2); Assert.Equal(vp.Y, topLeft.Y, 2);
        Assert.Equal(vp.XMax, bottomRight.X, 2); Assert.Equal(vp.YMax, bottomRight.Y, 2);
    }

    [Theory]
    [InlineData(1280, 720, 300f, -200f)]
    [InlineData(2560, 1080, -959f, 539f)]
    [InlineData(733, 1201, 12.5f, 0.25f)]
    public void Screen_and_design_round_trip_and_matrix_agrees(int w, int h, float x, float y)
    {
        var m = new CanvasMapping(w, h);
        var d = new Vector2(x, y);
        var s = m.DesignToScreen(d);
        var back = m.ScreenToDesign(s);
        Assert.Equal(x, back.X, 2); Assert.Equal(y, back.Y, 2);
        var viaMatrix = Vector2.Transform(d, m.DesignToScreenMatrix);
        Assert.Equal(s.X, viaMatrix.X, 2); Assert.Equal(s.Y, viaMatrix.Y, 2);
    }

    [Fact]
    public void A_mouse_in_the_bar_maps_outside_the_canvas()
    {
        var m = new CanvasMapping(2560, 1080);
        // Scale 1 with a 320 pixel bar puts pixel 100 at 100 - 320 - 960 = -1180: the result is
        // not clamped to the canvas edge.
        Assert.True(m.ScreenToDesign(new Vector2(100, 540)).X < -960);
    }

    [Fact]
    public void Design_rectangle_becomes_outward_rounded_pixels()
    {
        var m = new CanvasMapping(1280, 720);
        // 300 × 150 units at the top-left corner of the canvas
        var (x, y, w, h) = m.DesignRectToPixels(new RectF(-960, 390, 300, 150));
        // The rectangle's top is 390 + 150 = 540, the canvas top, hence pixel y 0; at 2/3 pixel
        // per unit 300 × 150 becomes 200 × 100.
        Assert.Equal((0, 0, 200, 100), (x, y, w, h));
        // One unit is only 2/3 of a pixel here, so rounding to nearest or inward could lose the
        // rectangle.
        var r = m.DesignRectToPixels(new RectF(0.4f, 0.4f, 1, 1));
        Assert.True(r.Width >= 1 && r.Height >= 1);
    }

    [Fact]
    public void Degenerate_window_does_not_divide_by_zero()
    {
        var m = new CanvasMapping(0, 0);
        Assert.True(m.Scale > 0 && float.IsFinite(m.ScreenToDesign(Vector2.Zero).X));
    }
}
