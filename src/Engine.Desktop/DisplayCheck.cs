using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>Thrown when no window can be opened; the message says what to do instead.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException()
    {
    }

    public DisplayUnavailableException(string message) : base(message)
    {
    }

    public DisplayUnavailableException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// Opening a window without a reachable X display kills the process inside the native library
/// before anything can be caught, so the host asks the X library itself first.
/// </summary>
public static class DisplayCheck
{
    private const string DefaultAdvice = "Run it on a desktop or under a virtual screen (xvfb-run -a).";

    /// <summary>Null when a window can be opened, otherwise why not.</summary>
    /// <param name="advice">What to do instead, appended to the reason; the app says how to run it.</param>
    public static string? Problem(string? advice = null)
    {
        var problem = Open(advice ?? DefaultAdvice, out var probe);
        probe?.Dispose();
        return problem;
    }

    /// <summary>
    /// Checks the display and keeps the test connection open until disposed. An X server resets
    /// when its last client leaves, and a window opened during that reset fails; holding the
    /// connection until the window is open avoids the race.
    /// </summary>
    public static IDisposable Hold(string? advice = null)
    {
        var problem = Open(advice ?? DefaultAdvice, out var probe);
        if (problem is not null) throw new DisplayUnavailableException(problem);
        return probe ?? new Probe(0, 0);
    }

    private static unsafe string? Open(string advice, out Probe? probe)
    {
        probe = null;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "No display: DISPLAY is not set. " + advice;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "No display: the X11 client library (libX11.so.6) is missing; install libx11-6. " + advice;
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var handle = open(0);
        if (handle == 0)
        {
            NativeLibrary.Free(x11);
            return $"No display: cannot connect to X display '{display}'. " + advice;
        }
        probe = new Probe(x11, handle);
        return null;
    }

    private sealed unsafe class Probe(nint library, nint connection) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed || library == 0) return;
            _closed = true;
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            close(connection);
            NativeLibrary.Free(library);
        }
    }
}
