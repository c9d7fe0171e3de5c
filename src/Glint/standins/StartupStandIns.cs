using Engine;

namespace Games.Glint;

/// <summary>
/// Stand-ins for the start-up component's calls into libraries that are not built yet: the
/// notification schedule. It records that it was called, so the start-up order can be tested
/// now and the body replaced later.
/// </summary>
public static class StartupStandIns
{
    private const int KeptCalls = 200;

    /// <summary>The latest calls (older ones drop off, so a long session does not grow it).</summary>
    public static List<string> Calls { get; } = new();

    private static void Record(string call)
    {
        if (Calls.Count >= KeptCalls) Calls.RemoveAt(0);
        Calls.Add(call);
    }

    /// <summary>Hands a focus change to the notification schedule.</summary>
    public static void NotifyFocusChanged(bool isFocused) => Record("notifications:" + isFocused);

    public static void Reset() => Calls.Clear();
}
