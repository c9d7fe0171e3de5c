namespace Engine;

/// <summary>
/// The source of elapsed time for the frame loop. The host owns it: the desktop host feeds the
/// window's frame time, tests use <see cref="ManualClock"/>. Nothing else reads the wall clock.
/// </summary>
public interface IFrameClock
{
    /// <summary>Real seconds elapsed since the previous call (the first call answers 0).</summary>
    double NextFrameSeconds();

    /// <summary>The device's date-time in UTC (Kind Utc), read at the call.</summary>
    DateTime UtcNow { get; }

    /// <summary>The device's local date-time (Kind Local), read at the call.</summary>
    DateTime LocalNow { get; }
}

/// <summary>
/// A clock that advances only when told to; each frame takes <see cref="Step"/> seconds, and the
/// date-time moves on with the frames, so a test can step past a four-hour gate or a midnight.
/// Tests start it at a fixed date; <see cref="StartingNow"/> starts it at the system's.
/// </summary>
public sealed class ManualClock : IFrameClock
{
    private DateTime _utcNow = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public ManualClock(double step = 1.0 / 60.0) => Step = step;

    /// <summary>
    /// A clock that starts at the system's current date-time and tells local time by the
    /// machine's time zone, then moves on with its frames only: a game run without a window sees
    /// today's date (its sessions, daily reward and gates), and a wait of game frames still passes.
    /// </summary>
    public static ManualClock StartingNow(double step = 1.0 / 60.0) =>
        new(step) { UtcNow = DateTime.UtcNow, LocalZone = TimeZoneInfo.Local };

    /// <summary>Seconds the next frame lasts; change it between frames to model a slow frame.</summary>
    public double Step { get; set; }

    /// <summary>The date-time; starts at noon UTC on 1 January 2026 and advances with each frame.</summary>
    public DateTime UtcNow
    {
        get => _utcNow;
        set => _utcNow = DateTime.SpecifyKind(value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : value, DateTimeKind.Utc);
    }

    /// <summary>The local time zone's offset from UTC (0 unless a test sets it); unused while <see cref="LocalZone"/> is set.</summary>
    public TimeSpan LocalOffset { get; set; }

    /// <summary>The time zone that local time follows, daylight saving included; null for a fixed <see cref="LocalOffset"/>.</summary>
    public TimeZoneInfo? LocalZone { get; set; }

    public DateTime LocalNow => DateTime.SpecifyKind(
        LocalZone is { } zone ? TimeZoneInfo.ConvertTimeFromUtc(_utcNow, zone) : _utcNow + LocalOffset, DateTimeKind.Local);

    /// <summary>Moves the date-time on without running a frame (the device slept, or its clock was set).</summary>
    public void AdvanceWallClock(TimeSpan by) => _utcNow += by;

    public double NextFrameSeconds()
    {
        _utcNow += TimeSpan.FromSeconds(Step);
        return Step;
    }
}

/// <summary>A clock over a monotonic stopwatch and the system's date-time, for hosts that run in real time.</summary>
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

    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime LocalNow => DateTime.Now;
}

/// <summary>
/// The times the components read during a frame. Game time is scaled by <see cref="TimeScale"/>;
/// real time is not. Both start at 0 when the runtime starts.
/// </summary>
public sealed class FrameTime
{
    private readonly IFrameClock _clock;

    public FrameTime(IFrameClock clock) => _clock = clock;

    /// <summary>The device's date-time in UTC, read at the call (the game's only wall clock).</summary>
    public DateTime UtcNow => _clock.UtcNow;

    /// <summary>The device's local date-time, read at the call.</summary>
    public DateTime LocalNow => _clock.LocalNow;

    // Kept in double: a float sum stops growing by whole frames after a day or so of play.
    private double _gameTime;

    /// <summary>Scaled seconds since start.</summary>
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
