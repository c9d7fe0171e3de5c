namespace KorvoDesignPatterns.Command;

/// <summary>Raised with the command that completed (or, for <see cref="Command.CanceledEvent"/>, was cancelled).</summary>
public delegate void CommandCompleteHandler(Command sender);

/// <summary>Same shape as <see cref="CommandCompleteHandler"/>; both events of a command use the latter.</summary>
public delegate void CommandCanceledHandler(Command sender);

/// <summary>
/// One step of timed feedback. <see cref="Execute"/> starts the work; the command ends exactly once
/// per execution, either by <see cref="OnComplete"/> or by <see cref="Cancel"/>. Both ends invoke
/// their handlers and then clear both handler lists, so a listener hears at most one end per
/// execution and must subscribe again to hear another. A handler list may be changed from inside
/// a handler: the invocation runs over the list as it was when it began, and anything subscribed
/// meanwhile is cleared with the rest. Main thread only.
/// </summary>
public abstract class Command
{
    public event CommandCompleteHandler? CompleteEvent;

    public event CommandCompleteHandler? CanceledEvent;

    public abstract void Execute();

    /// <summary>Ends the command as cancelled. Subclasses that hold running work stop it first, then call this.</summary>
    public virtual void Cancel()
    {
        var handlers = CanceledEvent;
        handlers?.Invoke(this);
        ClearEvents();
    }

    public virtual void Undo()
    {
    }

    /// <summary>Ends the command as completed.</summary>
    public void OnComplete()
    {
        var handlers = CompleteEvent;
        handlers?.Invoke(this);
        ClearEvents();
    }

    public void ClearEvents()
    {
        CompleteEvent = null;
        CanceledEvent = null;
    }

    /// <summary>True while anyone listens for the end of this command (for queues and tests).</summary>
    public bool HasListeners => CompleteEvent is not null || CanceledEvent is not null;
}
