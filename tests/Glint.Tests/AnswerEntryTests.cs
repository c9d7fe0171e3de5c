/*
 * Plays answer rounds in a headless game world: letters go into the answer row from keys, typing
 * or hints, and the tests read back the row, the game state and the wallet. Playing starts a
 * world, opens a variant and loads a named puzzle; tests that need audio or the hint pop-ups build
 * the world themselves and add those before Start. Slots shows the row as text with _ for an empty
 * slot, so "TA_" means that the third letter is missing. Time passes only through Step and RunFor,
 * so delays and animations end when a test says so. The reload tests hand one settings store to
 * two worlds in turn.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The answer row and the keyboards: building, typing, judging, and both hints with their payment and reload.</summary>
public class AnswerEntryTests
{
    /// <summary>A returning player in <paramref name="variant"/> with a puzzle named <paramref name="name"/> loaded in saga mode.</summary>
    private static SpineWorld Playing(Variant variant, string name, InMemorySettings? store = null, Action<SpineWorld>? before = null)
    {
        var world = new SpineWorld(store ?? SpineWorld.OnboardedStore());
        before?.Invoke(world);
        world.Start();
        world.Manager.OpenVariant(variant);
        Load(world, name);
        return world;
    }

    /// <summary>
    /// The id and the mode become part of the key under which used hints are stored, so both must
    /// be the same when a test loads a puzzle again. The mode is set before the load.
    /// </summary>
    private static void Load(SpineWorld world, string name, int id = 500)
    {
        world.Manager.gameplayMode = GameplayMode.Saga;
        world.Manager.LoadPuzzle(SpineWorld.Puzzle(id, name, 100));
    }

    private static string Slots(SpineWorld world) => string.Concat(world.AnswerRow.answerLetters.Select(s => s.IsFilled ? s.Text : "_"));

    private static string Keys(SpineWorld world, SceneObject? row) =>
        string.Concat(world.Keyboard.letters.Where(k => k.Transform.Parent == row?.Transform).Select(k => k.Letter));

    /// <summary>
    /// Each row has half the answer's length, rounded down, plus 2 keys. Mango gives 2 + 2 = 4, so
    /// 8 keys for 5 letters leave 3 fillers; pear also gets 8 keys and has 4 left. Odd lengths thus
    /// get 3 fillers and even ones 4.
    /// </summary>
    [Theory]
    [InlineData("mango", 4, 4, 3, 60f, 47.5f)]
    [InlineData("pear", 4, 4, 4, 60f, 70f)]
    [InlineData("giraffe", 5, 5, 3, 35f, 10f)]
    [InlineData("watermelon", 7, 7, 4, 5f, 10f)]
    [InlineData("ox", 3, 3, 4, 85f, 115f)]
    public void The_scrambled_keyboard_has_the_answer_and_fillers_in_two_rows_sized_to_the_answer(string answer, int row1, int row2, int fillers,
        float keyboardMargin, float rowMargin)
    {
        using var world = Playing(Variant.Control, answer);
        Assert.Equal(row1, world.Keyboard.row1!.Transform.ChildCount);
        Assert.Equal(row2, world.Keyboard.row2!.Transform.ChildCount);
        var letters = (Keys(world, world.Keyboard.row1) + Keys(world, world.Keyboard.row2)).ToLowerInvariant();
        var extra = letters.ToList();
        // Takes out one key per letter of the answer, so giraffe needs two F keys. A missing
        // letter removes nothing and shows up as one filler too many.
        foreach (var c in answer) extra.Remove(c);
        Assert.Equal(fillers, extra.Count);
        // A filler must not occur in the answer, because the player could not tell it from a
        // needed key and the remove-letters hint could not take it away.
        Assert.All(extra, c => Assert.True(KeyboardManager.FillerLetters.Contains(c) && !answer.Contains(c)));
        Assert.Equal(keyboardMargin, KeyboardManager.ScrambledMargin(answer.Length));
        Assert.Equal(rowMargin, GlintAnswerHandler.AnswerRowMargin(answer.Length));
        Assert.Equal(rowMargin * world.AnswerRow.unitScale, world.AnswerRow.RectTransform.OffsetMin.X, 2);
    }

    [Fact]
    public void The_same_answer_always_gets_the_same_keyboard_and_loses_the_same_letters()
    {
        // Each call builds a new world and store, so equal results mean that the letters follow
        // from the answer and not from anything left over. Reloading a puzzle relies on this.
        string Keyboard(out string removed)
        {
            using var world = Playing(Variant.Control, "pear");
            var keys = string.Concat(world.Keyboard.letters.Select(k => k.Letter));
            world.Manager.UseClearLetterHint(false);
            removed = string.Concat(world.Keyboard.letters.Where(k => k.isDisabled).Select(k => k.Letter));
            return keys;
        }
        var first = Keyboard(out var removedFirst);
        var second = Keyboard(out var removedSecond);
        Assert.Equal(first, second);
        Assert.Equal(removedFirst, removedSecond);
        // Eight keys less the four of "pear" leave four, so the hint removes every filler.
        Assert.Equal(4, removedFirst.Length);
        Assert.DoesNotContain(removedFirst.ToLowerInvariant(), c => "pear".Contains(c));
    }

    [Fact]
    public void An_answer_that_uses_every_filler_letter_still_gets_a_full_keyboard()
    {
        // With every filler letter used by the answer, the normal supply is empty. The board still
        // needs (n / 2 + 2) * 2 keys, four more than the answer, so those four must come from
        // other letters.
        var keys = KeyboardManager.ScrambledLetters(KeyboardManager.FillerLetters, new EngineRandom(5));
        Assert.Equal((KeyboardManager.FillerLetters.Length / 2 + 2) * 2, keys.Count);
        Assert.Equal(4, keys.Count(c => !KeyboardManager.FillerLetters.Contains(c)));
    }

    [Fact]
    public void A_full_wrong_answer_turns_coral_with_the_incorrect_sound_and_one_letter_less_turns_it_back()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        world.AddAudio();
        world.Start();
        world.Manager.OpenVariant(Variant.Control);
        Load(world, "tap");
        // "pat" uses the same letters as "tap", so it can be typed on the scrambled board and
        // fills the row with a wrong answer.
        world.Type("pat");
        Assert.Equal("PAT", Slots(world));
        Assert.All(world.AnswerRow.answerLetters, s => Assert.Equal(world.AnswerRow.wrongColor, s.textInput!.Color));
        Assert.Contains("incorrectAnswer", world.OneShots);
        // Gives the preview's animation time to finish; its scale must end at exactly one and not
        // stay enlarged.
        world.RunFor(1);
        Assert.Equal(Vector3.One, world.AnswerRow.wordPreview!.Transform.LocalScale);

        // The answer is judged only when the row is full, so taking back one letter must reset the
        // colour of all the slots, the emptied one included.
        world.AnswerRow.ReturnLastLetter();
        Assert.Equal("PA_", Slots(world));
        Assert.All(world.AnswerRow.answerLetters, s => Assert.Equal(world.AnswerRow.rightColor, s.textInput!.Color));
        Assert.Equal(GameState.InPuzzle, world.Manager.CurrentGameState);
    }

    [Fact]
    public void A_quick_second_press_on_a_used_key_uses_its_twin()
    {
        using var world = Playing(Variant.Control, "otto");
        // The scrambled board has a key for each occurrence of a letter, so "otto" has two T keys.
        var t = world.Keyboard.letters.Where(k => k.Letter == "T").ToList();
        Assert.Equal(2, t.Count);
        // A press 0.3 seconds after the first counts as a fast double letter and goes to the other
        // T key. With gaps of 0.6 seconds the same key no longer reaches for its twin, and the row
        // ends with a single T.
        t[0].UseMe(false, -1);
        world.RunFor(0.3);
        t[0].UseMe(false, -1);
        Assert.True(t[1].isDisabled);
        Assert.Equal("TT__", Slots(world));

        world.AnswerRow.ReturnLastLetter();
        world.RunFor(0.6);
        t[0].UseMe(false, -1);
        world.RunFor(0.6);
        t[0].UseMe(false, -1);
        Assert.Equal("T___", Slots(world));
    }

    [Fact]
    public void On_the_full_keyboard_a_repeated_letter_can_be_typed_and_wins()
    {
        using var world = Playing(Variant.Keyboard, "apple");
        // This board has one key per letter of the alphabet, so P must stay usable until both of
        // its places in "apple" are filled.
        Assert.Equal(26, world.Keyboard.letters.Count);
        world.Type("appl");
        Assert.True(world.Keyboard.letters.Single(k => k.Letter == "P").isDisabled, "both p's are placed: the key is used up");
        world.Type("e");
        Assert.Equal(GameState.PuzzleComplete, world.Manager.CurrentGameState);
    }

    [Fact]
    public void A_letter_placed_by_a_hint_stays_put_and_shows_green_in_a_wrong_answer()
    {
        using var world = Playing(Variant.Control, "tap");
        // Slot numbers count from zero, so 2 is the last letter of "tap".
        world.Manager.UsedRevealLetterHint(2, false);
        Assert.Equal("__P", Slots(world));
        var hinted = world.AnswerRow.SlotAt(2)!;
        Assert.True(hinted.powerUpInitiated);

        // Press and release each get a frame of their own, so that the input is seen as a complete
        // tap on the slot.
        world.Runtime.Input.PressPointer(hinted.Transform.Position.AsVector2());
        world.Step();
        world.Runtime.Input.ReleasePointer();
        world.Step();
        Assert.Equal("__P", Slots(world));
        // False means that there was nothing to take back: the only letter in the row came from a
        // hint, and backspace must not undo what was paid for.
        Assert.False(world.AnswerRow.ReturnLastLetter());

        // Typing skips the locked slot: A and T go to the first two places and P completes the
        // wrong answer ATP. The hinted letter keeps its own colour because it is known to be
        // right.
        world.Type("at");
        Assert.Equal("ATP", Slots(world));
        Assert.Equal(GlintAnswerHandler.HintedColor, hinted.textInput!.Color);
        Assert.Equal(world.AnswerRow.wrongColor, world.AnswerRow.SlotAt(0)!.textInput!.Color);
    }

    [Fact]
    public void Revealing_a_letter_whose_only_key_sits_in_a_wrong_slot_moves_it_to_the_right_one()
    {
        using var world = Playing(Variant.Control, "tap");
        // Fillers never repeat a letter of the answer, so the board has just one P. The hint has
        // to pull it out of the first slot before it can place it in the third.
        world.Type("p");
        Assert.Equal("P__", Slots(world));
        world.Manager.UsedRevealLetterHint(2, false);
        Assert.Equal("__P", Slots(world));
    }

    [Fact]
    public void Typing_on_the_physical_keyboard_fills_the_next_slot_and_backspace_gives_the_letter_back()
    {
        using var world = Playing(Variant.Control, "cat");
        world.TypeKeys("tc");
        Assert.Equal("TC_", Slots(world));
        world.TypeKeys(string.Empty, Key.Backspace);
        Assert.Equal("T__", Slots(world));
        // A letter that cannot be used leaves the row as it was, without taking a slot.
        world.TypeKeys("z");
        Assert.Equal("T__", Slots(world));
        world.TypeKeys(string.Empty, Key.Backspace);
        world.TypeKeys("cat");
        Assert.Equal(GameState.PuzzleComplete, world.Manager.CurrentGameState);
    }

    [Fact]
    public void Typed_letters_are_taken_only_while_a_puzzle_is_played_and_no_pop_up_is_open()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        world.Start();
        world.Manager.OpenVariant(Variant.Control);
        Load(world, "cat");
        // The puzzle is loaded and the row is there, so only the game state can be what holds the
        // letter back.
        world.Manager.CurrentGameState = GameState.OnboardingPhase2;
        world.TypeKeys("c");
        Assert.Equal("___", Slots(world));

        world.Manager.CurrentGameState = GameState.InPuzzle;
        var settings = world.AddPopUp(PopUpType.Settings);
        world.Step();
        settings.ShowPopUp();
        world.TypeKeys("c");
        Assert.Equal("___", Slots(world));
        settings.ClosePopUp();
        // Waits for the pop-up to finish closing; typing is tried again only after that.
        world.RunFor(0.5);
        world.TypeKeys("c");
        Assert.Equal("C__", Slots(world));
    }

    [Fact]
    public void A_win_typed_during_an_onboarding_step_ends_the_onboarding_and_skips_no_saga_puzzle()
    {
        // An empty store means a player who has not been onboarded, so the game opens in the first
        // onboarding step.
        var store = new InMemorySettings();
        using var world = new SpineWorld(store).Start();
        world.Manager.OpenVariantControl();
        Assert.Equal(GameState.OnboardingPhase1, world.Manager.CurrentGameState);
        world.WinWithRightAnswer();

        Assert.Equal(GameState.OnboardingPuzzleComplete, world.Manager.CurrentGameState);
        Assert.Equal(1, store.GetInt("PlayerHasBeenOnboarded"));
        // The onboarding win must not move the saga on, or the player's first saga puzzle would be
        // the second one. The answer checked below is the puzzle's name in lower case without
        // spaces, as "Animals a" gives "animalsa".
        Assert.Equal(0, store.GetInt("StatsLevelIndex"));
        world.Manager.PlaySaga();
        Assert.Equal(world.Categories[0].puzzles[0].name.ToLowerInvariant().Replace(" ", ""), world.Manager.targetAnswer);
    }

    // Hints.

    private static void Yes(SpineWorld world, Button yes)
    {
        // A confirmed hint takes effect only after HintDelay; the extra 0.1 seconds makes sure
        // that the moment has passed.
        yes.Click();
        world.RunFor(GlintGameManager.HintDelay + 0.1);
    }

    [Fact]
    public void The_next_correct_letter_hint_asks_pays_with_a_rocket_first_and_stores_the_slot_it_revealed()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var (confirm, yes, _) = world.AddHintPopUps();
        world.Start();
        var m = world.Manager;
        m.OpenVariant(Variant.Control);
        Load(world, "tap");
        // T is right and P stands in the second place, where A belongs. The hint must therefore
        // replace the wrong letter: TP_ becomes TA_.
        world.Type("t");
        world.Type("p");

        m.TryUseLetterHint();
        Assert.True(confirm.SceneObject.ActiveSelf);
        Assert.Equal("Reveal next correct letter in the answer?", confirm.titleText!.Text);
        Yes(world, yes);
        Assert.Equal("TA_", Slots(world));
        Assert.Equal(0, m.RocketHints);
        Assert.Equal(100, m.Coins);
        // The stored text is a string of slot digits, one for each hint used. Slot 1 gives "1",
        // and the second hint adds slot 2 to make "12".
        Assert.Equal("1", world.Settings.GetString(m.CurrentLevelHint1Key));
        Assert.Equal(1, m.LevelAnalyticsTracker!.numHint1used);

        // The only rocket is gone, so this hint costs 50 coins. It also places the last letter,
        // which must count as a win just as a typed letter would.
        m.TryUseLetterHint();
        Yes(world, yes);
        Assert.Equal(GameState.PuzzleComplete, m.CurrentGameState);
        Assert.Equal(50, m.Coins);
        Assert.Equal("12", world.Settings.GetString(m.CurrentLevelHint1Key));
    }

    [Fact]
    public void A_hint_answered_yes_and_then_left_costs_nothing()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var (_, yes, _) = world.AddHintPopUps();
        world.Start();
        var m = world.Manager;
        m.OpenVariant(Variant.Control);
        Load(world, "tap");
        m.TryUseLetterHint();
        yes.Click();
        // Leaves the puzzle while the delay after the click is still running. Payment and storage
        // happen only when the hint takes effect, so the rocket is kept and no slot is saved.
        m.CurrentGameState = GameState.HomeScreen;
        world.RunFor(1);
        Assert.Equal(1, m.RocketHints);
        Assert.Equal(string.Empty, world.Settings.GetString(m.CurrentLevelHint1Key));
    }

    [Fact]
    public void In_the_slot_pick_variants_the_player_picks_the_slot_and_a_reload_shows_the_same_slots_free()
    {
        var store = SpineWorld.OnboardedStore();
        using (var world = new SpineWorld(store))
        {
            var (_, _, pick) = world.AddHintPopUps();
            world.Start();
            var m = world.Manager;
            m.OpenVariant(Variant.Timed);
            Load(world, "mango");
            m.TryUseLetterHint();
            Assert.Equal(GameState.SelectLetterForHint, m.CurrentGameState);
            Assert.True(pick.SceneObject.ActiveSelf);

            // By keyboard: the slot's number picks it.
            world.TypeKeys("3");
            Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
            Assert.Equal("__N__", Slots(world));
            Assert.Equal(0, m.RocketHints);

            m.TryUseLetterHint();
            world.Step();
            var slot = world.AnswerRow.SlotAt(0)!;
            world.Runtime.Input.PressPointer(slot.Transform.Position.AsVector2());
            world.Step();
            world.Runtime.Input.ReleasePointer();
            world.Step();
            Assert.Equal("M_N__", Slots(world));
            Assert.Equal(50, m.Coins);
            // The digits are in the order the hints were used, slot 2 and then slot 0, and not
            // sorted.
            Assert.Equal("20", store.GetString(m.CurrentLevelHint1Key));
        }

        using (var again = new SpineWorld(store).Start())
        {
            again.Manager.OpenVariant(Variant.Timed);
            Load(again, "mango");
            // Both letters return from the stored digits, and the coins still stand at 50: showing
            // a bought hint again must not charge for it.
            Assert.Equal("M_N__", Slots(again));
            Assert.Equal(50, again.Manager.Coins);
        }
    }

    [Theory]
    [InlineData(Variant.Keyboard, 1)]
    [InlineData(Variant.Timed, 3)]
    [InlineData(Variant.PVP, 1)]
    public void In_the_slot_pick_variants_the_hint_does_nothing_below_its_price_even_with_a_rocket(Variant variant, int rockets)
    {
        using var world = Playing(variant, "mango");
        var m = world.Manager;
        m.RocketHints = rockets;
        // One coin below the price is the nearest case that must fail. In these variants the coin
        // balance is checked even when a rocket is at hand, so neither the slot choice nor the
        // pop-up may appear.
        m.Coins = m.costForRevealLetterHint - 1;
        m.TryUseLetterHint();
        Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
        Assert.DoesNotContain(PopUpType.HintLetterReveal, world.ShownPopUps);
    }

    /// <summary>
    /// Each digit is a slot in Control, Keyboard and PVP: "40" brings back O in slot 4 and M in
    /// slot 0. In Linker2 and Packs a "1" returns the first letter instead, so the stored text must
    /// not be read as a slot number there.
    /// </summary>
    public static TheoryData<Variant, string, string> StoredHints => new()
    {
        // variant, stored first hint key, the row after the reload (letter boards show only the slot)
        { Variant.Control, "2", "__N__" },
        { Variant.Control, "1", "_A___" },
        { Variant.Control, "40", "M___O" },
        { Variant.Keyboard, "31", "_A_G_" },
        { Variant.PVP, "0", "M____" },
        { Variant.Linker2, "1", "M____" },
        { Variant.Packs, "1", "M____" },
    };

    [Theory]
    [MemberData(nameof(StoredHints))]
    public void Stored_hints_come_back_on_reload_without_payment(Variant variant, string stored, string row)
    {
        var store = SpineWorld.OnboardedStore();
        // Written by hand in the form the game uses, with the id 500 that Load passes by default
        // and the saga mode. Changing the form of this key would lose the hints players have
        // already bought.
        store.SetString("currentPuzzleHint1PlayerPrefsKey500_Saga", stored);
        using var world = Playing(variant, "mango", store);
        Assert.Equal(row, Slots(world));
        Assert.Equal(100, world.Manager.Coins);
        Assert.Equal(1, world.Manager.RocketHints);
    }

    [Fact]
    public void The_remove_letters_hint_works_once_per_puzzle_and_a_reload_removes_the_same_letters_free()
    {
        var store = SpineWorld.OnboardedStore();
        string removed;
        using (var world = new SpineWorld(store))
        {
            var (confirm, yes, _) = world.AddHintPopUps();
            world.Start();
            var m = world.Manager;
            m.OpenVariant(Variant.Control);
            Load(world, "pear");
            m.TryUseClearLetterHint();
            Assert.Equal("Remove unecessary letters?", confirm.titleText!.Text);
            Yes(world, yes);
            removed = string.Concat(world.Keyboard.letters.Where(k => k.isDisabled).Select(k => k.Letter));
            Assert.Equal(4, removed.Length);
            Assert.Equal(0, m.LightbulbHints);
            // Only the fact that the hint was used is stored, not the letters. The reload can
            // remove the same ones because the choice is the same each time for a given answer.
            Assert.Equal(1, store.GetInt(m.CurrentLevelHint2Key));

            // Lets the first pop-up finish before the second try, so that an inactive pop-up
            // afterwards means the hint was refused.
            world.RunFor(0.5);
            m.TryUseClearLetterHint();
            Assert.False(confirm.SceneObject.ActiveSelf);
        }
        using (var again = new SpineWorld(store).Start())
        {
            again.Manager.OpenVariant(Variant.Control);
            Load(again, "pear");
            Assert.Equal(removed, string.Concat(again.Keyboard.letters.Where(k => k.isDisabled).Select(k => k.Letter)));
            Assert.Equal(100, again.Manager.Coins);
            Assert.True(again.Manager.UsedClearLetterHintThisRound);
        }
    }

    [Fact]
    public void The_remove_letters_hint_is_not_offered_when_no_key_is_left_to_remove()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var (confirm, _, _) = world.AddHintPopUps();
        world.Start();
        world.Manager.OpenVariant(Variant.Control);
        Load(world, "pear");
        // Uses up every key the hint could take, without using the hint itself. Offering it now
        // would charge a lightbulb for no effect, so neither the question nor the payment may
        // follow.
        foreach (var k in world.Keyboard.RemovableLetters()) k.Disable();
        world.Manager.TryUseClearLetterHint();
        Assert.False(confirm.SceneObject.ActiveSelf);
        Assert.Equal(1, world.Manager.LightbulbHints);
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops the depth, since the simulated pointer takes a flat position while slots have one in
    /// space.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
