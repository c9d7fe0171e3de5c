using System.Text.Json;
using Engine;

namespace Glint.App.Tests.Support;

/// <summary>A game read through the automation dump and played by clicks and keys: the app over its protocol, or the game world in process.</summary>
public interface IGameView
{
    JsonElement Dump();

    /// <summary>Lets <paramref name="seconds"/> pass in the game.</summary>
    void Wait(double seconds);

    /// <summary>A click at a point of the window, in pixels from its top-left as the dump gives them.</summary>
    void ClickAt(int x, int y);

    void Press(Key key);

    /// <summary>Dumps until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after a while.</summary>
    JsonElement WaitUntil(Func<JsonElement, bool> condition, string what);
}

/// <summary>
/// What a player would see wrong on a screen, read from the dump: texts that leave the window or
/// their panel, overflow their box or are drawn too small, and a puzzle screen whose picture is
/// overlapped by its controls or, in a landscape window, not beside them.
/// </summary>
public static class ScreenChecks
{
    private const double Slack = 0.5;
    public const double SmallestText = 14;

    public record struct Box(double X, double Y, double W, double H)
    {
        public double Right => X + W;

        public double Bottom => Y + H;

        public bool Inside(Box outer) =>
            X >= outer.X - Slack && Y >= outer.Y - Slack && Right <= outer.Right + Slack && Bottom <= outer.Bottom + Slack;

        public bool Overlaps(Box b) => X < b.Right - Slack && b.X < Right - Slack && Y < b.Bottom - Slack && b.Y < Bottom - Slack;

        public bool Empty => W < 1 || H < 1;
    }

    public static Box RectOf(JsonElement o)
    {
        var r = o.GetProperty("rect");
        return new Box(r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("width").GetDouble(),
            r.GetProperty("height").GetDouble());
    }

    public static Box Rect(JsonElement dump, string path) => RectOf(Dump.Object(dump, path));

    public static Box Window(JsonElement dump) =>
        new(0, 0, dump.GetProperty("window").GetProperty("width").GetInt32(), dump.GetProperty("window").GetProperty("height").GetInt32());

    public static double Scale(JsonElement dump) => dump.GetProperty("window").GetProperty("scale").GetDouble();

    public static JsonElement Session(JsonElement dump) => Dump.State(dump, "GlintGameManager", "GlintGameManager");

    public static string State(JsonElement dump) => Session(dump).GetProperty("gameState").GetString()!;

    public static bool Has(JsonElement o, string component) => o.GetProperty("components").EnumerateArray().Any(c => c.GetString() == component);

    /// <summary>The open pop-ups: roots right under the pop-up canvas that describe their type.</summary>
    public static List<string> OpenPopUps(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("path").GetString() is { } p && p.StartsWith("PopUps/", StringComparison.Ordinal) && p.Count(c => c == '/') == 1
                && o.TryGetProperty("state", out var s) && s.EnumerateObject().Any(c => c.Value.ValueKind == JsonValueKind.Object && c.Value.TryGetProperty("popUpType", out _)))
            .Select(o => o.GetProperty("path").GetString()!)
            .ToList();

    /// <summary>Every object with the occurrence of its path (an answer's slots share one), in dump order.</summary>
    public static IEnumerable<(string Key, string Path, JsonElement O)> Objects(JsonElement dump)
    {
        var seen = new Dictionary<string, int>();
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            var n = seen[path] = seen.GetValueOrDefault(path) + 1;
            yield return ($"{path}#{n}", path, o);
        }
    }

    /// <summary>
    /// A dump of a screen at rest: taken twice a quarter of a second apart until no text moves
    /// (an entrance, a pulse), or with the texts still moving left out after a few tries.
    /// </summary>
    private static (JsonElement Dump, HashSet<string> Moving) Settled(IGameView game)
    {
        var before = game.Dump();
        for (var attempt = 0; ; attempt++)
        {
            game.Wait(0.25);
            var after = game.Dump();
            var was = Objects(before).Where(o => o.O.TryGetProperty("text", out _)).ToDictionary(o => o.Key, o => RectOf(o.O));
            var moving = Objects(after).Where(o => o.O.TryGetProperty("text", out _) && (!was.TryGetValue(o.Key, out var r) || r != RectOf(o.O)))
                .Select(o => o.Key).ToHashSet();
            if (moving.Count == 0 || attempt == 3) return (after, moving);
            before = after;
        }
    }

    /// <summary>
    /// What a player would see wrong in the texts shown: one that leaves the window, runs across
    /// the edge of the nearest panel (an object with an image) above it, overflows its box, or is
    /// drawn smaller than <paramref name="smallest"/> pixels. A text scrolled out of a list's view is not shown.
    /// </summary>
    private static List<string> TextProblems(JsonElement dump, ISet<string> moving, double smallest)
    {
        var window = Window(dump);
        // The dump lists parents first, so the last object seen under a path is the parent of what follows it.
        var parents = new Dictionary<string, JsonElement>();
        var problems = new List<string>();
        foreach (var (key, path, o) in Objects(dump))
        {
            parents[path] = o;
            if (!o.TryGetProperty("text", out var text) || string.IsNullOrEmpty(text.GetString()) || moving.Contains(key)) continue;
            var rect = RectOf(o);
            if (rect.Empty) continue;
            var ancestors = Ancestors(path).Where(parents.ContainsKey).Select(p => (Path: p, O: parents[p])).ToList();
            if (ancestors.FirstOrDefault(a => Has(a.O, "Mask")) is { O.ValueKind: JsonValueKind.Object } view && !rect.Inside(RectOf(view.O))) continue;
            var shown = $"{path} (\"{text.GetString()}\")";
            if (!rect.Inside(window)) problems.Add($"{shown} leaves the window");
            if (ancestors.FirstOrDefault(a => Has(a.O, "Image")) is { O.ValueKind: JsonValueKind.Object } panel
                && rect.Overlaps(RectOf(panel.O)) && !rect.Inside(RectOf(panel.O)))
                problems.Add($"{shown} runs across the edge of its panel {panel.Path}");
            if (o.TryGetProperty("fits", out var fits) && !fits.GetBoolean()) problems.Add($"{shown} does not fit its box");
            if (o.TryGetProperty("fontPixels", out var px) && px.GetDouble() < smallest) problems.Add($"{shown} is drawn at {px.GetDouble():0.0} pixels");
        }
        return problems;
    }

    private static IEnumerable<string> Ancestors(string path)
    {
        for (var i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1)) yield return path[..i];
    }

    /// <summary>A click in the middle of an active object as the dump places it.</summary>
    public static void Click(IGameView game, JsonElement dump, string path)
    {
        var (x, y) = Dump.WindowCentre(dump, path);
        game.ClickAt(x, y);
    }

    public static JsonElement WaitForState(IGameView game, params string[] states) =>
        game.WaitUntil(d => states.Contains(State(d)), string.Join(" or ", states));

    /// <summary>Measures each pop-up that opens (a tutorial, a gift) and closes it with Enter, until none is open.</summary>
    public static void CheckAndClosePopUps(IGameView game, string screen, string? overPicture = null, double smallest = SmallestText)
    {
        for (var i = 0; i < 6; i++)
        {
            var open = OpenPopUps(game.Dump());
            if (open.Count == 0) return;
            var dump = Check(game, $"{screen}: the pop-up {open[0]}", smallest);
            if (overPicture is not null && open[0].EndsWith("Tutorial", StringComparison.Ordinal)) AssertOverPicture(dump, open[0] + "/Panel", overPicture);
            game.Press(Key.Enter);
            game.WaitUntil(d => !OpenPopUps(d).Contains(open[0]), $"{open[0]} to close");
        }
    }

    /// <summary>From home, plays (through a category's intro) and measures the puzzle screen once its tutorials are answered.</summary>
    public static JsonElement PlayAndCheck(IGameView game, string screen, double smallest = SmallestText)
    {
        Click(game, game.Dump(), "Screens/Home/PlayArea/Play");
        if (State(WaitForState(game, "CategoryIntro", "InPuzzle")) == "CategoryIntro")
        {
            Check(game, $"{screen}: the category intro", smallest);
            Click(game, game.Dump(), "Screens/Home/PlayArea/Play");
            WaitForState(game, "InPuzzle");
        }
        // A hint's tutorial comes half a second after the board.
        game.Wait(0.8);
        CheckAndClosePopUps(game, screen, overPicture: screen, smallest);
        var dump = Check(game, screen, smallest);
        AssertPuzzleLaidOut(dump, screen);
        return dump;
    }

    /// <summary>Measures the screen as it shows now, its texts drawn at <paramref name="smallest"/> pixels or more; answers the dump measured.</summary>
    public static JsonElement Check(IGameView game, string screen, double smallest = SmallestText)
    {
        var (dump, moving) = Settled(game);
        var window = Window(dump);
        var problems = TextProblems(dump, moving, smallest);
        Assert.True(problems.Count == 0, $"{screen} at {window.W}x{window.H}: {string.Join("; ", problems)}");
        return dump;
    }

    /// <summary>Measures the screen as it shows this frame, a text on its way included (a gain that rises, a pill that pops in).</summary>
    public static JsonElement CheckNow(IGameView game, string screen, double smallest = SmallestText)
    {
        var dump = game.Dump();
        var problems = TextProblems(dump, new HashSet<string>(), smallest);
        Assert.True(problems.Count == 0, $"{screen} at {Window(dump).W}x{Window(dump).H}: {string.Join("; ", problems)}");
        return dump;
    }

    /// <summary>The window puts the picture beside the controls: wider than tall, with room for both at their portrait size.</summary>
    private static bool Wide(JsonElement dump) =>
        Window(dump).W > Window(dump).H && (Window(dump).W / Scale(dump) - 3 * 48) / (940 + 1029) >= 1 - 0.001;

    /// <summary>
    /// The puzzle screen's shape: nothing of the screen or the top bar overlaps the picture, the
    /// top bar's controls do not overlap each other; in a window wide enough for both at their
    /// portrait size the picture is left of every control, and both are at least that size.
    /// </summary>
    public static void AssertPuzzleLaidOut(JsonElement dump, string screen, bool won = false)
    {
        var window = Window(dump);
        var picture = Rect(dump, "Screens/Puzzle/PictureArea");
        Assert.True(picture.Inside(window), $"{screen}: the picture leaves the window");
        // A won answer's slots pop out of the row with their panels hidden: only their letters show, inside the row.
        var skipped = won ? "Screens/Puzzle/AnswerArea/" : "Screens/Puzzle/PictureArea";
        var controls = Objects(dump)
            .Where(o => (o.Path.StartsWith("Screens/Puzzle/", StringComparison.Ordinal) && !o.Path.StartsWith("Screens/Puzzle/PictureArea", StringComparison.Ordinal)
                    && !o.Path.StartsWith(skipped, StringComparison.Ordinal)
                    || o.Path.StartsWith("Screens/Hud/TopBar/", StringComparison.Ordinal))
                && (Has(o.O, "Image") || o.O.TryGetProperty("text", out var t) && t.GetString() is { Length: > 0 }) && !RectOf(o.O).Empty)
            .ToList();
        foreach (var c in controls) Assert.False(RectOf(c.O).Overlaps(picture), $"{screen}: {c.Path} overlaps the picture");
        var bar = controls.Where(c => c.Path.Count(ch => ch == '/') == 3 && c.Path.StartsWith("Screens/Hud/TopBar/", StringComparison.Ordinal)).ToList();
        foreach (var a in bar)
        foreach (var b in bar)
            Assert.False(a.Key != b.Key && RectOf(a.O).Overlaps(RectOf(b.O)), $"{screen}: {a.Path} overlaps {b.Path}");

        if (!Wide(dump)) return;
        var scale = Scale(dump);
        var row = Rect(dump, "Screens/Puzzle/AnswerArea");
        foreach (var c in controls.Where(c => c.Path.StartsWith("Screens/Puzzle/", StringComparison.Ordinal)))
            Assert.True(RectOf(c.O).X > picture.Right, $"{screen}: {c.Path} is not right of the picture");
        var pictureGrowth = picture.W / (940 * scale);
        var controlsGrowth = row.W / (1029 * scale);
        var alike = (window.W / scale - 3 * 48) / (940 + 1029);
        Assert.True(Math.Min(pictureGrowth, controlsGrowth) >= Math.Min(1, alike) - 0.01,
            $"{screen}: the picture ({pictureGrowth:0.00}) and the controls ({controlsGrowth:0.00}) are smaller than in portrait");
    }

    /// <summary>A card over the picture: its centre on the picture, clear of every control of the puzzle screen.</summary>
    public static void AssertOverPicture(JsonElement dump, string card, string screen)
    {
        var rect = Rect(dump, card);
        var picture = Rect(dump, "Screens/Puzzle/PictureArea");
        Assert.True(new Box(rect.X + rect.W / 2, rect.Y + rect.H / 2, 0, 0).Inside(picture), $"{screen}: {card} is not over the picture");
        foreach (var c in Objects(dump).Where(o => o.Path.StartsWith("Screens/Puzzle/", StringComparison.Ordinal)
                     && !o.Path.StartsWith("Screens/Puzzle/PictureArea", StringComparison.Ordinal) && Has(o.O, "Image") && !RectOf(o.O).Empty))
            Assert.False(rect.Overlaps(RectOf(c.O)), $"{screen}: {card} covers {c.Path}");
    }
}
