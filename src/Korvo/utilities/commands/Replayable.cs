using Engine;

namespace KorvoDesignPatterns.Command;

/// <summary>A command that can run its work again after it ran once.</summary>
public interface IReplayable
{
    void Replay();
}

/// <summary>Declared for completeness; nothing implements it.</summary>
public interface IRewindable
{
    void Rewind();
}

/// <summary>Declared for completeness; nothing implements it.</summary>
public interface IUndoable
{
    void Undo();
}

/// <summary>Base of replayable commands whose work lives in <see cref="Replay"/>; Execute does nothing.</summary>
public abstract class CommandEx : Command, IReplayable
{
    public override void Execute()
    {
    }

    public abstract void Replay();
}

public class EmptyCommandEx : EmptyCommand, IReplayable
{
    public void Replay() => OnComplete();
}

public class LogCommandEx : LogCommand, IReplayable
{
    public LogCommandEx(string message)
        : base(message)
    {
    }

    public void Replay() => Execute();
}

public class WaitCommandEx : WaitCommand, IReplayable
{
    public WaitCommandEx(float delay)
        : base(delay)
    {
    }

    public void Replay() => Execute();
}

/// <summary>
/// Replays its children one after another. Replay follows completion only; a child that is not
/// replayable stops the replay and this command does not complete.
/// </summary>
public class SerialCommandEx : SerialCommand, IReplayable
{
    public SerialCommandEx(params Command[] subCommands)
        : base(subCommands)
    {
    }

    public void Replay()
    {
        _terminatedCommandCount = 0;
        if (_subCommands.Count == 0)
        {
            OnComplete();
            return;
        }
        ReplayChild(_subCommands[0]);
    }

    private void ReplayChild(Command child)
    {
        if (child is not IReplayable replayable)
        {
            Log.Info("[#Command] SerialCommandEx : Command not replayable!");
            return;
        }
        child.CompleteEvent += OnSubcommandReplayed;
        replayable.Replay();
    }

    private void OnSubcommandReplayed(Command sender)
    {
        sender.CompleteEvent -= OnSubcommandReplayed;
        _terminatedCommandCount++;
        if (_terminatedCommandCount >= _subCommands.Count)
        {
            OnComplete();
            return;
        }
        ReplayChild(_subCommands[_terminatedCommandCount]);
    }
}

/// <summary>
/// Replays every replayable child at once; completes when as many replays completed as there are
/// children, so never when a child was skipped as not replayable.
/// </summary>
public class ParallelCommandEx : ParallelCommand, IReplayable
{
    public ParallelCommandEx(params Command[] subCommands)
        : base(subCommands)
    {
    }

    public void Replay()
    {
        if (_subCommands.Count == 0)
        {
            OnComplete();
            return;
        }
        _terminatedCommandCount = 0;
        for (var i = 0; i < _subCommands.Count; i++)
        {
            var child = _subCommands[i];
            if (child is not IReplayable replayable)
            {
                Log.Info("[#Command] ParallelCommandEx : Command not replayable!");
                continue;
            }
            child.CompleteEvent += OnSubcommandReplayed;
            replayable.Replay();
        }
    }

    private void OnSubcommandReplayed(Command sender)
    {
        sender.CompleteEvent -= OnSubcommandReplayed;
        _terminatedCommandCount++;
        if (_terminatedCommandCount == _subCommands.Count) OnComplete();
    }
}
