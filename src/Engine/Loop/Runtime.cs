using System.Collections.Concurrent;

namespace Engine;

/// <summary>What a host hands the runtime; anything left null gets the headless default.</summary>
public sealed class RuntimeOptions
{
    public IFrameClock? Clock { get; set; }
    public ISettingsStore? Settings { get; set; }
    public Resources? Resources { get; set; }
    public IAudioBackend? Audio { get; set; }
    public ITextMetrics? TextMetrics { get; set; }
    public PlatformServices? Platform { get; set; }

    /// <summary>Where files of the game live (settings database, analytics queue).</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The app's name; without a data folder, files go to a temporary "NAME-headless" folder.</summary>
    public string Name { get; set; } = "engine";

    /// <summary>The app's package identifier (analytics report it); the app sets its own.</summary>
    public string? AppIdentifier { get; set; }

    /// <summary>The app's version text; by default the entry assembly's version.</summary>
    public string? AppVersion { get; set; }
}

/// <summary>
/// The engine's services and the frame loop. One runtime is current at a time (the host sets it);
/// scene objects created anywhere join its scene. A frame (<see cref="Step"/>) runs:
/// input, main-thread callbacks, pointer events, pending Starts, Update, routines, tweens,
/// LateUpdate, end-of-frame routines, clean-up. Drawing happens after Step, in the host.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly IFrameClock _clock;
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private bool _quitting;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _clock = options.Clock ?? new ManualClock();
        Time = new FrameTime(_clock);
        Settings = options.Settings ?? new InMemorySettings();
        Resources = options.Resources ?? new Resources(null);
        Audio = options.Audio ?? new SilentAudioBackend();
        TextMetrics = options.TextMetrics ?? new ApproximateTextMetrics();
        Platform = options.Platform ?? new PlatformServices();
        DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), options.Name + "-headless");
        AppIdentifier = options.AppIdentifier ?? string.Empty;
        AppVersion = options.AppVersion ?? EntryAssemblyVersion();
        Random = new EngineRandom(5, () => _clock.UtcNow);
        Scene = new Scene(this);
        Routines = new RoutineScheduler(Time);
        EventSystem = new EventSystem(this);
        Scene.Loaded += _ =>
        {
            if (Tweens.StopAllOnSceneLoad) Tweens.StopAll();
        };
        Current = this;
    }

    /// <summary>The runtime whose scene new objects join.</summary>
    public static Runtime? Current { get; private set; }

    public FrameTime Time { get; }
    public Scene Scene { get; }
    public Input Input { get; } = new();
    public EventSystem EventSystem { get; }
    public RoutineScheduler Routines { get; }
    public TweenService Tweens { get; } = new();
    /// <summary>The engine's generator, seeded with 5; it reseeds from the host's clock.</summary>
    public EngineRandom Random { get; }
    public Camera Camera { get; } = new();

    /// <summary>The window's size as the host last reported it.</summary>
    public Screen Screen { get; } = new();

    /// <summary>
    /// Less motion, as a player may ask: tweens of a position, scale or rotation end as they
    /// start (their handlers run as usual, see <see cref="Tween"/>) and particle bursts emit
    /// nothing. What else moves (a count-up, an entrance) is the game's to calm.
    /// </summary>
    public bool ReducedMotion
    {
        get => Tweens.InstantMotion;
        set => Tweens.InstantMotion = value;
    }

    /// <summary>
    /// The look the interface is drawn in, applied while drawing, so that a change shows at once
    /// without rebuilding anything; null draws it as built. Changing it redraws every screen.
    /// </summary>
    public InterfaceTheme? Theme
    {
        get;
        set
        {
            if (ReferenceEquals(field, value)) return;
            field = value;
            // Kept pictures of still screens were drawn in the old look.
            foreach (var root in Scene.Roots) root.Transform.NotifyChanged();
            Scene.NoteChange();
        }
    }

    public ISettingsStore Settings { get; }
    public Resources Resources { get; }
    public IAudioBackend Audio { get; }
    public ITextMetrics TextMetrics { get; }
    public PlatformServices Platform { get; }
    public string DataDirectory { get; }

    public string AppIdentifier { get; }

    public string AppVersion { get; }

    /// <summary>
    /// Raised once when quitting, after every active component heard <see cref="Component.OnApplicationQuit"/>:
    /// libraries that record what the components did at quit, and save it, listen here.
    /// </summary>
    public event Action? AfterQuit;

    /// <summary>True while the game runs (not in tools that only build scenes).</summary>
    public bool IsPlaying { get; set; } = true;

    public bool IsQuitting => _quitting;

    /// <summary>Set by the game to ask the host to close.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs an action on the main thread at the start of the next frame (safe from any thread).</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Current = this;
        Time.Advance(_clock.NextFrameSeconds());
        Input.BeginFrame();
        while (_mainThreadQueue.TryDequeue(out var action)) Log.Guard(action);
        EventSystem.Process();
        Scene.RunStarts();
        Scene.RunUpdates();
        Routines.RunFrame();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Scene.RunLateUpdates();
        Routines.RunEndOfFrame();
        Audio.Update();
        Scene.Compact();
        Time.EndFrame();
    }

    /// <summary>Runs frames; with a manual clock each lasts its step.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Time.RealtimeSinceStartupAsDouble + seconds - 1e-9;
        while (Time.RealtimeSinceStartupAsDouble < end) Step();
    }

    public void SendPause(bool paused)
    {
        foreach (var c in Scene.ActiveComponents()) c.Invoke(() => c.OnApplicationPause(paused));
    }

    public void SendFocus(bool focused)
    {
        foreach (var c in Scene.ActiveComponents()) c.Invoke(() => c.OnApplicationFocus(focused));
    }

    /// <summary>Tells every active component the app is quitting; once.</summary>
    public void SendQuit()
    {
        if (_quitting) return;
        _quitting = true;
        foreach (var c in Scene.ActiveComponents()) c.Invoke(c.OnApplicationQuit);
        var after = AfterQuit;
        AfterQuit = null;
        if (after is null) return;
        foreach (var d in after.GetInvocationList()) Log.Guard((Action)d);
    }

    /// <summary>The entry assembly's informational version without its build suffix ("1.0.0+abc" reads "1.0.0").</summary>
    private static string EntryAssemblyVersion()
    {
        var assembly = System.Reflection.Assembly.GetEntryAssembly();
        var text = assembly?.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString() ?? string.Empty;
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text;
    }

    public void Dispose()
    {
        Tweens.StopAll();
        Routines.StopAll();
        Scene.DestroyAll();
        // What was stopped tells its owners, whose sequences may start more work; stop that too, a
        // bounded number of times (with the scene gone, sequences run out of targets).
        for (var i = 0; i < 16 && (Tweens.RunningCount > 0 || Routines.Count > 0); i++)
        {
            Tweens.StopAll();
            Routines.StopAll();
        }
        (Settings as IDisposable)?.Dispose();
        if (Current == this) Current = null;
    }
}
