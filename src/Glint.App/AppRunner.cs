using System.Reflection;
using System.Runtime;
using Engine;
using Engine.Desktop;
using Games.Glint;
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
        if (options.Version)
        {
            stdout.WriteLine(VersionText());
            return 0;
        }
        if (options.InstallDesktopEntry) return DesktopEntry.Install(options, ContentOf(options), stdout, stderr);
        if (options.RemoveDesktopEntry) return DesktopEntry.Remove(stdout, stderr);
        if (options.ExportProgress is not null) return ProgressCommands.Export(options, stdout, stderr);
        if (options.ImportProgress is not null)
        {
            // What the backup holds is told in the content's terms (the puzzle of each saga).
            try
            {
                return ProgressCommands.Import(options, GameSagas.Of(PuzzleContent.Load(ContentOf(options))), stdin, stdout, stderr);
            }
            catch (PuzzleContentException e)
            {
                stderr.WriteLine($"glint: The game's files are damaged or missing: {e.Message} Nothing was changed.");
                return ExitNoContent;
            }
        }
        var sceneName = options.Scene ?? SceneCatalog.StartScene;
        if (!SceneCatalog.Names.Contains(sceneName))
        {
            stderr.WriteLine($"glint: no scene '{sceneName}' (there are: {string.Join(", ", SceneCatalog.Names)})");
            return 2;
        }

        // A link for a game already running on this data folder goes to it, and this start ends
        // having touched nothing. When none takes it, the game starts with the link.
        if (options.Link is { } link && AppLinkSocket.TryForward(AppServices.LinkSocketFolder, options.DataDirectory, link, out _))
        {
            stdout.WriteLine("glint: the link went to the game already running on this data folder.");
            return 0;
        }
        if (!PrepareDataFolder(options.DataDirectory, stderr)) return 1;

        // The protocol owns standard output; anything else that prints (native libraries too) goes to standard error.
        var protocol = options.Automation ? StdoutGuard.TakeProtocolStream(stdout) : null;
        var report = protocol is null ? stdout : stderr;

        // One game per data folder: a second one would overwrite the first one's progress.
        using var folderLock = DataFolderLock.TryAcquire(options.DataDirectory, out _);
        if (folderLock is null)
        {
            return Refuse(options, stdin, protocol, stderr, ExitFolderInUse, "Already playing",
                $"Another Glint game is using this data folder ({options.DataDirectory}). Close it first; this one stops without changing anything.");
        }

        CompileAheadFromLastStart(options.DataDirectory);
        // The settings database's driver gets ready on another core while the content is read.
        SqliteSettings.PrepareInBackground();
        var resources = ContentOf(options);
        if (sceneName == GameScene.Name && LoadContent(resources) is { } contentProblem)
        {
            return Refuse(options, stdin, protocol, stderr, ExitNoContent, "The game cannot start",
                $"The game's files are damaged or missing, so it cannot start: {contentProblem} Reinstalling the game should mend it.");
        }

        var settings = AppServices.CreateSettings(options.DataDirectory);
        var runtimeOptions = RuntimeOptionsFor(options, resources, settings);
        // Closed after the host: what the quit logs still reaches it.
        using var errorTracker = AppServices.CreateErrorTracker(resources, options.DataDirectory);
        runtimeOptions.Platform = new PlatformServices();
        runtimeOptions.Platform.Register<IErrorTrackerBridge>(errorTracker);
        GameHost host;
        try
        {
            host = CreateHost(options, runtimeOptions);
        }
        catch (DisplayUnavailableException e)
        {
            settings.Dispose();
            stderr.WriteLine($"glint: {e.Message}");
            return 3;
        }

        var messages = new PlayerMessages((host as DesktopHost)?.DeviceBridge, stderr);
        using (host)
        {
            using var links = new DesktopAppLinkBridge(host.Runtime, AppServices.LinkSocketFolder, options.DataDirectory, options.Link,
                host.HasWindow ? DesktopAppLinkBridge.RaiseWindow : null);
            host.Runtime.Platform.Register<IAppLinkBridge>(links);
            // Rewarded videos play in the window (the scene draws them), or headless for automation.
            host.Runtime.Platform.Register<IVideoAdNetwork>(new DesktopVideoAdNetwork(host.Runtime.Post) { FailEveryShow = options.AdsFail, Sponsors = AppServices.VideoSponsors });
            LoadScene(host, sceneName);
            SavedProgressNotices.Watch(settings, host.Runtime, messages);
            ContentNotices.Watch(host.Runtime, messages);
            RunFrames(host, options, stdin, protocol);
            SaveLastFrame(host, options, stderr);
            host.Quit();
            SaveBeforeClosing(host, settings, options.Screenshot, stderr);
            if (options.FrameReport) report.WriteLine(FrameReport.From(host.FrameTimes));
        }
        // What could not be written went to the recovery file for the next start, or else was lost; both are said out loud.
        foreach (var closing in settings.Notices.Where(n => n.Kind is SettingsNoticeKind.KeptForNextStart or SettingsNoticeKind.ChangesLost))
            stderr.WriteLine($"glint: {SavedProgressNotices.Message(closing, settings)}");
        protocol?.Flush();
        return 0;
    }

    /// <summary>The longest the close waits, saying "Saving…", for changes that wait for a lock or a full disk.</summary>
    private static readonly TimeSpan s_savingWait = TimeSpan.FromSeconds(4);

    /// <summary>
    /// Changes still waiting at the close (the quit's own too) get a few seconds to land, while the
    /// window says "Saving…" (the last frame, which --screenshot then keeps); what still cannot be
    /// written then goes to the recovery file as the settings close.
    /// </summary>
    private static void SaveBeforeClosing(GameHost host, SqliteSettings settings, string? screenshot, TextWriter stderr)
    {
        if (settings.PendingWrites == 0 || !settings.CanLand) return;
        stderr.WriteLine("glint: Saving…");
        if (screenshot is not null && host.HasWindow) host.RequestScreenshot(screenshot);
        var end = Environment.TickCount64 + (long)s_savingWait.TotalMilliseconds;
        while (settings.PendingWrites > 0 && settings.CanLand && Environment.TickCount64 < end)
        {
            host.PresentNotice("Saving…", TextSizes.Read(settings) / 100f);
            Thread.Sleep(50);
        }
    }

    /// <summary>Exit code of a game that found its data folder in use by another.</summary>
    public const int ExitFolderInUse = 4;

    /// <summary>Exit code of a game whose content is missing or too damaged to play.</summary>
    public const int ExitNoContent = 5;

    /// <summary>
    /// A game that must not start: it says why on standard error and, with a window, in the window
    /// until the player closes the message; then it ends with <paramref name="exitCode"/>. It keeps
    /// its settings in memory, so the player's settings and progress are not touched.
    /// </summary>
    private static int Refuse(AppOptions options, TextReader stdin, TextWriter? protocol, TextWriter stderr, int exitCode, string title, string message)
    {
        if (options.Headless)
        {
            stderr.WriteLine($"glint: {message}");
            return exitCode;
        }
        GameHost host;
        try
        {
            host = CreateHost(options, RuntimeOptionsFor(options, ContentOf(options), new InMemorySettings()));
        }
        catch (DisplayUnavailableException)
        {
            stderr.WriteLine($"glint: {message}");
            return exitCode;
        }
        using (host)
        {
            LoadScene(host, MessageScene.Name);
            new PlayerMessages((host as DesktopHost)?.DeviceBridge, stderr).Tell(title, message, host.Runtime.RequestQuit);
            RunFrames(host, options, stdin, protocol);
            SaveLastFrame(host, options, stderr);
            host.Quit();
        }
        protocol?.Flush();
        return exitCode;
    }

    /// <summary>The profile of the methods a start compiled, which the next start compiles ahead; in the data folder.</summary>
    private const string StartupProfile = "startup.jitprofile";

    /// <summary>
    /// Ready-to-run code cannot hold the library code that the game instantiates over its own types
    /// (the JSON readers of its records above all), so a start still compiles hundreds of methods.
    /// The runtime's profile-guided background compilation does that work on other cores, from the
    /// profile the last start left, while this one reads its content; it records this start's for
    /// the next. Without a profile (the first start), or without a writable folder, nothing changes.
    /// </summary>
    private static void CompileAheadFromLastStart(string dataFolder)
    {
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(StartupProfile);
    }

    /// <summary>"Glint 1.0.0", and the commit it was built from when the build knew it: "Glint 1.0.0 (184c271)".</summary>
    internal static string VersionText()
    {
        var version = typeof(AppRunner).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? string.Empty;
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return $"{Title} {version}";
        var commit = version[(plus + 1)..];
        return $"{Title} {version[..plus]} ({commit[..Math.Min(7, commit.Length)]})";
    }

    private static Resources ContentOf(AppOptions options) => new(options.ContentDirectory ?? Resources.FindContentRoot());

    /// <summary>Reads the content's catalogue for the game scene; the problem when there is no game to be had.</summary>
    private static string? LoadContent(Resources resources)
    {
        try
        {
            resources.RegisterAsset(GameScene.ContentAsset, PuzzleContent.Load(resources));
            return null;
        }
        catch (PuzzleContentException e)
        {
            return e.Message;
        }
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

    private static RuntimeOptions RuntimeOptionsFor(AppOptions options, Resources resources, ISettingsStore settings)
    {
        if (resources.ContentRoot is null) Log.Warning("[App] No content folder found; running without fonts and content.");
        return new RuntimeOptions
        {
            Name = "glint",
            AppIdentifier = AppServices.AppIdentifier,
            DataDirectory = options.DataDirectory,
            Resources = resources,
            Settings = settings,
        };
    }

    private static GameHost CreateHost(AppOptions options, RuntimeOptions runtimeOptions)
    {
        if (options.Headless)
        {
            // A plain headless run keeps real time; tests and automation run as fast as they can.
            // Either way the game's date starts at today's and moves on with the frames.
            return new HeadlessHost(1.0 / 60.0, runtimeOptions, paced: !options.Automation && options.Frames is null, systemDate: true);
        }
        return new DesktopHost(new DesktopHostOptions
        {
            Title = Title,
            Font = Font,
            BoldFont = BoldFont,
            NoDisplayAdvice = NoDisplayAdvice,
            Width = options.Width,
            Height = options.Height,
            Icon = WindowIcon.From(runtimeOptions.Resources!),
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
