using System.Collections;
using Engine;

namespace KorvoUtilities;

/// <summary>
/// Runs delayed and conditional actions for code that has no routine host of its own. Each
/// operation takes an optional host component: the routine runs on it, so it stops when the host
/// goes away; without one it runs on the runner. Every operation answers the routine it started
/// (null only when no runner can exist, as while the app quits).
/// </summary>
public sealed class RoutineRunner : Singleton<RoutineRunner>
{
    public static Routine? DoAfterDelay(Action? action, float delay, Component? host = null) =>
        StartOn(host, AfterDelay(action, delay));

    /// <summary>Counts real (unscaled) time; a delay of 0 or less runs the action inside this call.</summary>
    public static Routine? DoAfterDelayRealtime(Action? action, float delay, Component? host = null) =>
        StartOn(host, AfterDelayRealtime(action, delay));

    /// <summary>
    /// Evaluates <paramref name="predicate"/> now and then every <paramref name="checkInterval"/>
    /// seconds of game time; runs <paramref name="action"/> once it is true. With a positive
    /// <paramref name="timeout"/>, the check that finds that much time passed runs
    /// <paramref name="onTimeout"/> instead and stops. A timeout of 0 or less waits forever.
    /// </summary>
    public static Routine? DoAfterConditionBecomesTrue(Action? action, Func<bool> predicate, float timeout = 0f,
        Action? onTimeout = null, float checkInterval = 0.5f, Component? host = null)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return StartOn(host, AfterCondition(action, predicate, timeout, onTimeout, checkInterval));
    }

    /// <summary>A routine body that ends once <paramref name="delay"/> real seconds have passed.</summary>
    public static IEnumerator WaitForRealTime(float delay)
    {
        var time = CurrentTime();
        var end = time.RealtimeSinceStartupAsDouble + delay;
        while (time.RealtimeSinceStartupAsDouble < end) yield return null;
    }

    /// <summary>Starts, on the runner, a routine that ends when every given routine has ended.</summary>
    public static Routine? WaitForAllToFinish(params Routine?[] routines) => WaitForAllToFinish(null, routines);

    public static Routine? WaitForAllToFinish(Component? host, params Routine?[] routines) =>
        StartOn(host, AllFinished(routines));

    private static Routine? StartOn(Component? host, IEnumerator body)
    {
        if (host is not null) return host.StartRoutine(body);
        var runner = Instance;
        return runner?.StartRoutine(body);
    }

    private static FrameTime CurrentTime() =>
        Runtime.Current?.Time ?? throw new InvalidOperationException("No runtime is running.");

    private static IEnumerator AfterDelay(Action? action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action?.Invoke();
    }

    private static IEnumerator AfterDelayRealtime(Action? action, float delay)
    {
        var time = CurrentTime();
        var end = time.RealtimeSinceStartupAsDouble + delay;
        while (time.RealtimeSinceStartupAsDouble < end) yield return null;
        action?.Invoke();
    }

    private static IEnumerator AfterCondition(Action? action, Func<bool> predicate, float timeout, Action? onTimeout,
        float checkInterval = 0.1f)
    {
        var time = CurrentTime();
        var start = time.GameTime;
        while (true)
        {
            if (predicate())
            {
                action?.Invoke();
                yield break;
            }
            if (timeout <= 0f || time.GameTime - start < timeout)
            {
                yield return new WaitForSeconds(checkInterval);
                continue;
            }
            onTimeout?.Invoke();
            yield break;
        }
    }

    private static IEnumerator AllFinished(Routine?[] routines)
    {
        foreach (var r in routines)
        {
            if (r is null) continue;
            yield return r;
        }
    }
}

/// <summary>Waits used around native plug-in calls.</summary>
public static class UtilityRoutines
{
    /// <summary>
    /// Three frames, then <paramref name="callback"/>: a native reply arrives as an engine message,
    /// and this gives it time to be delivered before the caller goes on.
    /// </summary>
    public static IEnumerator WaitForNativeMessageCallback(Action? callback = null)
    {
        yield return null;
        yield return null;
        yield return null;
        callback?.Invoke();
    }
}
