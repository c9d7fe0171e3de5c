namespace Engine;

/// <summary>
/// The source of elapsed time for the frame loop. The host owns it: the desktop host feeds the
/// window's frame time, tests use <see cref="ManualClock"/>. Nothing else reads the wall clock.
/// </summary>
public interface IFrameClock
{
    /// <summary>Real seconds elapsed since the previous call (the first call answers 0).</summary>
    double NextFrameSeconds();
}

/// <summary>A clock that advances only when told to; each frame takes <see cref="Step"/> seconds.</summary>
public sealed class ManualClock : IFrameClock
{
    public ManualClock(double step = 1.0 / 60.0) => Step = step;

    /// <summary>Seconds the next frame lasts; change it between frames to model a slow frame.</summary>
    public double Step { get; set; }

    public double NextFrameSeconds() => Step;
}

/// <summary>A clock over a monotonic stopwatch, for hosts that run in real time.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last;

    public double NextFrameSeconds()
    {
        var now = _watch.Elapsed.TotalSeconds;
        var dt = now - _last;
        _last = now;
        return dt;
    }
}

/// <summary>
/// The times the components read during a frame. Game time is scaled by <see cref="TimeScale"/>;
/// real time is not. Both start at 0 when the runtime starts.
/// </summary>
public sealed class FrameTime
{
    // Kept in double: a float sum stops growing by whole frames after a day or so of play.
    private double _gameTime;

    /// <summary>Scaled seconds since start (Unity's "time").</summary>
    public float GameTime => (float)_gameTime;

    public double GameTimeAsDouble => _gameTime;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public float RealtimeSinceStartup { get; private set; }

    public double RealtimeSinceStartupAsDouble { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames completed so far; 0 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>A request to the host, in frames per second; -1 means the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Frames longer than this are clamped in game time so a stall does not leap ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(double realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        RealtimeSinceStartupAsDouble += realSeconds;
        RealtimeSinceStartup = (float)RealtimeSinceStartupAsDouble;
        UnscaledDeltaTime = (float)realSeconds;
        DeltaTime = MathF.Min((float)realSeconds, MaximumDeltaTime) * TimeScale;
        _gameTime += DeltaTime;
        InFrame = true;
    }

    /// <summary>True from the start of a frame's step to its end; false between frames.</summary>
    internal bool InFrame { get; private set; }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
