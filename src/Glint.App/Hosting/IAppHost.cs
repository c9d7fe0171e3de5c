using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace Glint.App.Hosting;

/// <summary>What the app and its automation need of a host, with or without a window.</summary>
internal interface IAppHost : IDisposable
{
    Runtime Runtime { get; }

    bool HasWindow { get; }

    /// <summary>The window (a virtual 540 × 960 one without a window) and where the canvas sits in it.</summary>
    CanvasViewport Viewport { get; }

    /// <summary>Raised once a frame with the input about to reach the runtime; handlers may change it.</summary>
    event Action<InputFrame>? InputPolled;

    FrameTimeStats FrameTimes { get; }

    /// <summary>Runs one frame; false once the app should stop.</summary>
    bool RunFrame();

    /// <summary>Saves the next shown frame; answers false through <paramref name="done"/> when it cannot.</summary>
    void RequestScreenshot(string path, Action<bool> done);

    /// <summary>Sends quit to the components (once).</summary>
    void Quit();

    /// <summary>Shows the scene as it is without running a frame (and takes asked-for screenshots).</summary>
    void Present();
}

internal sealed class DesktopAppHost(DesktopHost host) : IAppHost
{
    public Runtime Runtime => host.Runtime;

    public bool HasWindow => true;

    public CanvasViewport Viewport => host.Viewport;

    public event Action<InputFrame>? InputPolled
    {
        add => host.InputPolled += value;
        remove => host.InputPolled -= value;
    }

    public FrameTimeStats FrameTimes => host.FrameTimes;

    public bool RunFrame() => host.RunFrame();

    public void RequestScreenshot(string path, Action<bool> done) => host.RequestScreenshot(path, done);

    public void Quit() => host.Close();

    public void Present() => host.Present();

    public void Dispose() => host.Dispose();
}

/// <summary>
/// The headless host behind the app: a manual clock of 1/60 s per frame. Paced to real time
/// only when asked (a plain headless run), so tests and automation run as fast as they can.
/// </summary>
internal sealed class HeadlessAppHost : IAppHost
{
    private readonly HeadlessHost _host;
    private readonly FrameTimeStats _frameTimes = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly bool _realTime;
    private double _next;
    private bool _quit;

    public HeadlessAppHost(RuntimeOptions options, bool realTime)
    {
        _host = new HeadlessHost(1.0 / 60.0, options);
        _realTime = realTime;
    }

    public Runtime Runtime => _host.Runtime;

    public bool HasWindow => false;

    public CanvasViewport Viewport { get; } = CanvasViewport.Fit(540, 960);

    public event Action<InputFrame>? InputPolled;

    public FrameTimeStats FrameTimes => _frameTimes;

    public bool RunFrame()
    {
        if (_quit || Runtime.QuitRequested)
        {
            Quit();
            return false;
        }
        var start = _watch.Elapsed.TotalMilliseconds;
        var frame = new InputFrame();
        InputPolled?.Invoke(frame);
        Runtime.Input.Submit(frame);
        _host.Step();
        _frameTimes.Add(_watch.Elapsed.TotalMilliseconds - start);
        if (_realTime)
        {
            _next = Math.Max(_next + 1000.0 / 60.0, _watch.Elapsed.TotalMilliseconds - 100);
            var wait = _next - _watch.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
        if (!Runtime.QuitRequested) return true;
        Quit();
        return false;
    }

    public void RequestScreenshot(string path, Action<bool> done)
    {
        Log.Warning($"[App] No screenshot without a window: '{path}' was not written.");
        done(false);
    }

    public void Present()
    {
    }

    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        Runtime.SendQuit();
    }

    public void Dispose() => _host.Dispose();
}
