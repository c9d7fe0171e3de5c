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

/// <summary>Runs its action (if any), then completes.</summary>
public class SimpleCommand : Command
{
    protected readonly Action? _simpleMethod;

    public SimpleCommand(Action? simpleMethod) => _simpleMethod = simpleMethod;

    public override void Execute()
    {
        _simpleMethod?.Invoke();
        OnComplete();
    }
}

/// <summary>
/// Completes after a delay in scaled game time, counted by a routine on the shared
/// <see cref="RoutineRunner"/>. A delay of exactly 0 completes inside <see cref="Execute"/>.
/// </summary>
public class WaitCommand : Command
{
    protected readonly float _delay;
    protected Routine? _routine;

    public WaitCommand(float delay) => _delay = delay;

    public float Delay => _delay;

    public override void Execute()
    {
        if (_delay == 0f)
        {
            OnComplete();
            return;
        }
        // Executing again restarts the wait instead of leaving the first one to end this run early.
        _routine?.Stop();
        var runner = RoutineRunner.Instance;
        if (runner is null)
        {
            // Only while the app quits: nothing can count the wait any more.
            Log.Warning("[#Command] WaitCommand could not start: no routine runner.");
            return;
        }
        _routine = runner.StartRoutine(WaitThenComplete());
    }

    public override void Cancel()
    {
        if (_routine is not null && RoutineRunner.inScene) _routine.Stop();
        _routine = null;
        base.Cancel();
    }

    private System.Collections.IEnumerator WaitThenComplete()
    {
        yield return new WaitForSeconds(_delay);
        _routine = null;
        OnComplete();
    }
}
