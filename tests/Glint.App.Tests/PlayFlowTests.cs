/*
 * Plays the game's scene in process through GameWorld, with saves held in an InMemorySettings. A
 * test seeds those settings, opens a variant, usually through the manager, and then alternates
 * input (Press, Type, Click) with RunFor or Step, which let game time pass, before it checks
 * states, texts and visible objects. Returning gives the settings of a player past the onboarding,
 * while WinClassic and ChangeGameFromTheSettings hold the longer paths that several cases share.
 * The settings must be seeded before the world is built on them, and a value to be compared must
 * be read before the input that may change it.
 */
using Engine;
using Games.Glint;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>The game's scene in process, played as a player goes: what waits behind a pop-up, what the top bar says, how a win ends.</summary>
[Collection(InProcess.Name)]
public sealed class PlayFlowTests() : AppDataTest("glint-flow-")
{
    /// <summary>A returning player at a level index, the boards' feature tutorials seen unless asked otherwise.</summary>
    private static InMemorySettings Returning(int levelIndex, bool tutorialsSeen = true)
    {
        var s = new InMemorySettings();
        s.SetInt("PlayerHasBeenOnboarded", 1);
        s.SetInt("IsFirstSession", 3);
        // The index counts from zero while titles and CurrentLevel count from one: index 2 is
        // played as "Puzzle 3".
        s.SetInt("StatsLevelIndex", levelIndex);
        // Left out, these two flags make the hint tutorials come up by themselves, which is how
        // the "Tutorial" case gets its pop-up.
        if (tutorialsSeen)
        {
            s.SetInt("LetterHintTutorial", 1);
            s.SetInt("ImageHintTutorial", 1);
        }
        return s;
    }

    /// <summary>
    /// Needs a puzzle on screen: with no image manager the null-forgiving access throws.
    /// </summary>
    private static int Shown(GameWorld game) => game.Manager.currentImageManger!.RevealedDots;

    public static TheoryData<string> CoveringPopUps => ["Settings", "HintConfirmation", "SlotPick", "Tutorial"];

    [Theory]
    [MemberData(nameof(CoveringPopUps))]
    public void Timed_holds_its_picture_while_a_pop_up_covers_it_and_goes_on_once_it_closes(string popUp)
    {
        // Tutorials count as seen except in the "Tutorial" case; in the others a tutorial would
        // cover the picture before the pop-up under test could.
        using var game = new GameWorld(Returning(levelIndex: 7, tutorialsSeen: popUp != "Tutorial"), _data);
        var m = game.Manager;
        m.OpenVariant(Variant.Timed);
        m.StartSaga();
        game.RunFor(0.5);
        Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
        // "Tutorial" has no case here because the unseen tutorial opens without being asked for;
        // the check that a pop-up is open covers it as well.
        switch (popUp)
        {
            case "Settings":
                // Single makes the test fail if the scene holds no settings button or more than
                // one, rather than pressing whichever comes first.
                game.Runtime.Scene.FindObjectsOfType<OpenPopUpButton>().Single(b => b.MyPopUp?.PopUpType == PopUpType.Settings).OnClick();
                break;
            case "HintConfirmation":
                m.TryUseClearLetterHint();
                break;
            case "SlotPick":
                m.TryUseLetterHint();
                break;
        }
        game.RunFor(0.5);
        Assert.True(game.PopUpOpen, popUp + " is open");
        // Counted once the pop-up is open, so dots that appeared in the half second before do not
        // spoil the comparison. The count must then stay exactly equal for four seconds.
        var before = Shown(game);
        game.RunFor(4);
        Assert.Equal(before, Shown(game));

        game.Press(Key.Escape);
        game.RunFor(0.5);
        Assert.False(game.PopUpOpen, popUp + " closed");
        // A fresh count after closing: dots shown while the pop-up was going away do not pass for
        // the picture going on. At least one more must come in the next two seconds.
        var after = Shown(game);
        game.RunFor(2);
        Assert.True(Shown(game) > after, "the picture goes on showing itself");
    }

    /// <summary>Wins the puzzle at <paramref name="levelIndex"/> of Classic by typing its answer; skips its animation with a click or Enter when asked.</summary>
    private static (int Coins, int Stars, double ContinueAfter, bool GiftOffered) WinClassic(GameWorld game, int levelIndex, string? skip)
    {
        var m = game.Manager;
        m.OpenVariant(Variant.Control);
        m.StartSaga();
        game.RunFor(0.5);
        Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
        // Confirms that the seeded index was taken up: index 9, for example, must open as level
        // 10.
        Assert.Equal(levelIndex + 1, m.CurrentLevel);
        // The state is checked with no RunFor in between, so the win must be registered by the
        // time Type returns.
        game.Type(m.targetAnswer);
        Assert.Equal(GameState.PuzzleComplete, m.CurrentGameState);
        // The clock starts at the win, so ContinueAfter includes the 0.2 seconds run before the
        // skip. A skipped win that must stay under 0.5 has less than 0.3 seconds left after the
        // click or Enter.
        var won = game.Runtime.Time.GameTimeAsDouble;
        game.RunFor(0.2);
        // With skip null neither branch runs and the animation is left to finish by itself.
        if (skip == "click") game.Click("Screens/Puzzle/PictureArea");
        else if (skip == "enter") game.Press(Key.Enter);
        game.RunUntil(() => game.Shows("Screens/Puzzle/Next"), "the continue button", 10);
        var after = game.Runtime.Time.GameTimeAsDouble - won;
        // Read at the moment the continue button shows and before the extra three seconds, so a
        // gift that came later would count as not offered.
        var gift = game.Shows("PopUps/CategoryGiftPopUp");
        // Whatever is still to come (the bonus card's stars) has its time.
        game.RunFor(3);
        // Coins and stars are read last, after the extra run, so that a skipped and a waited win
        // are compared by their final totals and not halfway through a payout.
        return (m.Coins, m.Stars, after, gift);
    }

    [Theory]
    [InlineData(2, "click")]
    [InlineData(2, "enter")]
    [InlineData(9, "click")]
    [InlineData(9, "enter")]
    public void A_click_or_enter_after_a_win_brings_the_continue_button_at_once_and_pays_what_waiting_pays(int levelIndex, string skip)
    {
        // Two worlds with equal, separate settings win the same puzzle, one left alone and one
        // skipped; the waited one sets the pay that the skipped one must match.
        using var waited = new GameWorld(Returning(levelIndex), _data);
        var full = WinClassic(waited, levelIndex, null);
        // Ends the first world before the second is built. The using disposes it again when the
        // method ends, so GameWorld must bear a second Dispose.
        waited.Dispose();
        using var skipped = new GameWorld(Returning(levelIndex), _data);
        var fast = WinClassic(skipped, levelIndex, skip);

        // The two limits lie well apart, over 2.5 seconds against under 0.5, so a skip that merely
        // shortened the animation a little would fail.
        Assert.True(full.ContinueAfter > 2.5, $"the animation runs its course when left alone ({full.ContinueAfter:0.00} s)");
        Assert.True(fast.ContinueAfter < 0.5, $"the continue button came {fast.ContinueAfter:0.00} s after the win");
        Assert.Equal((full.Coins, full.Stars), (fast.Coins, fast.Stars));
        // The last puzzle of a category: its gift still comes, at once.
        Assert.Equal(levelIndex == 9, fast.GiftOffered);
        // The waited run is held to the same rule: index 9 offers the gift and index 2 does not,
        // so skipping neither loses nor adds one.
        Assert.Equal(levelIndex == 9, full.GiftOffered);
    }

    private static string TopBar(GameWorld game) => game.Text("Screens/Hud/TopBar/Level");

    [Theory]
    // Puzzle 3 of the saga; the daily puzzle; endless mode; the fourth puzzle of the second pack.
    [InlineData(Variant.Control, "saga", "Puzzle 3")]
    [InlineData(Variant.Linker2, "saga", "Puzzle 3")]
    [InlineData(Variant.Control, "daily", "Daily Puzzle")]
    [InlineData(Variant.Control, "endless", "Endless Mode")]
    [InlineData(Variant.Packs, "pack", "Puzzle 4")]
    public void The_top_bar_names_the_puzzle_on_screen_while_it_is_played_and_once_it_is_won(Variant variant, string how, string title)
    {
        // Index 2 accounts for "Puzzle 3" in the saga cases; the daily and endless cases must show
        // their own names in spite of it.
        using var game = new GameWorld(Returning(levelIndex: 2), _data);
        var m = game.Manager;
        m.OpenVariant(variant);
        game.RunFor(0.5);
        switch (how)
        {
            case "saga":
                m.StartSaga();
                break;
            case "daily":
                m.StartDailyPuzzle();
                break;
            case "endless":
                m.StartEndlessMode();
                break;
            case "pack":
                var pack = m.sagaProgressionForLinker.puzzleCategories[1];
                // Written before LoadCategory so that the pack opens at this progress. It counts
                // from zero too: 3 opens the fourth puzzle, "Puzzle 4", where the saga's own index
                // would have given "Puzzle 3".
                game.Runtime.Settings.SetInt(m.CategoryPackProgressKey(pack), 3);
                m.LoadCategory(pack);
                break;
        }
        game.RunFor(0.5);
        Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
        Assert.Equal(title, TopBar(game));

        // Where the variant has no keyboard the win is called directly, so those cases check what
        // follows a win and not how the letters are entered.
        if (KeyboardManager.HasKeyboard(variant)) game.Type(m.targetAnswer);
        else m.DoGameWin();
        game.RunFor(0.5);
        Assert.Equal(GameState.PuzzleComplete, m.CurrentGameState);
        Assert.Equal(title, TopBar(game));
        // The title is read again after five more seconds, when the win has played out, since a
        // title that moved on to the next puzzle late would pass the first check.
        game.RunFor(5);
        Assert.Equal(title, TopBar(game));
    }

    /// <summary>
    /// Works from the home screen and from a puzzle alike. It presses the settings button through
    /// its component, clicks "ChangeGame" in the panel, and returns with the picker confirmed on
    /// screen, so callers can act on the picker right away.
    /// </summary>
    private static void ChangeGameFromTheSettings(GameWorld game)
    {
        game.Runtime.Scene.FindObjectsOfType<OpenPopUpButton>().Single(b => b.MyPopUp?.PopUpType == PopUpType.Settings).OnClick();
        game.RunFor(0.5);
        game.Click("PopUps/SettingsPopUp/Panel/ChangeGame");
        game.RunFor(0.5);
        Assert.Equal(GameState.VariantPicker, game.State);
    }

    [Theory]
    [InlineData(true, "escape")]
    [InlineData(true, "click")]
    [InlineData(false, "escape")]
    public void The_variant_picker_opened_from_the_settings_goes_back_where_it_was_opened_by_its_back_button_or_escape(bool inPuzzle, string how)
    {
        using var game = new GameWorld(Returning(levelIndex: 3), _data);
        var m = game.Manager;
        // At start the picker has nowhere to go back to.
        Assert.Equal(GameState.VariantPicker, game.State);
        // Back is hidden and Escape does nothing here; the same two controls must work later, once
        // the picker has been opened from somewhere.
        Assert.False(game.Shows("Screens/VariantPicker/Back"));
        game.Press(Key.Escape);
        Assert.Equal(GameState.VariantPicker, game.State);

        m.OpenVariant(Variant.Control);
        game.RunFor(0.5);
        if (inPuzzle)
        {
            m.StartSaga();
            game.RunFor(0.5);
            // A look at the picture before leaving, so that the dots compared at the end include
            // progress made in play and not just what a fresh puzzle shows.
            game.Press(Key.Space);
            game.RunFor(1);
        }
        var state = game.State;
        var answer = m.targetAnswer;
        // From the home screen no puzzle has been started, so the image manager is left alone; the
        // 0 is not used, as that case returns before the comparison.
        var shown = inPuzzle ? m.currentImageManger!.RevealedDots : 0;
        ChangeGameFromTheSettings(game);
        Assert.True(game.Shows("Screens/VariantPicker/Back"));
        if (how == "click") game.Click("Screens/VariantPicker/Back");
        else game.Press(Key.Escape);
        game.RunFor(1);

        Assert.Equal(state, game.State);
        Assert.Equal(Variant.Control, m.variant);
        if (!inPuzzle) return;
        // Index 3 is level 4. The answer and the level together show that the same puzzle came
        // back and not its neighbour.
        Assert.Equal((answer, 4), (m.targetAnswer, m.CurrentLevel));
        Assert.Equal(shown, m.currentImageManger!.RevealedDots);
    }

    [Theory]
    [InlineData(false, "picker")]
    [InlineData(false, "home")]
    [InlineData(true, "picker")]
    public void Leaving_the_daily_puzzle_says_it_is_solved_only_once_it_is(bool solved, string way)
    {
        using var game = new GameWorld(Returning(levelIndex: 3), _data);
        var m = game.Manager;
        m.OpenVariant(Variant.Control);
        game.RunFor(0.5);
        m.StartDailyPuzzle();
        game.RunFor(0.5);
        // Kept as a reference, so the end of the test can ask for the very same image object and
        // not merely a similar one.
        var daily = m.currentImageManger!.imageData;
        if (solved) game.Type(m.targetAnswer);
        game.RunFor(0.5);
        Assert.Equal(solved ? GameState.PuzzleComplete : GameState.InPuzzle, game.State);
        var shown = new List<PopUpType>();
        // Subscribed only now, so pop-ups shown while the puzzle was opened and played are not
        // counted, just those raised by leaving.
        m.OnShowPopUp += shown.Add;

        if (way == "picker") ChangeGameFromTheSettings(game);
        else game.Press(Key.Escape);
        game.RunFor(1);

        // The whole list is compared: solved, leaving must announce the daily pop-up exactly once,
        // and unsolved, nothing at all. The settings pop-up opened on the way to the picker must
        // not turn up in it either.
        Assert.Equal(solved ? [PopUpType.DailyPuzzle] : Array.Empty<PopUpType>(), shown);
        Assert.Equal(solved, game.Shows("PopUps/DailyPuzzlePopUp"));
        Assert.Equal(!solved, m.DailyPuzzleAvailable);
        // Just the unsolved picker case goes on; from the home screen there is no picker to go
        // back from, and a solved puzzle has nothing left to play.
        if (solved || way != "picker") return;
        // Unsolved, the picker's back plays it on as the daily puzzle.
        game.Press(Key.Escape);
        game.RunFor(1);
        Assert.Equal((GameState.InPuzzle, GameplayMode.Daily), (game.State, m.gameplayMode));
        Assert.Same(daily, m.currentImageManger!.imageData);
    }

    /// <summary>
    /// A card looks chosen when this colour differs from that of a card at rest.
    /// </summary>
    private static Color CardColor(GameWorld game, string card) => game.Object("Screens/VariantPicker/Variant" + card).GetComponent<Image>()!.Color;

    [Fact]
    public void Only_the_card_in_focus_or_else_the_one_played_last_looks_chosen_on_the_variant_picker()
    {
        using var game = new GameWorld(Returning(levelIndex: 0), _data);
        game.Step(2);
        // The resting colour is read from the scene before anything is focused or played, so the
        // test does not depend on a particular shade. It holds as the reference up to the end.
        var white = CardColor(game, "Keyboard");
        // Nothing played yet: no card looks chosen, Classic neither.
        Assert.Equal(white, CardColor(game, "Classic"));
        // Down and then Right move the focus to the Keyboard card, as the next check confirms; a
        // new arrangement of the cards would need other keys.
        game.Press(Key.Down);
        game.Press(Key.Right);
        Assert.NotEqual(white, CardColor(game, "Keyboard"));
        Assert.Equal(white, CardColor(game, "Classic"));

        // Enter opens the focused card. Back on the picker no arrow is pressed, so Keyboard must
        // now stand out for having been played last.
        game.Press(Key.Enter);
        game.RunFor(0.5);
        ChangeGameFromTheSettings(game);
        game.Step(2);
        Assert.NotEqual(white, CardColor(game, "Keyboard"));
        Assert.Equal(white, CardColor(game, "Classic"));
    }

    [Fact]
    public void Escape_closes_the_gold_letter_tutorial_and_the_board_takes_words_again()
    {
        // Returning marks just the two hint tutorials as seen, so the gold letters' tutorial is
        // still due when the board opens.
        using var game = new GameWorld(Returning(levelIndex: 3), _data);
        var m = game.Manager;
        m.OpenVariant(Variant.Linker2);
        m.StartSaga();
        game.RunFor(1);
        Assert.True(game.Shows("PopUps/CoinLetterTutorial"), "the gold letters' tutorial");
        game.Press(Key.Escape);
        // A single step must be enough for the pop-up to be gone, with no time allowed for it to
        // linger over the board.
        game.Step();
        Assert.False(game.Shows("PopUps/CoinLetterTutorial"));
        Assert.Equal(GameState.InPuzzle, game.State);
        Assert.False(game.PopUpOpen);
    }

    [Fact]
    public void Escape_closes_the_category_gift_and_the_gift_is_collected_not_lost()
    {
        // Index 9 is the last puzzle of its category, which is what brings the gift.
        using var game = new GameWorld(Returning(levelIndex: 9), _data);
        var m = game.Manager;
        m.OpenVariant(Variant.Control);
        m.StartSaga();
        game.RunFor(0.5);
        game.Type(m.targetAnswer);
        game.RunFor(0.2);
        game.Press(Key.Enter);
        game.RunUntil(() => game.Shows("PopUps/CategoryGiftPopUp/Panel"), "the category's gift");
        // Read while the gift is showing, so the rise checked after Escape is the gift's bonus
        // alone, without the coins paid before it.
        var coins = m.Coins;
        game.Press(Key.Escape);
        game.RunFor(0.5);
        Assert.False(game.Shows("PopUps/CategoryGiftPopUp"));
        Assert.Equal(coins + m.coinBonusForPartyPoints, m.Coins);
        // Enter goes on to the outro, where the gift is not offered again.
        game.Press(Key.Enter);
        game.RunFor(1);
        Assert.Equal(GameState.CategoryOutro, game.State);
        Assert.False(game.PopUpOpen);
    }

    [Theory]
    [InlineData(30, "You have 30 stars")]
    [InlineData(41, "You have 41 stars")]
    public void The_star_rewards_tutorial_says_the_stars_the_player_holds(int stars, string says)
    {
        using var game = new GameWorld(Returning(levelIndex: 3), _data);
        var m = game.Manager;
        m.OpenVariant(Variant.Control);
        // Set before the pop-up is shown, and run with two different numbers, 30 and 41, so that a
        // body with a fixed figure fails one of the cases.
        m.Stars = stars;
        m.starRewardTutorialPopup!.ShowPopUp();
        game.RunFor(0.5);
        Assert.StartsWith(says, game.Text("PopUps/StarRewardTutorial/Panel/Body"), StringComparison.Ordinal);
    }

    [Fact]
    public void Packs_keeps_the_pack_played_last_across_a_restart_and_play_goes_on_with_it()
    {
        // This one settings object outlives both worlds and plays the part of the save on disk;
        // the second world knows the pack solely through it.
        var settings = Returning(levelIndex: 0);
        PuzzleImageCategory pack;
        // The block disposes the first world before the second is built, which makes the restart.
        using (var first = new GameWorld(settings, _data))
        {
            var m = first.Manager;
            m.OpenVariant(Variant.Packs);
            first.RunFor(0.5);
            pack = m.sagaProgressionForLinker.puzzleCategories[2];
            settings.SetInt(m.CategoryPackProgressKey(pack), 3);
            m.LoadCategory(pack);
            first.RunFor(0.5);
            Assert.Equal(GameState.InPuzzle, first.State);
            // Goes home without solving the puzzle, so the pack's progress stays at 3 and the
            // second world must open the same puzzle.
            m.CurrentGameState = GameState.HomeScreen;
            first.RunFor(0.5);
        }

        using var again = new GameWorld(settings, _data);
        var manager = again.Manager;
        manager.OpenVariant(Variant.Packs);
        again.RunFor(0.5);
        Assert.Equal(pack.id, manager.CurrentCategory?.id);
        Assert.Equal(pack.categoryName, again.Text("Screens/Home/Progress/PackName"));
        manager.StartSaga();
        again.RunFor(0.5);
        Assert.Equal(GameState.InPuzzle, again.State);
        // The expected answer is derived from the pack's puzzle at index 3, the one titled "Puzzle
        // 4" in the next check, so title and content must agree.
        Assert.Equal(PuzzleAnswer.Derive(pack.puzzles[3].name), manager.targetAnswer);
        Assert.Equal("Puzzle 4", again.Text("Screens/Hud/TopBar/Level"));
    }

    /// <summary>A letter the board or keys on screen do not have.</summary>
    private static char Missing(string shown) => "zqxjkvwy".First(c => !shown.Contains(c, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Gives the letters the variant can take, from the state its component describes: the board
    /// for the two board variants, the usable keys for the rest. Missing then picks the first of
    /// "zqxjkvwy" that is not among them, ignoring case: with "QZAP" it gives x. If all eight were
    /// present, First would throw.
    /// </summary>
    private static string Shown(GameWorld game, Variant variant) => variant switch
    {
        Variant.Linker2 => game.Object("Screens/Puzzle/BoardArea/Board").GetComponent<LetterLinker2>()!.DescribeState()["board"]!.ToString()!,
        Variant.WordSearch => game.Object("Screens/Puzzle/WordSearchArea/Board").GetComponent<WordSearch>()!.DescribeState()["board"]!.ToString()!,
        _ => game.Object("Screens/Puzzle/KeyboardArea/Keyboard").GetComponent<KeyboardManager>()!.DescribeState()["usable"]!.ToString()!,
    };

    [Theory]
    [InlineData(Variant.Control, false, "doesn't fit")]
    [InlineData(Variant.Linker2, false, "doesn't fit")]
    [InlineData(Variant.WordSearch, false, "doesn't fit")]
    [InlineData(Variant.Trivia, false, "Pick a name")]
    [InlineData(Variant.Control, true, "Tap the picture first")]
    public void A_letter_the_board_cannot_take_is_met_with_a_sign_and_a_sound(Variant variant, bool onboarding, string says)
    {
        // Empty settings make a new player, for whom OpenVariant alone leads into the onboarding;
        // that is why StartSaga is left out for that case.
        var settings = onboarding ? new InMemorySettings() : Returning(levelIndex: 2);
        using var game = new GameWorld(settings, _data);
        var m = game.Manager;
        m.OpenVariant(variant);
        if (!onboarding) m.StartSaga();
        game.RunFor(1);
        // A variant may bring tutorials of its own, and closing one may uncover another, so Escape
        // is pressed until none is open. The letter must reach the board and not a pop-up.
        while (game.PopUpOpen && !onboarding)
        {
            game.Press(Key.Escape);
            game.RunFor(0.5);
        }
        var played = ((SilentAudioBackend)game.Runtime.Audio).Played;
        // Sounds made while the game was opening are dropped, so the one found below belongs to
        // the letter.
        played.Clear();
        // In Trivia and the onboarding the letter is refused whatever it is, so a plain 'e'
        // serves; elsewhere it must be one the board really lacks.
        var letter = variant == Variant.Trivia || onboarding ? 'e' : Missing(Shown(game, variant));
        game.Type(letter.ToString());

        Assert.True(game.Shows("PopUps/RefusedLetterPlace/RefusedLetter"), "the sign shows");
        var text = game.Text("PopUps/RefusedLetterPlace/RefusedLetter/Text");
        Assert.Contains(says, text, StringComparison.Ordinal);
        // Just this message names the letter, in upper case; the other two tell the player what to
        // do instead.
        if (says == "doesn't fit") Assert.Contains(char.ToUpperInvariant(letter).ToString(), text, StringComparison.Ordinal);
        Assert.Contains(played, p => p.Clip.Contains("incorrect", StringComparison.Ordinal));
        game.RunFor(2);
        Assert.False(game.Shows("PopUps/RefusedLetterPlace/RefusedLetter"), "and goes");
    }

    [Theory]
    [InlineData(Variant.Control)]
    [InlineData(Variant.Timed)]
    public void Once_the_whole_picture_shows_the_reveal_row_stops_asking_to_see_more(Variant variant)
    {
        using var game = new GameWorld(Returning(levelIndex: 2), _data);
        var m = game.Manager;
        m.OpenVariant(variant);
        m.StartSaga();
        game.RunFor(1);
        var caption = game.Text("Screens/Puzzle/RevealRow/Hint");
        Assert.Contains(variant == Variant.Timed ? "showing itself" : "see more", caption, StringComparison.Ordinal);
        // Shows the whole picture without winning, so the caption is read with the puzzle still to
        // be named. Both variants must end on the same text although they began with different
        // ones.
        m.currentImageManger!.RevealAllDotsImmediately();
        game.RunFor(1);
        Assert.Equal(WholePictureCaptionText, game.Text("Screens/Puzzle/RevealRow/Hint"));
    }

    private const string WholePictureCaptionText = "The whole picture shows: name it";

    [Fact]
    public void A_home_screen_tutorial_takes_no_click_in_its_first_half_second()
    {
        using var game = new GameWorld(Returning(levelIndex: 3), _data);
        var m = game.Manager;
        m.OpenVariant(Variant.Control);
        game.RunFor(0.5);
        m.dailyRewardTutorialPopup!.ShowPopUp();
        // A few steps bring the pop-up on screen while its half second without clicks is still
        // running.
        game.Step(6);
        // Both the pop-up's own area and its button are tried, since either could close it too
        // early. The same button must work once another half second has passed.
        game.Click("PopUps/DailyRewardTutorial");
        game.Click("PopUps/DailyRewardTutorial/Panel/Gotit");
        Assert.True(game.Shows("PopUps/DailyRewardTutorial/Panel"), "a click as it comes up is not taken");
        game.RunFor(0.5);
        game.Click("PopUps/DailyRewardTutorial/Panel/Gotit");
        game.RunFor(0.5);
        Assert.False(game.Shows("PopUps/DailyRewardTutorial"));
    }
}
