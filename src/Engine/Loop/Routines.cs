using System.Collections;

namespace Engine;

/// <summary>Yielded by a routine to resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine to resume after this many real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine to resume once the predicate is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Yielded by a routine to resume once the predicate is false (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Yielded by a routine to resume at the end of the current frame, after LateUpdate.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait whose end the yielding code decides; polled once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>
/// A running iterator, resumed by the engine. What a routine may yield:
/// <c>null</c> (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="CustomYieldInstruction"/>, another <see cref="Routine"/> (resume in the step in
/// which it finishes) or an <see cref="IEnumerator"/> (run as a nested routine on the same host
/// and wait for it). Anything else waits one frame. A routine is resumed at most once per frame
/// in the routine phase (after Update), except that one waiting on another resumes right when
/// that one finishes, and end-of-frame waits resume after LateUpdate. An exception inside a step
/// is logged and ends that routine.
/// </summary>
public sealed class Routine
{
    private readonly RoutineScheduler _scheduler;
    private readonly IEnumerator _body;
    private object? _wait;
    private double _until;
    private Routine? _ownedChild;
    private List<Routine>? _waiters;
    internal int LastStepFrame = -1;

    internal Routine(RoutineScheduler scheduler, Component? host, IEnumerator body)
    {
        _scheduler = scheduler;
        Host = host;
        _body = body;
    }

    public Component? Host { get; }

    /// <summary>True once the iterator finished or the routine was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool WasStopped { get; private set; }

    internal bool WaitsForEndOfFrame => _wait is WaitForEndOfFrame;

    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        // Done first, so the child's end does not resume this routine past its wait.
        var child = _ownedChild;
        Finish();
        child?.Stop();
    }

    private void Finish()
    {
        IsDone = true;
        Host?._routines?.Remove(this);
        (_body as IDisposable)?.Dispose();
        var waiters = _waiters;
        _waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            if (!w.IsDone && w._wait == this) w.Step();
        }
    }

    internal bool ReadyToResume(FrameTime time)
    {
        if (IsDone || LastStepFrame == time.FrameCount) return false;
        switch (_wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return time.GameTimeAsDouble >= _until;
            case WaitForSecondsRealtime:
                return time.RealtimeSinceStartupAsDouble >= _until;
            case WaitUntil u:
                return SafePredicate(u.Predicate);
            case WaitWhile w:
                return !SafePredicate(w.Predicate) && !IsDone;
            case WaitForEndOfFrame:
                return false;
            case CustomYieldInstruction c:
                return !SafePredicate(() => c.KeepWaiting) && !IsDone;
            case Routine r:
                return r.IsDone;
            default:
                return true;
        }
    }

    /// <summary>A throwing predicate ends the routine (and answers false).</summary>
    private bool SafePredicate(Func<bool> p)
    {
        try
        {
            return p();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Stop();
            return false;
        }
    }

    /// <summary>Runs the iterator up to its next wait.</summary>
    internal void Step()
    {
        var time = _scheduler.Time;
        while (!IsDone)
        {
            // Between frames the counter already names the coming frame, which must still resume it.
            LastStepFrame = time.InFrame ? time.FrameCount : time.FrameCount - 1;
            bool more;
            try
            {
                more = _body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish();
                return;
            }
            if (!more)
            {
                Finish();
                return;
            }
            var current = _body.Current;
            _wait = current;
            switch (current)
            {
                case WaitForSeconds s:
                    _until = time.GameTimeAsDouble + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    _until = time.RealtimeSinceStartupAsDouble + s.Seconds;
                    return;
                case Routine r:
                    if (r.IsDone) continue;
                    (r._waiters ??= new()).Add(this);
                    return;
                case IEnumerator nested:
                    var child = _scheduler.Start(Host, nested);
                    _ownedChild = child;
                    _wait = child;
                    if (child.IsDone) continue;
                    (child._waiters ??= new()).Add(this);
                    return;
                default:
                    return;
            }
        }
    }

    internal void StepEndOfFrame()
    {
        if (IsDone || _wait is not WaitForEndOfFrame) return;
        _wait = null;
        Step();
    }
}

/// <summary>Holds the running routines and resumes them each frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();

    internal RoutineScheduler(FrameTime time) => Time = time;

    internal FrameTime Time { get; }

    public int Count => _running.Count;

    /// <summary>Starts a routine on <paramref name="host"/> (or on none); see <see cref="Component.StartRoutine"/>.</summary>
    public Routine Start(Component? host, IEnumerator body)
    {
        var r = new Routine(this, host, body);
        if (host is not null && (!Component.Exists(host) || !host.SceneObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine could not start: '{(Component.Exists(host) ? host.Name : "destroyed")}' is inactive.");
            r.Stop();
            return r;
        }
        if (host is not null) (host._routines ??= new()).Add(r);
        _running.Add(r);
        r.Step();
        return r;
    }

    internal void RunFrame()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.ReadyToResume(Time)) r.Step();
        }
    }

    internal void RunEndOfFrame()
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.WaitsForEndOfFrame) r.StepEndOfFrame();
        }
        _running.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// Stops every routine. The list is emptied first, so a routine started while they stop (a
    /// stopped wait lets its sequence go on) is kept and runs.
    /// </summary>
    public void StopAll()
    {
        var stopping = _running.ToArray();
        _running.Clear();
        foreach (var r in stopping) r.Stop();
    }
}
