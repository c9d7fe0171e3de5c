namespace KorvoDesignPatterns.Command;

/// <summary>
/// A sequence that may cascade: subclasses add their commands (among them the phase to cascade)
/// in <see cref="AddCascadeCommands"/>; a final step re-triggers that phase when
/// <see cref="DidTrigger"/> is set. Nothing in the game subclasses it yet.
/// </summary>
public abstract class CascadeCommand : SerialCommand
{
    protected CascadingPhase? _phaseToCascade;

    protected CascadeCommand(params Command[] subCommands)
        : base(subCommands)
    {
    }

    public bool DidTrigger { get; set; }

    protected override void WillExecute()
    {
        AddCascadeCommands();
        AddCommand(new SimpleCommand(CascadeIfWasTriggered));
    }

    protected abstract void AddCascadeCommands();

    private void CascadeIfWasTriggered()
    {
        if (DidTrigger) _phaseToCascade?.ReTrigger();
    }
}

/// <summary>
/// A phase of a cascade. <see cref="ReTrigger"/> cuts the children after the one now running and
/// appends a fresh phase one level deeper, so the sequence continues with it.
/// </summary>
public abstract class CascadingPhase : SerialCommand
{
    protected CascadingPhase(params Command[] subCommands)
        : base(subCommands)
    {
    }

    public int CascadeCount { get; set; }

    protected abstract CascadingPhase GetPhaseCommand();

    public void ReTrigger()
    {
        var running = _terminatedCommandCount;
        if (running + 1 < _subCommands.Count) _subCommands.RemoveRange(running + 1, _subCommands.Count - running - 1);
        var phase = GetPhaseCommand();
        phase.CascadeCount = CascadeCount + 1;
        AddCommand(phase);
    }
}
