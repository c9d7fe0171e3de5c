/*
 * Follows the tutorial pop-ups from the moment they become due to their closing, using real
 * manager calls such as LoadPuzzle, PlaySaga and a win. The Tutorial helper builds an inactive
 * pop-up and a separate button for it to highlight; each test hands the pop-up to the manager or
 * shows it directly. Whether a tutorial has been shown is kept in the settings under its own key,
 * so seeding that key with 1 counts it as seen. The pop-ups are assigned before the world starts,
 * and timed steps are checked just before and just after they fall due.
 */
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The feature tutorials: when each shows, once ever, and what it lifts above its scrim.</summary>
public class TutorialTests
{
    /// <summary>
    /// The button is a sibling of the pop-up, not its child, so it is raised only through the
    /// canvas registered in layersBroughtToFront. White and black are chosen to make the
    /// highlighted and default text colours easy to tell apart.
    /// </summary>
    private static GenericTutorialForUIPopup Tutorial(SpineWorld world, string name, out Canvas lifted, out Label text)
    {
        var o = SceneObject.CreateInactive(name, isInterface: true);
        o.Transform.SetParent(world.Canvas.Transform, false);
        o.AddComponent<Image>();
        new SceneObject("Panel", isInterface: true).Transform.SetParent(o.Transform, false);
        var popUp = o.AddComponent<GenericTutorialForUIPopup>();
        var button = new SceneObject(name + "Button", isInterface: true);
        button.Transform.SetParent(world.Canvas.Transform, false);
        lifted = button.AddComponent<Canvas>();
        text = button.AddComponent<Label>();
        popUp.layersBroughtToFront.Add(lifted);
        popUp.textOfHighlightedUI.Add(text);
        popUp.TextColorWhenHighlighted = Color.White;
        popUp.TextColorWhenDefault = Color.Black;
        return popUp;
    }

    [Fact]
    public void A_tutorial_pop_up_lifts_its_controls_and_closing_it_puts_them_back()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var popUp = Tutorial(world, "LetterHints", out var lifted, out var text);
        world.Start();
        popUp.ShowPopUp();
        Assert.True(lifted.Lifts);
        Assert.Equal(GenericTutorialForUIPopup.layerAboveTutorial, lifted.SortingOrder);
        Assert.Equal(Color.White, text.Color);

        // The sorting order and text colour return at once, while the pop-up itself is checked for
        // being inactive only after half a second, which leaves time for it to close.
        world.Manager.CloseGenericTutorial();
        Assert.False(lifted.Lifts);
        Assert.Equal(GenericTutorialForUIPopup.defaultLayer, lifted.SortingOrder);
        Assert.Equal(Color.Black, text.Color);
        world.RunFor(0.5);
        Assert.False(popUp.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Level indices count from zero across both categories. At index 14 the word decides: bear has
    /// four letters, so the minimum rises to 4 with its badge and tutorial, while cat has three and
    /// keeps 3. At index 15 bear is back to 3, so the raised minimum belongs to that one level.
    /// </summary>
    public static TheoryData<int, string, string?, int, bool> BoardMoments => new()
    {
        // level index, answer, tutorial shown, minimum letters, minimum badge
        { 4, "lemon", null, 3, false },
        { 5, "lemon", "LetterHintTutorial", 3, false },
        { 7, "lemon", "ImageHintTutorial", 3, false },
        { 14, "bear", "MinimumLetterRequiredTutorial", 4, true },
        { 14, "cat", null, 3, false },
        { 15, "bear", null, 3, false },
    };

    [Theory]
    [MemberData(nameof(BoardMoments))]
    public void A_new_board_shows_the_first_tutorial_due_once_and_sets_the_minimum_word_length(int levelIndex, string answer, string? shown,
        int minimum, bool badge)
    {
        // Categories of 10 and 12: level indices beyond the first category count on in the second.
        var store = SpineWorld.OnboardedStore(levelIndex < 10 ? 0 : 1, levelIndex < 10 ? levelIndex : levelIndex - 10);
        // The tutorials before the one expected have shown already.
        if (shown != "LetterHintTutorial") store.SetInt("LetterHintTutorial", 1);
        // An expected image tutorial has only the letter one marked as seen. The minimum-letter
        // row and the rows expecting nothing have both marked, so neither can take the place of
        // the result under test.
        if (shown is not "LetterHintTutorial" and not "ImageHintTutorial") store.SetInt("ImageHintTutorial", 1);
        using var world = new SpineWorld(store);
        var board = world.AddBoard();
        var popUps = new Dictionary<string, GenericTutorialForUIPopup>
        {
            ["LetterHintTutorial"] = world.Manager.letterHintsUITutorialPopup = Tutorial(world, "Letter", out _, out _),
            ["ImageHintTutorial"] = world.Manager.imageHintsUITutorialPopup = Tutorial(world, "Image", out _, out _),
            ["MinimumLetterRequiredTutorial"] = world.Manager.minimumLettersRequiredTutorialPopup = Tutorial(world, "Minimum", out _, out _),
        };
        var badgeObject = SceneObject.CreateInactive("Badge", isInterface: true);
        world.Manager.bonusWordsCounter!.minimumLettersRequired = badgeObject;
        world.Start();
        world.Manager.OpenVariant(Variant.Linker2);
        // LoadPuzzle is called directly to choose the answer, so the mode is set by hand first.
        world.Manager.gameplayMode = GameplayMode.Saga;
        world.Manager.LoadPuzzle(SpineWorld.Puzzle(900, answer, 100));

        foreach (var (key, popUp) in popUps)
        {
            // Covers the other two pop-ups as well: just the expected one may be active, and with
            // null none of them.
            Assert.Equal(key == shown, popUp.SceneObject.ActiveSelf);
            if (key == shown) Assert.Equal(1, store.GetInt(key));
        }
        Assert.Equal(minimum, board.minimumLettersRequiredForWord);
        Assert.Equal(badge, badgeObject.ActiveSelf);

        // Once shown, never again.
        world.Manager.CloseGenericTutorial();
        world.RunFor(0.5);
        // The level has not moved on, so the tutorial would be due again; the key stored at the
        // first showing is what holds it back.
        world.Manager.LoadPuzzle(SpineWorld.Puzzle(900, answer, 100));
        if (shown is not null) Assert.False(popUps[shown].SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_keyboard_shows_the_letter_hint_tutorial_half_a_second_after_it_is_built_when_rockets_are_held()
    {
        var store = SpineWorld.OnboardedStore();
        // The stock of rocket hints has to be in the store before the world is created from it.
        store.SetInt("StatsRocketHints", 2);
        using var world = new SpineWorld(store);
        var popUp = world.Manager.letterHintsUITutorialPopup = Tutorial(world, "Letter", out _, out _);
        world.Start();
        world.Manager.OpenVariant(Variant.Control);
        world.Manager.PlaySaga();
        // The checks at 0.4 and 0.6 seconds bracket the half-second delay. The key is read only
        // after the pop-up is up.
        world.RunFor(0.4);
        Assert.False(popUp.SceneObject.ActiveSelf);
        world.RunFor(0.2);
        Assert.True(popUp.SceneObject.ActiveSelf);
        Assert.Equal(1, store.GetInt("LetterHintTutorial"));
    }
    [Fact]
    public void A_feature_tutorial_due_after_a_win_shows_on_the_home_screen_where_its_button_is()
    {
        // At puzzle 4 the daily reward's tutorial is due.
        var store = SpineWorld.OnboardedStore(0, 3);
        using var world = new SpineWorld(store);
        var m = world.Manager;
        // One progress meter belongs to the puzzle-complete screen and another, added next, to an
        // object visible on the home screen, so both screens of the path have theirs.
        m.EOGBrilliance = new SceneObject("PuzzleCompleteMeter", isInterface: true).AddComponent<PartyPointsRadial>();
        world.AddVisible<VisibleOnGameState>(GameState.HomeScreen).SceneObject.AddComponent<PartyPointsRadial>();
        var popUp = m.dailyRewardTutorialPopup = Tutorial(world, "DailyReward", out var lifted, out _);
        world.Start();
        m.OpenVariantControl();
        m.PlaySaga();

        world.WinWithRightAnswer();
        // Six seconds give the complete screen ample time to show the tutorial wrongly. The key
        // must still be 0, because marking it here would use up the one showing before the player
        // saw it.
        world.RunFor(6);
        Assert.Equal(GameState.PuzzleComplete, m.CurrentGameState);
        Assert.False(popUp.SceneObject.ActiveSelf, "not on the puzzle-complete screen, where the gift button is not");
        Assert.Equal(0, store.GetInt("DailyRewardTutorial"));

        m.CurrentGameState = GameState.HomeScreen;
        // The pop-up is expected between 0.3 and 0.8 seconds after the change to the home screen.
        // The key is set once it shows.
        world.RunFor(0.3);
        Assert.False(popUp.SceneObject.ActiveSelf, "the home screen comes in first");
        world.RunFor(0.5);
        Assert.True(popUp.SceneObject.ActiveSelf);
        Assert.True(lifted.Lifts);
        Assert.Equal(1, store.GetInt("DailyRewardTutorial"));
    }
}
