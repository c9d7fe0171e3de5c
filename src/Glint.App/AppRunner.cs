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
        if (options.InstallDesktopEntry) return DesktopEntry.Install(options, stdout, stderr);
        if (options.RemoveDesktopEntry) return DesktopEntry.Remove(stdout, stderr);
        var sceneName = options.Scene ?? SceneCatalog.StartScene;
        if (!SceneCatalog.Names.Contains(sceneName))
        {
            stderr.WriteLine($"glint: no scene '{sceneName}' (there are: {string.Join(", ", SceneCatalog.Names)})");
            return 2;
        }

        // A link for a game already running on this data folder goes to it, and this start ends.
        // When none takes it, the game starts with the link (and the one-game-per-folder rule holds).
        if (options.Link is { } link && AppLinkSocket.TryForward(options.DataDirectory, link, out _))
        {
            stdout.WriteLine("glint: the link went to the game already running on this data folder.");
            return 0;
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
        var runtimeOptions = new RuntimeOptions
        {
            DataDirectory = options.DataDirectory,
            Resources = new Resources(contentRoot),
            Settings = AppServices.CreateSettings(options.DataDirectory),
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
            using var links = new DesktopAppLinkBridge(host.Runtime, options.DataDirectory, options.Link,
                host.HasWindow ? DesktopAppLinkBridge.RaiseWindow : null);
            host.Runtime.Platform.Register<IAppLinkBridge>(links);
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
