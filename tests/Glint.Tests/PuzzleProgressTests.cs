/*
 * Plays puzzles in a simulated game world and checks what the settings store holds afterwards.
 * Returning starts a world for a player past onboarding; a test then reveals dots, wins, or leaves
 * the puzzle, and compares the display's dot count with the fraction saved under the key of that
 * puzzle and mode. Time passes only through RunFor, so the saves are checked at known moments. The
 * last test pins the key names and numbers themselves, because saved progress is found again only
 * by them.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>
/// The picture's saved progress: it reopens with exactly the dots that were counted, it is saved
/// as soon as a step's dots are counted, nothing changes it after the win, and the keys it and the
/// rest of the saved data live under never change.
/// </summary>
public class PuzzleProgressTests
{
    /// <summary>
    /// Built from the puzzle's id and the mode it is played in. PlaySaga opens puzzle 1000 for the
    /// onboarded store, so the tests can read the store without asking the manager for the key.
    /// </summary>
    private const string ProgressKey = "currentPuzzlePlayerPrefsKey1000_Saga";

    /// <summary>
    /// Pass a store to look at what was saved; without one the world gets a fresh onboarded store.
    /// The variant is opened here, but no puzzle is loaded yet.
    /// </summary>
    private static SpineWorld Returning(InMemorySettings? store = null, Variant variant = Variant.Control)
    {
        var world = new SpineWorld(store ?? SpineWorld.OnboardedStore()).Start();
        world.Manager.OpenVariant(variant);
        return world;
    }

    /// <summary>
    /// Progress is stored as a float share, and most shares, such as 7/13, have no exact binary
    /// form, so turning one back into dots could be off by one. The loops try all 12,507,500 pairs.
    /// </summary>
    [Fact]
    public void Every_count_of_dots_stored_for_a_picture_of_1_to_5000_dots_comes_back_whole()
    {
        var wrong = new List<(int Total, int Counted, int Back)>();
        for (var total = 1; total <= 5000; total++)
        {
            for (var counted = 0; counted <= total; counted++)
            {
                var back = GlintImageManager.DotsOfStoredFraction(GlintImageManager.StoredFraction(counted, total), total);
                // Keeps at most ten failures, so that a broken conversion gives a readable message
                // and not millions of entries.
                if (back != counted && wrong.Count < 10) wrong.Add((total, counted, back));
            }
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// The rows take odd shares and both ends: a one-dot picture that is complete, and 4999 of
    /// 5000, where rounding up would show the picture as finished.
    /// </summary>
    [Theory]
    [InlineData(13, 7, false)]
    [InlineData(13, 7, true)]
    [InlineData(330, 107, false)]
    [InlineData(1, 1, false)]
    [InlineData(5000, 4999, false)]
    public void A_puzzle_reopens_with_the_dots_counted_when_it_was_left(int dots, int counted, bool timed)
    {
        using var world = Returning(variant: timed ? Variant.Timed : Variant.Control);
        var m = world.Manager;
        var puzzle = SpineWorld.Puzzle(1000, "Odd", dots);
        m.gameplayMode = GameplayMode.Saga;
        m.LoadPuzzle(puzzle);
        // Set directly, without a reveal step, so no step has saved it. Going to the home screen
        // on the next line has to store the count.
        world.Display.RevealedDots = counted;
        m.CurrentGameState = GameState.HomeScreen;

        // The mode is part of the key, so it is set again before loading; under another mode the
        // puzzle would look for its progress elsewhere.
        m.gameplayMode = GameplayMode.Saga;
        m.LoadPuzzle(puzzle);

        Assert.Equal(counted, world.Display.RevealedDots);
        // In Timed the rest of the picture is already on its way.
        Assert.Equal(timed ? 0 : dots - counted, world.Display.DotsLeft);
    }

    /// <summary>
    /// One reveal step, then enough time for its dots to be counted. The picture has 100 dots, so
    /// 57 counted must be stored as 0.57.
    /// </summary>
    [Fact]
    public void A_step_is_saved_as_soon_as_its_dots_are_counted()
    {
        var store = SpineWorld.OnboardedStore();
        using var world = Returning(store);
        var m = world.Manager;
        m.PlaySaga();

        m.RevealNextPhaseOfImage(Vector3.Zero, false);
        world.RunFor(1.2);

        // No pause, no return home: a kill now would keep the step.
        Assert.Equal(57, world.Display.RevealedDots);
        Assert.Equal(0.57f, store.GetFloat(ProgressKey), 3);
    }

    /// <summary>
    /// Timed reveals the picture by itself, with no step whose end could trigger a save, so saving
    /// has to go on while the dots appear.
    /// </summary>
    [Fact]
    public void The_self_reveal_of_Timed_saves_its_progress_every_second()
    {
        var store = SpineWorld.OnboardedStore();
        using var world = Returning(store, Variant.Timed);
        world.Manager.PlaySaga();

        // 100 dots over 25 s: four a second. What is saved lags what is counted by at most a second's worth.
        for (var second = 1; second <= 6; second++)
        {
            world.RunFor(1.0);
            var counted = world.Display.RevealedDots;
            var saved = GlintImageManager.DotsOfStoredFraction(store.GetFloat(ProgressKey), 100);
            // Four dots may be counted between two saves, and one more is allowed for the moment
            // of sampling. The upper bound matters as well: a save must not claim more dots than
            // were counted.
            Assert.InRange(saved, counted - 5, counted);
            Assert.True(saved > 0, $"saved after {second} s");
        }
        // With the six seconds above this makes 31, past the 25 the reveal takes, so the share
        // must have reached exactly 1.
        world.RunFor(25);
        Assert.Equal(1f, store.GetFloat(ProgressKey));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_win_a_tap_reveals_nothing_and_the_reset_progress_stays(bool onboarding)
    {
        // A new player wins the onboarding puzzle, which a tutorial word can reach at once; a returning one a saga puzzle.
        var store = onboarding ? new InMemorySettings() : SpineWorld.OnboardedStore();
        using var world = new SpineWorld(store).Start();
        var m = world.Manager;
        m.OpenVariantControl();
        if (onboarding) m.CurrentGameState = GameState.OnboardingPuzzle;
        else m.PlaySaga();
        // Read while the puzzle is in play, so that the checks after the win look at the key it
        // was played under.
        var key = m.CurrentLevelProgressKey;
        world.RunFor(0.5);
        world.WinWithRightAnswer();
        Assert.Equal(onboarding ? GameState.OnboardingPuzzleComplete : GameState.PuzzleComplete, m.CurrentGameState);
        var left = world.Display.DotsLeft;
        Assert.True(left > 0, "won early, with dots still hidden");
        // Sets the reset value explicitly for both rows, so that any later save of the dots still
        // on display would show as something other than 0.
        store.SetFloat(key, 0f);

        // Tries what could still reveal or save: a tap on the picture, a direct call for the next
        // phase, time for either to take effect, and a pause, which does save a puzzle in play.
        world.Tap(SpineWorld.PictureCentre);
        m.RevealNextPhaseOfImage(Vector3.Zero, true);
        world.RunFor(2);
        world.Runtime.SendPause(true);

        Assert.Equal(left, world.Display.DotsLeft);
        // The default of -1 tells a stored 0 from a key that is missing.
        Assert.Equal(0f, store.GetFloat(key, -1f));
        Assert.Equal(0, m.PoolForConfettiParticleSystem!.NumSpawnedObjects);
    }

    /// <summary>
    /// Each row is a way out and whether the puzzle was won first. Unwon, the 50 of 100 dots must
    /// be stored as 0.5; won, the 0 written by the win must stay.
    /// </summary>
    [Theory]
    [InlineData("change game", false)]
    [InlineData("change game", true)]
    [InlineData("home from the slot pick", false)]
    [InlineData("change game from the slot pick", false)]
    [InlineData("a category's intro", false)]
    [InlineData("a category's intro", true)]
    [InlineData("endless mode", false)]
    [InlineData("the daily puzzle", false)]
    [InlineData("the daily puzzle", true)]
    [InlineData("a pause in the slot pick", false)]
    [InlineData("a quit in the slot pick", false)]
    [InlineData("a quit", true)]
    public void Every_way_out_of_a_puzzle_in_play_keeps_its_progress_and_none_writes_after_a_win(string way, bool won)
    {
        var store = SpineWorld.OnboardedStore();
        using var world = new SpineWorld(store);
        // The world is put together here and not by Returning, which would already have started
        // it: the settings pop-up is added before Start.
        var settings = world.AddPopUp(PopUpType.Settings);
        world.Start();
        var m = world.Manager;
        m.OpenVariantControl();
        m.PlaySaga();
        // Counted dots that no reveal step has saved yet.
        world.Display.RevealedDots = 50;
        if (won)
        {
            world.WinWithRightAnswer();
            world.RunFor(0.5);
            Assert.Equal(0f, store.GetFloat(ProgressKey, -1f));
        }

        // The texts must match the InlineData rows exactly, as a name without a case leaves the
        // puzzle open and tests no way out.
        switch (way)
        {
            case "change game":
                settings.ShowPopUp();
                settings.ChangeVariant();
                break;
            case "home from the slot pick":
                // Picking a letter slot is a state of its own, entered from the puzzle. Leaving
                // from there must save just as leaving from play does, so several cases pass
                // through it.
                m.CurrentGameState = GameState.SelectLetterForHint;
                m.CurrentGameState = GameState.HomeScreen;
                break;
            case "change game from the slot pick":
                m.CurrentGameState = GameState.SelectLetterForHint;
                settings.ShowPopUp();
                settings.ChangeVariant();
                break;
            case "a category's intro":
                m.CurrentGameState = GameState.CategoryIntro;
                break;
            case "endless mode":
                m.StartEndlessMode();
                break;
            case "the daily puzzle":
                m.StartDailyPuzzle();
                break;
            case "a pause in the slot pick":
                m.CurrentGameState = GameState.SelectLetterForHint;
                world.Runtime.SendPause(true);
                break;
            case "a quit in the slot pick":
                m.CurrentGameState = GameState.SelectLetterForHint;
                world.Runtime.SendQuit();
                break;
            case "a quit":
                world.Runtime.SendQuit();
                break;
        }

        Assert.Equal(won ? 0f : 0.5f, store.GetFloat(ProgressKey, -1f));
    }

    /// <summary>
    /// The first round may create things that are then kept for reuse, so it is not measured; the
    /// counts taken after it are what later rounds must return to.
    /// </summary>
    [Fact]
    public void Rounds_of_play_and_back_leave_the_scene_as_large_as_after_the_first()
    {
        using var world = Returning();
        var m = world.Manager;
        void Round()
        {
            m.PlaySaga();
            m.RevealNextPhaseOfImage(Vector3.Zero, false);
            // Less than the 1.2 seconds the step test allows for counting, so the player goes home
            // with the reveal still under way and its routines and tweens have to be cleaned up.
            // The 2.5 seconds that follow give them time to end.
            world.RunFor(0.5);
            m.CurrentGameState = GameState.HomeScreen;
            world.RunFor(2.5);
        }

        Round();
        var objects = world.Runtime.Scene.AllObjects().Count();
        var routines = world.Runtime.Routines.Count;
        // Twenty more rounds, so even one object or routine left behind per round would add 20 to
        // the counts.
        for (var i = 0; i < 20; i++) Round();

        Assert.Equal(objects, world.Runtime.Scene.AllObjects().Count());
        Assert.Equal(routines, world.Runtime.Routines.Count);
        Assert.Equal(0, world.Runtime.Tweens.RunningCount);
    }

    [Fact]
    public void Every_saved_data_key_keeps_its_name_its_value_and_its_format()
    {
        // The saved-data format: renaming or renumbering any of these loses players' progress.
        var names = new (StoredKeys Key, int Value, string Name)[]
        {
            (StoredKeys.SettingsSFX, 0, "SettingsSFX"),
            (StoredKeys.SettingsHaptics, 1, "SettingsHaptics"),
            (StoredKeys.SettingsMusic, 2, "SettingsMusic"),
            (StoredKeys.StatsCoins, 3, "StatsCoins"),
            (StoredKeys.StatsStars, 4, "StatsStars"),
            (StoredKeys.StatsConfetti, 5, "StatsConfetti"),
            (StoredKeys.StatsRocketHints, 6, "StatsRocketHints"),
            (StoredKeys.StatsLightbulbHints, 7, "StatsLightbulbHints"),
            (StoredKeys.StatsExperience, 8, "StatsExperience"),
            (StoredKeys.StatsLevelIndex, 9, "StatsLevelIndex"),
            (StoredKeys.StatsCategoryIndex, 10, "StatsCategoryIndex"),
            (StoredKeys.PlayerHasBeenOnboarded, 11, "PlayerHasBeenOnboarded"),
            (StoredKeys.MaxCategoryIndex, 12, "MaxCategoryIndex"),
            (StoredKeys.ClaimedPartyPointGifts, 13, "ClaimedPartyPointGifts"),
            (StoredKeys.PacksScrollPosition, 14, "PacksScrollPosition"),
            (StoredKeys.AssignedVariant, 15, "AssignedVariant"),
            (StoredKeys.AssignedAdVariant, 16, "AssignedAdVariant"),
            (StoredKeys.LastPlayedVariant, 17, "LastPlayedVariant"),
            (StoredKeys.SettingsHighContrast, 18, "SettingsHighContrast"),
            (StoredKeys.SettingsCalmMotion, 19, "SettingsCalmMotion"),
            (StoredKeys.SettingsTextSize, 20, "SettingsTextSize"),
        };
        // Compares the number and the name of each key together, in the order of the table, so a
        // swap of two members is caught as well as a renaming.
        Assert.Equal(names.Select(n => (n.Value, n.Name)), names.Select(n => ((int)n.Key, n.Key.Key())));
        // Fails when a member is added to the enum without a row above, so a new key has its
        // number and name pinned from the start.
        Assert.Equal(names.Length, Enum.GetValues<StoredKeys>().Length);

        Assert.Equal(
            [
                "IsFirstSession", "HasShownAdOnLevel", "TimeUntilContentRelease", "FirstTimeNewContentNotification", "TimerActive",
                "TimerGateStartTime", "TimerGateCategory", "LetterHintTutorial", "ImageHintTutorial", "StarRewardTutorial",
                "DailyRewardTutorial", "AchievementTutorial", "AdUITutorial",
            ],
            new[]
            {
                StoredKeyNames.IsFirstSession, StoredKeyNames.HasShownAdOnLevel, StoredKeyNames.TimeUntilContentRelease,
                StoredKeyNames.FirstTimeNewContentNotification, StoredKeyNames.TimerActive, StoredKeyNames.TimerGateStartTime,
                StoredKeyNames.TimerGateCategory, StoredKeyNames.LetterHintTutorial, StoredKeyNames.ImageHintTutorial,
                StoredKeyNames.StarRewardTutorial, StoredKeyNames.DailyRewardTutorial, StoredKeyNames.AchievementTutorial,
                StoredKeyNames.AdUITutorial,
            });

        // The key is a prefix, the id and the mode's name after an underscore. The ids -3 and
        // 1234567 make sure that a minus sign is kept and that no digit grouping gets in.
        Assert.Equal(
            [
                "currentPuzzlePlayerPrefsKey1000_Saga", "currentPuzzlePlayerPrefsKey7_None", "currentPuzzlePlayerPrefsKey42_Daily",
                "currentPuzzlePlayerPrefsKey-3_Category", "currentPuzzlePlayerPrefsKey1234567_Endless",
                "currentPuzzleHint1PlayerPrefsKey1000_Saga", "currentPuzzleHint2PlayerPrefsKey1000_Endless",
            ],
            new[]
            {
                StoredKeyNames.PuzzleProgress(1000, GameplayMode.Saga), StoredKeyNames.PuzzleProgress(7, GameplayMode.None),
                StoredKeyNames.PuzzleProgress(42, GameplayMode.Daily), StoredKeyNames.PuzzleProgress(-3, GameplayMode.Category),
                StoredKeyNames.PuzzleProgress(1234567, GameplayMode.Endless),
                StoredKeyNames.PuzzleHint1(1000, GameplayMode.Saga), StoredKeyNames.PuzzleHint2(1000, GameplayMode.Endless),
            });

        // Checks that the running game uses the same formats: the category's id 20 ends its key,
        // no category gives an empty key, and the fourth saga puzzle, id 1003, yields all three
        // keys of the puzzle being played.
        using var world = Returning();
        var m = world.Manager;
        Assert.Equal("currentCategoryPackProgressPlayerPrefsKey20", m.CategoryPackProgressKey(world.Categories[1]));
        Assert.Equal(string.Empty, m.CategoryPackProgressKey(null));
        m.gameplayMode = GameplayMode.Saga;
        m.LoadPuzzle(world.Categories[0].puzzles[3]);
        Assert.Equal(
            ["currentPuzzlePlayerPrefsKey1003_Saga", "currentPuzzleHint1PlayerPrefsKey1003_Saga", "currentPuzzleHint2PlayerPrefsKey1003_Saga"],
            new[] { m.CurrentLevelProgressKey, m.CurrentLevelHint1Key, m.CurrentLevelHint2Key });
    }
}
