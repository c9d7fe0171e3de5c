/*
 * Drives a windowed game with pointer and key events and judges every result from the state the
 * game dumps about itself. Each test starts its own session, then alternates between waiting for a
 * dump that meets a condition and sending the next input, so input is not sent ahead of the screen
 * it is meant for. Tile and button positions are read from dumps and handed to the screen as
 * window coordinates. The eraser test also writes saved progress before the start, and moves the
 * focus step by step with ReachWithArrows.
 */
using Engine;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The word-search, ring and trivia variants played to a win in the real window: each from the
/// variant picker through its onboarding with the X server's own pointer, and trivia from the
/// keyboard alone.
/// </summary>
public sealed class OtherBoardsPlayTests() : OtherBoardsWindowTest("glint-boards-")
{
    [SkippableFact]
    public void Word_search_is_won_by_dragging_along_the_answer_in_the_onboarding_and_the_first_puzzle()
    {
        using var session = Start("Wordsearch");
        var (screen, app, window) = session;
        // State and letter count must hold in the same dump, so the drag does not begin on a
        // partly filled board.
        var dump = WaitFor(app, d => State(d) == "OnboardingPhase1" && All(d, "LetterForWordSearch").Count == 24, "the onboarding board");
        Assert.True(Dump.State(dump, "PopUps/BoardTutorial", "BoardTutorial").GetProperty("running").GetBoolean());
        FindByDragging(screen, app, window);
        WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the onboarding won");

        ContinueToTheFirstPuzzle(screen, app);
        // The count tells the boards apart as well: 32 letters here against 24 in the onboarding.
        dump = WaitFor(app, d => State(d) == "InPuzzle" && All(d, "LetterForWordSearch").Count == 32, "the first puzzle");
        Assert.Equal("apple", Answer(dump));
        FindByDragging(screen, app, window);
        WaitFor(app, d => State(d) == "PuzzleComplete", "the first puzzle won");
    }

    [SkippableFact]
    public void The_ring_is_won_by_dragging_across_its_letters_in_the_answers_order()
    {
        using var session = Start("Letterring");
        var (screen, app, window) = session;
        WaitFor(app, d => State(d) == "OnboardingPhase1" && All(d, "LetterForLetterLinker").Count == 3, "the onboarding ring");
        Thread.Sleep(800);
        // Positions come from a new dump taken after the pause, not from the moment the third tile
        // appeared.
        var tiles = All(app.Dump(), "LetterForLetterLinker");
        // Tile centres in the order D, O, G. Single requires exactly one tile per letter, which
        // works because the word repeats none.
        var path = "DOG".Select(c => tiles.Single(t => t.State.GetProperty("letter").GetString() == c.ToString()).At).ToArray();
        // A wrong order first: nothing is won, the word is dropped.
        screen.Drag(window, [path[1], path[0], path[2]]);
        // A change that must not happen cannot be waited for, so a fixed pause gives the game time
        // to react before the state is checked; the drag above went O, D, G.
        Thread.Sleep(300);
        Assert.Equal("OnboardingPhase1", State(app.Dump()));
        screen.Drag(window, path);
        WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the onboarding won on the ring");
    }

    [SkippableFact]
    public void Trivia_is_won_by_clicking_the_right_name_after_a_wrong_one()
    {
        using var session = Start("Trivia");
        var (screen, app, window) = session;
        WaitFor(app, d => State(d) == "OnboardingPhase1" && All(d, "TriviaPickerAnswer").Count == 8, "the onboarding names");
        Thread.Sleep(800);
        var names = All(app.Dump(), "TriviaPickerAnswer");
        var wrong = names.First(n => n.State.GetProperty("text").GetString() != "DOG");
        screen.Click(window, wrong.At.X, wrong.At.Y);
        // The mark proves the click was handled; without this wait the next assertion could pass
        // merely because the game had not yet seen the click.
        WaitFor(app, d => All(d, "TriviaPickerAnswer").Any(n => n.State.GetProperty("choice").GetString() == "Wrong"), "a wrong name marked");
        Assert.Equal("OnboardingPhase1", State(app.Dump()));
        // Uses the positions read before the wrong click, so the names must keep their places
        // after it.
        var right = names.Single(n => n.State.GetProperty("text").GetString() == "DOG");
        screen.Click(window, right.At.X, right.At.Y);
        WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the onboarding won in trivia");
    }

    [SkippableFact]
    public void Trivia_is_played_from_the_keyboard_alone_with_the_arrow_keys_and_enter()
    {
        using var session = Start("Trivia");
        var (screen, app, window) = session;
        WaitFor(app, d => State(d) == "OnboardingPhase1" && All(d, "TriviaPickerAnswer").Count == 8, "the onboarding names");
        PickWithKeys(screen, app);
        WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the onboarding won from the keyboard");

        ContinueToTheFirstPuzzle(screen, app);
        WaitFor(app, d => State(d) == "InPuzzle" && All(d, "TriviaPickerAnswer").Count == 8, "the first puzzle's names");
        PickWithKeys(screen, app);
        var dump = WaitFor(app, d => State(d) == "PuzzleComplete", "the first puzzle won from the keyboard");
        Assert.Equal("apple", Answer(dump));
    }

    [SkippableFact]
    public void After_the_eraser_every_name_left_is_reached_by_the_arrow_keys_across_the_columns_and_the_answer_picked()
    {
        // The block closes the settings store before the game starts and reads the progress.
        using (var seed = new SqliteSettings(_data))
        {
            // With the onboarding recorded as done, the variant opens on the home screen instead
            // of OnboardingPhase1.
            seed.SetInt("PlayerHasBeenOnboarded", 1);
            seed.SetInt("IsFirstSession", 3);
            // Puzzle 8, where both hints are out, their tutorials seen.
            seed.SetInt("StatsLevelIndex", 7);
            seed.SetInt("LetterHintTutorial", 1);
            seed.SetInt("ImageHintTutorial", 1);
        }
        using var session = Start("Trivia");
        var (screen, app, window) = session;
        WaitFor(app, d => State(d) == "HomeScreen", "the home screen");
        screen.Xdo("key", "Return");
        var dump = WaitFor(app, d => State(d) == "InPuzzle" && Dump.Has(d, "Screens/Puzzle/Hints/ClearHint") && All(d, "TriviaPickerAnswer").Count == 8,
            "puzzle 8 with its eraser");
        Thread.Sleep(800);
        var (ex, ey) = Dump.WindowCentre(app.Dump(), "Screens/Puzzle/Hints/ClearHint");
        screen.Click(window, ex, ey);
        dump = WaitFor(app, d => Dump.Has(d, "PopUps/HintPopUp/Panel/Yes"), "the eraser's confirmation");
        Thread.Sleep(400);
        var (yx, yy) = Dump.WindowCentre(app.Dump(), "PopUps/HintPopUp/Panel/Yes");
        screen.Click(window, yx, yy);
        // Eight names less four. The dump is kept because the names still to be visited are read
        // from it.
        dump = WaitFor(app, d => All(d, "TriviaPickerAnswer").Count == 4, "four names taken away");

        // Each name left, then the answer, reached by arrows alone: across to the other column
        // first when it is there, as a player reading the board would press.
        var left = All(dump, "TriviaPickerAnswer").Select(n => n.State.GetProperty("text").GetString()!).ToList();
        // Shown names may have capitals and spaces while the answer has neither: "HOT DOG" would
        // be compared as "hotdog".
        var answer = left.Single(n => n.Replace(" ", "").ToLowerInvariant() == Answer(dump));
        // ReachWithArrows needs a name that already has the focus, so one arrow is pressed first.
        screen.Xdo("key", "Down");
        // The answer goes last so that the focus rests on it when Return is sent.
        foreach (var name in left.Where(n => n != answer).Append(answer)) ReachWithArrows(screen, app, name);
        screen.Xdo("key", "Return");
        WaitFor(app, d => State(d) == "PuzzleComplete", "the answer picked after the eraser");
    }

    /// <summary>Moves the trivia focus onto <paramref name="name"/> with the arrow keys, sideways before up or down; each press must move it.</summary>
    private static void ReachWithArrows(VirtualScreen screen, AppProcess app, string name)
    {
        // Arrival is checked at the start of a pass, so a name must be reached within seven
        // presses; an eighth is followed by the exception.
        for (var presses = 0; presses < 8; presses++)
        {
            var names = app.WaitFor(d => All(d, "TriviaPickerAnswer").Any(n => n.State.GetProperty("focused").GetBoolean()), "a focused name");
            var all = All(names, "TriviaPickerAnswer");
            var focus = all.Single(n => n.State.GetProperty("focused").GetBoolean());
            var target = all.Single(n => n.State.GetProperty("text").GetString() == name);
            if (focus.State.GetProperty("text").GetString() == name) return;
            // Centres more than 20 apart horizontally count as different columns. From x 100 to x
            // 300 the key is Right; at x 100 and x 110 the heights decide, and a larger y means
            // Down.
            var key = Math.Abs(target.At.X - focus.At.X) > 20 ? (target.At.X > focus.At.X ? "Right" : "Left")
                : target.At.Y > focus.At.Y ? "Down" : "Up";
            screen.Xdo("key", key);
            // Read from the dump taken before the press, so it still holds the old name.
            var before = focus.State.GetProperty("text").GetString();
            // Waiting for the focus to leave the old name keeps the next pass from choosing a key
            // by a stale position, and makes a press that moves nothing fail after five seconds.
            app.WaitFor(d => All(d, "TriviaPickerAnswer").Single(n => n.State.GetProperty("focused").GetBoolean()).State.GetProperty("text").GetString() != before,
                $"{key} to move the focus from {before} towards {name}", timeoutMs: 5000);
        }
        throw new InvalidOperationException($"the arrows did not reach {name}");
    }

}
