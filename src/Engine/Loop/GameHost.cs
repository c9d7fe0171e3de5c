using System.Diagnostics;

namespace Engine;

/// <summary>
/// Milliseconds of one frame: input and the runtime's step; the scene walk and the drawing
/// calls; and presenting (where software GL finishes the pixels). Zero for a phase not run.
/// </summary>
public readonly record struct FramePhases(double UpdateMs, double DrawMs, double PresentMs);

/// <summary>
/// The one host contract, with and without a window. A frame (<see cref="RunFrame"/>):
/// report the window's size to the runtime's <see cref="Screen"/>, read the devices into an
/// <see cref="InputFrame"/>, hand it to <see cref="InputPolled"/> (automation drives input
/// through here), report window changes, step the runtime, then draw
/// and present, but only when <see cref="StillScreen"/> says something visible changed,
/// take the screenshots asked for, record the frame's time and wait for the next frame when
/// paced. A host that is not drawn still polls its devices every frame.
/// </summary>
public abstract class GameHost : IDisposable
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly FrameTimeStats _frameTimes = new();
    private readonly List<(string Path, Action<bool> Done)> _screenshots = new();
    private double _nextFrameAt;
    private bool _closed;
    private bool _disposed;

    /// <param name="paced">Wait between frames so they come at the runtime's target rate.</param>
    protected GameHost(bool paced) => Paced = paced;

    public Runtime Runtime { get; protected set; } = null!;

    public abstract bool HasWindow { get; }

    /// <summary>The window (a virtual one without a window) and where the canvas sits in it.</summary>
    public CanvasViewport Viewport
    {
        get
        {
            var (width, height) = WindowPixels;
            return CanvasViewport.ForScene(width, height, Runtime.Scene);
        }
    }

    /// <summary>The window's size in pixels as the platform reports it (a minimised window may have none).</summary>
    protected abstract (int Width, int Height) WindowPixels { get; }

    /// <summary>Whether frames wait for the target frame rate (60 unless the game asks otherwise).</summary>
    public bool Paced { get; set; }

    /// <summary>Decides which frames are drawn; a still screen is not drawn again.</summary>
    public StillScreen StillScreen { get; } = new();

    /// <summary>Raised once a frame with the devices' input before it reaches the runtime; handlers may change it.</summary>
    public event Action<InputFrame>? InputPolled;

    /// <summary>Raised after each frame, drawn or not, once its screenshots were taken.</summary>
    public event Action? FrameShown;

    /// <summary>Milliseconds of work per frame (input, update, drawing; not the wait between frames), in constant memory.</summary>
    public FrameTimeStats FrameTimes => _frameTimes;

    /// <summary>Where the last frame's time went.</summary>
    public FramePhases LastFrame { get; private set; }

    /// <summary>Whether the last frame was drawn and presented.</summary>
    public bool LastFrameDrawn { get; private set; }

    public int FramesDrawn { get; private set; }

    public bool IsClosed => _closed;

    /// <summary>Saves the next drawn frame as a PNG; <paramref name="done"/> says whether it worked.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        _screenshots.Add((path, done ?? (_ => { })));
        StillScreen.Invalidate();
    }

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
        if (CloseRequested || Runtime.QuitRequested)
        {
            Quit();
            return false;
        }
        var start = Now;
        // The screen first: canvas scalers and layout answer a new size before the canvas is placed.
        ReportScreen();
        var viewport = Viewport;
        var input = ReadInput(viewport);
        InputPolled?.Invoke(input);
        Runtime.Input.Submit(input);
        if (ReportWindowState()) StillScreen.Invalidate();

        Runtime.Step();
        var stepped = Now;

        var draw = StillScreen.ShouldDraw(Runtime, viewport);
        var drawn = stepped;
        if (draw)
        {
            Draw(viewport);
            drawn = Now;
            Show();
            FramesDrawn++;
        }
        else
        {
            Idle();
        }
        LastFrameDrawn = draw;
        TakeScreenshots(draw);

        var end = Now;
        _frameTimes.Add(end - start);
        LastFrame = new FramePhases(stepped - start, drawn - stepped, end - drawn);
        FrameShown?.Invoke();
        if (Runtime.QuitRequested)
        {
            Quit();
            return false;
        }
        Pace();
        return true;
    }

    /// <summary>
    /// Draws the scene as it is, without running a frame, and takes the screenshots asked for;
    /// works after <see cref="Quit"/> too (until disposed), so a last picture can be saved at quit.
    /// </summary>
    public void Present()
    {
        if (_disposed) return;
        Draw(Viewport);
        Show();
        FramesDrawn++;
        TakeScreenshots(drawn: true);
    }

    /// <summary>
    /// Shows a short notice ("Saving…") over the scene as it is, without running a frame, and takes
    /// the screenshots asked for: for the moments after <see cref="Quit"/> while the app finishes
    /// what it must, its text <paramref name="textScale"/> times its size (the player's text size). Nothing without a window.
    /// </summary>
    public void PresentNotice(string text, float textScale = 1f)
    {
        if (_disposed || !HasWindow) return;
        var viewport = Viewport;
        Draw(viewport);
        DrawNotice(viewport, text, textScale);
        Show();
        FramesDrawn++;
        TakeScreenshots(drawn: true);
    }

    /// <summary>Draws a notice over the frame being drawn, its text <paramref name="textScale"/> times its size as far as the window allows.</summary>
    protected virtual void DrawNotice(CanvasViewport viewport, string text, float textScale)
    {
    }

    /// <summary>Sends quit to the components (once); a window stays until <see cref="Dispose"/>.</summary>
    public void Quit()
    {
        if (_closed) return;
        _closed = true;
        Runtime.SendQuit();
    }

    private double Now => _watch.Elapsed.TotalMilliseconds;

    /// <summary>Tells the runtime the window's size; hosts also call it once before the scene is built.</summary>
    protected void ReportScreen()
    {
        var (width, height) = WindowPixels;
        Runtime.Screen.Report(width, height);
    }

    private void TakeScreenshots(bool drawn)
    {
        if (_screenshots.Count == 0 || (!drawn && HasWindow)) return;
        var pending = _screenshots.ToArray();
        _screenshots.Clear();
        foreach (var (path, done) in pending)
        {
            var ok = false;
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                ok = SaveScreenshot(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"[Host] Screenshot '{path}' could not be written: {e.Message}");
            }
            Log.Guard(() => done(ok));
        }
    }

    // Sleeping, not spinning: a spin-wait keeps a core busy even on a still screen.
    private void Pace()
    {
        if (!Paced) return;
        var fps = Runtime.Time.TargetFrameRate > 0 ? Runtime.Time.TargetFrameRate : 60;
        var period = 1000.0 / fps;
        var now = Now;
        _nextFrameAt = Math.Max(_nextFrameAt + period, now - period);
        var wait = _nextFrameAt - now;
        if (wait > 0.2) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
    }

    /// <summary>True when the platform asks the app to close (the window's close button).</summary>
    protected virtual bool CloseRequested => false;

    /// <summary>The devices' input since the previous frame; a host may fill the same frame every time (it is read before the next).</summary>
    protected abstract InputFrame ReadInput(CanvasViewport viewport);

    /// <summary>Reports focus and minimise changes to the runtime; true when the window needs drawing again (resized, exposed, focus regained).</summary>
    protected virtual bool ReportWindowState() => false;

    /// <summary>Walks the scene and issues the drawing calls.</summary>
    protected abstract void Draw(CanvasViewport viewport);

    /// <summary>Presents the drawn frame (and polls the devices for the next one).</summary>
    protected abstract void Show();

    /// <summary>A frame not drawn: only polls the devices.</summary>
    protected virtual void Idle()
    {
    }

    /// <summary>Writes the last presented frame to <paramref name="fullPath"/>; false when it cannot.</summary>
    protected abstract bool SaveScreenshot(string fullPath);

    /// <summary>Releases the host's own resources after the runtime was torn down.</summary>
    protected virtual void DisposeHost()
    {
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Quit();
        Runtime.Dispose();
        DisposeHost();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The rule that spares a still screen: a frame is drawn when the scene changed since the last
/// drawn frame (a tween, a moved dot, a changed text, anything that marks a visual change), when
/// the frame had input, when the viewport or the camera changed, when the host asked for it
/// (resize, expose, focus regained, a screenshot), and at least every <see cref="MaxStillSeconds"/>.
/// </summary>
public sealed class StillScreen
{
    private long _sceneVersion = -1;
    private CanvasViewport _viewport;
    private (System.Numerics.Vector2, float, Color) _camera;
    private double _lastDrawnAt = double.NegativeInfinity;
    private bool _invalid = true;

    /// <summary>The longest a still screen goes without being drawn again (real seconds).</summary>
    public double MaxStillSeconds { get; set; } = 0.5;

    /// <summary>Off: every frame is drawn (benchmarks measure the drawing itself).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Draws the next frame whatever it shows.</summary>
    public void Invalidate() => _invalid = true;

    public bool ShouldDraw(Runtime runtime, CanvasViewport viewport)
    {
        var now = runtime.Time.RealtimeSinceStartupAsDouble;
        var version = runtime.Scene.Version;
        var camera = (runtime.Camera.Origin, runtime.Camera.PixelsPerUnit, runtime.Camera.BackgroundColor);
        var input = runtime.Input;
        var draw = !Enabled || _invalid || version != _sceneVersion || viewport != _viewport || camera != _camera
            || input.PointerPressed || input.PointerReleased || input.PointerDelta != System.Numerics.Vector2.Zero
            || input.KeysPressed.Count > 0 || input.Text.Length > 0
            || now - _lastDrawnAt >= MaxStillSeconds - 1e-9;
        if (!draw) return false;
        _invalid = false;
        _sceneVersion = version;
        _viewport = viewport;
        _camera = camera;
        _lastDrawnAt = now;
        return true;
    }
}
