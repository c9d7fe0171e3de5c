using Engine;

namespace KorvoDesignPatterns.Command;

/// <summary>
/// Runs commands one at a time in arrival order. Adding does not start anything;
/// <see cref="StartProcessingCommands"/> does, and each command that ends (completed or
/// cancelled) starts the next; one that throws is reported and cancelled, so the queue goes on.
/// Every started command is kept in the log until <see cref="CancelAndClearCommands"/>.
/// </summary>
public class CommandQueue
{
    protected Command? _runningCommand;
    protected readonly Queue<Command> _queue = new();
    protected readonly List<Command> _logList = new();

    public bool IsRunning => _runningCommand is not null;

    public int Count => _queue.Count;

    public Command? RunningCommand => _runningCommand;

    public void AddCommand(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        command.CompleteEvent += StartOneCommand;
        command.CanceledEvent += StartOneCommand;
        _queue.Enqueue(command);
    }

    public void StartProcessingCommands()
    {
        if (_runningCommand is null) StartOneCommand(null);
    }

    protected virtual void StartOneCommand(Command? sender)
    {
        if (sender is not null)
        {
            sender.CompleteEvent -= StartOneCommand;
            sender.CanceledEvent -= StartOneCommand;
            if (sender != _runningCommand)
            {
                // A command still waiting its turn was ended from outside: it leaves the queue,
                // and the running command keeps the queue to itself.
                DropWaiting(sender);
                return;
            }
        }
        if (_queue.Count > 0)
        {
            var next = _queue.Dequeue();
            _runningCommand = next;
            _logList.Add(next);
            Command.ExecuteChild(next);
        }
        else
        {
            _runningCommand = null;
        }
    }

    public void CancelAndClearCommands()
    {
        foreach (var waiting in _queue)
        {
            waiting.CompleteEvent -= StartOneCommand;
            waiting.CanceledEvent -= StartOneCommand;
        }
        _queue.Clear();
        _logList.Clear();
        var running = _runningCommand;
        if (running is not null)
        {
            _runningCommand = null;
            running.CompleteEvent -= StartOneCommand;
            running.CanceledEvent -= StartOneCommand;
            Command.CancelChild(running);
        }
    }

    private void DropWaiting(Command command)
    {
        if (!_queue.Contains(command)) return;
        var kept = _queue.Where(c => c != command).ToArray();
        _queue.Clear();
        foreach (var c in kept) _queue.Enqueue(c);
    }
}

/// <summary>A queue that can replay, in order, every command it started.</summary>
public class CommandQueueEx : CommandQueue
{
    protected int _logListReplayCounter;

    public void ReplayCommands()
    {
        foreach (var command in _logList)
        {
            if (command is IReplayable) command.CompleteEvent += ReplayOneCommand;
            else Log.Info("[#Command] Command not replayable!");
        }
        _logListReplayCounter = 0;
        ReplayOneCommand(null);
    }

    private void ReplayOneCommand(Command? sender)
    {
        if (sender is not null) sender.CompleteEvent -= ReplayOneCommand;
        if (_logListReplayCounter >= _logList.Count) return;
        var command = _logList[_logListReplayCounter];
        if (command is not IReplayable replayable)
        {
            Log.Info("[#Command] Command not replayable!");
            return;
        }
        _logListReplayCounter++;
        replayable.Replay();
    }
}
