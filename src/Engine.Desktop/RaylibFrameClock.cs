using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's frame time (the length of the previous frame, as raylib measured it) and the system's date-time.</summary>
internal sealed class RaylibFrameClock : IFrameClock
{
    private bool _started;

    public double NextFrameSeconds()
    {
        if (!_started)
        {
            _started = true;
            return 0;
        }
        return Raylib.GetFrameTime();
    }

    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime LocalNow => DateTime.Now;
}
