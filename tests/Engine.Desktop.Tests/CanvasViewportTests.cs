/*
 * Checks that CanvasViewport.Fit scales a 1125 by 2001 canvas into a window by the smaller of the
 * two side ratios and splits the space left over equally. The viewport it returns converts between
 * canvas units, with y up from the bottom-left corner, and window pixels, with y down from the
 * top-left.
 */
using System.Numerics;
using Engine;

namespace Engine.Desktop.Tests;

public class CanvasViewportTests
{
    [Theory]
    // window, expected scale, expected offset: portrait fits exactly, wider windows get side margins, taller ones top and bottom.
    [InlineData(1125, 2001, 1f, 0f, 0f)]
    [InlineData(2250, 4002, 2f, 0f, 0f)]
    [InlineData(900, 900, 900f / 2001f, (900f - 1125f * 900f / 2001f) / 2f, 0f)]
    [InlineData(1125, 3001, 1f, 0f, 500f)]
    [InlineData(540, 960, 960f / 2001f, (540f - 1125f * 960f / 2001f) / 2f, 0f)] // the default window is a hair wider than the canvas
    public void Fits_the_canvas_keeping_its_aspect_and_centres_it(int w, int h, float scale, float ox, float oy)
    {
        // For 900 by 900 the height limits: the scale is 900 / 2001 = 0.4498 and the canvas about
        // 506 wide, so 394 pixels remain and the left offset is 197.
        var vp = CanvasViewport.Fit(w, h);

        Assert.Equal(scale, vp.Scale, 4);
        Assert.Equal(ox, vp.Offset.X, 2);
        Assert.Equal(oy, vp.Offset.Y, 2);
        var area = vp.CanvasArea;
        Assert.True(area.Width <= w + 0.01f && area.Height <= h + 0.01f);
        Assert.True(MathF.Abs(area.Width - w) < 0.01f || MathF.Abs(area.Height - h) < 0.01f, "one side must fill the window");
    }

    [Fact]
    public void Window_pixels_and_canvas_units_flip_y_and_round_trip()
    {
        var vp = CanvasViewport.Fit(900, 900);

        // The canvas's bottom-left corner is the canvas area's bottom-left pixel corner.
        var bottomLeft = vp.CanvasToWindow(Vector2.Zero);
        Assert.Equal(vp.Offset.X, bottomLeft.X, 3);
        Assert.Equal(900f, bottomLeft.Y, 3);
        var topRight = vp.CanvasToWindow(new Vector2(1125, 2001));
        Assert.Equal(900f - vp.Offset.X, topRight.X, 3);
        Assert.Equal(0f, topRight.Y, 3);

        // The last point lies outside the canvas, so clamping in either direction would break the
        // round trip.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(562.5f, 1000), new Vector2(-40, 2100) })
        {
            var back = vp.WindowToCanvas(vp.CanvasToWindow(p));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }

    [Fact]
    public void A_canvas_rectangle_maps_to_its_top_left_window_rectangle()
    {
        var vp = CanvasViewport.Fit(1125, 2001);

        var r = vp.CanvasToWindow(new Rect(100, 200, 300, 400));

        // The rectangle's top edge is 200 + 400 = 600 units above the bottom, hence 2001 - 600 =
        // 1401 below the top.
        Assert.Equal(new Rect(100, 2001 - 600, 300, 400), r);
    }

    [Fact]
    public void A_degenerate_window_still_gives_a_usable_viewport()
    {
        var vp = CanvasViewport.Fit(0, 0);

        Assert.True(vp.Scale > 0 && float.IsFinite(vp.Scale));
    }
}
