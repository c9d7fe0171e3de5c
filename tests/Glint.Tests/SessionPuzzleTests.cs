/*
 * Plays puzzles of the game on a headless world and checks what the player sees against what the
 * store keeps. A test builds a SpineWorld over an in-memory store, adjusts content or tuning, runs
 * the first frame with Start, opens a variant, and only then plays through PlaySaga or LoadPuzzle.
 * DotsLeft falls as soon as dots are chosen, while RevealedDots rises when they have finished
 * growing, so it matters whether a count is read before or after RunFor. Worlds share static state
 * that creation and disposal both reset, so one world must be gone before the next is built.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>A puzzle from load to win: the first reveal, the reveal steps, saved progress and the win.</summary>
public class SessionPuzzleTests
{
    /// <summary>
    /// Gives a started world in the Control variant, which the caller must dispose. A given store
    /// wins over the two indices: they only shape the store made here when none is passed.
    /// </summary>
    private static SpineWorld Returning(int categoryIndex = 0, int levelIndex = 0, InMemorySettings? store = null)
    {
        var world = new SpineWorld(store ?? SpineWorld.OnboardedStore(categoryIndex, levelIndex)).Start();
        world.Manager.OpenVariantControl();
        return world;
    }

    [Fact]
    public void Three_taps_on_the_picture_walk_the_onboarding_steps_into_the_onboarding_puzzle()
    {
        // An empty store stands for a new player, so the game begins in onboarding instead of on
        // the home screen.
        var store = new InMemorySettings();
        using (var world = new SpineWorld(store).Start())
        {
            var m = world.Manager;
            m.OpenVariantControl();
            world.RunFor(0.5);

            var seen = new List<GameState>();
            foreach (var _ in Enumerable.Range(0, 3))
            {
                world.Tap(SpineWorld.PictureCentre);
                // The state is read straight after the tap, before the 1.2 seconds in which the
                // chosen dots grow, so each step must change the state at once.
                seen.Add(m.CurrentGameState);
                world.RunFor(1.2);
            }
            Assert.Equal([GameState.OnboardingPhase2, GameState.OnboardingPhase3, GameState.OnboardingPuzzle], seen);
            // 6 + 95 + 95 dots, then the 4 left: the whole picture, counted as each dot finished growing.
            Assert.Equal(0, world.Display.DotsLeft);
            Assert.Equal(SpineWorld.OnboardingDots, world.Display.RevealedDots);
            Assert.Equal(0, m.CurrentLevel);

            world.WinWithRightAnswer();
            Assert.Equal(GameState.OnboardingPuzzleComplete, m.CurrentGameState);
            Assert.Equal(1, store.GetInt("PlayerHasBeenOnboarded"));
            // The onboarding puzzle is not a level of the saga.
            Assert.Equal(0, store.GetInt("StatsLevelIndex"));
        }

        // The same store in a second world acts as the next launch. The first world is disposed by
        // then; its disposal resets the statics and would otherwise pull them from under this one.
        using (var again = new SpineWorld(store).Start())
        {
            again.Manager.OpenVariantControl();
            Assert.Equal(GameState.HomeScreen, again.Manager.CurrentGameState);
        }
    }

    /// <summary>Classic, played from the home screen (the log of the content refused kept quiet); the files the game says it passed over.</summary>
    private static (GlintGameManager Manager, List<string> Told) PlayPastUnreadable(SpineWorld world)
    {
        // The listener is added before the play press, since that press is what passes content
        // over. It stays attached afterwards, so the returned list keeps growing and a caller can
        // check that later presses add nothing to it.
        world.Start();
        var m = world.Manager;
        var told = new List<string>();
        m.OnContentPassedOver += told.Add;
        m.OpenVariantControl();
        Log.Handler = new RecordingLogHandler();
        m.PlaySaga();
        Log.Handler = new ConsoleLogHandler();
        return (m, told);
    }

    /// <summary>
    /// Level index 2 is broken, so index 3 is played while the store still says 2. The win then
    /// saves 3 + 1 = 4, which carries the saved place over the broken puzzle.
    /// </summary>
    [Fact]
    public void A_puzzle_whose_dots_cannot_be_used_is_passed_over_for_this_run_and_the_saved_place_stays_until_a_win()
    {
        var store = SpineWorld.OnboardedStore(0, 2);
        using var world = new SpineWorld(store);
        var broken = world.Categories[0].puzzles[2];
        broken.SourceFile = "puzzles/broken.json";
        // One coordinate that is not a number, in one dot of 100, is enough to make the whole
        // puzzle unusable.
        broken.elements[5].position = new Vector3(float.NaN, 0, 0);
        var (m, told) = PlayPastUnreadable(world);

        Assert.Equal(3, m.CurrentLevelIndex);
        Assert.Same(world.Categories[0].puzzles[3], world.Display.imageData);
        // The broken puzzle keeps its slot in the array, so the indices of the puzzles behind it
        // do not shift.
        Assert.Equal(10, world.Categories[0].puzzles.Length);
        // Mended content would be played where it belongs.
        Assert.Equal(2, store.GetInt("StatsLevelIndex"));
        Assert.Equal(["puzzles/broken.json"], told);

        // Going home and playing again meets the same broken puzzle. The list must still hold one
        // entry, so a file is reported once in a run and not at each press.
        m.CurrentGameState = GameState.HomeScreen;
        m.PlaySaga();
        Assert.Equal(2, store.GetInt("StatsLevelIndex"));
        Assert.Single(told);

        world.WinWithRightAnswer();
        Assert.Equal((4, 4), (m.CurrentLevelIndex, store.GetInt("StatsLevelIndex")));
    }

    [Fact]
    public void A_category_that_cannot_be_read_is_passed_over_for_this_run_and_the_saved_place_stays_in_it()
    {
        var store = SpineWorld.OnboardedStore(0, 4);
        using var world = new SpineWorld(store, categorySizes: [6, 3]);
        // As the content loader leaves a category file it refused: in its place, without puzzles.
        world.Categories[0].puzzles = [];
        // The category has no source file set here; the path expected below carries this name.
        world.Categories[0].categoryName = "animals";
        var (m, told) = PlayPastUnreadable(world);

        Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
        Assert.Same(world.Categories[1].puzzles[0], world.Display.imageData);
        Assert.Equal((0, 4), (store.GetInt("StatsCategoryIndex"), store.GetInt("StatsLevelIndex")));
        Assert.Equal(["categories/animals.json"], told);

        world.WinWithRightAnswer();
        // The puzzle won was the first of category 1, so the saved place goes from (0, 4) straight
        // to (1, 1).
        Assert.Equal((1, 1), (store.GetInt("StatsCategoryIndex"), store.GetInt("StatsLevelIndex")));
    }

    [Fact]
    public void At_level_three_three_words_show_the_picture_and_a_fourth_from_a_board_plays_nothing()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore(0, 2));
        world.AddAudio();
        world.Start();
        var m = world.Manager;
        m.OpenVariantControl();
        m.PlaySaga();
        var display = world.Display;
        // The third level opens with 20 of its 100 dots, fewer than the 35 the first level opens
        // with in the tests below.
        Assert.Equal(20, display.RevealedDots);

        var left = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            m.RevealNextPhaseOfImage(Vector3.Zero, false);
            // Read before the dots grow: the count left drops when they are chosen, while the
            // revealed count reaches 100 only after the last wait.
            left.Add(display.DotsLeft);
            world.RunFor(1.2);
        }
        // (100 − 20) / 3 = 26.7 % per word: 27 dots, then 27, then the 26 that remain.
        Assert.Equal([53, 26, 0], left);
        Assert.Equal(100, display.RevealedDots);

        // With no dots left the flag alone decides: false adds no clip, true plays the
        // end-of-image sound, and the revealed count stays at 100 either way.
        var before = world.OneShots.Count;
        m.RevealNextPhaseOfImage(Vector3.Zero, false);
        Assert.Equal(before, world.OneShots.Count);
        m.RevealNextPhaseOfImage(Vector3.Zero, true);
        Assert.Equal("endOfImage", world.OneShots[^1]);
        Assert.Equal(100, display.RevealedDots);
    }

    /// <summary>
    /// The level counts from 1 across categories, so (0, 4) is level 5 and (1, 4) is 10 + 4 + 1 =
    /// 15; both are multiples of five and ask. The refusals are, in order: a first session, an ad
    /// already shown on level 5, a first ad level of 6 that is not reached, and level 4, which is
    /// no multiple of five.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 5, 3, 0, true)]
    [InlineData(0, 4, 5, 1, 0, false)]
    [InlineData(0, 4, 5, 3, 5, false)]
    [InlineData(0, 4, 5, 3, 4, true)]
    [InlineData(0, 4, 6, 3, 0, false)]
    [InlineData(0, 3, 1, 3, 0, false)]
    [InlineData(1, 4, 5, 3, 0, true)]
    public void An_interstitial_is_asked_for_on_every_fifth_level_from_the_first_ad_level_after_the_first_session(
        int categoryIndex, int levelIndex, int firstAdLevel, int sessions, int shownOnLevel, bool asked)
    {
        var store = SpineWorld.OnboardedStore(categoryIndex, levelIndex);
        // The session count includes the run under test, so the store gets one less: 3 is stored
        // as 2, and 1 as 0.
        store.SetInt("IsFirstSession", sessions - 1);
        store.SetInt("HasShownAdOnLevel", shownOnLevel);
        using var world = new SpineWorld(store);
        world.Manager.AdsRevealedAtLevel = firstAdLevel;
        world.Start();
        var m = world.Manager;
        m.OpenVariantControl();

        m.PlaySaga();

        Assert.Equal(asked ? 1 : 0, world.Recorded("AdRequested").Count(e => e["AdType"] == "Interstitial"));
    }

    /// <summary>
    /// Place (1, 0) is level 11, and a spacing of 11 with a first ad level of 5 would make an ad
    /// due there. Being the first puzzle of its category is then what holds the ad back.
    /// </summary>
    [Fact]
    public void No_interstitial_is_asked_for_on_the_first_puzzle_of_a_category()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore(1, 0));
        world.Manager.AdsRevealedAtLevel = 5;
        world.Manager.LevelsBetweenAds = 11;
        world.Start();
        world.Manager.OpenVariantControl();
        Assert.Equal(11, world.Manager.CurrentLevel);

        world.Manager.PlaySaga();

        Assert.Empty(world.Recorded("AdRequested"));
    }

    [Fact]
    public void A_reveal_step_saves_the_fraction_and_plays_the_reveal_with_confetti_from_the_remaining_colours()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        world.AddAudio();
        world.Start();
        var m = world.Manager;
        m.OpenVariantControl();
        m.PlaySaga();

        m.RevealNextPhaseOfImage(Vector3.Zero, true);
        Assert.Equal("imageReveal", world.OneShots[^1]);
        // The key joins the puzzle's id and the mode: category id 10 × 100 + index 0 gives 1000.
        // The fraction is still the opening 0.35, as the newly chosen dots have not grown yet.
        Assert.Equal(0.35f, world.Settings.GetFloat("currentPuzzlePlayerPrefsKey1000_Saga"), 3);
        var confetti = m.PoolForConfettiParticleSystem!;
        Assert.Equal(1, confetti.NumSpawnedObjects);
    }

    [Fact]
    public void A_puzzle_left_at_40_percent_reopens_at_40_percent_and_its_endless_copy_keeps_its_own()
    {
        var store = SpineWorld.OnboardedStore();
        store.SetFloat("currentPuzzlePlayerPrefsKey1000_Saga", 0.4f);
        using var world = Returning(store: store);
        var m = world.Manager;

        m.PlaySaga();
        Assert.Equal(40, world.Display.RevealedDots);
        Assert.Equal(60, world.Display.DotsLeft);

        // Home comes before the change of mode because leaving saves the progress under the
        // current mode. The Endless key then has nothing stored, so the same puzzle opens at the
        // usual 35 dots and not at 40.
        m.CurrentGameState = GameState.HomeScreen;
        m.gameplayMode = GameplayMode.Endless;
        m.LoadPuzzle(world.Categories[0].puzzles[0]);
        Assert.Equal(35, world.Display.RevealedDots);
    }

    [Fact]
    public void Leaving_for_home_mid_puzzle_saves_the_revealed_fraction_under_the_mode_it_was_played_in()
    {
        using var world = Returning();
        var m = world.Manager;
        m.PlaySaga();
        m.RevealNextPhaseOfImage(Vector3.Zero, false);
        world.RunFor(1.2);
        // The opening 35 dots leave 65, and a third of that, 21.7, is rounded up to 22: 35 + 22 =
        // 57.
        Assert.Equal(57, world.Display.RevealedDots);

        m.CurrentGameState = GameState.HomeScreen;
        Assert.Equal(0.57f, world.Settings.GetFloat("currentPuzzlePlayerPrefsKey1000_Saga"), 3);
        Assert.False(m.currentLevelSceneObject!.ActiveSelf);

        m.PlaySaga();
        Assert.Equal(57, world.Display.RevealedDots);
    }

    [Fact]
    public void In_Timed_a_puzzle_reopened_at_40_percent_reveals_the_rest_over_15_seconds()
    {
        var store = SpineWorld.OnboardedStore();
        store.SetFloat("currentPuzzlePlayerPrefsKey1000_Saga", 0.4f);
        // Built without the Returning helper, which would open the Control variant.
        using var world = new SpineWorld(store).Start();
        var m = world.Manager;
        m.OpenVariantTimed();
        m.PlaySaga();
        Assert.Equal(40, world.Display.RevealedDots);

        // The 60 hidden dots spread over 15 seconds make about 4 a second, so some must still be
        // missing at 14.5 seconds and none at 15.3.
        world.RunFor(14.5);
        Assert.InRange(world.Display.RevealedDots, 41, 99);
        world.RunFor(0.8);
        Assert.Equal(100, world.Display.RevealedDots);
    }

    /// <summary>
    /// The score runs from 30 with nothing revealed down to 5, which 99 and 100 revealed dots both
    /// pay.
    /// </summary>
    [Theory]
    [InlineData(25, 23)]
    [InlineData(0, 30)]
    [InlineData(99, 5)]
    [InlineData(100, 5)]
    public void The_win_pays_a_score_that_grows_the_less_of_the_picture_showed(int revealed, int score)
    {
        using var world = Returning();
        var m = world.Manager;
        m.PlaySaga();
        // Sets the counter alone, without growing dots. The last check therefore shows that the
        // win itself brings all 100 dots onto the picture.
        world.Display.RevealedDots = revealed;
        var won = new List<int>();
        m.OnGameWon += won.Add;
        // Held before the win, because the manager lets go of its tracker when the puzzle ends.
        var tracker = m.LevelAnalyticsTracker!;

        world.WinWithRightAnswer();

        Assert.Equal([score], won);
        Assert.Equal(revealed / 100f, tracker.normalizedRevealedAmount, 4);
        var attempt = Assert.Single(world.Recorded("PuzzleAttempted"));
        Assert.Equal(("True", revealed.ToString(System.Globalization.CultureInfo.InvariantCulture), "1"),
            (attempt["DidComplete"], attempt["PercentRevealed"], attempt["PuzzleNumber"]));
        Assert.Null(m.LevelAnalyticsTracker);
        Assert.Equal(GameState.PuzzleComplete, m.CurrentGameState);
        // The default of -1 tells a stored 0 from a missing key: the win resets the progress
        // instead of leaving nothing behind.
        Assert.Equal(0f, world.Settings.GetFloat("currentPuzzlePlayerPrefsKey1000_Saga", -1f));
        Assert.Equal(1, world.Settings.GetInt("StatsLevelIndex"));
        world.RunFor(0.5);
        Assert.Equal(100, SpineWorld.ShownDots(world.Display));
    }

    [Fact]
    public void A_wrong_typed_answer_ends_the_tracker_and_wins_nothing()
    {
        using var world = Returning();
        var m = world.Manager;
        m.PlaySaga();
        var won = 0;
        m.OnGameWon += _ => won++;

        // Reversing keeps the letters, so the keyboard has a key for each: "animalsa" becomes
        // "aslamina". The check below guards against a name that reads the same both ways, which
        // would win.
        var reversed = new string(m.targetAnswer.Reverse().ToArray());
        Assert.NotEqual(m.targetAnswer, reversed);
        world.Type(reversed);
        m.DoGameWin();

        Assert.Equal(0, won);
        Assert.Null(m.LevelAnalyticsTracker);
        Assert.Equal("True", Assert.Single(world.Recorded("PuzzleAttempted"))["DidComplete"]);
        Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
        Assert.Equal(0, world.Settings.GetInt("StatsLevelIndex"));
    }

    /// <summary>
    /// With no dots the share would be 0 / 0. It has to count as 1 throughout: the meter is empty,
    /// the saved fraction is 1, and the win pays 5, as for a fully shown picture.
    /// </summary>
    [Fact]
    public void An_empty_picture_counts_as_fully_revealed_everywhere()
    {
        using var world = Returning();
        var m = world.Manager;
        var meter = new SceneObject("Meter", isInterface: true).AddComponent<Image>();
        meter.Filled = true;
        new SceneObject("MeterHost").AddComponent<VisualizeDotsLeft>().radialImage = meter;
        var won = new List<int>();
        m.OnGameWon += won.Add;

        m.gameplayMode = GameplayMode.Saga;
        m.LoadPuzzle(new PuzzleImageData { id = 77, name = "Void" });
        world.Step();

        Assert.Equal(0, world.Display.TotalDots);
        Assert.Equal(0f, meter.FillAmount);
        m.RevealNextPhaseOfImage(Vector3.Zero, true);
        m.SaveCurrentPuzzleState();
        Assert.Equal(1f, world.Settings.GetFloat("currentPuzzlePlayerPrefsKey77_Saga", -1f));
        world.WinWithRightAnswer();
        Assert.Equal([5], won);
    }

    [Fact]
    public void The_meter_is_full_with_nothing_revealed_and_empty_once_all_is()
    {
        using var world = Returning();
        var meter = new SceneObject("Meter", isInterface: true).AddComponent<Image>();
        new SceneObject("MeterHost").AddComponent<VisualizeDotsLeft>().radialImage = meter;
        world.Manager.PlaySaga();
        // Overrides the dots already shown at opening, so that the meter can be read at exactly
        // nothing revealed.
        world.Display.RevealedDots = 0;
        world.Step();
        Assert.Equal(1f, meter.FillAmount);
        world.Display.RevealedDots = 25;
        world.Step();
        Assert.Equal(0.75f, meter.FillAmount, 4);
        // More dots than the picture has would give 1 - 1.3 = -0.3; the fill must stop at 0.
        world.Display.RevealedDots = 130;
        world.Step();
        Assert.Equal(0f, meter.FillAmount);
    }

    [Fact]
    public void Closing_the_window_in_a_puzzle_saves_the_revealed_fraction_and_ends_the_tracker()
    {
        var store = SpineWorld.OnboardedStore();
        using (var world = Returning(store: store))
        {
            world.Manager.PlaySaga();
            world.Display.RevealedDots = 48; // counted, not saved yet
            // The quit is sent and its record read inside the block, while the world is alive. The
            // store outlives the world, so the saved fraction can be checked after disposal.
            world.Runtime.SendQuit();
            // The attempt is recorded while the session is still open; a quit reports no revealed share.
            var attempt = Assert.Single(world.Recorded("PuzzleAttempted"));
            Assert.Equal(("False", "0", "5"), (attempt["DidComplete"], attempt["PercentRevealed"], attempt["StarBonus"]));
        }
        Assert.Equal(0.48f, store.GetFloat("currentPuzzlePlayerPrefsKey1000_Saga"), 3);
    }

    /// <summary>
    /// Both values are tried because the save must happen on resuming as well as on pausing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Any_pause_notification_in_a_puzzle_saves_the_revealed_fraction(bool paused)
    {
        using var world = Returning();
        world.Manager.PlaySaga();
        world.Display.RevealedDots = 48;
        world.Runtime.SendPause(paused);
        Assert.Equal(0.48f, world.Settings.GetFloat("currentPuzzlePlayerPrefsKey1000_Saga"), 3);
    }

    [Fact]
    public void The_answer_is_announced_lower_case_with_and_without_blanks()
    {
        using var world = Returning();
        var announced = new List<(string, string)>();
        // Subscribed before the load, since loading the puzzle is what announces the answer. The
        // first value has no blanks and is the one kept as the target to type; the second keeps
        // them.
        world.Manager.OnTargetAnswerSet += (a, b) => announced.Add((a, b));
        world.Manager.gameplayMode = GameplayMode.Saga;
        world.Manager.LoadPuzzle(new PuzzleImageData { id = 5, name = "Ice Cream", elements = SpineWorld.Puzzle(5, "x", 10).elements });
        Assert.Equal([("icecream", "ice cream")], announced);
        Assert.Equal("icecream", world.Manager.targetAnswer);
        Assert.Equal("Onboarding", world.Manager.currentLevelSceneObject!.Name);
    }
}
