/*
 * Runs the game in process through GameWorld on in-memory settings and checks what it would paint.
 * A test seeds a player, opens a variant, brings up the thing in question by keys or direct calls
 * on the manager, and lets game time pass before it measures. Layering is read from DrawOrder,
 * where a later object is painted over an earlier one, and placement from world rectangles whose Y
 * grows upwards. Because pop-ups and pills animate, some tests sample many moments in a row
 * instead of a single one.
 */
using Engine;
using Games.Glint;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>The game's scene in process: what is drawn over what, and what a screen shows, frame by frame.</summary>
[Collection(InProcess.Name)]
public sealed class ScreenDrawingTests() : AppDataTest("glint-scene-")
{
    /// <summary>A returning player: onboarded, past the first session, the boards' feature tutorials seen.</summary>
    private static InMemorySettings Returning(int levelIndex)
    {
        // Only the level index varies between tests; the other keys keep onboarding and the two
        // hint tutorials from opening over the screen being measured.
        var s = new InMemorySettings();
        s.SetInt("PlayerHasBeenOnboarded", 1);
        s.SetInt("IsFirstSession", 3);
        s.SetInt("StatsLevelIndex", levelIndex);
        s.SetInt("LetterHintTutorial", 1);
        s.SetInt("ImageHintTutorial", 1);
        return s;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// ending at X 100 and one starting at X 100 give false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(Variant.Linker2, "PopUps/InputTutorial")]
    [InlineData(Variant.WordSearch, "PopUps/BoardTutorial")]
    public void The_settings_opened_during_the_onboarding_puzzle_are_drawn_over_its_tutorial(Variant variant, string tutorialPath)
    {
        using var game = new GameWorld(new InMemorySettings(), _data);
        game.Manager.OpenVariant(variant);
        game.RunFor(0.5);
        // On the letter board the first step's word leads to the puzzle proper, where no scrim covers the gear.
        if (variant == Variant.Linker2) { game.Type("log"); game.Press(Key.Enter); }
        var tutorial = game.Object(tutorialPath);
        var ring = game.Object(tutorialPath + "/Frame/Highlight");
        // Waits up to 10 seconds of game time for the ring to be drawn. The loop also ends when
        // time runs out, so the assertion after it decides.
        for (var t = 0; t < 100 && !game.DrawOrder().Contains(ring); t++) game.RunFor(0.1);
        Assert.Contains(ring, game.DrawOrder());

        game.Runtime.Scene.FindObjectsOfType<OpenPopUpButton>().Single(b => b.MyPopUp?.PopUpType == PopUpType.Settings).OnClick();
        var settings = game.Object("PopUps/SettingsPopUp");
        // Sampled each tenth of a second for 3 seconds, so the opening is covered as well as the
        // settled pop-up.
        for (var t = 0; t < 30; t++)
        {
            game.RunFor(0.1);
            var order = game.DrawOrder();
            // The first drawn object of the settings marks where they begin; nothing of the
            // tutorial may come at or after that index. Tutorial objects before it are fine, since
            // the settings are painted over them.
            var card = order.FindIndex(o => GameWorld.IsUnder(o, settings));
            Assert.True(card >= 0, "the settings are drawn");
            Assert.DoesNotContain(order.Skip(card), o => GameWorld.IsUnder(o, tutorial));
        }
    }
    [Theory]
    [InlineData(Variant.Control)]
    [InlineData(Variant.Keyboard)]
    [InlineData(Variant.Timed)]
    public void The_wrong_answer_pill_takes_the_reveal_rows_place_without_covering_its_caption(Variant variant)
    {
        using var game = new GameWorld(Returning(levelIndex: 3), _data);
        var m = game.Manager;
        m.OpenVariant(variant);
        m.StartSaga();
        game.RunFor(1);
        Assert.Equal(GameState.InPuzzle, m.CurrentGameState);
        var wrong = new string(m.targetAnswer.Reverse().ToArray());
        // An answer that reads the same backwards needs another wrong order, so its first letter
        // moves to the end: "level" becomes "evell". The letters stay the same, so the board can
        // still take them.
        if (wrong == m.targetAnswer) wrong = wrong[1..] + wrong[0];
        Assert.NotEqual(m.targetAnswer, wrong);
        game.Type(wrong);

        var pill = game.Object("Screens/Puzzle/NotQuite");
        var row = game.Object("Screens/Puzzle/RevealRow");
        // Being in the draw order is not enough: a pill scaled to zero is still listed there but
        // has no size on screen.
        bool PillShows() => game.DrawOrder().Contains(pill) && pill.Transform.LocalScale.X > 0f;
        for (var t = 0; t < 12; t++)
        {
            game.RunFor(0.1);
            var drawn = game.DrawOrder();
            // Moments before the pill appears prove nothing and are skipped. The check after the
            // loop keeps the test from passing when the pill never came up.
            if (!PillShows()) continue;
            var covered = pill.RectTransform.WorldRect;
            // Only labels with text count as the caption, so the row's other objects, and empty
            // labels, may lie under the pill.
            Assert.DoesNotContain(drawn, o => GameWorld.IsUnder(o, row) && o.GetComponent<Label>() is { Text.Length: > 0 } && Overlap(o.RectTransform.WorldRect, covered));
        }
        Assert.True(PillShows());

        // A letter taken back: the pill goes and the caption is back.
        game.Press(Key.Backspace);
        // Gives the pill time to leave and the caption time to return before both are looked for.
        game.RunFor(0.6);
        Assert.False(PillShows());
        Assert.Contains(game.Object("Screens/Puzzle/RevealRow/Hint"), game.DrawOrder());
    }
    [Theory]
    [InlineData(Variant.Linker2, false)]
    [InlineData(Variant.Packs, false)]
    [InlineData(Variant.Control, true)]
    public void The_hint_confirmation_spaces_its_texts_evenly_between_its_top_and_its_buttons(Variant variant, bool clearHint)
    {
        using var game = new GameWorld(Returning(levelIndex: 7), _data);
        var m = game.Manager;
        m.OpenVariant(variant);
        m.StartSaga();
        game.RunFor(1);
        if (clearHint) m.TryUseClearLetterHint();
        else m.TryUseLetterHint();
        game.RunFor(0.5);

        var panel = game.Object("PopUps/HintPopUp/Panel");
        var drawn = game.DrawOrder().Where(o => GameWorld.IsUnder(o, panel)).ToList();
        // Leaves out labels that sit on a button or directly beneath one, because button captions
        // would otherwise count as body text and pull the lower edge down into the buttons.
        var texts = drawn.Where(o => o.GetComponent<Label>() is { Text.Length: > 0 } && o.GetComponent<Button>() is null
            && o.Transform.Parent?.SceneObject.GetComponent<Button>() is null).Select(o => o.RectTransform.WorldRect).ToList();
        Assert.NotEmpty(texts);
        // With Y growing upwards, the largest YMax is the top edge of the highest button.
        var buttonsTop = drawn.Where(o => o.GetComponent<Button>() is not null).Max(o => o.RectTransform.WorldRect.YMax);
        var card = panel.RectTransform.WorldRect;
        // The gaps run from the card's top to the highest text and from the lowest text to the
        // buttons. With the card's top at 1000, texts from 940 down to 500 and buttons topping out
        // at 450, they are 60 and 50; the difference of 10 is within the allowed 30.
        var above = card.YMax - texts.Max(r => r.YMax);
        var below = texts.Min(r => r.Y) - buttonsTop;
        Assert.True(Math.Abs(above - below) < 30f, $"{above:0} above the texts, {below:0} below them");
        // Nothing drawn for a subtitle that says nothing.
        Assert.DoesNotContain(drawn, o => o.GetComponent<Label>() is { Text.Length: 0 } && o.Name == "Subtitle");
    }

    [Fact]
    public void The_found_words_pop_up_says_what_it_is_for_before_a_word_is_found_and_lists_them_after()
    {
        using var game = new GameWorld(Returning(levelIndex: 2), _data);
        var m = game.Manager;
        m.OpenVariant(Variant.Linker2);
        m.StartSaga();
        game.RunFor(1);
        var list = game.Object("PopUps/FoundWordsPopUp/Panel/List").GetComponent<Label>()!;

        m.bonusWordsCounter!.ShowFoundWords();
        game.RunFor(0.5);
        Assert.Contains("No words yet", list.Text, StringComparison.Ordinal);

        m.ClosePopUp(PopUpType.BonusWords);
        m.bonusWordsCounter.AddFoundWord("tree");
        m.bonusWordsCounter.AddFoundWord("leaf");
        m.bonusWordsCounter.ShowFoundWords();
        // Read with no frame run in between, so ShowFoundWords itself has to rebuild the text:
        // upper case, in the order added, a line break after each word.
        Assert.Equal("TREE\nLEAF\n", list.Text);
    }
    [Fact]
    public void After_the_category_gift_a_trophy_takes_the_hidden_meters_place_beside_what_was_won()
    {
        using var game = new GameWorld(Returning(levelIndex: 9), _data);
        var m = game.Manager;
        m.OpenVariant(Variant.Control);
        m.StartSaga();
        game.RunFor(1);
        game.Type(m.targetAnswer);
        // The gift has to open before it can be dismissed, and the continue button is awaited only
        // together with a closed pop-up, so the panel is measured in its final state.
        game.RunUntil(() => game.PopUpOpen, "the category's gift");
        game.Press(Key.Enter);
        game.RunUntil(() => !game.PopUpOpen && game.Shows("Screens/Puzzle/Next"), "the continue button");

        var panel = game.Object("Screens/Puzzle/Complete");
        var won = game.Object("Screens/Puzzle/Complete/Won");
        var drawn = game.DrawOrder().Where(o => GameWorld.IsUnder(o, panel)).ToList();
        Assert.DoesNotContain(drawn, o => GameWorld.IsUnder(o, game.Object("Screens/Puzzle/Complete/Meter/Ring")));
        var wonRect = won.RectTransform.WorldRect;
        // Whatever is drawn in the panel outside the winnings. One of these must be wider than 100
        // and end at or before the winnings' left edge, which is the trophy's place, and none may
        // overlap them.
        var beside = drawn.Where(o => !GameWorld.IsUnder(o, won)).Select(o => o.RectTransform.WorldRect).ToList();
        Assert.Contains(beside, r => r.XMax <= wonRect.X && r.Width > 100f);
        Assert.Contains(drawn, o => o.GetComponent<Label>()?.Text == "Category complete!");
        Assert.DoesNotContain(beside, r => Overlap(r, wonRect));
    }

    [Fact]
    public void The_keyboard_walks_the_pack_list_with_its_rows_centred_and_the_focus_ring_whole_inside_it()
    {
        using var game = new GameWorld(Returning(levelIndex: 2), _data);
        game.Manager.OpenVariant(Variant.Packs);
        game.RunFor(1);
        var list = game.Object("Screens/Home/Progress/Packs");
        var keys = game.Object("Screens/Home").GetComponent<KeyboardFocus>()!;
        // Counts only children that carry a CategoryContainer, so other content of the scroll view
        // does not raise the number of rows expected.
        var tiles = list.GetComponent<ScrollView>()!.Content!.Children.Count(c => c.SceneObject.GetComponent<CategoryContainer>() is not null);
        // A set, because the second time round focuses the same buttons again.
        var seen = new HashSet<Button>();
        // Round the whole screen twice: down the list, and from its end back to its top.
        for (var i = 0; i < 2 * (tiles + 12); i++)
        {
            game.Press(Key.Tab);
            // Tab also stops at controls outside the list; those are passed over.
            if (keys.Focused is not { } focused || !GameWorld.IsUnder(focused.SceneObject, list)) continue;
            seen.Add(focused);
            var view = list.RectTransform.WorldRect;
            Assert.Equal(view.Center.X, focused.RectTransform.WorldRect.Center.X, 1);
            var ring = keys.Ring!.WorldRect;
            // Half a unit of slack on each side absorbs rounding. A row scrolled only partly into
            // view would push its ring past the edge and fail here.
            Assert.True(ring.X >= view.X - 0.5f && ring.XMax <= view.XMax + 0.5f && ring.Y >= view.Y - 0.5f && ring.YMax <= view.YMax + 0.5f,
                $"the ring at {ring} leaves the list at {view}");
        }
        // Equal counts show that the keyboard reached as many different buttons in the list as it
        // has category rows.
        Assert.Equal(tiles, seen.Count);
    }
}
