/*
 * Checks, one row per monitor size, that the opening window is portrait and stays within the
 * monitor.
 */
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
}
