namespace KorvoDesignPatterns.Command;

/// <summary>
/// A command made of child commands, which it owns. <see cref="Execute"/> calls
/// <see cref="WillExecute"/> (where subclasses may build children at the moment of execution;
/// executing such a composite twice appends a second set) and then <see cref="ConcreteExecute"/>.
/// A child that ends either way counts as terminated. Cancelling the composite cancels every
/// child in list order — started, finished or not yet reached — and then raises its own
/// cancellation, never its completion.
/// </summary>
public abstract class CompositeCommand : Command
{
    protected readonly List<Command> _subCommands;
    protected int _terminatedCommandCount;

    protected CompositeCommand(params Command[] subCommands)
    {
        _subCommands = new List<Command>(subCommands ?? Array.Empty<Command>());
    }

    /// <summary>The children in order (read-only view).</summary>
    public IReadOnlyList<Command> SubCommands => _subCommands;

    public int TerminatedCommandCount => _terminatedCommandCount;

    public void AddCommand(Command newCommand)
    {
        ArgumentNullException.ThrowIfNull(newCommand);
        _subCommands.Add(newCommand);
    }

    public override void Execute()
    {
        WillExecute();
        ConcreteExecute();
    }

    public override void Cancel()
    {
        // Index loop: a child's cancel handlers may not change this list, but stay safe if they do.
        for (var i = 0; i < _subCommands.Count; i++)
        {
            var child = _subCommands[i];
            Unsubscribe(child);
            child.Cancel();
        }
        base.Cancel();
    }

    protected virtual void WillExecute()
    {
    }

    protected virtual void ConcreteExecute()
    {
    }

    protected abstract void OnSubcommandTerminated(Command sender);

    protected void Subscribe(Command child)
    {
        child.CompleteEvent += OnSubcommandTerminated;
        child.CanceledEvent += OnSubcommandTerminated;
    }

    protected void Unsubscribe(Command child)
    {
        child.CompleteEvent -= OnSubcommandTerminated;
        child.CanceledEvent -= OnSubcommandTerminated;
    }
}

/// <summary>
/// Runs its children one after another and completes after the last. A child cancelled on its
/// own counts as finished and the sequence goes on with the next. Children appended while the
/// sequence runs are reached if they are appended before the sequence passes their index.
/// </summary>
public class SerialCommand : CompositeCommand
{
    public SerialCommand(params Command[] subCommands)
        : base(subCommands)
    {
    }

    protected override void ConcreteExecute()
    {
        _terminatedCommandCount = 0;
        if (_subCommands.Count == 0)
        {
            OnComplete();
            return;
        }
        var first = _subCommands[0];
        Subscribe(first);
        first.Execute();
    }

    protected override void OnSubcommandTerminated(Command sender)
    {
        Unsubscribe(sender);
        _terminatedCommandCount++;
        if (_terminatedCommandCount >= _subCommands.Count)
        {
            OnComplete();
            return;
        }
        var next = _subCommands[_terminatedCommandCount];
        Subscribe(next);
        next.Execute();
    }
}

/// <summary>
/// Starts all children at once, in list order, and completes when every one has ended. Children
/// that end during their own Execute are counted at once, so a parallel command of instant
/// children completes before its Execute returns.
/// </summary>
public class ParallelCommand : CompositeCommand
{
    public ParallelCommand(params Command[] subCommands)
        : base(subCommands)
    {
    }

    protected override void ConcreteExecute()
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
            Subscribe(child);
            child.Execute();
        }
    }

    protected override void OnSubcommandTerminated(Command sender)
    {
        Unsubscribe(sender);
        _terminatedCommandCount++;
        if (_terminatedCommandCount == _subCommands.Count) OnComplete();
    }
}
