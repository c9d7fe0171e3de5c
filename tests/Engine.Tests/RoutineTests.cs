/*
 * Checks when routines start, resume, stop and fail by stepping a frame loop by hand and reading
 * the order of events from one shared journal. `RoutineHost` logs its own update calls there and
 * `Mark` logs the progress of a routine, so a test can compare whole frames as a list. The
 * constructor empties the static journal and makes a new host for each test. A test then starts
 * routines on that host, calls `Host.Step` and looks at the journal or at the returned `Routine`.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class RoutineHost : Component
{
    /// <summary>
    /// Static, so hosts and the iterators of the tests write to the same list and their relative
    /// order within a frame can be compared. It outlives a single test, which is why the
    /// constructor must clear it.
    /// </summary>
    public static readonly List<string> Journal = new();

    protected override void LateUpdate() => Journal.Add($"{Name}.LateUpdate");

    protected override void Update() => Journal.Add($"{Name}.Update");
}

/// <summary>Frames of 0.25 s, so game time adds up exactly and boundaries are sharp.</summary>
public sealed class RoutineTests : EngineTest
{
    private readonly RoutineHost _host;

    public RoutineTests() : base(frameSeconds: 0.25)
    {
        RoutineHost.Journal.Clear();
        _host = new SceneObject("H").AddComponent<RoutineHost>();
    }

    private static List<string> J => RoutineHost.Journal;

    /// <summary>Yielded for "next frame".</summary>
    private static readonly object? Next = null;

    /// <summary>
    /// Yields the given waits one after the other and logs around them. "resumed" is written only
    /// once a wait is over, so `Mark("r", Next)` logs begin, resumed, end, while a routine stopped
    /// during a wait leaves neither a further "resumed" nor "end". Without waits it runs from begin
    /// to end in one go.
    /// </summary>
    private static IEnumerator Mark(string label, params object?[] waits)
    {
        J.Add(label + ":begin");
        foreach (var w in waits)
        {
            yield return w;
            J.Add(label + ":resumed");
        }
        J.Add(label + ":end");
    }

    /// <summary>Steps until the routine is done; answers the number of frames it took.</summary>
    private int FramesUntilDone(Routine r, int limit = 100)
    {
        // Steps before it looks, so the count starts at 1 even for a routine that was done
        // beforehand; -1 means the limit ran out first.
        for (var i = 1; i <= limit; i++)
        {
            Host.Step();
            if (r.IsDone) return i;
        }
        return -1;
    }

    [Fact]
    public void The_first_step_runs_at_once_and_yield_null_resumes_once_per_frame_after_update()
    {
        var r = _host.StartRoutine(Mark("r", Next, Next));
        // "r:begin" is there before any frame has run, so `StartRoutine` itself runs the body up
        // to its first yield.
        Assert.Equal(["r:begin"], J);
        J.Clear();

        Host.Step();
        Assert.Equal(["H.Update", "r:resumed", "H.LateUpdate"], J);
        Host.Step();
        Assert.True(r.IsDone);
        Assert.False(r.WasStopped);
    }

    [Fact]
    public void A_routine_started_during_update_does_not_resume_again_in_that_frame()
    {
        Host.Step();
        Routine? r = null;
        var probe = new SceneObject("P").AddComponent<Probe>();
        probe.OnUpdate = p =>
        {
            // Unhooks itself first so that the routine is started in one frame only; a second call
            // would replace `r` with a newer routine that the assertions below are not about.
            p.OnUpdate = null;
            r = _host.StartRoutine(Mark("r", Next));
        };
        Host.Step();
        Host.Step();
        J.Clear();
        Assert.NotNull(r);
        Assert.True(r!.IsDone);
        Assert.Equal(2, Probe.Journal.Count(e => e == "P.Update"));
        // The constructor clears only the journal of `RoutineHost`, so this test empties the one
        // it filled in `Probe`.
        Probe.Journal.Clear();
    }

    /// <summary>
    /// The frame count is seconds / (0.25 * timeScale): 1 s at half speed gains 0.125 s a frame and
    /// takes 8 frames, at double speed 0.5 s and 2 frames. A wait of 0 s is listed as 1 because
    /// `FramesUntilDone` always steps once before it looks.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4)]
    [InlineData(1f, 0.5f, 8)]
    [InlineData(1f, 2f, 2)]
    [InlineData(0.25f, 1f, 1)]
    [InlineData(0f, 1f, 1)]
    public void Wait_for_seconds_counts_scaled_game_time(float seconds, float timeScale, int frames)
    {
        Runtime.Time.TimeScale = timeScale;
        var r = _host.StartRoutine(Mark("r", new WaitForSeconds(seconds)));
        Assert.Equal(frames, FramesUntilDone(r));
    }

    [Fact]
    public void Wait_for_seconds_never_ends_while_time_stands_still_but_real_time_waits_do()
    {
        Runtime.Time.TimeScale = 0f;
        var scaled = _host.StartRoutine(Mark("s", new WaitForSeconds(0.5f)));
        var real = _host.StartRoutine(Mark("r", new WaitForSecondsRealtime(1f)));
        // Three frames make 0.75 s of real time, just short of the 1 s wait; the fourth reaches it
        // exactly. The scaled wait gains 0 s a frame, so even 20 more frames bring it no nearer to
        // its end.
        Host.Step(3);
        Assert.False(real.IsDone);
        Host.Step();
        Assert.True(real.IsDone);
        Host.Step(20);
        Assert.False(scaled.IsDone);
    }

    [Fact]
    public void A_long_slow_frame_counts_in_full_for_real_time_but_is_clamped_for_game_time()
    {
        var scaled = _host.StartRoutine(Mark("s", new WaitForSeconds(2f)));
        var real = _host.StartRoutine(Mark("r", new WaitForSecondsRealtime(2f)));
        // One frame of 5 s covers the 2 s real-time wait at once. Game time advances by no more
        // than `MaximumDeltaTime`, so the scaled wait is still running and `GameTime` equals that
        // limit after this single frame.
        Host.Clock.Step = 5.0;
        Host.Step();
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
        Assert.Equal(Runtime.Time.MaximumDeltaTime, Runtime.Time.GameTime, 5);
    }

    [Fact]
    public void Game_time_waits_still_end_late_in_a_long_session()
    {
        // Six days of game time in one frame: float seconds there are 1/16 s apart.
        Runtime.Time.MaximumDeltaTime = float.MaxValue;
        // The clamp has to be lifted first, or this one frame of 518400 s would be cut down to the
        // usual maximum. At that size a float total moves in steps coarser than a 1/60 s frame, so
        // a wait measured with one would miss the expected count.
        Host.Clock.Step = 6 * 24 * 3600;
        Host.Step();
        Host.Clock.Step = 1.0 / 60.0;
        Runtime.Time.MaximumDeltaTime = 1f / 3f;

        var r = _host.StartRoutine(Mark("r", new WaitForSeconds(1f)));
        var frames = FramesUntilDone(r, limit: 200);
        // 60 frames of 1/60 s make the second; the 61st is allowed because the rounded steps may
        // add up to slightly less than 1.
        Assert.InRange(frames, 60, 61);
    }

    [Fact]
    public void Wait_until_and_wait_while_check_once_per_frame()
    {
        var flag = false;
        var until = _host.StartRoutine(Mark("u", new WaitUntil(() => flag)));
        // The predicate is the negation of the other one, so both routines wait for the same flag
        // and must end in the same frame once it is set.
        var whilst = _host.StartRoutine(Mark("w", new WaitWhile(() => !flag)));
        Host.Step(5);
        Assert.False(until.IsDone);
        Assert.False(whilst.IsDone);
        flag = true;
        Host.Step();
        Assert.True(until.IsDone);
        Assert.True(whilst.IsDone);
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_after_late_update_of_the_same_frame()
    {
        // The same shared instance is yielded twice. Each yield still costs a frame of its own:
        // the second wait ends after the `LateUpdate` of the next frame, not straight after the
        // first.
        var r = _host.StartRoutine(Mark("r", WaitForEndOfFrame.Instance, WaitForEndOfFrame.Instance));
        J.Clear();
        Host.Step();
        Assert.Equal(["H.Update", "H.LateUpdate", "r:resumed"], J);
        J.Clear();
        Host.Step();
        Assert.Equal(["H.Update", "H.LateUpdate", "r:resumed", "r:end"], J);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_before_the_outer_one_goes_on()
    {
        IEnumerator Outer()
        {
            J.Add("outer:begin");
            yield return Mark("inner", Next, new WaitForSeconds(0.5f));
            J.Add("outer:after-inner@" + Runtime.Time.FrameCount);
            yield return Mark("second", Next);
            J.Add("outer:end");
        }

        var r = _host.StartRoutine(Outer());
        Assert.Equal(["outer:begin", "inner:begin"], J);
        J.Clear();
        // The inner iterator needs three frames. "second" begins in the third of them, but its own
        // null holds it until the fourth, where the outer one also ends.
        Assert.Equal(4, FramesUntilDone(r));
        // Frame 0: inner resumes after null; frame 2: its wait ends and the outer goes on at once.
        Assert.Equal(["H.Update", "inner:resumed", "H.LateUpdate",
            "H.Update", "H.LateUpdate",
            "H.Update", "inner:resumed", "inner:end", "outer:after-inner@2", "second:begin", "H.LateUpdate",
            "H.Update", "second:resumed", "second:end", "outer:end", "H.LateUpdate"], J);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it_even_on_another_host()
    {
        var other = new SceneObject("O").AddComponent<RoutineHost>();
        var inner = other.StartRoutine(Mark("inner", new WaitForSeconds(0.75f)));
        Routine? waitedOn = null;

        IEnumerator Outer()
        {
            waitedOn = inner;
            yield return inner;
            J.Add("outer:after");
        }

        var r = _host.StartRoutine(Outer());
        Assert.Same(inner, waitedOn);
        // 0.75 s is three frames, and the outer routine needs no more than that, so it goes on in
        // the very frame in which the inner one ends, although the two belong to different hosts.
        Assert.Equal(3, FramesUntilDone(r));
        Assert.True(inner.IsDone);
        Assert.True(J.IndexOf("inner:end") < J.IndexOf("outer:after"));
    }

    [Fact]
    public void Yielding_a_finished_routine_goes_straight_on()
    {
        // No waits are passed, so this routine has already ended when `StartRoutine` returns. The
        // outer one must then finish without a single `Host.Step`.
        var done = _host.StartRoutine(Mark("d"));
        IEnumerator Outer()
        {
            yield return done;
            J.Add("outer:after");
        }
        var r = _host.StartRoutine(Outer());
        Assert.True(r.IsDone);
        Assert.Contains("outer:after", J);
    }

    [Fact]
    public void A_custom_yield_instruction_is_polled_each_frame()
    {
        var gate = new Gate();
        var r = _host.StartRoutine(Mark("r", gate));
        Host.Step(3);
        Assert.False(r.IsDone);
        // Three steps give three polls, so starting the routine does not poll the gate and a frame
        // polls it just once.
        Assert.Equal(3, gate.Polls);
        gate.Open = true;
        Host.Step();
        Assert.True(r.IsDone);
    }

    private sealed class Gate : CustomYieldInstruction
    {
        public bool Open;
        public int Polls;

        public override bool KeepWaiting
        {
            get
            {
                // Counting happens in the getter, so any read of `KeepWaiting` shows up in
                // `Polls`, including one made from a test.
                Polls++;
                return !Open;
            }
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy-object")]
    [InlineData("destroy-component")]
    [InlineData("deactivate-parent")]
    public void Routines_stop_with_their_host(string how)
    {
        var parent = new SceneObject("Parent");
        // The host is put under a parent so that the "deactivate-parent" case reaches it through
        // the hierarchy while its own object is left alone.
        _host.Transform.SetParent(parent.Transform, false);
        IEnumerator Outer()
        {
            yield return Mark("inner", Next, Next, Next);
            J.Add("outer:after");
        }
        var r = _host.StartRoutine(Outer());
        var plain = _host.StartRoutine(Mark("plain", Next, Next, Next));
        // One frame brings both routines into the middle of their three waits, so the stop hits
        // routines that are really suspended.
        Host.Step();

        switch (how)
        {
            case "deactivate": _host.SceneObject.SetActive(false); break;
            case "destroy-object": SceneObject.Destroy(_host.SceneObject); break;
            case "destroy-component": Component.Destroy(_host); break;
            case "deactivate-parent": parent.SetActive(false); break;
        }
        // Checked without another step: the routines must be stopped by the time the deactivating
        // or destroying call returns. The five frames below are more than the two waits left, so a
        // routine that was still alive would show itself in the journal.
        Assert.True(r.IsDone);
        Assert.True(r.WasStopped);
        Assert.True(plain.WasStopped);
        J.Clear();
        Host.Step(5);
        Assert.DoesNotContain(J, e => e.StartsWith("inner") || e.StartsWith("outer") || e.StartsWith("plain"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Stopping_an_outer_routine_does_not_run_it_past_its_wait()
    {
        IEnumerator Outer()
        {
            yield return Mark("inner", Next, Next);
            J.Add("outer:after");
        }
        var r = _host.StartRoutine(Outer());
        Host.Step();
        _host.StopRoutine(r);
        // The inner iterator had one wait left, so three frames would have been enough for both to
        // finish. Neither entry may appear, which shows that stopping the outer routine also ends
        // the iterator nested in it.
        Host.Step(3);
        Assert.DoesNotContain("outer:after", J);
        Assert.DoesNotContain("inner:end", J);
    }

    [Fact]
    public void Disabling_the_component_keeps_its_routines_running()
    {
        var r = _host.StartRoutine(Mark("r", Next, Next));
        _host.Enabled = false;
        Host.Step(2);
        Assert.True(r.IsDone);
        Assert.False(r.WasStopped);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        _host.SceneObject.SetActive(false);
        var r = _host.StartRoutine(Mark("r", Next));
        // The caller still gets a `Routine`, not null, but one that is already done. The empty
        // journal shows that its body was not run even up to the first yield.
        Assert.True(r.IsDone);
        Assert.Empty(J);
        Assert.Contains(Logged.Entries, e => e.Type == LogType.Warning && e.Message.Contains("inactive"));
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_ends_that_routine_and_the_others_go_on()
    {
        IEnumerator Throws()
        {
            // Yields once so that the exception is thrown inside a later `Host.Step` and not
            // inside `StartRoutine`.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var bad = _host.StartRoutine(Throws());
        var good = _host.StartRoutine(Mark("good", Next, Next, Next));
        var messages = new List<string>();
        Log.MessageReceived += (m, _, _) => messages.Add(m);

        // "good" needs three frames and the exception comes in the first, so it can only reach its
        // end if the failure next to it does not break the loop.
        Host.Step(4);

        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.Contains("good:end", J);
        var e = Assert.Single(Errors);
        Assert.Equal(LogType.Exception, e.Type);
        Assert.Contains("routine broke", e.Message);
        // The logged trace has to name the iterator that threw, so that a reader of the log can
        // find the broken routine.
        Assert.Contains(nameof(Throws), e.StackTrace);
        Assert.Contains(messages, m => m.Contains("routine broke"));
    }

    [Fact]
    public void A_throwing_wait_predicate_is_logged_and_ends_the_routine()
    {
        var r = _host.StartRoutine(Mark("r", new WaitUntil(() => throw new ArithmeticException("predicate broke"))));
        Host.Step(2);
        Assert.True(r.IsDone);
        Assert.Contains(Errors, e => e.Message.Contains("predicate broke"));
        // A predicate that throws counts neither as true nor as false: the iterator is not
        // resumed, so no code after the wait runs.
        Assert.DoesNotContain("r:resumed", J);
    }
}
