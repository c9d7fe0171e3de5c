namespace Engine;

/// <summary>
/// The frame loop without a window: the same <see cref="Runtime"/> on a manual clock (a fixed
/// step per frame unless changed). Tests step it directly (<see cref="Step"/>, with their own
/// synthetic input) or run whole host frames (<see cref="GameHost.RunFrame"/>), which apply the
/// same still-screen rule as the window but draw nothing; the --headless app runs the latter.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private (int Width, int Height) _size = (540, 960);

    /// <param name="paced">Wait real time between host frames (a plain headless run); tests and automation run flat out.</param>
    /// <param name="systemDate">
    /// Start the date-time at the system's current one, in the machine's time zone (a game run
    /// without a window); tests keep the manual clock's fixed start. Either way it moves on with the frames.
    /// </param>
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, RuntimeOptions? options = null, bool paced = false, bool systemDate = false)
        : base(paced)
    {
        Clock = systemDate ? ManualClock.StartingNow(frameSeconds) : new ManualClock(frameSeconds);
        options ??= new RuntimeOptions();
        options.Clock = Clock;
        Runtime = new Runtime(options);
        ReportScreen();
    }

    public ManualClock Clock { get; }

    public override bool HasWindow => false;

    protected override (int Width, int Height) WindowPixels => _size;

    /// <summary>
    /// Gives the virtual window a new size, as a player resizing the window would (0 × 0 for a
    /// minimised one); the runtime's screen hears of it at once.
    /// </summary>
    public void Resize(int width, int height)
    {
        _size = (Math.Max(0, width), Math.Max(0, height));
        StillScreen.Invalidate();
        ReportScreen();
    }

    /// <summary>Runs frames of the runtime alone (no input polling, no drawing decision).</summary>
    public void Step(int frames = 1) => Runtime.Step(frames);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> passed.</summary>
    public void RunFor(double seconds) => Runtime.RunFor(seconds);

    private readonly InputFrame _input = new();

    protected override InputFrame ReadInput(CanvasViewport viewport)
    {
        _input.Clear();
        return _input;
    }

    protected override void Draw(CanvasViewport viewport)
    {
    }

    protected override void Show()
    {
    }

    protected override bool SaveScreenshot(string fullPath)
    {
        Log.Warning($"[Host] No screenshot without a window: '{fullPath}' was not written.");
        return false;
    }
}
