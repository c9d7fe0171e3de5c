using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>How the window host starts; the app names the window and its fonts.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; set; } = "Untitled";

    /// <summary>The window's first size in pixels; unset, portrait and fitted to the monitor (<see cref="WindowSize.First"/>).</summary>
    public int? Width { get; set; }

    public int? Height { get; set; }

    /// <summary>The window's icon, RGBA pixels; none leaves the desktop's default.</summary>
    public Engine.Texture2D? Icon { get; set; }

    /// <summary>Resource paths of the interface font's regular and bold files; null uses raylib's built-in font.</summary>
    public string? Font { get; set; }

    public string? BoldFont { get; set; }

    /// <summary>What the advice says to run when no window can be opened (a command line for a virtual screen).</summary>
    public string? NoDisplayAdvice { get; set; }

    /// <summary>Try the sound device; without one (or when false) the game plays silently.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Skip the wait between frames (benchmarks); otherwise frames are paced to the target rate.</summary>
    public bool Unthrottled { get; set; }

    /// <summary>Settings, resources, data folder and platform services; the host adds clock, audio and text metrics.</summary>
    public RuntimeOptions Runtime { get; set; } = new();
}

/// <summary>
/// Runs a <see cref="Engine.Runtime"/> in a resizable raylib window (see <see cref="GameHost"/>
/// for the frame). The mouse is the primary pointer, in canvas units; the scene is walked into a
/// render list and drawn into the canvas area (scaled to fit, the rest filled with the camera's
/// background colour). A frame that is not drawn only polls the window's events, so a still
/// screen costs next to nothing. F11 switches full screen on and off. Closing the window sends
/// quit to the components.
/// </summary>
public sealed class DesktopHost : GameHost
{
    private readonly RaylibFonts _fonts;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudioBackend? _audio;
    private readonly RenderListBuilder _builder = new();
    private readonly RenderList _list = new();
    private bool _focused = true;
    private bool _minimized;
    private CanvasViewport _lastViewport;
    private bool _firstFrame = true;
    // Filled anew every frame: the runtime copies what it needs from it, so a frame makes no garbage.
    private readonly InputFrame _input = new();
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public DesktopHost(DesktopHostOptions? options = null)
        : base(paced: !(options?.Unthrottled ?? false))
    {
        options ??= new DesktopHostOptions();
        using (DisplayCheck.Hold(options.NoDisplayAdvice))
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Hidden until sized: the monitor can only be asked once the window system is up.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
            Raylib.InitWindow(options.Width ?? WindowSize.PreferredWidth, options.Height ?? WindowSize.PreferredHeight, options.Title);
        }
        if (!Raylib.IsWindowReady()) throw new DisplayUnavailableException("The window could not be opened (no usable OpenGL?).");
        var monitor = Raylib.GetCurrentMonitor();
        var (minWidth, minHeight) = WindowSize.Smallest(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowMinSize(minWidth, minHeight);
        FitToMonitor(options);
        if (options.Icon is { } icon) SetIcon(icon);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the game (it is the back key), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);

        var runtimeOptions = options.Runtime;
        var resources = runtimeOptions.Resources ?? new Resources(Resources.FindContentRoot());
        runtimeOptions.Resources = resources;
        _fonts = new RaylibFonts(Resolve(resources, options.Font), Resolve(resources, options.BoldFont));
        _renderer = new RaylibRenderer(resources, _fonts);
        _builder.Caches = _renderer;
        _builder.CacheStillInterface = true;
        _audio = options.Audio ? RaylibAudioBackend.TryOpen() : null;

        // Raylib measures frame time in EndDrawing, which a frame that is not drawn skips.
        runtimeOptions.Clock = new StopwatchClock();
        runtimeOptions.TextMetrics = _fonts;
        runtimeOptions.Audio = _audio is not null ? _audio : runtimeOptions.Audio ?? new SilentAudioBackend();
        runtimeOptions.Platform ??= new PlatformServices();
        runtimeOptions.Platform.Name = "Android";
        Runtime = new Runtime(runtimeOptions);
        ReportScreen();
        // The phone's native plug-ins, as the desktop offers them.
        DeviceBridge = new DesktopDeviceBridge(Runtime.Settings, windowReady: () => Raylib.IsWindowReady());
        Runtime.Platform.Register<IDeviceBridge>(DeviceBridge);
        Notifications = new DesktopNotifications(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), TimeProvider.System,
            Runtime.Post, BringToFront, options.Title);
        Runtime.Platform.Register<ILocalNotificationsPlugin>(Notifications);
        if (!Runtime.Platform.Has<IHaptics>()) Runtime.Platform.Register<IHaptics>(new NullHaptics());
        var clock = Runtime.Time;
        if (!Runtime.Platform.Has<IAnalyticsSdk>())
            Runtime.Platform.Register<IAnalyticsSdk>(new DesktopAnalyticsSdk(Runtime.DataDirectory, () => clock.UtcNow));
        if (!Runtime.Platform.Has<IAttributionSdk>())
            Runtime.Platform.Register<IAttributionSdk>(new DesktopAttributionSdk(Runtime.DataDirectory, () => clock.UtcNow));
    }

    /// <summary>Without a size asked for, the window takes the portrait size that fits its monitor, centred on it.</summary>
    private static void FitToMonitor(DesktopHostOptions options)
    {
        if (options.Width is not null && options.Height is not null) return;
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = WindowSize.First(mw, mh);
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        }
    }

    private static unsafe void SetIcon(Engine.Texture2D icon)
    {
        fixed (byte* p = PngImage.TopDownRows(icon))
        {
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>The local-notification plug-in, over the session's notification service.</summary>
    public DesktopNotifications Notifications { get; }

    /// <summary>A click on a notification brings the window back in front of the player.</summary>
    private static void BringToFront()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    private static string? Resolve(Resources resources, string? path) => path is null ? null : resources.Resolve(path) ?? path;

    public override bool HasWindow => true;

    /// <summary>Device services; its pop-up requests are drawn by the scene.</summary>
    public DesktopDeviceBridge DeviceBridge { get; }

    protected override (int Width, int Height) WindowPixels => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Whether the window covers its monitor without a border (F11 switches).</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Switches between the window and a borderless window over the whole monitor, which gives
    /// the game the monitor's size to lay out in (an exclusive full screen would instead change
    /// the monitor's resolution to the window's); switching back restores the window's size and place.
    /// </summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Cached subtrees that had to be redrawn so far.</summary>
    public int CacheRebuilds => _renderer.CacheRebuilds;

    protected override bool CloseRequested => Raylib.WindowShouldClose();

    private static RlColor ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    protected override void Draw(CanvasViewport viewport)
    {
        _renderer.Viewport = viewport;
        _builder.WindowArea = viewport.WindowInCanvas;
        _builder.Build(Runtime, _list);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(Runtime.Camera.BackgroundColor));
        _renderer.Draw(_list, viewport);
    }

    // EndDrawing swaps the buffers and polls the window's events for the next frame.
    protected override void Show() => Raylib.EndDrawing();

    /// <summary>The scene under the scrim of a pop-up, and the notice on a white card in the middle of the window.</summary>
    protected override void DrawNotice(CanvasViewport viewport, string text, float textScale)
    {
        var (width, height) = WindowPixels;
        Raylib.DrawRectangle(0, 0, width, height, new RlColor(0, 0, 0, 115));
        var font = _fonts.Get(bold: true);
        var size = MathF.Max(18f, MathF.Min(width, height) / 14f) * (float.IsFinite(textScale) ? Math.Max(1f, textScale) : 1f);
        var measured = Raylib.MeasureTextEx(font, text, size, 0);
        // The card (the text and 0.9 of its size on each side) keeps a tenth of the window's width clear.
        var fit = 0.9f * width / (measured.X + 1.8f * size);
        if (fit < 1f)
        {
            size *= fit;
            measured = Raylib.MeasureTextEx(font, text, size, 0);
        }
        var pad = size * 0.9f;
        var card = new Rectangle((width - measured.X) / 2f - pad, (height - measured.Y) / 2f - pad, measured.X + 2 * pad, measured.Y + 2 * pad);
        Raylib.DrawRectangleRounded(card, 0.35f, 12, new RlColor(255, 255, 255, 255));
        Raylib.DrawTextEx(font, text, new Vector2(card.X + pad, card.Y + pad), size, 0, new RlColor(0x2B, 0x2B, 0x33, 255));
    }

    protected override void Idle() => Raylib.PollInputEvents();

    protected override InputFrame ReadInput(CanvasViewport viewport) => ReadDevices(viewport);

    private InputFrame ReadDevices(CanvasViewport viewport)
    {
        var frame = _input;
        frame.Clear();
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
            // F11 belongs to the window, as in other desktop programs; the new size reaches the game next frame.
            if (key == KeyboardKey.F11) ToggleFullscreen();
            frame.KeysPressed.AddRange(KeyMap.ToEngine(key));
        }
        foreach (var key in KeyMap.Watched)
        {
            if (Raylib.IsKeyPressedRepeat(key)) frame.KeysPressed.AddRange(KeyMap.ToEngine(key));
            if (Raylib.IsKeyDown(key)) frame.KeysHeld.AddRange(KeyMap.ToEngine(key));
        }
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && System.Text.Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0) frame.Text = _typed.ToString();
        return frame;
    }

    protected override bool ReportWindowState()
    {
        var redraw = Raylib.IsWindowResized();
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            redraw |= focused;
            Runtime.SendFocus(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            redraw |= !minimized;
            Runtime.SendPause(minimized);
        }
        return redraw;
    }

    // Read back after EndDrawing: mid-frame the buffer holds only the clear colour.
    protected override bool SaveScreenshot(string fullPath)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, fullPath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    protected override void DisposeHost()
    {
        Notifications.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
