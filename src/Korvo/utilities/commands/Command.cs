using Engine;
using KorvoUtilities;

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
/// meanwhile is cleared with the rest. A handler that throws is reported and the others still run.
/// <para>
/// A command that fails (its action or its Execute throws) is reported to the error reporter and
/// ends as cancelled, so the sequence or queue that runs it goes on as for any cancelled child.
/// </para>
/// Main thread only.
/// </summary>
public abstract class Command
{
    public event CommandCompleteHandler? CompleteEvent;

    public event CommandCompleteHandler? CanceledEvent;

    public abstract void Execute();

    /// <summary>Ends the command as cancelled. Subclasses that hold running work stop it first, then call this.</summary>
    public virtual void Cancel() => Raise(CanceledEvent);

    public virtual void Undo()
    {
    }

    /// <summary>Ends the command as completed.</summary>
    public void OnComplete() => Raise(CompleteEvent);

    public void ClearEvents()
    {
        CompleteEvent = null;
        CanceledEvent = null;
    }

    /// <summary>True while anyone listens for the end of this command (for queues and tests).</summary>
    public bool HasListeners => CompleteEvent is not null || CanceledEvent is not null;

    private void Raise(CommandCompleteHandler? handlers)
    {
        try
        {
            if (handlers is null) return;
            foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    handler(this);
                }
                catch (Exception e)
                {
                    ReportFailure(e);
                }
            }
        }
        finally
        {
            ClearEvents();
        }
    }

    /// <summary>Reports an exception thrown by this command's work or by one of its listeners.</summary>
    protected void ReportFailure(Exception e)
    {
        Log.Warning("[#Command] " + GetType().Name + " failed: " + e);
        ErrorReporter.LeaveBreadcrumb("[#Command] " + GetType().Name + " failed: " + e.Message);
        ErrorReporter.LogHandledException(e);
    }

    /// <summary>
    /// Executes a child of a composite or a queue. A child that throws is reported and cancelled
    /// (once: a child that had already ended has no listeners left), so its parent goes on.
    /// </summary>
    internal static void ExecuteChild(Command child)
    {
        try
        {
            child.Execute();
        }
        catch (Exception e)
        {
            child.ReportFailure(e);
            CancelChild(child);
        }
    }

    /// <summary>Cancels a child; when its own cancel throws, its cancellation is raised all the same.</summary>
    internal static void CancelChild(Command child)
    {
        try
        {
            child.Cancel();
        }
        catch (Exception e)
        {
            child.ReportFailure(e);
            child.Raise(child.CanceledEvent);
        }
    }
}
