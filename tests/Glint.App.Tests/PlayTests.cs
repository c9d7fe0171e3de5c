/*
 * Drives the real app in its own window and process: input goes in through a virtual screen as
 * clicks, drags and keys, and results are read back from the JSON dumps the app gives of its
 * state. State, Tiles and Slots turn a dump into the game state, the letter tiles with their
 * places in the window, and the answer as filled so far. The app runs at its own pace, so a test
 * waits for a state before it acts on it. Settings a test needs must be in the data folder before
 * Start.
 */
using System.Text.Json;
using Engine;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// Puzzles played to a win in the real window, with the X server's own pointer drags and key
/// presses: the onboarding and the first puzzle on the letter board, and a keyboard variant typed.
/// </summary>
public sealed class PlayTests() : AppDataTest("glint-play-")
{
    private const string Manager = "GlintGameManager";

    private static JsonElement Session(JsonElement dump) => Dump.State(dump, Manager, "GlintGameManager");

    private static string State(JsonElement dump) => Session(dump).GetProperty("gameState").GetString()!;

    /// <summary>
    /// Hands over the session and the board as the description, so that a wait that is not met can
    /// tell what the app was showing.
    /// </summary>
    private static JsonElement WaitFor(AppProcess app, Func<JsonElement, bool> condition, string what) =>
        app.WaitFor(condition, what, describe: d => Session(d) + " " + Board(d));

    /// <summary>
    /// Falls back to "no board", so that describing a screen without a letter board does not itself
    /// fail.
    /// </summary>
    private static string Board(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("state", out var s) && s.TryGetProperty("LetterLinker2", out _))
            .Select(o => o.GetProperty("state").GetProperty("LetterLinker2").ToString()).FirstOrDefault() ?? "no board";

    /// <summary>The board's tiles: cell → (letter, window centre).</summary>
    private static Dictionary<int, (string Letter, (int X, int Y) At)> Tiles(JsonElement dump)
    {
        var tiles = new Dictionary<int, (string, (int, int))>();
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            if (!o.TryGetProperty("state", out var s) || !s.TryGetProperty("LetterForLetterLinker2", out var tile)) continue;
            var r = o.GetProperty("rect");
            // The centre is the corner plus half the size, rounded to a whole pixel for the
            // pointer: x 100 and width 51 give 125.5, so 126.
            var centre = ((int)Math.Round(r.GetProperty("x").GetDouble() + r.GetProperty("width").GetDouble() / 2),
                (int)Math.Round(r.GetProperty("y").GetDouble() + r.GetProperty("height").GetDouble() / 2));
            tiles[tile.GetProperty("cell").GetInt32()] = (tile.GetProperty("letter").GetString()!, centre);
        }
        return tiles;
    }

    /// <summary>
    /// Keeps the order of the cells, which is the order the drag passes over them and so spells the
    /// word. A cell that is not on the board throws.
    /// </summary>
    private static (int X, int Y)[] Path(Dictionary<int, (string Letter, (int X, int Y) At)> tiles, params int[] cells) =>
        cells.Select(c => tiles[c].At).ToArray();

    /// <summary>
    /// Fits boards where the letter occurs once, such as the onboarding's D, O, G and L; a repeated
    /// letter makes Single throw, so the "apple" board with its two Ps is addressed by cell number.
    /// </summary>
    private static int Cell(Dictionary<int, (string Letter, (int X, int Y) At)> tiles, string letter) =>
        tiles.Single(t => t.Value.Letter == letter).Key;

    /// <summary>
    /// Sorted by position, so the result does not hang on the order of objects in the dump. Open
    /// slots read as "_": a D with two slots open gives "D__".
    /// </summary>
    private static string Slots(JsonElement dump) => string.Concat(dump.GetProperty("objects").EnumerateArray()
        .Where(o => o.TryGetProperty("state", out var s) && s.TryGetProperty("GlintAnswerLetter", out _))
        .Select(o => o.GetProperty("state").GetProperty("GlintAnswerLetter"))
        .OrderBy(s => s.GetProperty("position").GetInt32())
        .Select(s => s.GetProperty("filled").GetBoolean() ? s.GetProperty("letter").GetString() : "_"));

    private WindowedApp Start() => WindowedApp.Start(["--automation", "--no-audio", "--data-dir", _data]);

    private static void Pick(VirtualScreen screen, AppProcess app, string window, string card)
    {
        var dump = WaitFor(app, d => State(d) == "VariantPicker", "the variant picker");
        var (x, y) = Dump.WindowCentre(dump, "Screens/VariantPicker/Variant" + card);
        screen.Click(window, x, y);
    }

    /// <summary>
    /// Writes the flags into the app's own data folder and closes the store on return. Call it
    /// before Start, or the app would come up as for a new player.
    /// </summary>
    private void Onboarded()
    {
        using var seed = new SqliteSettings(_data);
        seed.SetInt("PlayerHasBeenOnboarded", 1);
        seed.SetInt("IsFirstSession", 3);
    }

    [SkippableFact]
    public void The_onboarding_is_won_on_the_letter_board_by_dragging_log_then_dog()
    {
        using var session = Start();
        var (screen, app, window) = session;
        Pick(screen, app, window, "Linkwords");
        // Waits for the four tiles as well as the state, since the state alone does not show that
        // the board is laid out.
        var dump = WaitFor(app, d => State(d) == "OnboardingPhase1" && Tiles(d).Count == 4, "the onboarding board");
        Assert.Equal(1, Dump.State(dump, "PopUps/InputTutorial", "InputTutorial").GetProperty("step").GetInt32());
        // Let the tiles grow in before they are dragged over.
        Thread.Sleep(800);
        // A fresh dump after the pause: positions taken while the tiles were still growing in
        // could lie elsewhere.
        var tiles = Tiles(app.Dump());
        Assert.Equal("DOGL", string.Concat(tiles.OrderBy(t => t.Key).Select(t => t.Value.Letter)));

        screen.Drag(window, Path(tiles, Cell(tiles, "L"), Cell(tiles, "O"), Cell(tiles, "G")));
        dump = WaitFor(app, d => State(d) == "OnboardingPuzzle", "the tutorial word");
        Assert.Equal(2, Dump.State(dump, "PopUps/InputTutorial", "InputTutorial").GetProperty("step").GetInt32());
        Assert.Contains("log", Dump.State(dump, "Screens/Puzzle/BoardArea/FoundWords", "BonusWordsCounter").GetProperty("foundWords").EnumerateArray()
            .Select(w => w.GetString()));

        screen.Drag(window, Path(tiles, Cell(tiles, "D"), Cell(tiles, "O"), Cell(tiles, "G")));
        dump = WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the win on dog");
        Assert.Equal("DOG", Slots(dump));
    }

    [SkippableFact]
    public void The_first_saga_puzzle_is_won_by_dragging_its_answer_across_its_fixed_board()
    {
        Onboarded();
        using var session = Start();
        var (screen, app, window) = session;
        Pick(screen, app, window, "Linkwords");
        var dump = WaitFor(app, d => State(d) == "HomeScreen", "the home screen");
        var (px, py) = Dump.WindowCentre(dump, "Screens/Home/PlayArea/Play");
        screen.Click(window, px, py);
        // The first category's intro, then its first puzzle.
        WaitFor(app, d => State(d) == "CategoryIntro", "the first category's intro");
        // The same point is clicked again although the home screen has gone: the intro goes on
        // from a click there, so Play's place is reused.
        screen.Click(window, px, py);
        dump = WaitFor(app, d => State(d) == "InPuzzle" && Tiles(d).Count == 9, "the first puzzle's board");
        Assert.Equal("apple", Session(dump).GetProperty("targetAnswer").GetString());
        // Rows are parted by "/" and cells are numbered along them from 0: E L O are 0 to 2, T P P
        // are 3 to 5, B O A are 6 to 8. The cell numbers in the drags below rest on this layout.
        Assert.Equal("ELO/TPP/BOA", Dump.State(dump, "Screens/Puzzle/BoardArea/Board", "LetterLinker2").GetProperty("board").GetString());
        Thread.Sleep(800);

        // A non-word first reveals nothing; a word ("pot") reveals the next part.
        var tiles = Tiles(app.Dump());
        var hidden = Session(app.Dump()).GetProperty("dotsLeft").GetInt32();
        // Cells 3, 4, 1 spell "TPL", which is no word.
        screen.Drag(window, Path(tiles, 3, 4, 1));
        // That nothing happens cannot be waited for, so a fixed pause gives the app time to react
        // wrongly before the count is compared.
        Thread.Sleep(400);
        Assert.Equal(hidden, Session(app.Dump()).GetProperty("dotsLeft").GetInt32());
        // Cells 4, 7, 3 spell "POT".
        screen.Drag(window, Path(tiles, 4, 7, 3));
        WaitFor(app, d => Session(d).GetProperty("dotsLeft").GetInt32() < hidden, "a word revealing the picture");

        // Cells 8, 5, 4, 1, 0 spell "APPLE", each step going to a neighbouring tile.
        screen.Drag(window, Path(tiles, 8, 5, 4, 1, 0));
        dump = WaitFor(app, d => State(d) == "PuzzleComplete", "the win on apple");
        Assert.Equal("APPLE", Slots(dump));
    }

    [SkippableFact]
    public void A_keyboard_variant_is_played_from_the_keyboard_alone()
    {
        using var session = Start();
        var (screen, app, window) = session;
        Pick(screen, app, window, "Keyboard");
        WaitFor(app, d => State(d) == "OnboardingPhase1", "the onboarding puzzle");

        // The onboarding asks for three looks at the picture: Space, as a tap would.
        for (var i = 0; i < 3; i++)
        {
            screen.Xdo("key", "space");
            // The pause keeps the presses apart, so that they count as three looks and not as one.
            Thread.Sleep(900);
        }
        WaitFor(app, d => State(d) == "OnboardingPuzzle", "the onboarding puzzle proper");
        // The right letters in the wrong order fill all three slots without winning.
        screen.Xdo("type", "--delay", "80", "dgo");
        WaitFor(app, d => Slots(d) == "DGO", "typing a wrong answer");
        // Takes back the last two letters and leaves the D, so that "og" alone completes "DOG".
        screen.Xdo("key", "--delay", "80", "BackSpace", "BackSpace");
        WaitFor(app, d => Slots(d) == "D__", "two letters given back");
        screen.Xdo("type", "--delay", "80", "og");
        WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the onboarding won");

        // The continue button comes when the meter has had its turn; then the first category's intro.
        WaitFor(app, d => Dump.Has(d, "Screens/Puzzle/Next"), "the continue button");
        screen.Xdo("key", "Return");
        WaitFor(app, d => State(d) == "CategoryIntro", "the first category's intro");
        screen.Xdo("key", "Return");
        var dump = WaitFor(app, d => State(d) == "InPuzzle", "the first puzzle");
        Assert.Equal("apple", Session(dump).GetProperty("targetAnswer").GetString());
        screen.Xdo("type", "--delay", "80", "apple");
        dump = WaitFor(app, d => State(d) == "PuzzleComplete", "the puzzle typed to a win");
        Assert.Equal("APPLE", Slots(dump));
    }
}
