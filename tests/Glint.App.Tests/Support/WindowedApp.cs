namespace Glint.App.Tests.Support;

/// <summary>
/// The app in its window on a virtual screen of its own, focused, and ended together: when
/// anything of the set-up fails (the window never shows, a first screen is not reached) the app
/// and its screen end before the failure is reported.
/// </summary>
public sealed class WindowedApp : IDisposable
{
    private WindowedApp(VirtualScreen screen, AppProcess app, string window)
    {
        Screen = screen;
        App = app;
        Window = window;
    }

    public VirtualScreen Screen { get; }

    public AppProcess App { get; }

    /// <summary>The window's id on its screen, for xdotool.</summary>
    public string Window { get; }

    /// <summary>
    /// A virtual screen (the test is skipped when none can be had) with the app started on it with
    /// <paramref name="args"/>, its window found and focused, then <paramref name="setUp"/> run.
    /// </summary>
    public static WindowedApp Start(string[] args, Action<WindowedApp>? setUp = null, string? screenSize = null)
    {
        var screen = screenSize is null ? VirtualScreen.StartOrSkip() : VirtualScreen.StartOrSkip(screenSize);
        AppProcess? app = null;
        try
        {
            app = AppProcess.Start(screen.Display, args);
            var window = screen.FindWindow("Glint");
            screen.Xdo("windowfocus", "--sync", window);
            var started = new WindowedApp(screen, app, window);
            setUp?.Invoke(started);
            return started;
        }
        catch
        {
            app?.Dispose();
            screen.Dispose();
            throw;
        }
    }

    public void Deconstruct(out VirtualScreen screen, out AppProcess app, out string window) => (screen, app, window) = (Screen, App, Window);

    public void Dispose()
    {
        App.Dispose();
        Screen.Dispose();
    }
}
