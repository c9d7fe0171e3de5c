using Engine;
using KorvoUtilities;

namespace KorvoDesignPatterns.Command;

/// <summary>Completes at once.</summary>
public class EmptyCommand : Command
{
    public override void Execute() => OnComplete();
}

/// <summary>Logs "[#Command] " and its message, then completes.</summary>
public class LogCommand : Command
{
    protected readonly string _message;

    public LogCommand(string message) => _message = message ?? string.Empty;

    public override void Execute()
    {
        Log.Info("[#Command] " + _message);
        OnComplete();
    }
}

/// <summary>Runs its action (if any), then completes; an action that throws is reported and the command ends as cancelled.</summary>
public class SimpleCommand : Command
{
    protected readonly Action? _simpleMethod;

    public SimpleCommand(Action? simpleMethod) => _simpleMethod = simpleMethod;

    public override void Execute()
    {
        try
        {
            _simpleMethod?.Invoke();
        }
        catch (Exception e)
        {
            ReportFailure(e);
            Cancel();
            return;
        }
        OnComplete();
    }
}

/// <summary>
/// Completes after a delay in scaled game time, counted by a routine on the shared
/// <see cref="RoutineRunner"/>. A delay of exactly 0 completes inside <see cref="Execute"/>.
/// When the wait cannot be counted — no runner exists (as while the app quits), or its routine is
/// stopped from outside (the runner goes away, the game quits) — it ends as cancelled.
/// </summary>
public class WaitCommand : Command
{
    protected readonly float _delay;
    protected Routine? _routine;
    private int _run;

    public WaitCommand(float delay) => _delay = delay;

    public float Delay => _delay;

    public override void Execute()
    {
        // Executing again restarts the wait instead of leaving the first one to end this run early.
        var run = ++_run;
        StopRoutine();
        if (_delay == 0f)
        {
            OnComplete();
            return;
        }
        var runner = RoutineRunner.Instance;
        if (runner is null)
        {
            Log.Warning("[#Command] WaitCommand could not start: no routine runner.");
            base.Cancel();
            return;
        }
        var routine = runner.StartRoutine(WaitThenComplete(run));
        if (run != _run) return;
        if (routine.IsDone)
        {
            // The runner refused it (an inactive runner never runs it).
            EndStopped(run);
            return;
        }
        _routine = routine;
    }

    public override void Cancel()
    {
        _run++;
        StopRoutine();
        base.Cancel();
    }

    private void StopRoutine()
    {
        var routine = _routine;
        _routine = null;
        routine?.Stop();
    }

    private void EndStopped(int run)
    {
        if (run != _run) return;
        _run++;
        _routine = null;
        base.Cancel();
    }

    private System.Collections.IEnumerator WaitThenComplete(int run)
    {
        var waited = false;
        try
        {
            yield return new WaitForSeconds(_delay);
            waited = true;
        }
        finally
        {
            // Stopped from outside before the time was up; this command's own stops change the run first.
            if (!waited) EndStopped(run);
        }
        _routine = null;
        OnComplete();
    }
}
