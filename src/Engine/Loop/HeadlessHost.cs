namespace Engine;

/// <summary>
/// The frame loop without a window: the same <see cref="Runtime"/>, stepped by the caller on a
/// manual clock (a fixed step per frame unless changed). Tests and the --headless app use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, RuntimeOptions? options = null)
    {
        Clock = new ManualClock(frameSeconds);
        options ??= new RuntimeOptions();
        options.Clock = Clock;
        Runtime = new Runtime(options);
    }

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public void Step(int frames = 1) => Runtime.Step(frames);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> passed.</summary>
    public void RunFor(double seconds) => Runtime.RunFor(seconds);

    /// <summary>Sends quit to the components, then tears the scene down.</summary>
    public void Dispose()
    {
        Runtime.SendQuit();
        Runtime.Dispose();
    }
}
