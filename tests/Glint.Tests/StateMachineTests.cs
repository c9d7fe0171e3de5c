/*
 * Assigns states to the game manager inside a whole SpineWorld and checks what each assignment
 * leaves behind: the event and its arguments, the level holder, pop-ups, gameplay mode and stored
 * keys. Many tests begin with InSagaPuzzle and then assign a state or call a method that ends in
 * one. Effects that take time, such as the reveal of the picture, are reached with RunFor. Every
 * test holds its world in a using, because the world is disposable.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The state assignment: its event, the entry actions of each state, nesting.</summary>
public class StateMachineTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. The tests rely on its state being
    /// InPuzzle: the event and PreviousGameState checks below name it as the state left.
    /// </summary>
    private static SpineWorld InSagaPuzzle()
    {
        var world = new SpineWorld(SpineWorld.OnboardedStore()).Start();
        world.Manager.OpenVariantControl();
        world.Manager.PlaySaga();
        return world;
    }

    /// <summary>
    /// The second column says whether the level holder is deactivated, the third whether the daily
    /// pop-up is shown and the mode cleared. The InPuzzle row assigns the state already held and
    /// still expects one event, so an equal value is not skipped. The value 42 is no named state
    /// and expects the same as Paused.
    /// </summary>
    [Theory]
    [InlineData(GameState.HomeScreen, true, false)]
    [InlineData(GameState.CategoryIntro, true, true)]
    [InlineData(GameState.InPuzzle, false, false)]
    [InlineData(GameState.PuzzleComplete, false, false)]
    [InlineData(GameState.SelectLetterForHint, false, false)]
    [InlineData(GameState.OnboardingPhase1, false, false)]
    [InlineData(GameState.OnboardingPhase2, false, false)]
    [InlineData(GameState.OnboardingPhase3, false, false)]
    [InlineData(GameState.CategoryOutro, true, true)]
    [InlineData(GameState.CategoryComplete, true, true)]
    [InlineData(GameState.OnboardingPuzzle, false, false)]
    [InlineData(GameState.OnboardingPuzzleComplete, false, false)]
    [InlineData(GameState.Paused, true, true)]
    [InlineData(GameState.PuzzleSuccess, true, true)]
    [InlineData(GameState.Onboarding, true, true)]
    [InlineData(GameState.OnboardingPhase4, true, true)]
    [InlineData(GameState.OnboardingPhase5, true, true)]
    [InlineData(GameState.OnboardingPhase6, true, true)]
    [InlineData(GameState.VariantPicker, true, true)]
    [InlineData((GameState)42, true, true)]
    public void Each_state_runs_its_entry_actions(GameState state, bool unloads, bool dailyCheck)
    {
        using var world = InSagaPuzzle();
        var m = world.Manager;
        // Held before the assignment, so the later check looks at this very object whatever the
        // manager's field refers to by then.
        var holder = m.currentLevelSceneObject!;
        m.gameplayMode = GameplayMode.Daily;
        // Today's daily puzzle was solved: leaving it says so.
        world.Settings.SetString("DailyPuzzleWonOn", StoredDateTime.Now(world.Runtime.Time).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        // Removed so that a 1 read at the end can come only from the assignment; the other states
        // then expect the 0 of a missing key.
        world.Settings.DeleteKey("PlayerHasBeenOnboarded");
        // Cleared after the set-up, and the handler is added after it too, so both lists hold only
        // what the assignment under test causes.
        world.ShownPopUps.Clear();
        var events = new List<(GameState, GameState)>();
        m.OnGameStateChange += (n, p) => events.Add((n, p));

        m.CurrentGameState = state;

        Assert.Equal([(state, GameState.InPuzzle)], events);
        Assert.Equal(state, m.CurrentGameState);
        Assert.Equal(GameState.InPuzzle, m.PreviousGameState);
        Assert.Equal(!unloads, holder.ActiveSelf);
        Assert.Equal(dailyCheck ? [PopUpType.DailyPuzzle] : Array.Empty<PopUpType>(), world.ShownPopUps);
        // HomeScreen is the one row where the two differ: its mode goes to None although no daily
        // pop-up is expected.
        var modeCleared = dailyCheck || state == GameState.HomeScreen;
        Assert.Equal(modeCleared ? GameplayMode.None : GameplayMode.Daily, m.gameplayMode);
        Assert.Equal(state == GameState.OnboardingPuzzleComplete ? 1 : 0, world.Settings.GetInt("PlayerHasBeenOnboarded"));
    }

    [Fact]
    public void Unloading_returns_the_dots_to_the_pool_and_keeps_the_display_reference()
    {
        using var world = InSagaPuzzle();
        var m = world.Manager;
        var display = world.Display;
        // Shows that the pool had dots out; without this the zero below would also pass for a
        // puzzle that never spawned them.
        Assert.Equal(100, m.dotPool!.NumSpawnedObjects);

        m.CurrentGameState = GameState.HomeScreen;

        Assert.Equal(0, m.dotPool.NumSpawnedObjects);
        Assert.Equal(0, display.Transform.ChildCount);
        Assert.Same(display, m.currentImageManger);
    }

    [Fact]
    public void The_category_intro_shows_START_on_the_level_button()
    {
        using var world = InSagaPuzzle();
        // The label must be in place before the state is assigned, since the entry action writes
        // its text during the assignment.
        world.Manager.levelButtonText = new SceneObject("Level", isInterface: true).AddComponent<Label>();
        world.Manager.CurrentGameState = GameState.CategoryIntro;
        Assert.Equal("START", world.Manager.levelButtonText.Text);
    }

    [Fact]
    public void Home_from_a_won_puzzle_does_not_save_over_the_reset_fraction()
    {
        using var world = InSagaPuzzle();
        // A half-way count makes the test sensitive: a save of the revealed fraction on the way
        // home would leave something other than 0.
        world.Display.RevealedDots = 50;
        world.WinWithRightAnswer();
        world.RunFor(0.5);
        Assert.Equal(GameState.PuzzleComplete, world.Manager.CurrentGameState);

        world.Manager.CurrentGameState = GameState.HomeScreen;
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0f, world.Settings.GetFloat("currentPuzzlePlayerPrefsKey1000_Saga", -1f));
    }

    [Theory]
    [InlineData(Variant.Timed, true)]
    [InlineData(Variant.PVP, true)]
    [InlineData(Variant.Control, false)]
    public void Entering_the_onboarding_puzzle_in_Timed_and_PVP_reveals_the_picture_over_25_seconds(Variant variant, bool reveals)
    {
        using var world = new SpineWorld().Start();
        var m = world.Manager;
        m.OpenVariant(variant);
        // Opening the variant may already have led here. Assigning the state again would raise its
        // event a second time, so it is assigned only when needed.
        if (m.CurrentGameState != GameState.OnboardingPuzzle) m.CurrentGameState = GameState.OnboardingPuzzle;
        var start = world.Display.RevealedDots;
        Assert.Equal(variant == Variant.Timed ? 0 : 6, start);

        // Half of the 25 seconds. The range is wide because the count depends on frame steps:
        // Timed starts at 0 and must show 80 to 110 dots, PVP starts at 6 and must show 86 to 116.
        world.RunFor(12.5);
        if (reveals) Assert.InRange(world.Display.RevealedDots, start + 80, start + 110);
        else Assert.Equal(start, world.Display.RevealedDots);
        // Brings the total to 25.5 seconds, just past the end, so the count must have stopped
        // exactly at the full picture.
        world.RunFor(13);
        Assert.Equal(reveals ? SpineWorld.OnboardingDots : start, world.Display.RevealedDots);
    }

    [Fact]
    public void A_handler_that_assigns_a_state_runs_a_nested_assignment_and_the_outer_one_follows_the_new_state()
    {
        using var world = InSagaPuzzle();
        var m = world.Manager;
        // Handlers run in the order they were added. This one assigns a state while the outer
        // event is still being raised, so the nested event reaches every handler before the outer
        // one gets to the next.
        m.OnGameStateChange += (n, _) =>
        {
            if (n == GameState.VariantPicker) m.CurrentGameState = GameState.OnboardingPuzzleComplete;
        };
        var after = new List<GameState>();
        m.OnGameStateChange += (n, _) => after.Add(n);

        m.CurrentGameState = GameState.VariantPicker;

        Assert.Equal([GameState.VariantPicker, GameState.OnboardingPuzzleComplete], world.States.TakeLast(2));
        // The handler after the nesting one hears the nested assignment first.
        Assert.Equal([GameState.OnboardingPuzzleComplete, GameState.VariantPicker], after);
        Assert.Equal(GameState.OnboardingPuzzleComplete, m.CurrentGameState);
        // The nested assignment found VariantPicker already set as the current state, so that
        // becomes the previous one, not InPuzzle.
        Assert.Equal(GameState.VariantPicker, m.PreviousGameState);
        Assert.Equal(1, world.Settings.GetInt("PlayerHasBeenOnboarded"));
        // The picker's entry actions read the state again and found it changed: nothing was unloaded.
        Assert.True(m.currentLevelSceneObject!.ActiveSelf);
    }

    [Fact]
    public void A_picked_hint_slot_pays_a_rocket_hint_or_coins_and_returns_to_the_puzzle()
    {
        using var world = InSagaPuzzle();
        var m = world.Manager;
        m.CurrentGameState = GameState.SelectLetterForHint;
        m.UsedRevealLetterHint(0, true);
        Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
        Assert.Equal((0, 100), (m.RocketHints, m.Coins));

        // The first pick used up the rocket hints and left the 100 coins alone. With none left
        // this one costs 50 coins, 100 - 50 = 50, and the new balance is also stored.
        m.UsedRevealLetterHint(1, true);
        Assert.Equal((0, 50), (m.RocketHints, m.Coins));
        Assert.Equal(50, world.Settings.GetInt("StatsCoins"));
    }
}
