/*
 * Checks the command library piece by piece: serial and parallel composites, waits, queues with
 * replay, and cascades. Probe is the tool for order and timing: it journals its calls and ends
 * only when a test calls Finish, unless it is instant, so a test can hold a composite or queue at
 * a chosen child. Where several probes and a composite's listeners share one journal, its lines
 * show the exact sequence across them. Timed tests step the fixture's host in frames of 1/60 s,
 * and replay tests read the captured log lines, clearing them after the first run.
 */
using Engine;
using KorvoDesignPatterns.Command;

namespace Korvo.Tests;

/// <summary>A command that writes what happens to it into a shared journal and ends when told (or at once).</summary>
internal sealed class Probe : Command
{
    private readonly List<string> _journal;
    /// <summary>
    /// True makes the probe end inside Execute, which exercises the path where a child is over
    /// before its parent's start call returns.
    /// </summary>
    private readonly bool _instant;

    public Probe(string name, List<string> journal, bool instant = false)
    {
        Name = name;
        _journal = journal;
        _instant = instant;
    }

    public string Name { get; }

    /// <summary>
    /// Counts starts separately from the journal, so a test can show that a command never ran even
    /// after clearing the list.
    /// </summary>
    public int Executions { get; private set; }

    public override void Execute()
    {
        Executions++;
        _journal.Add("exec " + Name);
        if (_instant) Finish();
    }

    /// <summary>
    /// The line is written before OnComplete because ending a child may start the next one at once.
    /// That gives "done b" and then "exec c", in the order things happened. Nothing guards against
    /// calling it after a cancel, and tests use that to send a late end.
    /// </summary>
    public void Finish()
    {
        _journal.Add("done " + Name);
        OnComplete();
    }

    /// <summary>
    /// Journals first, so "cancel b" stands ahead of whatever the base call sets off in a parent or
    /// queue.
    /// </summary>
    public override void Cancel()
    {
        _journal.Add("cancel " + Name);
        base.Cancel();
    }
}

public sealed class CompositeCommandTests : KorvoTestBase
{
    private readonly List<string> _journal = new();

    /// <summary>How often the composite completed and was cancelled.</summary>
    private readonly int[] _counts = new int[2];

    /// <summary>
    /// Index 0 counts completions and index 1 cancellations, so { 1, 0 } means completed once and
    /// never cancelled. Listeners last for one run only, so a test that wants to hear a second run
    /// must call this again.
    /// </summary>
    private void Listen(Command c)
    {
        c.CompleteEvent += _ =>
        {
            _counts[0]++;
            _journal.Add("composite done");
        };
        c.CanceledEvent += _ =>
        {
            _counts[1]++;
            _journal.Add("composite cancelled");
        };
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_composite_completes_during_execute(bool parallel)
    {
        // With no child to wait for, the end has to be raised by Execute itself, since no later
        // call could trigger it.
        Command c = parallel ? new ParallelCommand() : new SerialCommand();
        Listen(c);
        c.Execute();
        Assert.Equal(new[] { 1, 0 }, _counts);
    }

    [Fact]
    public void Serial_runs_children_one_after_another_and_completes_once_after_the_last()
    {
        var a = new Probe("a", _journal, instant: true);
        var b = new Probe("b", _journal);
        var c = new Probe("c", _journal, instant: true);
        var serial = new SerialCommand(a, b, c);
        Listen(serial);

        serial.Execute();
        // The instant first child carries the serial on to b within Execute, and b then holds it
        // there.
        Assert.Equal(new[] { "exec a", "done a", "exec b" }, _journal);

        b.Finish();
        Assert.Equal(new[] { "exec a", "done a", "exec b", "done b", "exec c", "done c", "composite done" }, _journal);
        Assert.Equal(new[] { 1, 0 }, _counts);
        // The count covers children that have ended: a, b and c.
        Assert.Equal(3, serial.TerminatedCommandCount);
    }

    [Fact]
    public void Serial_goes_on_after_a_child_cancelled_from_outside()
    {
        var a = new Probe("a", _journal, instant: true);
        var b = new Probe("b", _journal);
        var c = new Probe("c", _journal);
        var serial = new SerialCommand(a, b, c);
        Listen(serial);
        serial.Execute();

        // The cancel goes to the child and not to the serial, so it counts as that child's end and
        // c starts within the call.
        b.Cancel();
        Assert.Equal("exec c", _journal[^1]);
        c.Finish();
        Assert.Equal(new[] { 1, 0 }, _counts);
    }

    [Fact]
    public void Cancelling_a_serial_cancels_every_child_in_order_and_raises_only_cancelled()
    {
        var a = new Probe("a", _journal, instant: true);
        var b = new Probe("b", _journal);
        var c = new Probe("c", _journal);
        var serial = new SerialCommand(a, b, c);
        Listen(serial);
        serial.Execute();
        // Drops the lines of the start so that the next comparison holds only what Cancel causes.
        _journal.Clear();

        serial.Cancel();
        // Every child is told, including a, which had already ended, and c, which never started.
        // The composite's own event comes last.
        Assert.Equal(new[] { "cancel a", "cancel b", "cancel c", "composite cancelled" }, _journal);
        Assert.Equal(new[] { 0, 1 }, _counts);
        Assert.Equal(0, c.Executions);

        // A late end of the cancelled child reaches nobody.
        b.Finish();
        Assert.Equal(new[] { 0, 1 }, _counts);
        Assert.Equal(0, c.Executions);
    }

    [Fact]
    public void Parallel_of_instant_children_completes_before_execute_returns_and_once()
    {
        // Each child ends while the parallel is still starting its children, so the end must be
        // raised once for the group and not after the first child.
        var parallel = new ParallelCommand(new EmptyCommand(), new EmptyCommand(), new EmptyCommand());
        Listen(parallel);
        parallel.Execute();
        Assert.Equal(new[] { 1, 0 }, _counts);
    }

    [Fact]
    public void Parallel_starts_all_children_at_once_and_completes_when_the_last_ends()
    {
        var a = new Probe("a", _journal);
        var b = new Probe("b", _journal, instant: true);
        var c = new Probe("c", _journal);
        var parallel = new ParallelCommand(a, b, c);
        Listen(parallel);
        parallel.Execute();
        // The instant b ends between the starts of b and c, and that must not keep c from
        // starting.
        Assert.Equal(new[] { "exec a", "exec b", "done b", "exec c" }, _journal);

        c.Cancel(); // cancelled from outside: counts as ended
        // Two of the three children have ended by now, but a still runs, so neither event may have
        // been raised.
        Assert.Equal(new[] { 0, 0 }, _counts);
        a.Finish();
        Assert.Equal(new[] { 1, 0 }, _counts);
    }

    [Fact]
    public void Cancelling_a_parallel_cancels_running_children_and_later_ends_reach_nobody()
    {
        var a = new Probe("a", _journal);
        var b = new Probe("b", _journal);
        var parallel = new ParallelCommand(a, b);
        Listen(parallel);
        parallel.Execute();
        parallel.Cancel();
        // Both children now report an end to a parallel that is already cancelled. The counts must
        // stay at one cancel and no completion.
        a.Finish();
        b.Finish();
        Assert.Equal(new[] { 0, 1 }, _counts);
    }

    [Fact]
    public void A_composite_executed_again_runs_its_children_again_and_needs_new_listeners()
    {
        var a = new Probe("a", _journal, instant: true);
        var serial = new SerialCommand(a);
        Listen(serial);
        serial.Execute();
        // The child runs again, giving two executions, while the completion count stays at 1
        // because the first end cleared the listeners.
        serial.Execute(); // nobody listens to the second run
        Assert.Equal(2, a.Executions);
        Assert.Equal(new[] { 1, 0 }, _counts);
    }

    [Fact]
    public void A_handler_subscribed_from_inside_a_handler_is_cleared_with_the_rest()
    {
        var cmd = new EmptyCommand();
        var late = 0;
        // The outer handler adds another while the event is being raised. The new one must neither
        // join the current round nor survive into the second Execute, so the counter stays at 0.
        cmd.CompleteEvent += s => s.CompleteEvent += _ => late++;
        cmd.Execute();
        cmd.Execute();
        Assert.Equal(0, late);
        Assert.False(cmd.HasListeners);
    }

    [Fact]
    public void Unsubscribing_another_handler_during_the_invocation_does_not_change_that_invocation()
    {
        var cmd = new EmptyCommand();
        var calls = new List<string>();
        // Kept in a variable because the same delegate must be used to add it and to remove it.
        CommandCompleteHandler second = _ => calls.Add("second");
        cmd.CompleteEvent += s =>
        {
            calls.Add("first");
            // The removal comes while the event is being raised, and the second handler is still
            // called because that round's list of handlers is already fixed.
            s.CompleteEvent -= second;
        };
        cmd.CompleteEvent += second;
        cmd.Execute();
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void Simple_and_log_commands_do_their_work_and_complete()
    {
        var ran = 0;
        // A null action is allowed: the command does nothing and completes, so the serial reaches
        // the log command behind it.
        var serial = new SerialCommand(new SimpleCommand(() => ran++), new SimpleCommand(null), new LogCommand("hello"));
        Listen(serial);
        serial.Execute();
        Assert.Equal(1, ran);
        Assert.Contains("[#Command] hello", Lines(LogType.Log));
        Assert.Equal(new[] { 1, 0 }, _counts);
    }
}

public sealed class WaitCommandTests : KorvoTestBase
{
    [Fact]
    public void A_zero_wait_completes_during_execute()
    {
        var done = 0;
        var wait = new WaitCommand(0f);
        wait.CompleteEvent += _ => done++;
        wait.Execute();
        // No frame is stepped, so the completion can only have come from Execute.
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_wait_completes_on_the_first_frame_its_game_time_has_passed()
    {
        // 1/60 s frames: 0.5 s is 30 frames after the frame it started in.
        var done = 0;
        var wait = new WaitCommand(0.5f);
        wait.CompleteEvent += _ => done++;
        Host.Step();
        wait.Execute();
        // 29 frames are about 0.483 s, just short of the wait; two more make about 0.517 s. The
        // last 60 frames show that it does not complete a second time.
        Host.Step(29);
        Assert.Equal(0, done);
        Host.Step(2);
        Assert.Equal(1, done);
        Host.Step(60);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_wait_follows_scaled_game_time()
    {
        var done = 0;
        var wait = new WaitCommand(0.5f);
        wait.CompleteEvent += _ => done++;
        // At half speed each frame adds 1/120 s of game time, so the 0.5 s wait needs about 60
        // frames instead of 30.
        Runtime.Time.TimeScale = 0.5f;
        wait.Execute();
        Host.Step(40); // 0.33 s of game time
        Assert.Equal(0, done);
        Host.Step(25); // 0.54 s
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_cancelled_wait_never_completes_and_frees_its_routine()
    {
        var wait = new WaitCommand(0.2f);
        var done = 0;
        var cancelled = 0;
        wait.CompleteEvent += _ => done++;
        wait.CanceledEvent += _ => cancelled++;
        wait.Execute();
        // Read after Execute, so the count includes the routine of this wait; the final comparison
        // relies on that.
        var routinesBefore = Runtime.Routines.Count;
        Host.Step(3);
        wait.Cancel();
        // One second passes, five times the length of the wait, so a routine that was still alive
        // would have completed it.
        Host.Step(60);
        Assert.Equal(0, done);
        Assert.Equal(1, cancelled);
        Assert.True(Runtime.Routines.Count < routinesBefore);
    }

    [Fact]
    public void Executing_a_running_wait_again_restarts_it()
    {
        var done = 0;
        var wait = new WaitCommand(0.5f);
        wait.Execute();
        Host.Step(20);
        // Subscribed only before the second start, so the counter belongs to the restarted run.
        wait.CompleteEvent += _ => done++;
        wait.Execute();
        // 40 frames after the first start but only 20, or about 0.33 s, after the second. The 15
        // frames that follow bring the second run to about 0.58 s.
        Host.Step(20); // the first run would have ended here
        Assert.Equal(0, done);
        Host.Step(15);
        Assert.Equal(1, done);
    }
}

public sealed class CommandQueueTests : KorvoTestBase
{
    private readonly List<string> _journal = new();

    [Fact]
    public void A_queue_runs_commands_one_at_a_time_in_arrival_order()
    {
        var queue = new CommandQueue();
        var a = new Probe("a", _journal);
        var b = new Probe("b", _journal);
        var c = new Probe("c", _journal);
        queue.AddCommand(a);
        queue.AddCommand(b);
        queue.AddCommand(c);
        // Adding only lines commands up; nothing is executed until processing is started.
        Assert.Empty(_journal);
        Assert.False(queue.IsRunning);

        queue.StartProcessingCommands();
        queue.StartProcessingCommands(); // already running: nothing more starts
        Assert.Equal(new[] { "exec a" }, _journal);
        a.Finish();
        Assert.Equal("exec b", _journal[^1]);
        // The end of a has already moved the queue on, so b is the running command as soon as
        // Finish returns.
        Assert.Same(b, queue.RunningCommand);
        b.Finish();
        c.Finish();
        Assert.False(queue.IsRunning);
        Assert.Equal(new[] { "exec a", "done a", "exec b", "done b", "exec c", "done c" }, _journal);
    }

    [Fact]
    public void Instant_commands_run_through_within_the_start_call()
    {
        var queue = new CommandQueue();
        // Each of the 500 probes writes two lines, "exec" and "done", which makes the 1000 entries
        // checked below. All of them end inside Execute, so the queue must get through the whole
        // run without a frame.
        for (var i = 0; i < 500; i++) queue.AddCommand(new Probe(i.ToString(), _journal, instant: true));
        queue.StartProcessingCommands();
        Assert.False(queue.IsRunning);
        Assert.Equal(1000, _journal.Count);
        Assert.Equal("done 499", _journal[^1]);
    }

    [Fact]
    public void Cancel_and_clear_during_the_second_cancels_it_and_the_third_never_starts()
    {
        var queue = new CommandQueue();
        var a = new Probe("a", _journal, instant: true);
        var b = new Probe("b", _journal);
        var c = new Probe("c", _journal);
        queue.AddCommand(a);
        queue.AddCommand(b);
        queue.AddCommand(c);
        queue.StartProcessingCommands();

        queue.CancelAndClearCommands();
        Assert.False(queue.IsRunning);
        // There is no "cancel c": a command still waiting is dropped without being cancelled, and
        // only the running one is told.
        Assert.Equal(new[] { "exec a", "done a", "exec b", "cancel b" }, _journal);

        // Ending the cleared third command from outside does not restart the queue.
        c.Execute();
        c.Finish();
        Assert.False(queue.IsRunning);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void The_running_command_cancelled_from_outside_starts_the_next()
    {
        var queue = new CommandQueue();
        var a = new Probe("a", _journal);
        var b = new Probe("b", _journal);
        queue.AddCommand(a);
        queue.AddCommand(b);
        queue.StartProcessingCommands();
        a.Cancel();
        // A cancel from outside is an end like any other to the queue, so b is running when the
        // call returns.
        Assert.Same(b, queue.RunningCommand);
    }

    [Fact]
    public void A_waiting_command_cancelled_from_outside_leaves_the_queue_without_running_beside_the_current()
    {
        var queue = new CommandQueue();
        var a = new Probe("a", _journal);
        var b = new Probe("b", _journal);
        var c = new Probe("c", _journal);
        queue.AddCommand(a);
        queue.AddCommand(b);
        queue.AddCommand(c);
        queue.StartProcessingCommands();

        // This command is still waiting. Its end must not be taken for the end of a, or c would
        // start while a is still running.
        b.Cancel();
        Assert.Same(a, queue.RunningCommand);
        Assert.Equal(0, b.Executions);

        a.Finish();
        // The cancelled b is passed over, so the end of a leads straight to c.
        Assert.Same(c, queue.RunningCommand);
        Assert.Equal(0, b.Executions);
    }

    [Fact]
    public void Replay_stops_at_a_command_that_is_not_replayable()
    {
        var queue = new CommandQueueEx();
        var before = new LogCommandEx("one");
        var plain = new LogCommand("two");
        var after = new LogCommandEx("three");
        queue.AddCommand(before);
        queue.AddCommand(plain);
        queue.AddCommand(after);
        queue.StartProcessingCommands();
        // Clears the lines of the normal run, in which all three messages were logged, so that
        // only the replay is compared.
        LogLines.Entries.Clear();

        queue.ReplayCommands();
        var lines = Lines(LogType.Log).ToList();
        // The replay logs "one", stops at the plain command and never reaches "three". The refusal
        // message is expected twice, once ahead of "one" and once after it.
        Assert.Equal(new[] { "[#Command] Command not replayable!", "[#Command] one", "[#Command] Command not replayable!" }, lines);
    }

    [Fact]
    public void Replay_runs_the_log_again_in_order_waiting_for_each()
    {
        var queue = new CommandQueueEx();
        queue.AddCommand(new LogCommandEx("first"));
        queue.AddCommand(new WaitCommandEx(0.25f));
        queue.AddCommand(new SerialCommandEx(new LogCommandEx("inner"), new EmptyCommandEx()));
        queue.StartProcessingCommands();
        // 20 frames are about 0.33 s, enough for the 0.25 s wait, so the first run is over before
        // the replay begins.
        Host.Step(20);
        Assert.False(queue.IsRunning);
        LogLines.Entries.Clear();

        queue.ReplayCommands();
        // Inside the replay call only the first command gets through; the wait holds back the
        // serial until the next 20 frames have passed.
        Assert.Equal(new[] { "[#Command] first" }, Lines(LogType.Log));
        Host.Step(20);
        Assert.Equal(new[] { "[#Command] first", "[#Command] inner" }, Lines(LogType.Log));
    }

    [Fact]
    public void Replayable_composites_skip_or_stop_at_children_that_are_not_replayable()
    {
        var serialDone = 0;
        var serial = new SerialCommandEx(new EmptyCommandEx(), new LogCommand("x"), new EmptyCommandEx());
        serial.CompleteEvent += _ => serialDone++;
        // Replay is called without an earlier Execute. The plain LogCommand in the middle stops
        // the serial, so it logs the refusal and does not complete.
        serial.Replay();
        Assert.Equal(0, serialDone);
        Assert.Contains("[#Command] SerialCommandEx : Command not replayable!", Lines(LogType.Log));

        var parallelDone = 0;
        var parallel = new ParallelCommandEx(new EmptyCommandEx(), new LogCommand("y"));
        parallel.CompleteEvent += _ => parallelDone++;
        parallel.Replay();
        Assert.Equal(0, parallelDone);
        Assert.Contains("[#Command] ParallelCommandEx : Command not replayable!", Lines(LogType.Log));

        // The counterpart with replayable children only: it completes once, within the Replay
        // call.
        var full = new ParallelCommandEx(new EmptyCommandEx(), new LogCommandEx("z"));
        var fullDone = 0;
        full.CompleteEvent += _ => fullDone++;
        full.Replay();
        Assert.Equal(1, fullDone);
    }
}

public sealed class CascadeCommandTests : KorvoTestBase
{
    /// <summary>
    /// A three-step phase that can start itself again from its second step. The depth comes from
    /// CascadeCount, and that limits the recursion.
    /// </summary>
    private sealed class Phase : CascadingPhase
    {
        private readonly List<string> _journal;

        public Phase(List<string> journal, bool triggerInside)
        {
            _journal = journal;
            // A delegate, so the depth is read when a step runs and not while the phase is being
            // constructed.
            var level = () => CascadeCount;
            AddCommand(new SimpleCommand(() => _journal.Add("phase " + level() + " step 1")));
            AddCommand(new SimpleCommand(() =>
            {
                _journal.Add("phase " + level() + " step 2");
                // Depths 0 and 1 trigger again; depth 2 does not, which is why only the deepest
                // phase reaches step 3.
                if (triggerInside && CascadeCount < 2) ReTrigger();
            }));
            AddCommand(new SimpleCommand(() => _journal.Add("phase " + level() + " step 3")));
        }

        /// <summary>
        /// Supplies the phase for the next level. It must be a new instance, with its own steps,
        /// and passing true lets that level trigger again as well.
        /// </summary>
        protected override CascadingPhase GetPhaseCommand() => new Phase(_journal, true);
    }

    private sealed class Cascade : CascadeCommand
    {
        private readonly List<string> _journal;

        public Cascade(List<string> journal) => _journal = journal;

        public Phase? PhaseUsed => _phaseToCascade as Phase;

        /// <summary>
        /// The phase is both kept in the field and added as a command: the field names the phase
        /// that cascades, and the added command is what runs.
        /// </summary>
        protected override void AddCascadeCommands()
        {
            _phaseToCascade = new Phase(_journal, true);
            AddCommand(_phaseToCascade);
        }
    }

    [Fact]
    public void A_retrigger_cuts_the_rest_of_the_running_phase_and_continues_one_level_deeper()
    {
        var journal = new List<string>();
        var cascade = new Cascade(journal);
        var done = 0;
        cascade.CompleteEvent += _ => done++;
        cascade.Execute();

        // Levels 0 and 1 give two lines each and level 2 gives three, seven in all. Step 3 of the
        // outer levels is not made up for once the deeper ones are done.
        Assert.Equal(new[]
        {
            "phase 0 step 1", "phase 0 step 2",
            "phase 1 step 1", "phase 1 step 2",
            "phase 2 step 1", "phase 2 step 2", "phase 2 step 3",
        }, journal);
        // Three phases ran, but the cascade as a whole ends once, and already within Execute.
        Assert.Equal(1, done);
    }

    [Fact]
    public void Cancelling_a_running_cascade_cancels_its_phase_and_raises_cancelled_only()
    {
        var phaseWait = new WaitCommand(1f);
        var cascade = new WaitingCascade(phaseWait);
        var ends = new List<string>();
        cascade.CompleteEvent += _ => ends.Add("done");
        cascade.CanceledEvent += _ => ends.Add("cancelled");
        cascade.Execute();
        // Ten frames are about 0.17 s, so the 1 s wait is still running when the cascade is
        // cancelled. The 120 frames after that would expose a completion coming late from the
        // wait.
        Host.Step(10);
        cascade.Cancel();
        Host.Step(120);
        Assert.Equal(new[] { "cancelled" }, ends);
    }

    /// <summary>
    /// Wraps one given command as a phase, so the test can hold a cascade open with a wait.
    /// </summary>
    private sealed class WaitingPhase : CascadingPhase
    {
        public WaitingPhase(Command child)
            : base(child)
        {
        }

        /// <summary>
        /// Has to be overridden, but nothing in this phase triggers a further level, so the test
        /// does not depend on the command chosen here.
        /// </summary>
        protected override CascadingPhase GetPhaseCommand() => new WaitingPhase(new EmptyCommand());
    }

    private sealed class WaitingCascade(Command child) : CascadeCommand
    {
        protected override void AddCascadeCommands()
        {
            _phaseToCascade = new WaitingPhase(child);
            AddCommand(_phaseToCascade);
        }
    }
}
