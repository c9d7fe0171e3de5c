using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Milliseconds of one frame: input and the runtime's step; the scene walk and the drawing
/// calls; and presenting (raylib's EndDrawing, where software GL finishes the pixels).
/// </summary>
public readonly record struct FramePhases(double UpdateMs, double DrawMs, double PresentMs);

/// <summary>How the window host starts.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; set; } = "Glint";

    /// <summary>The window's first size in pixels; portrait like a phone.</summary>
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>Try the sound device; without one (or when false) the game plays silently.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Skip the wait between frames (benchmarks); otherwise frames are paced to the target rate.</summary>
    public bool Unthrottled { get; set; }

    /// <summary>Settings, resources, data folder and platform services; the host adds clock, audio and text metrics.</summary>
    public RuntimeOptions Runtime { get; set; } = new();
}

/// <summary>
/// Runs a <see cref="Engine.Runtime"/> in a resizable raylib window. Each frame: read the mouse
/// and keyboard into an <see cref="InputFrame"/> (the mouse is the primary pointer, in canvas
/// units), report focus and minimise changes, step the runtime on the window's frame time, walk
/// the scene into a render list and draw it into the canvas area (scaled to fit, the rest filled
/// with the camera's background colour), take any screenshot asked for, then wait for the next
/// frame. Closing the window sends quit to the components.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly RaylibFonts _fonts;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudioBackend? _audio;
    private readonly RenderListBuilder _builder = new();
    private readonly RenderList _list = new();
    private readonly List<(string Path, Action<bool> Done)> _screenshots = new();
    private readonly FrameTimeStats _frameTimes = new();
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private readonly bool _unthrottled;
    private double _nextFrameAt;
    private bool _focused = true;
    private bool _minimized;
    private bool _closed;
    private bool _disposed;
    private CanvasViewport _lastViewport;
    private bool _firstFrame = true;

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public DesktopHost(DesktopHostOptions? options = null)
    {
        options ??= new DesktopHostOptions();
        _unthrottled = options.Unthrottled;
        using (DisplayCheck.Hold())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!Raylib.IsWindowReady()) throw new DisplayUnavailableException("The window could not be opened (no usable OpenGL?).");
        Raylib.SetWindowMinSize(180, 320);
        // Escape belongs to the game (it is the back key), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);

        var runtimeOptions = options.Runtime;
        var resources = runtimeOptions.Resources ?? new Resources(Resources.FindContentRoot());
        runtimeOptions.Resources = resources;
        _fonts = new RaylibFonts(resources.Resolve("fonts/Quicksand-Regular.ttf"), resources.Resolve("fonts/Quicksand-Bold.ttf"));
        _renderer = new RaylibRenderer(resources, _fonts);
        _builder.Caches = _renderer;
        _audio = options.Audio ? RaylibAudioBackend.TryOpen() : null;

        runtimeOptions.Clock = new RaylibFrameClock();
        runtimeOptions.TextMetrics = _fonts;
        runtimeOptions.Audio = _audio is not null ? _audio : runtimeOptions.Audio ?? new SilentAudioBackend();
        runtimeOptions.Platform ??= new PlatformServices();
        runtimeOptions.Platform.Name = "Android";
        Runtime = new Runtime(runtimeOptions);
        // The phone's native plug-ins, as the desktop offers them.
        DeviceBridge = new DesktopDeviceBridge(Runtime.Settings, windowReady: () => Raylib.IsWindowReady());
        Runtime.Platform.Register<IDeviceBridge>(DeviceBridge);
        if (!Runtime.Platform.Has<IHaptics>()) Runtime.Platform.Register<IHaptics>(new NullHaptics());
    }

    public Runtime Runtime { get; }

    /// <summary>Device services; its pop-up requests are drawn by the scene.</summary>
    public DesktopDeviceBridge DeviceBridge { get; }

    /// <summary>Where the canvas sits in the window this frame.</summary>
    public CanvasViewport Viewport => CanvasViewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Canvas.DefaultReferenceResolution);

    /// <summary>
    /// Raised with the devices' input before it reaches the runtime; a handler may change it
    /// (automation drives the pointer and keys through here, the same path as the mouse).
    /// </summary>
    public event Action<InputFrame>? InputPolled;

    /// <summary>Raised after each frame was shown and its screenshots taken.</summary>
    public event Action? FrameShown;

    /// <summary>Milliseconds of work per frame (input, update, drawing; not the wait between frames).</summary>
    public FrameTimeStats FrameTimes => _frameTimes;

    /// <summary>Where the last frame's time went.</summary>
    public FramePhases LastFrame { get; private set; }

    /// <summary>Cached subtrees that had to be redrawn so far.</summary>
    public int CacheRebuilds => _renderer.CacheRebuilds;

    public bool IsClosed => _closed;

    /// <summary>Saves the next shown frame as a PNG; <paramref name="done"/> says whether it worked.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null) => _screenshots.Add((path, done ?? (_ => { })));

    /// <summary>Runs until the window closes, the game asks to quit, or <paramref name="maxFrames"/> frames ran.</summary>
    public void Run(int? maxFrames = null)
    {
        var frames = 0;
        while ((maxFrames is null || frames < maxFrames) && RunFrame()) frames++;
    }

    /// <summary>One frame; false once the window was closed or quit was asked for.</summary>
    public bool RunFrame()
    {
        if (_closed) return false;
        if (Raylib.WindowShouldClose() || Runtime.QuitRequested)
        {
            Close();
            return false;
        }
        var start = _pace.Elapsed.TotalMilliseconds;
        var viewport = Viewport;

        var input = ReadDevices(viewport);
        InputPolled?.Invoke(input);
        Runtime.Input.Submit(input);
        ReportWindowState();

        Runtime.Step();
        var stepped = _pace.Elapsed.TotalMilliseconds;

        _renderer.Viewport = viewport;
        _builder.Build(Runtime, _list);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(Runtime.Camera.BackgroundColor));
        _renderer.Draw(_list, viewport);
        var drawn = _pace.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        TakeScreenshots();

        var end = _pace.Elapsed.TotalMilliseconds;
        _frameTimes.Add(end - start);
        LastFrame = new FramePhases(stepped - start, drawn - stepped, end - drawn);
        FrameShown?.Invoke();
        if (Runtime.QuitRequested)
        {
            Close();
            return false;
        }
        Pace();
        return true;
    }

    private static RlColor ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// Draws the scene as it is, without running a frame, and takes the screenshots asked for;
    /// works after <see cref="Close"/> too (until disposed), so a last picture can be saved at quit.
    /// </summary>
    public void Present()
    {
        if (_disposed) return;
        var viewport = Viewport;
        _renderer.Viewport = viewport;
        _builder.Build(Runtime, _list);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(Runtime.Camera.BackgroundColor));
        _renderer.Draw(_list, viewport);
        Raylib.EndDrawing();
        TakeScreenshots();
    }

    private InputFrame ReadDevices(CanvasViewport viewport)
    {
        var frame = new InputFrame();
        var mouse = Raylib.GetMousePosition();
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // Only a real mouse movement (or a click, or a new window size) moves the pointer, so the
        // pointer stays where automation left it while the mouse lies still.
        if (_firstFrame || Raylib.GetMouseDelta() != Vector2.Zero || pressed || released || viewport != _lastViewport)
        {
            frame.PointerPosition = viewport.WindowToCanvas(mouse);
        }
        _firstFrame = false;
        _lastViewport = viewport;
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPresses = pressed ? 1 : 0;
        frame.PointerReleases = released ? 1 : 0;

        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            frame.KeysPressed.AddRange(KeyMap.ToEngine(key));
        }
        foreach (var key in KeyMap.Watched)
        {
            if (Raylib.IsKeyPressedRepeat(key)) frame.KeysPressed.AddRange(KeyMap.ToEngine(key));
            if (Raylib.IsKeyDown(key)) frame.KeysHeld.AddRange(KeyMap.ToEngine(key));
        }
        var text = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && System.Text.Rune.IsValid(c)) text.Append(char.ConvertFromUtf32(c));
        }
        frame.Text = text.ToString();
        return frame;
    }

    private void ReportWindowState()
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Runtime.SendFocus(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Runtime.SendPause(minimized);
        }
    }

    private void TakeScreenshots()
    {
        if (_screenshots.Count == 0) return;
        var pending = _screenshots.ToArray();
        _screenshots.Clear();
        // Read back after EndDrawing: mid-frame the buffer holds only the clear colour.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in pending)
            {
                var ok = false;
                try
                {
                    var full = Path.GetFullPath(path);
                    var dir = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    ok = Raylib.ExportImage(image, full);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Warning($"[Desktop] Screenshot '{path}' could not be written: {e.Message}");
                }
                Log.Guard(() => done(ok));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Pace()
    {
        if (_unthrottled) return;
        var fps = Runtime.Time.TargetFrameRate > 0 ? Runtime.Time.TargetFrameRate : 60;
        var period = 1000.0 / fps;
        var now = _pace.Elapsed.TotalMilliseconds;
        _nextFrameAt = Math.Max(_nextFrameAt + period, now - period);
        var wait = _nextFrameAt - now;
        if (wait > 2) Thread.Sleep(TimeSpan.FromMilliseconds(wait - 1.5));
        while (_pace.Elapsed.TotalMilliseconds < _nextFrameAt) Thread.SpinWait(64);
    }

    /// <summary>Sends quit to the components (once); the window stays until <see cref="Dispose"/>.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Runtime.SendQuit();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Close();
        Runtime.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
