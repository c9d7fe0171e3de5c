/*
 * Checks how commands end when their children finish, fail, are cancelled or lose what they run
 * on. The main theory crosses each tree shape with each way of stopping: it builds a child for the
 * stop, puts it in a tree before a journalling command, lets a few frames pass, triggers the stop
 * and then reads the journal. The separate tests cover quitting, restarting a running composite,
 * cancelling during start and listeners that throw. The fixture's host advances the frames, and
 * disposing it is how a test quits the runtime.
 */
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;
using KorvoUtilities;

namespace Korvo.Tests;

/// <summary>
/// Every command tree ends exactly once, whichever way one of its children stops, and what comes
/// after that child still runs. The tween options are on, as in the game.
/// </summary>
public sealed class CommandEndingTests : KorvoTestBase
{
    /// <summary>
    /// Queue is the odd one out: it has no root command to listen to, so its end is read from
    /// IsRunning instead of from events.
    /// </summary>
    public enum Tree
    {
        Serial,
        Parallel,
        Queue,
        Nested,
    }

    public enum ChildStop
    {
        Ends,
        Cancelled,
        ActionThrows,
        ExecuteThrows,
        TargetDestroyed,
        SceneLoaded,
        StepThrows,
        QuitDuringWait,
        QuitDuringTween,
    }

    /// <summary>
    /// Order matters here: the trailing command and the end listeners write into the same list, so
    /// it shows both how often and in what sequence they ran.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// The options must be set before a tween starts its run in a test, and the empty scene must be
    /// registered before the SceneLoaded case can load it by name.
    /// </summary>
    public CommandEndingTests()
    {
        Runtime.Tweens.StopTweensOfDestroyedTargets = true;
        Runtime.Tweens.StopAllOnSceneLoad = true;
        Runtime.Scene.RegisterScene("Next", _ => { });
    }

    /// <summary>
    /// Four trees times nine stops give 36 cases. A new enum member joins by itself, but it also
    /// needs an arm in Child or in the stop switch if the default tween ending normally is not what
    /// it means.
    /// </summary>
    public static TheoryData<Tree, ChildStop> Cases()
    {
        var data = new TheoryData<Tree, ChildStop>();
        foreach (var tree in Enum.GetValues<Tree>())
        {
            foreach (var stop in Enum.GetValues<ChildStop>()) data.Add(tree, stop);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tree_ends_once_and_goes_on_after_its_child_whichever_way_the_child_stops(Tree tree, ChildStop stop)
    {
        var target = new SceneObject("Target");
        var receiver = new Receiver();
        var child = Child(stop, target, receiver);
        var after = new SimpleCommand(() => _journal.Add("after"));
        var queue = tree == Tree.Queue ? new CommandQueue() : null;
        // In the nested tree the child shares an inner parallel with a 0.1 s wait, so the trailing
        // command can run only after both have ended.
        Command? root = tree switch
        {
            Tree.Serial => new SerialCommand(child, after),
            Tree.Parallel => new ParallelCommand(child, after),
            Tree.Nested => new SerialCommand(new ParallelCommand(child, new WaitCommand(0.1f)), after),
            _ => null,
        };
        if (root is not null)
        {
            // The listeners go on before Execute because a child that throws at once can bring the
            // whole tree to its end inside that call.
            root.CompleteEvent += _ => _journal.Add("completed");
            root.CanceledEvent += _ => _journal.Add("cancelled");
            root.Execute();
        }
        else
        {
            queue!.AddCommand(child);
            queue.AddCommand(after);
            queue.StartProcessingCommands();
        }
        // Three frames of 1/60 s are 0.05 s, so a 0.5 s tween or wait is still under way when the
        // stop arrives.
        Host.Step(3);

        // Ends, ActionThrows and ExecuteThrows have no arm because those children stop by
        // themselves.
        switch (stop)
        {
            case ChildStop.Cancelled:
                child.Cancel();
                break;
            case ChildStop.TargetDestroyed:
                SceneObject.Destroy(target);
                break;
            case ChildStop.SceneLoaded:
                Runtime.Scene.Load("Next");
                break;
            case ChildStop.StepThrows:
                receiver.Throwing = true;
                break;
            case ChildStop.QuitDuringWait or ChildStop.QuitDuringTween:
                Host.Dispose();
                break;
        }
        // After a quit there are no more frames to run, so the end must already have come during
        // Dispose. Otherwise 120 frames, or 2 s, leave ample time for the 0.5 s child.
        if (Runtime.IsQuitting is false) Host.Step(120);

        Assert.Equal(1, _journal.Count(e => e == "after"));
        // The root reports completion even when its child was cancelled or threw; a child's fate
        // does not become the tree's.
        if (root is not null) Assert.Equal(["completed"], _journal.Where(e => e != "after"));
        else Assert.False(queue!.IsRunning);
        if (stop is ChildStop.ActionThrows or ChildStop.ExecuteThrows)
            Assert.Equal(["boom"], Reporter.Exceptions.Select(e => e.Message));
    }

    /// <summary>
    /// The last arm serves five stops: Ends, Cancelled, TargetDestroyed, SceneLoaded and
    /// QuitDuringTween all need a running tween on the target and differ only in what the test does
    /// to it.
    /// </summary>
    private static Command Child(ChildStop stop, SceneObject target, Receiver receiver) => stop switch
    {
        ChildStop.ActionThrows => new SimpleCommand(() => throw new InvalidOperationException("boom")),
        ChildStop.ExecuteThrows => new FailingCommand(),
        ChildStop.StepThrows => new SceneObjectTweenAnimateVector3Property(receiver, nameof(Receiver.Value), Vector3.One, 0.5f),
        ChildStop.QuitDuringWait => new WaitCommand(0.5f),
        _ => new SceneObjectTweenScaleTo(target, new Vector3(2, 2, 2), 0.5f),
    };

    /// <summary>A tween target whose value cannot be set once it throws.</summary>
    private sealed class Receiver
    {
        private Vector3 _value;

        public bool Throwing { get; set; }

        public Vector3 Value
        {
            get => _value;
            // The throw happens before the assignment, so the field keeps the last value that was
            // set.
            set => _value = Throwing ? throw new InvalidOperationException("step") : value;
        }
    }

    /// <summary>
    /// It throws without ever calling OnComplete, so the tree can go on only if the failure itself
    /// is treated as the child's end.
    /// </summary>
    private sealed class FailingCommand : Command
    {
        public override void Execute() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void At_quit_a_sequence_of_waits_and_tweens_runs_out_and_ends_once()
    {
        // Each stopped step lets the sequence start the next one while the runtime is going away.
        var target = new SceneObject("Target");
        // Played out normally the sequence would take 4 s, but only three frames pass before the
        // quit, so three of the timed steps are first started during Dispose.
        var sequence = new SerialCommand(
            new WaitCommand(1f),
            new SceneObjectTweenScaleTo(target, Vector3.Zero, 1f),
            new WaitCommand(1f),
            new SceneObjectTweenScaleTo(target, Vector3.One, 1f),
            new SimpleCommand(() => _journal.Add("after")));
        sequence.CompleteEvent += _ => _journal.Add("completed");
        sequence.Execute();
        Host.Step(3);

        Host.Dispose();

        Assert.Equal(["after", "completed"], _journal);
        // Nothing may be left behind by the steps that were started during the shutdown.
        Assert.Equal(0, Runtime.Tweens.RunningCount);
        Assert.Equal(0, Runtime.Routines.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_composite_executed_again_while_it_runs_ends_once_with_the_new_run(bool parallel)
    {
        // Two half-second waits: the serial takes 1 s, the parallel 0.5 s, from the second start at 0.25 s.
        Command c = parallel
            ? new ParallelCommand(new WaitCommand(0.5f), new WaitCommand(0.5f))
            : new SerialCommand(new WaitCommand(0.5f), new WaitCommand(0.5f));
        c.Execute();
        Host.RunFor(0.25);
        var ends = new List<double>();
        // Added after the first run began and before the second, so the restart itself must not
        // raise either event. A leftover of the first run would show as an early end, at 0.5 s
        // instead of 0.75 s for the parallel.
        c.CompleteEvent += _ => ends.Add(Runtime.Time.GameTimeAsDouble);
        // A cancel is recorded as -1, which lies outside the expected range and so fails the test.
        c.CanceledEvent += _ => ends.Add(-1);
        c.Execute();

        Host.RunFor(3);

        var expected = 0.25 + (parallel ? 0.5 : 1.0);
        Assert.Single(ends);
        Assert.InRange(ends[0], expected, expected + 0.05);
    }

    [Fact]
    public void A_parallel_cancelled_by_a_child_while_starting_them_starts_no_more()
    {
        // Declared before it is built because the first child's action has to capture the variable
        // it will cancel.
        ParallelCommand? parallel = null;
        var late = new Probe("late", _journal);
        parallel = new ParallelCommand(new SimpleCommand(() => parallel!.Cancel()), late);
        parallel.CompleteEvent += _ => _journal.Add("completed");
        parallel.CanceledEvent += _ => _journal.Add("cancelled");

        parallel.Execute();

        Assert.Equal(0, late.Executions);
        // The late child is cancelled although it was never executed, and that happens before the
        // parallel raises its own event.
        Assert.Equal(["cancel late", "cancelled"], _journal);
    }

    [Fact]
    public void A_wait_executed_once_the_app_quits_ends_at_once_as_cancelled()
    {
        Runtime.SendQuit();
        var ends = new List<string>();
        var wait = new WaitCommand(1f);
        wait.CompleteEvent += _ => ends.Add("completed");
        wait.CanceledEvent += _ => ends.Add("cancelled");

        wait.Execute();

        // No frame is stepped after Execute, so the cancelled end must come from within that call.
        Assert.Equal(["cancelled"], ends);
    }

    [Fact]
    public void A_wait_whose_runner_goes_away_ends_as_cancelled()
    {
        var ends = new List<string>();
        var wait = new WaitCommand(1f);
        wait.CompleteEvent += _ => ends.Add("completed");
        wait.CanceledEvent += _ => ends.Add("cancelled");
        wait.Execute();
        Host.Step();

        // The wait depends on the runner's scene object. The 2 s that follow exceed the 1 s wait,
        // so a completion arriving late would be noticed too.
        SceneObject.Destroy(RoutineRunner.Instance!.SceneObject);
        Host.RunFor(2);

        Assert.Equal(["cancelled"], ends);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_other_listeners_still_hear_the_end()
    {
        var heard = new List<string>();
        var cmd = new EmptyCommand();
        // Subscribed first, so the exception is thrown before the second listener has had its
        // turn.
        cmd.CompleteEvent += _ => throw new InvalidOperationException("listener");
        cmd.CompleteEvent += _ => heard.Add("second");

        cmd.Execute();

        Assert.Equal(["second"], heard);
        Assert.Equal(["listener"], Reporter.Exceptions.Select(e => e.Message));
        Assert.False(cmd.HasListeners);
    }
}
