/*
 * Makes the set-up of a `WindowedApp` fail on purpose, then looks in `/proc` to see that the app
 * and its virtual screen have both ended by the time the exception arrives.
 */
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>The window tests' own support: nothing they start outlives them, also when their set-up fails.</summary>
public sealed class WindowSupportTests() : AppDataTest("glint-support-")
{
    /// <summary>
    /// A process that has ended but is not yet reaped keeps its `/proc` folder with state Z,
    /// written after the bracketed name, and counts as not running.
    /// </summary>
    private static bool Running(int pid) => Directory.Exists($"/proc/{pid}") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);

    [SkippableFact]
    public void A_set_up_that_fails_after_the_window_showed_ends_the_app_and_its_screen_before_it_is_reported()
    {
        int screen = 0, app = 0;
        var failure = Assert.Throws<InvalidOperationException>(() => WindowedApp.Start(["--automation", "--no-audio", "--data-dir", _data], w =>
        {
            (screen, app) = (w.Screen.ProcessId, w.App.ProcessId);
            Assert.True(Running(screen) && Running(app));
            throw new InvalidOperationException("the first screen never came");
        }));

        Assert.Equal("the first screen never came", failure.Message);
        Assert.False(Running(app), "the app still runs");
        Assert.False(Running(screen), "the virtual screen still runs");
    }
}
