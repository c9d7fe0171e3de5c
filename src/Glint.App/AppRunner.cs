using Engine;
using Engine.Desktop;
using Glint.App.Automation;
using Glint.App.Scenes;

namespace Glint.App;

/// <summary>Starts the host the options ask for, loads the first scene and runs the frame loop.</summary>
internal static class AppRunner
{
    public const string Title = "Glint";

    /// <summary>The interface font, regular and bold, under content/.</summary>
    public const string Font = "fonts/Quicksand-Regular.ttf";

    public const string BoldFont = "fonts/Quicksand-Bold.ttf";

    private const string NoDisplayAdvice = "Run it on a desktop, under a virtual screen (xvfb-run -a dotnet run --project src/Glint.App), or with --headless.";

    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine($"glint: {error}");
            stderr.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (options.InstallDesktopEntry) return DesktopEntry.Install(options, stdout, stderr);
        if (options.RemoveDesktopEntry) return DesktopEntry.Remove(stdout, stderr);
        var sceneName = options.Scene ?? SceneCatalog.StartScene;
        if (!SceneCatalog.Names.Contains(sceneName))
        {
            stderr.WriteLine($"glint: no scene '{sceneName}' (there are: {string.Join(", ", SceneCatalog.Names)})");
            return 2;
        }

        // A link for a game already running on this data folder goes to it, and this start ends
        // having touched nothing. When none takes it, the game starts with the link.
        if (options.Link is { } link && AppLinkSocket.TryForward(options.DataDirectory, link, out _))
        {
            stdout.WriteLine("glint: the link went to the game already running on this data folder.");
            return 0;
        }
        if (!PrepareDataFolder(options.DataDirectory, stderr)) return 1;

        // The protocol owns standard output; anything else that prints (native libraries too) goes to standard error.
        var protocol = options.Automation ? StdoutGuard.TakeProtocolStream(stdout) : null;
        var report = protocol is null ? stdout : stderr;

        var runtimeOptions = RuntimeOptionsFor(options);
        // Closed after the host: what the quit logs still reaches it.
        using var errorTracker = AppServices.CreateErrorTracker(runtimeOptions.Resources!, options.DataDirectory);
        runtimeOptions.Platform = new PlatformServices();
        runtimeOptions.Platform.Register<IErrorTrackerBridge>(errorTracker);
        GameHost host;
        try
        {
            host = CreateHost(options, runtimeOptions);
        }
        catch (DisplayUnavailableException e)
        {
            stderr.WriteLine($"glint: {e.Message}");
            return 3;
        }

        using (host)
        {
            using var links = new DesktopAppLinkBridge(host.Runtime, options.DataDirectory, options.Link,
                host.HasWindow ? DesktopAppLinkBridge.RaiseWindow : null);
            host.Runtime.Platform.Register<IAppLinkBridge>(links);
            LoadScene(host, sceneName);
            RunFrames(host, options, stdin, protocol);
            SaveLastFrame(host, options, stderr);
            host.Quit();
            if (options.FrameReport) report.WriteLine(FrameReport.From(host.FrameTimes));
        }
        protocol?.Flush();
        return 0;
    }

    private static bool PrepareDataFolder(string folder, TextWriter stderr)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"glint: cannot use the data folder '{folder}': {e.Message}");
            return false;
        }
    }

    private static RuntimeOptions RuntimeOptionsFor(AppOptions options)
    {
        var contentRoot = Resources.FindContentRoot();
        if (contentRoot is null) Log.Warning("[App] No content folder found; running without fonts and content.");
        return new RuntimeOptions
        {
            Name = "glint",
            AppIdentifier = AppServices.AppIdentifier,
            DataDirectory = options.DataDirectory,
            Resources = new Resources(contentRoot),
            Settings = AppServices.CreateSettings(options.DataDirectory),
        };
    }

    private static GameHost CreateHost(AppOptions options, RuntimeOptions runtimeOptions)
    {
        if (options.Headless)
        {
            // A plain headless run keeps real time; tests and automation run as fast as they can.
            return new HeadlessHost(1.0 / 60.0, runtimeOptions, paced: !options.Automation && options.Frames is null);
        }
        return new DesktopHost(new DesktopHostOptions
        {
            Title = Title,
            Font = Font,
            BoldFont = BoldFont,
            NoDisplayAdvice = NoDisplayAdvice,
            Width = options.Width,
            Height = options.Height,
            Audio = options.Audio,
            Runtime = runtimeOptions,
        });
    }

    private static void LoadScene(GameHost host, string sceneName)
    {
        SceneCatalog.RegisterAll(host.Runtime.Scene);
        host.Runtime.Scene.Load(sceneName);
    }

    /// <summary>The frame loop, with the automation protocol when asked for, until quit, the window closes or the frame limit.</summary>
    private static void RunFrames(GameHost host, AppOptions options, TextReader stdin, TextWriter? protocol)
    {
        // The first frame runs before any command, so a dump always sees started components.
        var frames = host.RunFrame() ? 1 : int.MaxValue;
        using var automation = protocol is null ? null : new AutomationServer(host, stdin, protocol);

        // Ctrl+C quits the way closing the window does: the components hear of it; a second one kills.
        var runtime = host.Runtime;
        var interrupted = 0;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            if (Interlocked.Increment(ref interrupted) > 1) return;
            e.Cancel = true;
            runtime.Post(runtime.RequestQuit);
            automation?.Interrupt();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            while (options.Frames is null || frames < options.Frames)
            {
                // Without a window nothing needs drawing while the automation waits for commands.
                if (automation is not null && !host.HasWindow) automation.WaitForWork();
                if (automation?.QuitRequested == true) break;
                if (!host.RunFrame()) break;
                frames++;
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>The --screenshot option: the last frame as it stands, also when the window was closed or the game quit.</summary>
    private static void SaveLastFrame(GameHost host, AppOptions options, TextWriter stderr)
    {
        if (options.Screenshot is not { } shot) return;
        if (!host.HasWindow)
        {
            stderr.WriteLine("glint: --screenshot needs the window; nothing was written.");
            return;
        }
        var ok = false;
        host.RequestScreenshot(shot, r => ok = r);
        host.Present();
        if (!ok) stderr.WriteLine($"glint: the screenshot '{shot}' could not be written.");
    }
}
