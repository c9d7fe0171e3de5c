/*
 * Resizes the test host's window and follows the new size through three stages: the screen's
 * change event, the scale factor a scaler sets on its canvas, and the viewport the host derives
 * from it. The expected scales rest on a reference size of 1125 by 2001.
 */
using Engine;

namespace Engine.Tests;

/// <summary>
/// The window's size as components hear of it, the canvas scaler that turns it into the
/// interface's scale, and where the host then places the canvas.
/// </summary>
public sealed class CanvasScalerTests : EngineTest
{
    private static (Canvas Canvas, CanvasScaler Scaler) ScaledCanvas(string name = "Canvas")
    {
        var o = new SceneObject(name, isInterface: true);
        return (o.AddComponent<Canvas>(), o.AddComponent<CanvasScaler>());
    }

    [Fact]
    public void Components_hear_of_each_new_size_once_even_when_another_listener_throws()
    {
        var heard = new List<(int, int)>();
        Runtime.Screen.SizeChanged += () => throw new InvalidOperationException("a faulty listener");
        Runtime.Screen.SizeChanged += () => heard.Add((Runtime.Screen.Width, Runtime.Screen.Height));

        Host.Resize(900, 900);
        Host.RunFrame();
        Host.Resize(0, 0);
        Host.Resize(540, 960);

        // The frame run after the first resize adds no entry. Three errors mean one throw per size
        // change, with the second listener still reached each time.
        Assert.Equal([(900, 900), (0, 0), (540, 960)], heard);
        Assert.Equal(3, Errors.Count());
    }

    /// <summary>
    /// The width ratio 1600/1125 is 1.42222 and the height ratio 900/2001 is 0.44978; Expand takes
    /// the smaller, Shrink the larger. The weighted row blends by powers: ratios 2 and 1 at weight
    /// 0.5 give the square root of 2, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 900, 1.42222f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 900, 0.44978f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2250, 2001, 1.41421f)]
    [InlineData(ScreenMatchMode.Expand, 0f, 1600, 900, 0.44978f)]
    [InlineData(ScreenMatchMode.Shrink, 0f, 1600, 900, 1.42222f)]
    public void The_scale_factor_follows_the_window_by_match_mode(ScreenMatchMode mode, float weight, int width, int height, float factor)
    {
        var (canvas, scaler) = ScaledCanvas();
        scaler.MatchMode = mode;
        scaler.MatchWidthOrHeight = weight;
        Host.Resize(width, height);
        Assert.Equal(factor, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void The_host_places_the_canvas_at_the_first_root_scale_and_fits_it_without_one()
    {
        // Made first but inactive, so the host has to pass over it.
        var (hidden, _) = ScaledCanvas("Hidden");
        hidden.SceneObject.SetActive(false);
        var (canvas, scaler) = ScaledCanvas();
        scaler.MatchMode = ScreenMatchMode.Shrink;
        Host.Resize(1600, 900);

        var placed = Host.Viewport;
        Assert.Equal(1600f / 1125f, placed.Scale, 4);
        // The scaled canvas is about 2846 high, so the offset is about -973: the overflow is split
        // evenly between top and bottom.
        Assert.Equal((900f - 2001f * placed.Scale) / 2f, placed.Offset.Y, 3);

        // Disabled, the scaler leaves the canvas to be fitted again.
        scaler.Enabled = false;
        Assert.Equal(0f, canvas.ScaleFactor);
        Assert.Equal(CanvasViewport.Fit(1600, 900), Host.Viewport);
    }

    [Fact]
    public void A_minimised_window_keeps_the_scale_and_the_canvas_in_place()
    {
        var (canvas, _) = ScaledCanvas();
        Host.Resize(900, 900);
        var before = canvas.ScaleFactor;
        Host.Resize(0, 0);
        Assert.Equal(before, canvas.ScaleFactor);
        var viewport = Host.Viewport;
        Assert.Equal(before, viewport.Scale);
        Assert.True(float.IsFinite(viewport.Offset.X) && float.IsFinite(viewport.Offset.Y));
    }
}
