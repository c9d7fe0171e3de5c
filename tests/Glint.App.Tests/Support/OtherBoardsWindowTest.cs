using System.Text.Json;

namespace Glint.App.Tests.Support;

/// <summary>
/// What the window tests of the word-search, ring and trivia variants share: the app in its
/// window with the variant picked, the boards read from the dump, real drags and arrow keys.
/// </summary>
public abstract class OtherBoardsWindowTest(string prefix) : AppDataTest(prefix)
{
    protected const string Manager = "GlintGameManager";

    protected static JsonElement Session(JsonElement dump) => Dump.State(dump, Manager, "GlintGameManager");

    protected static string State(JsonElement dump) => Session(dump).GetProperty("gameState").GetString()!;

    protected static string Answer(JsonElement dump) => Session(dump).GetProperty("targetAnswer").GetString()!;

    /// <summary>Every active object that describes itself as <paramref name="component"/>: its state and window centre.</summary>
    protected static List<(JsonElement State, (int X, int Y) At)> All(JsonElement dump, string component)
    {
        var found = new List<(JsonElement, (int, int))>();
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            if (!o.TryGetProperty("state", out var s) || !s.TryGetProperty(component, out var state)) continue;
            var r = o.GetProperty("rect");
            found.Add((state, ((int)Math.Round(r.GetProperty("x").GetDouble() + r.GetProperty("width").GetDouble() / 2),
                (int)Math.Round(r.GetProperty("y").GetDouble() + r.GetProperty("height").GetDouble() / 2))));
        }
        return found;
    }

    protected static JsonElement WaitFor(AppProcess app, Func<JsonElement, bool> condition, string what) =>
        app.WaitFor(condition, what, describe: d => Session(d).ToString());

    /// <summary>The window with <paramref name="card"/> picked on the variant picker.</summary>
    protected WindowedApp Start(string card) => WindowedApp.Start(["--automation", "--no-audio", "--data-dir", _data], w =>
    {
        var dump = WaitFor(w.App, d => State(d) == "VariantPicker", "the variant picker");
        var (x, y) = Dump.WindowCentre(dump, "Screens/VariantPicker/Variant" + card);
        w.Screen.Click(w.Window, x, y);
    });

    /// <summary>The word-search cells as rows of letters, and the window centre of each cell.</summary>
    protected static (string[] Rows, Dictionary<int, (int X, int Y)> At) Grid(JsonElement dump)
    {
        var board = Dump.State(dump, "Screens/Puzzle/WordSearchArea/Board", "WordSearch");
        var rows = board.GetProperty("board").GetString()!.Split('/');
        var at = All(dump, "LetterForWordSearch").ToDictionary(t => t.State.GetProperty("cell").GetInt32(), t => t.At);
        return (rows, at);
    }

    /// <summary>The first and last cell of the answer, read across or down as a player looks for it.</summary>
    protected static (int First, int Last) Find(string[] rows, string answer)
    {
        var word = answer.ToUpperInvariant();
        var columns = rows[0].Length;
        for (var y = 0; y < rows.Length; y++)
        {
            var x = rows[y].IndexOf(word, StringComparison.Ordinal);
            if (x >= 0) return (y * columns + x, y * columns + x + word.Length - 1);
        }
        for (var x = 0; x < columns; x++)
        {
            var down = string.Concat(rows.Select(r => r[x]));
            var y = down.IndexOf(word, StringComparison.Ordinal);
            if (y >= 0) return (y * columns + x, (y + word.Length - 1) * columns + x);
        }
        throw new InvalidOperationException($"'{answer}' is not on {string.Join('/', rows)}");
    }

    protected static void FindByDragging(VirtualScreen screen, AppProcess app, string window)
    {
        // Let the cells grow in before they are dragged over.
        Thread.Sleep(800);
        var dump = app.Dump();
        var (rows, at) = Grid(dump);
        var (first, last) = Find(rows, Answer(dump));
        screen.Drag(window, [at[first], at[last]]);
    }

    /// <summary>From the won onboarding: Enter once the continue button shows, then Enter on the first category's intro.</summary>
    protected static void ContinueToTheFirstPuzzle(VirtualScreen screen, AppProcess app)
    {
        WaitFor(app, d => Dump.Has(d, "Screens/Puzzle/Next"), "the continue button");
        screen.Xdo("key", "Return");
        WaitFor(app, d => State(d) == "CategoryIntro", "the first category's intro");
        screen.Xdo("key", "Return");
    }

    /// <summary>Moves the focus to the answer's name with the arrow keys, as a player reading the list would, and presses Enter.</summary>
    protected static void PickWithKeys(VirtualScreen screen, AppProcess app)
    {
        screen.Xdo("key", "Down");
        for (var step = 0; step < 12; step++)
        {
            var dump = app.Dump();
            var names = All(dump, "TriviaPickerAnswer").Select(n => n.State).OrderBy(s => s.GetProperty("index").GetInt32()).ToList();
            var target = names.FindIndex(s => s.GetProperty("text").GetString()!.Replace(" ", "").ToLowerInvariant() == Answer(dump));
            var focus = names.FindIndex(s => s.GetProperty("focused").GetBoolean());
            if (focus < 0)
            {
                Thread.Sleep(100);
                continue;
            }
            if (focus == target)
            {
                screen.Xdo("key", "Return");
                return;
            }
            var key = target / 2 > focus / 2 ? "Down" : target / 2 < focus / 2 ? "Up" : target > focus ? "Right" : "Left";
            screen.Xdo("key", key);
            Thread.Sleep(150);
        }
        throw new InvalidOperationException("the focus did not reach the answer");
    }
}
