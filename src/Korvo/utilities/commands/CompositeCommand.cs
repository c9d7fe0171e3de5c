namespace KorvoDesignPatterns.Command;

/// <summary>
/// A command made of child commands, which it owns. <see cref="Execute"/> calls
/// <see cref="WillExecute"/> (where subclasses may build children at the moment of execution;
/// executing such a composite twice appends a second set) and then <see cref="ConcreteExecute"/>.
/// A child that ends either way counts as terminated. Cancelling the composite cancels every
/// child in list order — started, finished or not yet reached — and then raises its own
/// cancellation, never its completion.
/// <para>
/// Executing a composite that is still running starts a new run: what the old run listened to no
/// longer counts, and the composite ends once, with the new run.
/// </para>
/// </summary>
public abstract class CompositeCommand : Command
{
    protected readonly List<Command> _subCommands;
    protected int _terminatedCommandCount;
    private int _run;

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

    /// <summary>Changes with every execution and every cancel, so that a run that was replaced or cancelled stops acting.</summary>
    protected int CurrentRun => _run;

    public override void Execute()
    {
        _run++;
        foreach (var child in _subCommands) Unsubscribe(child);
        WillExecute();
        ConcreteExecute();
    }

    public override void Cancel()
    {
        _run++;
        // Index loop: a child's cancel handlers may not change this list, but stay safe if they do.
        for (var i = 0; i < _subCommands.Count; i++)
        {
            var child = _subCommands[i];
            Unsubscribe(child);
            CancelChild(child);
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
        ExecuteChild(first);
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
        ExecuteChild(next);
    }
}

/// <summary>
/// Starts all children at once, in list order, and completes when every one has ended. Children
/// that end during their own Execute are counted at once, so a parallel command of instant
/// children completes before its Execute returns. A child that cancels the parallel command while
/// the children are being started stops the start: the rest are cancelled, never started.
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
        var run = CurrentRun;
        for (var i = 0; i < _subCommands.Count && run == CurrentRun; i++)
        {
            var child = _subCommands[i];
            Subscribe(child);
            ExecuteChild(child);
        }
    }

    protected override void OnSubcommandTerminated(Command sender)
    {
        Unsubscribe(sender);
        _terminatedCommandCount++;
        if (_terminatedCommandCount == _subCommands.Count) OnComplete();
    }
}
