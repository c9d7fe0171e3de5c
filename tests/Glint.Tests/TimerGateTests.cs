/*
 * Builds a play button for a world whose category 1 has the timer gate flag, and checks when a
 * gate starts, what its countdown reads and what opens it. The nested Gate wires the button, lets
 * DetermineWhichPlayButtonToShow decide and steps the world. A test then moves the clock or calls
 * into the game, steps again, and looks at the two button objects, the label and the settings. The
 * gate's start time, active flag and category are stored in the settings, so a test can also plant
 * them beforehand.
 */
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The play button's four-hour timer gate, stepped with the manual clock.</summary>
public class TimerGateTests
{
    /// <summary>
    /// Owns the world and disposes it with itself. With the default arguments a gate is already
    /// running when the constructor returns.
    /// </summary>
    private sealed class Gate : IDisposable
    {
        public Gate(int categoryIndex = 1, Action<InMemorySettings>? seed = null)
        {
            var store = SpineWorld.OnboardedStore(categoryIndex, 0);
            // Runs before the world is built, so planted values are there from the start, like
            // those of an earlier session.
            seed?.Invoke(store);
            World = new SpineWorld(store);
            World.Categories[1].timerGate = true;
            World.Start();
            World.Manager.OpenVariantControl();
            var o = new SceneObject("PlayButtonContainer", isInterface: true);
            Play = new SceneObject("Play", isInterface: true);
            Play.Transform.SetParent(o.Transform, false);
            Locked = new SceneObject("TimerGate", isInterface: true);
            Locked.Transform.SetParent(o.Transform, false);
            // The lock begins hidden and the play object shown, so Gated turns true only if the
            // button switches both.
            Locked.SetActive(false);
            Button = o.AddComponent<GlintPlayButton>();
            Button.PlayButton = Play;
            Button.TimerGatePlayButton = Locked;
            Button.timerText = Locked.AddComponent<Label>();
            // Called once the objects and the label are assigned, as the choice acts on them; the
            // step after it gives the button a frame to update.
            Button.DetermineWhichPlayButtonToShow();
            World.Step();
        }

        public SpineWorld World { get; }

        public GlintPlayButton Button { get; }

        public SceneObject Play { get; }

        public SceneObject Locked { get; }

        public ManualClock Clock => World.Host.Clock;

        public string Text => Button.timerText!.Text;

        /// <summary>
        /// Both halves must hold, so a false value alone does not prove that the play object is
        /// visible.
        /// </summary>
        public bool Gated => Locked.ActiveSelf && !Play.ActiveSelf;

        /// <summary>
        /// Throws when the stored text does not parse, so StepTo can be used only with a readable
        /// start.
        /// </summary>
        public DateTimeOffset Start => StoredDateTime.Parse(World.Settings.GetString("TimerGateStartTime"))!.Value;

        /// <summary>The frame at which this many whole seconds of the gate are left.</summary>
        public void StepTo(int secondsLeft)
        {
            // The half second keeps the frame away from the edge of a second, and the rest is
            // rounded up. For 60 the clock stands 14340.5 s after the start: 59.5 s remain and
            // read as 60. For 0 the gate is half a second past its end.
            Clock.UtcNow = Start.UtcDateTime.AddSeconds(GlintPlayButton.TimerGateSeconds - secondsLeft + 0.5);
            World.Step();
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Each unit is rounded up: 10801 s is 4 h, 10800 s is 3 h. The unit changes only below a full
    /// one, so 3600 still reads 1 h while 3599 reads 60 min, and 60 reads 1 min while 59 reads in
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(14400, "Unlocks in 4 h")]
    [InlineData(14399, "Unlocks in 4 h")]
    [InlineData(10801, "Unlocks in 4 h")]
    [InlineData(10800, "Unlocks in 3 h")]
    [InlineData(3601, "Unlocks in 2 h")]
    [InlineData(3600, "Unlocks in 1 h")]
    [InlineData(3599, "Unlocks in 60 min")]
    [InlineData(61, "Unlocks in 2 min")]
    [InlineData(60, "Unlocks in 1 min")]
    [InlineData(59, "Unlocks in 59 s")]
    [InlineData(1, "Unlocks in 1 s")]
    public void The_countdown_reads_hours_then_minutes_then_seconds(int secondsLeft, string text)
    {
        using var gate = new Gate();
        gate.StepTo(secondsLeft);
        Assert.True(gate.Gated);
        Assert.Equal(text, gate.Text);
        Assert.Equal(secondsLeft, gate.Button.TimeRemainingForTimerGate());
        // Notifications ask through this static delegate and must get the same figure as the
        // button.
        Assert.Equal(secondsLeft, NotificationController.TimerGateSecondsRemaining!());
    }

    [Fact]
    public void A_gated_category_starts_the_gate_once_and_it_opens_after_four_hours()
    {
        // A calendar of its own (the Thai year is 2569) must not reach the stored text.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Needed only while the Gate is built, because that is when the start is written; the
        // former culture is put back right after.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("th-TH");
        using var gate = new Gate();
        System.Globalization.CultureInfo.CurrentCulture = culture;
        var s = gate.World.Settings;
        Assert.StartsWith("2026-01-01T12:00:00", s.GetString("TimerGateStartTime"), StringComparison.Ordinal);
        Assert.True(gate.Gated);
        Assert.Equal((1, 1), (s.GetInt("TimerActive"), s.GetInt("TimerGateCategory")));
        // Written as local time with its offset, in the invariant pattern.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d[+-]\d\d:\d\d$", s.GetString("TimerGateStartTime"));

        gate.StepTo(0);
        Assert.False(gate.Gated);
        Assert.True(gate.Play.ActiveSelf);
        Assert.Equal(0, s.GetInt("TimerActive"));
        // With no gate running the delegate answers null rather than 0.
        Assert.Null(NotificationController.TimerGateSecondsRemaining!());

        // Shown again (the home screen comes back): the same category does not gate again.
        gate.Button.DetermineWhichPlayButtonToShow();
        gate.World.Step(3);
        Assert.False(gate.Gated);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Only_a_category_with_the_flag_above_the_last_gated_one_starts_a_gate(int categoryIndex, bool gated)
    {
        // No gate is stored beforehand, so the flag alone decides between the two rows.
        using var gate = new Gate(categoryIndex);
        Assert.Equal(gated, gate.Gated);
    }

    [Fact]
    public void A_clock_set_back_does_not_stretch_the_gate_beyond_four_hours_from_now()
    {
        using var gate = new Gate();
        gate.StepTo(7200);
        // Measured from the stored start, 3 days and 2 hours would now remain, 266400 s. The gate
        // must cap that at its full length of 14400 s.
        gate.Clock.AdvanceWallClock(TimeSpan.FromDays(-3));
        gate.World.Step();
        Assert.True(gate.Gated);
        Assert.InRange(gate.Button.TimeRemainingForTimerGate(), 14399, 14400);
        Assert.Equal("Unlocks in 4 h", gate.Text);

        // The clock is still 66 hours short of the first start, so the gate opens here only if it
        // counts from the time the clock was set back to.
        gate.Clock.AdvanceWallClock(TimeSpan.FromHours(4));
        gate.World.Step();
        Assert.False(gate.Gated);
    }

    [Fact]
    public void A_start_that_does_not_read_opens_the_gate_is_read_once_and_is_rewritten_by_the_next_gate()
    {
        var log = new RecordingLogHandler();
        // The handler is static, so it is set before the Gate is built to catch messages from the
        // set-up, and replaced in the finally block so that it does not stay for other tests.
        Log.Handler = log;
        using var gate = new Gate(seed: s =>
        {
            // A gate marked as running for category 1, with a start in a form that StoredDateTime
            // does not parse.
            s.SetInt("TimerActive", 1);
            s.SetInt("TimerGateCategory", 1);
            s.SetString("TimerGateStartTime", "31/12/2025 23:00");
        });
        try
        {
            gate.Button.DetermineWhichPlayButtonToShow();
            gate.World.Step(30);
        }
        finally
        {
            Log.Handler = new ConsoleLogHandler();
        }
        Assert.False(gate.Gated);
        Assert.Equal(0, gate.World.Settings.GetInt("TimerActive"));
        // One entry after a second call and further steps shows that the bad text is not read
        // again each frame.
        Assert.Single(log.Entries, e => e.Message.Contains("[TimerGate]", StringComparison.Ordinal));

        // The next gated category writes a start that reads.
        gate.World.Categories[0].timerGate = false;
        // Index 2 is the category appended on the next line. It is above the stored 1 and carries
        // the flag, so a new gate starts.
        gate.World.Manager.CurrentCategoryIndex = 2;
        gate.World.Manager.sagaProgressionForLinker.puzzleCategories = [.. gate.World.Categories, new PuzzleImageCategory { id = 30, categoryName = "Gated", timerGate = true }];
        gate.Button.DetermineWhichPlayButtonToShow();
        Assert.True(gate.Gated);
        Assert.NotNull(StoredDateTime.Parse(gate.World.Settings.GetString("TimerGateStartTime")));
    }

    [Theory]
    [InlineData(ShowResult.Finished, false)]
    [InlineData(ShowResult.Skipped, true)]
    [InlineData(ShowResult.Failed, true)]
    public void The_timer_gate_video_opens_the_gate_only_when_watched(ShowResult result, bool stillGated)
    {
        using var gate = new Gate();
        // Calls the end-of-video callback directly, so no ad has to play. Only Finished clears
        // TimerActive; after the other results the gate goes on.
        gate.World.Manager.adsManager!.IncentivizedTimerGateAdFinished(result);
        gate.World.Step();
        Assert.Equal(stillGated, gate.Gated);
        Assert.Equal(stillGated ? 1 : 0, gate.World.Settings.GetInt("TimerActive"));
    }
}
