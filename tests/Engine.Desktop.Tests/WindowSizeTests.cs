using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class WindowSizeTests
{
    /// <summary>
    /// 1366 by 768 is bound by its height: nine tenths of 768 gives 691, and 9/16 of that gives
    /// 388, both rounded down.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(2560, 1440, 540, 960)]
    [InlineData(1366, 768, 388, 691)]
    [InlineData(1280, 800, 405, 720)]
    [InlineData(1024, 600, 303, 540)]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(400, 900, 360, 640)]
    [InlineData(0, 0, 540, 960)]
    public void The_first_window_is_portrait_and_fits_the_usable_height_of_the_monitor(int mw, int mh, int w, int h)
    {
        var (width, height) = WindowSize.First(mw, mh);
        Assert.Equal((w, h), (width, height));
        if (mh > 0)
        {
            Assert.True(height <= mh * WindowSize.UsableShare);
            Assert.True(width <= mw);
        }
        Assert.True(height > width, "portrait");
    }

    [Theory]
    // The smallest window of a 768-pixel-high screen and of any larger one: its 40-unit captions at 14 pixels.
    [InlineData(1366, 768, 388, 691)]
    [InlineData(1920, 1080, 388, 691)]
    // A smaller screen: its first window, which fits it.
    [InlineData(1024, 600, 303, 540)]
    public void The_smallest_window_keeps_the_smallest_text_at_14_pixels_where_the_screen_has_room(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowSize.Smallest(mw, mh));
        var columnScale = Math.Min(w / 1125.0, h / 2001.0);
        if (mh >= 768) Assert.True(41 * columnScale >= 14, $"{41 * columnScale:0.00} pixels");
    }
}
