using Engine;

namespace KorvoUtilities;

/// <summary>
/// Raises a multicast event one handler at a time: a handler that throws is logged with its
/// stack and the others still run, so one faulty listener cannot stop the raising library.
/// </summary>
internal static class SafeEvents
{
    public static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) Log.Guard((Action)d);
    }

    public static void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) Log.Guard(() => ((Action<T>)d)(argument));
    }
}
