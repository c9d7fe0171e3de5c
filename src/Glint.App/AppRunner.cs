using Engine;
using Engine.Desktop;
using Glint.App.Automation;
using Glint.App.Hosting;
using Glint.App.Scenes;

namespace Glint.App;

/// <summary>Starts the host the options ask for, loads the first scene and runs the frame loop.</summary>
internal static class AppRunner
{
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
        var sceneName = options.Scene ?? SceneCatalog.StartScene;
        if (!SceneCatalog.Names.Contains(sceneName))
        {
            stderr.WriteLine($"glint: no scene '{sceneName}' (there are: {string.Join(", ", SceneCatalog.Names)})");
            return 2;
        }

        // The protocol owns standard output; anything else that prints (native libraries too) goes to standard error.
        var protocol = options.Automation ? StdoutGuard.TakeProtocolStream(stdout) : null;
        var report = protocol is null ? stdout : stderr;

        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"glint: cannot use the data folder '{options.DataDirectory}': {e.Message}");
            return 1;
        }

        var contentRoot = Resources.FindContentRoot();
        if (contentRoot is null) Log.Warning("[App] No content folder found; running without fonts and content.");
        var resources = new Resources(contentRoot);
        // Closed last, after the host: what the quit logs still reaches it.
        using var errorTracker = AppServices.CreateErrorTracker(resources, options.DataDirectory);
        var platform = new PlatformServices();
        platform.Register<IErrorTrackerBridge>(errorTracker);
        var runtimeOptions = new RuntimeOptions
        {
            DataDirectory = options.DataDirectory,
            Resources = resources,
            Settings = AppServices.CreateSettings(options.DataDirectory),
            Platform = platform,
        };

        IAppHost host;
        try
        {
            host = options.Headless
                ? new HeadlessAppHost(runtimeOptions, realTime: !options.Automation && options.Frames is null)
                : new DesktopAppHost(new DesktopHost(new DesktopHostOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    Audio = options.Audio,
                    Runtime = runtimeOptions,
                }));
        }
        catch (DisplayUnavailableException e)
        {
            stderr.WriteLine($"glint: {e.Message}");
            return 3;
        }

        using (host)
        {
            SceneCatalog.RegisterAll(host.Runtime.Scene);
            host.Runtime.Scene.Load(sceneName);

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
            while (options.Frames is null || frames < options.Frames)
            {
                // Without a window nothing needs drawing while the automation waits for commands.
                if (automation is not null && !host.HasWindow) automation.WaitForWork();
                if (automation?.QuitRequested == true) break;
                if (!host.RunFrame()) break;
                frames++;
            }

            if (options.Screenshot is { } shot)
            {
                if (!host.HasWindow)
                {
                    stderr.WriteLine("glint: --screenshot needs the window; nothing was written.");
                }
                else
                {
                    // The last frame as it stands, also when the window was closed or the game quit.
                    var ok = false;
                    host.RequestScreenshot(shot, r => ok = r);
                    host.Present();
                    if (!ok) stderr.WriteLine($"glint: the screenshot '{shot}' could not be written.");
                }
            }
            Console.CancelKeyPress -= onCancel;
            host.Quit();
            if (options.FrameReport) report.WriteLine(FrameReport.From(host.FrameTimes));
        }
        protocol?.Flush();
        return 0;
    }
}
