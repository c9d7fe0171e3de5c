/*
 * Checks how puzzle content gets from files to game objects. ContentFixture writes a small valid
 * folder, and a test breaks one thing in it, then runs PuzzleContentValidator, which must report
 * the fault, or PuzzleContent.Load, which must play around the damage or throw when no game is
 * possible. The order of Index() and the damage matters: an index written first describes the
 * files as they were, so later changes make it stale. Tests that look at log lines swap the static
 * Log.Handler and put a console handler back, which needs tests that do not run in parallel. The
 * last class applies the same loader and validator to the shipped folder.
 */
using System.Globalization;
using Engine;
using Games.Glint;
using Korvo.AppLinks;
using Korvo.Attribution;
using Korvo.Reporting.Sentry;
using Tallyx;

namespace Glint.Tests;

/// <summary>A small content folder written to a temp directory, with one thing changed per test.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Leaves the folder without a catalogue index: a test that needs one calls Index() itself,
    /// before or after its change. Dog is the onboarding puzzle and sits in no category. Puzzle and
    /// category ids share one number space, so 1, 2, 3 and 10 must stay distinct for the folder to
    /// validate.
    /// </summary>
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "glint-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "puzzles"));
        Directory.CreateDirectory(Path.Combine(Root, "categories"));
        Directory.CreateDirectory(Path.Combine(Root, "sagas"));
        Puzzle("dog", 1, "Dog");
        Puzzle("apple", 2, "Apple");
        Puzzle("pear", 3, "Pear");
        Category("fruit", 10, "Fruit", "apple", "pear");
        // Each saga name gets a file, since the validator counts a missing one as a fault.
        foreach (var saga in PuzzleContent.SagaNames) Saga(saga, "fruit");
        File.WriteAllText(Path.Combine(Root, "words.txt"), "apple\ndog\nlog\npear\n");
    }

    public string Root { get; }

    /// <summary>
    /// Writes the full form and overwrites a file of the same name, which is how tests rename or
    /// renumber a puzzle. The file name is given apart from the display name, so apple.json can
    /// hold any name. With the default of two, the dots lie at x 0 and x 1; zero gives an empty
    /// picture.
    /// </summary>
    public void Puzzle(string file, int id, string name, int dots = 2)
    {
        var data = new PuzzleImageData { id = id, name = name };
        for (var i = 0; i < dots; i++)
            data.elements.Add(new PuzzleImageDataElement { position = new System.Numerics.Vector3(i, 0, 0), scale = new System.Numerics.Vector3(0.01f, 0.01f, 0.01f) });
        File.WriteAllText(Path.Combine(Root, "puzzles", file + ".json"), data.ToJson());
    }

    /// <summary>
    /// Puzzles are listed by file name without extension, not by id or display name, and nothing
    /// here checks that they exist. Passing none writes an empty list.
    /// </summary>
    public void Category(string file, int id, string name, params string[] puzzles) =>
        File.WriteAllText(Path.Combine(Root, "categories", file + ".json"),
            Json.Serialize(new PuzzleCategoryFile { id = id, categoryName = name, puzzles = puzzles }));

    public void Saga(string name, params string[] categories) =>
        File.WriteAllText(Path.Combine(Root, "sagas", name + ".json"), Json.Serialize(new PuzzleSagaFile { puzzleCategories = categories }));

    /// <summary>The catalogue index of the files as they are now, as the content build writes it.</summary>
    public void Index() => File.WriteAllText(Path.Combine(Root, ContentIndex.FileName), ContentIndex.Write(ContentIndex.Build(Root)));

    public void Dispose()
    {
        // A file still held open should not fail a test whose assertions passed, so an IOException
        // during clean-up is dropped and the folder stays in the temp directory.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class ContentValidationTests
{
    [Fact]
    public void A_complete_folder_validates_and_loads_with_shared_objects()
    {
        using var f = new ContentFixture();
        // Needed for a clean report: a folder without an index is itself a fault to the validator.
        f.Index();
        var report = PuzzleContentValidator.Validate(f.Root);
        Assert.True(report.Ok, report.ToString());

        var content = PuzzleContent.Load(f.Root);
        Assert.Equal("Dog", content.onboardingPuzzleImageData.name);
        var fruit = Assert.Single(content.sagaProgressionDefault.puzzleCategories);
        Assert.Equal(10, fruit.id);
        // Answer is the name in lower case with its spaces taken out: "Apple" gives "apple", and
        // in later tests "Ice cream" gives "icecream".
        Assert.Equal(new[] { "apple", "pear" }, fruit.puzzles.Select(p => p.Answer));
        // Compares references, not values: sagas and packs that list the same category must hold
        // one shared object, so a puzzle loaded through one is loaded for the others.
        Assert.Same(fruit, content.sagaProgressionForLinker.puzzleCategories[0]);
        Assert.Same(fruit, Assert.Single(content.puzzlePacks.puzzleCategories).puzzleCategory);
        Assert.Equal(new[] { "apple", "dog", "log", "pear" }, content.Words);
    }

    /// <summary>
    /// Each row holds a label, a change to the valid folder and a part of the error expected. Most
    /// rows write no index, so their reports also carry the missing-index error. The last three
    /// call Index() before the change, because their fault is the difference between the two. The
    /// timer gate row writes gated.json by hand, as the Category helper has no argument for the
    /// flag.
    /// </summary>
    public static TheoryData<string, Action<ContentFixture>, string> Faults => new()
    {
        { "duplicate id", f => f.Puzzle("pear", 2, "Pear"), "id 2 is also used by" },
        { "category id equal to a puzzle id", f => f.Category("fruit", 3, "Fruit", "apple", "pear"), "id 3 is also used by" },
        { "empty category", f => f.Category("fruit", 10, "Fruit"), "categories/fruit.json: no puzzles" },
        { "empty answer", f => f.Puzzle("pear", 3, "  "), "puzzles/pear.json: empty name" },
        { "missing puzzle", f => f.Category("fruit", 10, "Fruit", "apple", "plum"), "puzzle 'plum' does not exist" },
        { "answer not in the word list", f => File.WriteAllText(Path.Combine(f.Root, "words.txt"), "apple\ndog\n"), "answer 'pear'" },
        { "unparsable file", f => File.WriteAllText(Path.Combine(f.Root, "puzzles", "apple.json"), "{\"id\":2,"), "puzzles/apple.json" },
        { "missing saga", f => File.Delete(Path.Combine(f.Root, "sagas", "trivia.json")), "sagas/trivia.json: missing" },
        { "timer gate off its letter-linking position", f => { f.Category("gated", 11, "Gated", "apple"); f.Saga("default", "gated"); File.WriteAllText(Path.Combine(f.Root, "categories", "gated.json"), "{\"id\":11,\"categoryName\":\"Gated\",\"timerGate\":true,\"puzzles\":[\"apple\"]}"); }, "has timerGate True" },
        { "long answer on the letter-linking saga", f => { f.Puzzle("apple", 2, "Applesauce"); File.AppendAllText(Path.Combine(f.Root, "words.txt"), "applesauce\n"); }, "longer than 8 letters" },
        { "no dots", f => f.Puzzle("apple", 2, "Apple", dots: 0), "puzzles/apple.json: no dots" },
        { "upper-case word", f => File.WriteAllText(Path.Combine(f.Root, "words.txt"), "apple\nDog\npear\n"), "words.txt:2" },
        { "absurd dot", f => File.WriteAllText(Path.Combine(f.Root, "puzzles", "apple.json"), "{\"id\":2,\"name\":\"Apple\",\"elements\":[{\"position\":{\"x\":1e30,\"y\":0,\"z\":0}}]}"), "puzzles/apple.json: dot 0 has the position" },
        { "no catalogue index", _ => { }, "catalogue.json: missing" },
        { "a damaged catalogue index", f => File.WriteAllText(Path.Combine(f.Root, ContentIndex.FileName), "{\"format\":1,"), "catalogue.json: not a catalogue index" },
        { "a puzzle renamed after the index", f => { f.Index(); f.Puzzle("pear", 3, "Pears"); }, "catalogue.json is out of date: puzzles/pear.json differs from its entry" },
        { "a category added after the index", f => { f.Index(); f.Category("veg", 11, "Veg", "pear"); }, "catalogue.json is out of date: categories/veg.json is not in it" },
        { "a saga gone after the index", f => { f.Index(); File.Delete(Path.Combine(f.Root, "sagas", "trivia.json")); }, "catalogue.json is out of date: sagas/trivia.json is in it but not in the folder" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Validation_reports_each_fault(string what, Action<ContentFixture> breakIt, string expected)
    {
        using var f = new ContentFixture();
        breakIt(f);
        var report = PuzzleContentValidator.Validate(f.Root);
        Assert.False(report.Ok, what);
        // Looks for one matching error among possibly several, since a single change can break
        // more than one rule and the index is often missing too.
        Assert.Contains(report.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>Names the content check refuses: the apple renamed, with the words the case needs added to the word list.</summary>
    public static TheoryData<string, string, string> BadNames => new()
    {
        { "Appel", "", "answer 'appel' of fruit/apple is not in the word list" },
        { "Pear", "", "puzzles/pear.json: answer 'pear' repeats puzzles/apple.json" },
        { "Dog", "", "puzzles/dog.json: answer 'dog' repeats puzzles/apple.json" },
        { "Apple pie", "", "answer 'applepie' of fruit/apple is not in the word list" },
        { "Pineapple", "pineapple", "answer 'pineapple' of fruit/apple is longer than 8 letters" },
        { "Watermelons", "watermelons", "answer 'watermelons' of fruit/apple is longer than 10 letters" },
        { " ", "", "puzzles/apple.json: empty name" },
    };

    /// <summary>
    /// A row adds its word to the list when length should be the fault. "Pineapple" has 9 letters,
    /// so it breaks the limit of 8 on the letter-linking saga; "Watermelons" has 11 and also breaks
    /// the limit of 10. A repeated answer is reported against dog.json or pear.json, naming
    /// apple.json as the file it repeats, although apple.json is the one that was changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadNames))]
    public void The_check_refuses_a_name_that_is_no_word_repeats_another_or_is_longer_than_the_boards_take(string name, string word, string expected)
    {
        using var f = new ContentFixture();
        f.Puzzle("apple", 2, name);
        // The fixture's list ends in a line break, so the appended word lands on a line of its
        // own.
        if (word.Length > 0) File.AppendAllText(Path.Combine(f.Root, "words.txt"), word + "\n");
        var report = PuzzleContentValidator.Validate(f.Root);
        Assert.Contains(report.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The start of a full-form puzzle up to its dots; a case adds the array and the closing brace,
    /// or leaves them out to make a truncated file.
    /// </summary>
    private const string Head = "{\"id\":2,\"name\":\"Apple\",\"bounds\":{\"x\":1,\"y\":1,\"z\":0},\"elements\":";

    /// <summary>
    /// Damage goes into apple.json because it is first in the fruit category: the tests then find
    /// the damaged puzzle at index 0 and an intact neighbour at index 1.
    /// </summary>
    private static void WritePuzzle(ContentFixture f, string text) => File.WriteAllText(Path.Combine(f.Root, "puzzles", "apple.json"), text);

    /// <summary>
    /// Takes position and scale as raw JSON text, so a case can put in values of the wrong kind,
    /// such as the string "NaN" for x. The doubled braces are literal braces in an interpolated
    /// string.
    /// </summary>
    private static string Dot(string position, string scale = "{\"x\":0.01,\"y\":0.01,\"z\":0.01}") =>
        $"{{\"position\":{position},\"color\":{{\"r\":1,\"g\":0,\"b\":0,\"a\":1}},\"scale\":{scale},\"disabled\":false}}";

    /// <summary>A damaged apple.json, with and without a catalogue index written before the damage.</summary>
    public static TheoryData<string, string, bool, bool> DamagedPuzzles
    {
        // Turns the eleven damages into twenty-two cases, each run without and with an index.
        // Enumerating the rows yields untyped values, hence the casts.
        get
        {
            var data = new TheoryData<string, string, bool, bool>();
            foreach (var row in Damages)
            {
                data.Add((string)row[0], (string)row[1], (bool)row[2], false);
                data.Add((string)row[0], (string)row[1], (bool)row[2], true);
            }
            return data;
        }
    }

    /// <summary>A damaged apple.json: refused at start (the catalogue) or when its dots are read; either way it keeps its place.</summary>
    private static TheoryData<string, string, bool> Damages => new()
    {
        { "truncated head", "{\"id\":2,", true },
        { "empty file", "", true },
        { "no id", "{\"name\":\"Apple\",\"elements\":[]}", true },
        { "truncated dots", Head + "[" + Dot("{\"x\":1,\"y\":2,\"z\":0}") + ",{\"position\":", false },
        { "non-finite position", Head + "[" + Dot("{\"x\":\"NaN\",\"y\":2,\"z\":0}") + "]}", false },
        { "absurd position", Head + "[" + Dot("{\"x\":1e30,\"y\":2,\"z\":0}") + "]}", false },
        { "absurd size", Head + "[" + Dot("{\"x\":1,\"y\":2,\"z\":0}", "{\"x\":1e9,\"y\":1e9,\"z\":1e9}") + "]}", false },
        { "negative size", Head + "[" + Dot("{\"x\":1,\"y\":2,\"z\":0}", "{\"x\":-1,\"y\":-1,\"z\":-1}") + "]}", false },
        { "compact dots cut short", CompactHead + "\"colors\":[1000,0,0,1000],\"dots\":[1,2,300]}", false },
        { "compact dot of no colour", CompactHead + "\"colors\":[1000,0,0,1000],\"dots\":[1,2,300,1]}", false },
        { "compact colours cut short", CompactHead + "\"colors\":[1000,0],\"dots\":[1,2,300,0]}", false },
    };

    /// <summary>
    /// Start of a compact puzzle, completed by a case with two flat arrays. Colours take four
    /// numbers each, and dots take four: x, y, size and the index of a colour. So [1,2,300] is one
    /// number short, [1,2,300,1] points at a second colour where only index 0 exists, and colours
    /// [1000,0] hold half an entry.
    /// </summary>
    private const string CompactHead = "{\"id\":2,\"name\":\"Apple\",\"bounds\":{\"x\":1,\"y\":1,\"z\":0},";

    /// <summary>
    /// Three dots in two colours: the first and third share one, so the compact form has a repeat
    /// to fold together. The optional change is applied to the middle dot, leaving valid dots on
    /// either side.
    /// </summary>
    private static PuzzleImageData Sample(Action<PuzzleImageDataElement>? change = null)
    {
        var data = new PuzzleImageData { id = 7, name = "Ice cream", bounds = new System.Numerics.Vector3(4.4355f, 4.454f, 0) };
        data.elements.Add(new PuzzleImageDataElement { position = new System.Numerics.Vector3(-0.948f, 0.264f, 0), color = new Color(0.973f, 0.192f, 0.184f, 1), scale = new System.Numerics.Vector3(0.0303f, 0.0303f, 0.0303f) });
        data.elements.Add(new PuzzleImageDataElement { position = new System.Numerics.Vector3(4.4f, -3.127f, 0), color = new Color(0, 0.71f, 0.357f, 1), scale = new System.Numerics.Vector3(0.0301f, 0.0301f, 0.0301f) });
        data.elements.Add(new PuzzleImageDataElement { position = new System.Numerics.Vector3(1.114f, 2.241f, 0), color = new Color(0.973f, 0.192f, 0.184f, 1), scale = new System.Numerics.Vector3(0.0303f, 0.0303f, 0.0303f) });
        if (change is not null) change(data.elements[1]);
        return data;
    }

    /// <summary>Every number of every dot, exactly.</summary>
    private static string Dots(PuzzleImageData p) => string.Join(";", p.elements.Select(e => string.Join(",",
        new[] { e.position.X, e.position.Y, e.position.Z, e.color.R, e.color.G, e.color.B, e.color.A, e.scale.X, e.scale.Y, e.scale.Z }
            .Select(v => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture))) + (e.disabled ? "!" : "")));

    [Fact]
    public void The_compact_form_loads_the_same_picture_as_the_full_form_and_keeps_its_head_before_the_dots()
    {
        using var f = new ContentFixture();
        var sample = Sample();
        var compact = StoredPuzzle.Write(sample);
        // Positions are stored in thousandths and sizes in ten-thousandths, four numbers to a dot.
        // The first dot at x -0.948, y 0.264 with size 0.0303 becomes -948, 264, 303, followed by
        // colour index 0. The second brings a new colour, index 1, and the third reuses index 0.
        Assert.Contains("\"dots\":[-948,264,303,0,4400,-3127,301,1,1114,2241,303,0]", compact);
        Assert.True(compact.Length * 3 < sample.ToJson().Length, "a third of the size or less");
        var full = PuzzleContent.ParsePuzzle(sample.ToJson(), "full");
        var small = PuzzleContent.ParsePuzzle(compact, "compact");
        Assert.Equal((full.id, full.name, full.bounds, Dots(full)), (small.id, small.name, small.bounds, Dots(small)));

        // Through the catalogue, whose start reads only the head.
        File.WriteAllText(Path.Combine(f.Root, "puzzles", "apple.json"), compact);
        // The new name gives the answer "icecream", which has to be in the word list for the
        // validation at the end to pass; at 8 letters it just fits the letter-linking limit. The
        // list need not be sorted, as this word goes after "pear".
        File.AppendAllText(Path.Combine(f.Root, "words.txt"), "icecream\n");
        // Written after both changes so that the index agrees with the new apple.json.
        f.Index();
        // The category refers to the file name, so the puzzle is still first in fruit although its
        // id is now 7 and its name has changed.
        var apple = PuzzleContent.Load(f.Root).sagaProgressionDefault.puzzleCategories[0].puzzles[0];
        Assert.Equal((7, "Ice cream", sample.bounds), (apple.id, apple.name, apple.bounds));
        Assert.Equal(Dots(full), Dots(apple));
        Assert.True(PuzzleContentValidator.Validate(f.Root).Ok);
    }

    /// <summary>
    /// Each row breaks one thing the compact form relies on. It has whole thousandths for positions
    /// and colours, so 0.0005 and 0.1234 do not fit; one size per dot, so the three scale values
    /// must agree; and no room for a depth or a disabled flag.
    /// </summary>
    public static TheoryData<string, Action<PuzzleImageDataElement>> NotOnTheGrid => new()
    {
        { "a position between thousandths", e => e.position = new System.Numerics.Vector3(0.0005f, 1, 0) },
        { "a flattened dot", e => e.scale = new System.Numerics.Vector3(0.03f, 0.02f, 0.03f) },
        { "a dot off the plane", e => e.position = new System.Numerics.Vector3(1, 1, 0.5f) },
        { "a disabled dot", e => e.disabled = true },
        { "a colour between thousandths", e => e.color = new Color(0.1234f, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(NotOnTheGrid))]
    public void A_picture_the_compact_form_cannot_hold_exactly_is_written_in_the_full_form(string what, Action<PuzzleImageDataElement> change)
    {
        var sample = Sample(change);
        var text = StoredPuzzle.Write(sample);
        // The "elements" key marks the full form, where the compact one has "dots". Falling back
        // keeps the picture exact instead of rounding it, which the comparison below proves number
        // by number.
        Assert.True(text.Contains("\"elements\"", StringComparison.Ordinal), what);
        Assert.Equal(Dots(sample), Dots(PuzzleContent.ParsePuzzle(text, "sample")));
    }

    /// <summary>
    /// Damage may surface in two places. A broken head is found by Load when there is no index;
    /// with an index, or when just the dots are bad, it is found on the first read of the dots.
    /// Either way the outcome must be the same: the category keeps both puzzles, the damaged one
    /// has no usable dots, and one error is logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedPuzzles))]
    public void A_damaged_puzzle_is_refused_by_name_and_keeps_its_place_while_the_rest_plays(string what, string text, bool atStart, bool indexed)
    {
        using var f = new ContentFixture();
        // Has to run before the damage, so that the index still describes the good file.
        if (indexed) f.Index();
        WritePuzzle(f, text);
        var log = new RecordingLogHandler();
        Log.Handler = log;
        try
        {
            var content = PuzzleContent.Load(f.Root);
            // With an index the start reads no puzzle file: the damage is found when the dots are.
            Assert.Equal(atStart && !indexed, content.Problems.Any(p => p.StartsWith("puzzles/apple.json", StringComparison.Ordinal)));
            var fruit = content.sagaProgressionDefault.puzzleCategories[0];
            Assert.Equal(2, fruit.puzzles.Length);
            // For damage that Load has not noticed, this read is what opens the file and logs the
            // error, so it must stay ahead of the log assertions below.
            Assert.False(fruit.puzzles[0].HasUsableDots, what);
            Assert.True(fruit.puzzles[1].HasUsableDots);
            Assert.Equal("Pear", fruit.puzzles[1].name);
            var errors = log.Entries.Where(e => e.Type == LogType.Error).ToList();
            // One error in total, although each saga of the fixture lists this puzzle: the damage
            // is reported per file, not per use.
            var line = Assert.Single(errors);
            Assert.Contains("'puzzles/apple.json'", line.Message);
            Assert.DoesNotContain('\n', line.Message);
            Assert.Equal(string.Empty, line.StackTrace);
        }
        finally
        {
            // Log.Handler is static, so it is put back even when an assertion throws; otherwise
            // later tests would log into this recorder.
            Log.Handler = new ConsoleLogHandler();
        }
    }

    /// <summary>Changes after the index was written that the start sees: it reads the files instead, saying why.</summary>
    public static TheoryData<string, Action<ContentFixture>, string> StaleIndexes => new()
    {
        { "no index", _ => File.Delete(Path.Combine(_.Root, ContentIndex.FileName)), "(it is missing)" },
        { "a damaged index", f => File.WriteAllText(Path.Combine(f.Root, ContentIndex.FileName), "{\"format\":1,\"puzzles\":[{"), "(it is no index" },
        { "an index of another format", f => File.WriteAllText(Path.Combine(f.Root, ContentIndex.FileName), "{\"format\":2,\"puzzles\":[],\"categories\":[],\"sagas\":[]}"), "(it is no index" },
        { "an index naming a file outside its folder", f => File.WriteAllText(Path.Combine(f.Root, ContentIndex.FileName),
            File.ReadAllText(Path.Combine(f.Root, ContentIndex.FileName)).Replace("\"file\":\"pear\"", "\"file\":\"../pear\"", StringComparison.Ordinal)), "(it is no index" },
        { "a puzzle deleted", f => File.Delete(Path.Combine(f.Root, "puzzles", "pear.json")), "puzzles/pear.json is missing" },
        { "a puzzle added to a category", f => { f.Puzzle("plum", 4, "Plum"); f.Category("fruit", 10, "Fruit", "apple", "pear", "plum"); }, "categories/fruit.json has" },
        { "a saga deleted", f => File.Delete(Path.Combine(f.Root, "sagas", "trivia.json")), "sagas/trivia.json is missing" },
    };

    /// <summary>
    /// Covers changes Load can notice without opening each puzzle: an absent or unreadable index,
    /// files that are gone, a category file that was rewritten. A mismatch rejects the whole index,
    /// not just the entry concerned. The index is written first and the change made after it, and
    /// the result is then compared with a load that has no index at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(StaleIndexes))]
    public void An_index_that_does_not_match_the_files_is_not_used_and_the_files_are_read(string what, Action<ContentFixture> change, string reason)
    {
        using var f = new ContentFixture();
        f.Index();
        change(f);
        var log = new RecordingLogHandler();
        Log.Handler = log;
        PuzzleContent content;
        try
        {
            content = PuzzleContent.Load(f.Root);
        }
        finally
        {
            Log.Handler = new ConsoleLogHandler();
        }
        // Exactly one warning, which has to name the index, the reason and the slower path taken.
        var warning = Assert.Single(log.Entries, e => e.Type == LogType.Warning);
        Assert.Contains(ContentIndex.FileName, warning.Message);
        Assert.Contains(reason, warning.Message);
        Assert.Contains("reading every puzzle, category and saga file instead", warning.Message);

        // What the start found is what the files say.
        File.Delete(Path.Combine(f.Root, ContentIndex.FileName));
        // This second load has no index and warns about that, so its log goes to a recorder nobody
        // reads.
        Log.Handler = new RecordingLogHandler();
        var fromFiles = PuzzleContent.Load(f.Root);
        Log.Handler = new ConsoleLogHandler();
        // Flattens each saga to text, in order: category id and name, then id, name and bounds of
        // each puzzle, as in "10 Fruit: 2 Apple" and so on. Dots are left out, since reading them
        // is not part of the start.
        static string Catalogue(PuzzleContent c) => string.Join(" | ", PuzzleContent.SagaNames.Select(n =>
            string.Join(", ", c.Saga(n).puzzleCategories.Select(k => $"{k.id} {k.categoryName}: " + string.Join(" ", k.puzzles.Select(p => $"{p.id} {p.name} {p.bounds}"))))));
        Assert.Equal(Catalogue(fromFiles), Catalogue(content));
        // The fallback must report the same problems as a plain read of the files, neither adding
        // one for the stale index nor losing one for a missing file.
        Assert.Equal(fromFiles.Problems, content.Problems);
        // The label takes no part in the check; this is its only use here.
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// The counterpart of the stale indexes above: here only the inside of a puzzle file changes,
    /// which the start does not see. The index says "Apple" and the file says "Pearl", both with id
    /// 2, so the mismatch shows up when the dots are read. The puzzle is then refused instead of
    /// being shown under a wrong answer.
    /// </summary>
    [Fact]
    public void A_puzzle_file_changed_after_the_index_cannot_be_shown_and_names_the_index_out_of_date()
    {
        using var f = new ContentFixture();
        f.Index();
        // The start reads no puzzle file; reading the dots finds the change.
        f.Puzzle("apple", 2, "Pearl");
        var log = new RecordingLogHandler();
        Log.Handler = log;
        try
        {
            var content = PuzzleContent.Load(f.Root);
            // Load must stay silent here, which shows that it trusted the index and opened no
            // changed puzzle.
            Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Warning or LogType.Error);
            var apple = content.sagaProgressionDefault.puzzleCategories[0].puzzles[0];
            // Triggers the read that compares the file with its index entry; the problem text and
            // the log line exist only after it.
            Assert.False(apple.HasUsableDots);
            Assert.Contains("out of date", apple.DotsProblem);
            var line = Assert.Single(log.Entries, e => e.Type == LogType.Error);
            Assert.Contains("'puzzles/apple.json' cannot be shown", line.Message);
            Assert.Contains($"the catalogue index {ContentIndex.FileName}, which is out of date, says id 2, name \"Apple\"", line.Message);
            Assert.True(content.sagaProgressionDefault.puzzleCategories[0].puzzles[1].HasUsableDots);
        }
        finally
        {
            Log.Handler = new ConsoleLogHandler();
        }
        // The validator does open each file, so it reports the same mismatch without a puzzle
        // having to be shown.
        Assert.Contains(PuzzleContentValidator.Validate(f.Root).Errors, e => e.Contains("catalogue.json is out of date: puzzles/apple.json differs from its entry", StringComparison.Ordinal));
    }

    /// <summary>
    /// No index is written, so Load reads the puzzle files for their heads, and even then it must
    /// not keep the dots. Deleting apple.json after the load and then asking for its dots proves
    /// this: they have to be missing.
    /// </summary>
    [Fact]
    public void Dots_are_read_when_a_puzzle_is_first_shown_and_an_empty_picture_is_valid()
    {
        using var f = new ContentFixture();
        f.Puzzle("pear", 3, "Pear", dots: 0);
        var content = PuzzleContent.Load(f.Root);
        var (apple, pear) = (content.sagaProgressionDefault.puzzleCategories[0].puzzles[0], content.sagaProgressionDefault.puzzleCategories[0].puzzles[1]);
        Assert.Equal((2, "Apple"), (apple.id, apple.name));
        // Read at start, the dots would survive the file going away.
        File.Delete(Path.Combine(f.Root, "puzzles", "apple.json"));
        Log.Handler = new RecordingLogHandler();
        Assert.False(apple.HasUsableDots);
        Assert.Contains("apple.json", apple.DotsProblem);
        Log.Handler = new ConsoleLogHandler();
        // An empty picture counts as readable to the loader, while the validator reports "no dots"
        // for one. The loader asks whether the file can be read; the validator asks whether it
        // should ship.
        Assert.True(pear.HasUsableDots);
        Assert.Empty(pear.elements);
    }

    /// <summary>
    /// Stored progress refers to categories by their index in a saga, so a broken category may not
    /// be dropped. Here fruit becomes an empty category at index 0 and veg stays at index 1 with
    /// its one puzzle. A missing saga turns into one with no categories, not null.
    /// </summary>
    [Fact]
    public void A_damaged_category_or_saga_keeps_its_place_and_is_reported()
    {
        using var f = new ContentFixture();
        f.Category("veg", 11, "Vegetables", "pear");
        File.WriteAllText(Path.Combine(f.Root, "categories", "fruit.json"), "{\"id\":10,");
        f.Saga("default", "fruit", "veg");
        File.Delete(Path.Combine(f.Root, "sagas", "trivia.json"));
        Log.Handler = new RecordingLogHandler();
        var content = PuzzleContent.Load(f.Root);
        Log.Handler = new ConsoleLogHandler();
        Assert.Contains(content.Problems, p => p.StartsWith("categories/fruit.json", StringComparison.Ordinal));
        Assert.Contains(content.Problems, p => p.StartsWith("sagas/trivia.json: the file is missing", StringComparison.Ordinal));
        var saga = content.sagaProgressionDefault.puzzleCategories;
        Assert.Equal((0, 1), (saga[0].puzzles.Length, saga[1].puzzles.Length));
        Assert.Empty(content.sagaProgressionForTrivia.puzzleCategories);
    }

    /// <summary>
    /// Faults the loader cannot play around. The onboarding puzzle's dots are checked during the
    /// load, unlike those of other puzzles, so broken dots in dog.json fail at once. One missing
    /// saga is merely a reported problem; the last row removes all of them.
    /// </summary>
    public static TheoryData<string, Action<ContentFixture>, string> Fatal => new()
    {
        { "no onboarding puzzle", f => File.Delete(Path.Combine(f.Root, "puzzles", "dog.json")), "puzzles/dog.json" },
        { "onboarding dots broken", f => File.WriteAllText(Path.Combine(f.Root, "puzzles", "dog.json"), "{\"id\":1,\"name\":\"Dog\",\"elements\":[{\"position\":"), "puzzles/dog.json" },
        { "no word list", f => File.Delete(Path.Combine(f.Root, "words.txt")), "words.txt" },
        { "no playable saga", f => { foreach (var s in PuzzleContent.SagaNames) File.Delete(Path.Combine(f.Root, "sagas", s + ".json")); }, "sagas/" },
    };

    [Theory]
    [MemberData(nameof(Fatal))]
    public void Content_that_makes_no_game_fails_the_load_with_the_file_named(string what, Action<ContentFixture> breakIt, string file)
    {
        using var f = new ContentFixture();
        breakIt(f);
        Log.Handler = new RecordingLogHandler();
        // The message has to name the file or folder at fault, which is what the third value of
        // each row checks.
        var e = Assert.Throws<PuzzleContentException>(() => PuzzleContent.Load(f.Root));
        Log.Handler = new ConsoleLogHandler();
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }
}

/// <summary>
/// Runs the loader and validator on the real content folder, so a change to the content can fail
/// these tests without any change to the code.
/// </summary>
public class ShippedContentTests
{
    /// <summary>
    /// Climbs from the test binaries towards the drive root and takes the first "content" folder
    /// that has a "sagas" folder inside, so another folder that happens to be called content is
    /// passed over. Throws when the root is reached without a match.
    /// </summary>
    internal static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "sagas"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found above the test binaries");
    }

    [Fact]
    public void The_shipped_content_validates()
    {
        var report = PuzzleContentValidator.Validate(ContentRoot());
        Assert.True(report.Ok, report.ToString());
    }

    /// <summary>
    /// Two readers of one format must agree: the hand-written one and JsonSerializer. A null from
    /// the hand-written reader also fails, so a shipped file it cannot take is caught here.
    /// </summary>
    [Fact]
    public void Every_shipped_puzzle_reads_by_hand_exactly_as_the_serializer_reads_it()
    {
        foreach (var path in Directory.GetFiles(Path.Combine(ContentRoot(), PuzzleContent.PuzzlesFolder), "*.json"))
        {
            var bytes = File.ReadAllBytes(path);
            var byHand = StoredPuzzle.TryReadCompact(bytes);
            Assert.NotNull(byHand);
            // JsonSerializer ignores public fields by default; IncludeFields makes it fill them.
            var serialized = System.Text.Json.JsonSerializer.Deserialize<StoredPuzzle>(bytes, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
            Assert.Equal((serialized.id, serialized.name, serialized.bounds), (byHand.id, byHand.name, byHand.bounds));
            Assert.Equal(serialized.colors, byHand.colors);
            Assert.Equal(serialized.dots, byHand.dots);
        }
    }

    [Fact]
    public void The_shipped_content_has_what_the_game_expects()
    {
        var content = PuzzleContent.Load(new Resources(ContentRoot()));
        Assert.Equal("dog", content.onboardingPuzzleImageData.Answer);
        Assert.Contains("log", content.Words);

        var start = new[] { "apple", "orange", "banana", "pear" };
        foreach (var saga in PuzzleContent.SagaNames.Select(content.Saga))
        {
            // Each saga has to open with the same four answers in this order, whatever follows
            // them.
            Assert.Equal(start, saga.puzzleCategories[0].puzzles.Take(4).Select(p => p.Answer));
            Assert.Contains(saga.puzzleCategories, c => c.timerGate);
            Assert.Single(saga.puzzleCategories, c => c.mysteryCategory);
            // Counts different answers, not puzzles, so a category padded with repeats would fail.
            Assert.All(saga.puzzleCategories, c => Assert.True(c.puzzles.Select(p => p.Answer).Distinct().Count() >= 8, c.categoryName));
        }
        var main = content.sagaProgressionDefault;
        foreach (var saga in PuzzleContent.SagaNames.Select(content.Saga))
        {
            Assert.True(saga.puzzleCategories.Length >= 50, saga.name);
            Assert.All(saga.puzzleCategories, c => Assert.Equal(10, c.puzzles.Length));
        }
        // A puzzle used in several sagas or categories is one shared object, so Distinct counts it
        // once. The answers are then compared across what remains, which finds two separate
        // puzzles with the same answer.
        var catalogue = PuzzleContent.SagaNames.SelectMany(n => content.Saga(n).AllPuzzles()).Distinct().ToList();
        Assert.True(catalogue.Count >= 500, $"{catalogue.Count} puzzles");
        Assert.Equal(catalogue.Count, catalogue.Select(p => p.Answer).Distinct().Count());
        // The same limit of 8 letters that the validator applies to the letter-linking saga.
        Assert.All(content.sagaProgressionForLinker.AllPuzzles(), p => Assert.True(p.Answer.Length <= 8, p.name));
        // Asking for the elements reads the dots of each puzzle in the default saga, so this line
        // also proves that those files can be read in full.
        Assert.All(main.AllPuzzles(), p => Assert.InRange(p.elements.Count, 300, 3000));
    }

    /// <summary>The catalogue as it shipped before it grew past sixteen categories: each category's id and its puzzles' ids.</summary>
    private const string EarlierCategories = """
        101: 1001 1002 1003 1004 1005 1006 1007 1008 1009 1010
        102: 1001 1002 1003 1004 1005 1006 1007 1011 1012 1013
        103: 1014 1015 1016 1017 1018 1019 1020 1021 1022 1023
        104: 1024 1025 1026 1027 1028 1029 1030 1031 1032 1033
        105: 1034 1035 1036 1037 1038 1039 1040 1041 1042 1043
        106: 1034 1035 1036 1037 1038 1039 1040 1041 1044 1045
        107: 1046 1047 1048 1049 1050 1051 1052 1053 1054 1055
        108: 1046 1047 1048 1049 1050 1051 1052 1053 1056 1057
        109: 1058 1059 1060 1061 1062 1063 1064 1065 1066 1067
        110: 1068 1069 1070 1071 1072 1073 1074 1075 1076 1077
        111: 1068 1069 1070 1071 1072 1073 1074 1075 1078 1079
        112: 1080 1081 1082 1083 1084 1085 1086 1087 1088 1089
        113: 1080 1081 1082 1083 1084 1085 1090 1091 1092 1093
        114: 1094 1095 1096 1097 1098 1099 1100 1101 1102 1103
        115: 1104 1105 1106 1107 1108 1109 1110 1111 1112 1113
        116: 1114 1115 1116 1117 1118 1119 1120 1121 1122 1123
        117: 1124 1125 1126 1127 1128 1129 1130 1131 1132 1133
        118: 1134 1135 1136 1137 1138 1139 1140 1141 1142 1143
        119: 1134 1135 1136 1137 1138 1139 1140 1141 1142 1144
        120: 1145 1146 1147 1148 1149 1150 1151 1152 1153 1154
        121: 1155 1156 1157 1158 1159 1160 1161 1162 1163 1164
        122: 1155 1156 1157 1158 1159 1160 1161 1162 1163 1165
        123: 1166 1167 1168 1169 1170 1171 1172 1173 1174 1175
        """;

    /// <summary>
    /// Category ids in saga order, so the place in the list is the stored category index.
    /// </summary>
    private const string EarlierDefaultSaga = "101 103 104 105 107 109 110 112 114 115 116 117 118 120 121 123";
    /// <summary>
    /// Has the same sixteen places as the default list, with another category in seven of them. At
    /// index 3 it has 106 where the default has 105; those two share their first eight puzzles and
    /// differ in the last two.
    /// </summary>
    private const string EarlierLinkerSaga = "102 103 104 106 108 109 111 113 114 115 116 117 119 120 122 123";

    /// <summary>
    /// A stored position (category index, level index, and a pack's own level keyed by its category
    /// id) written with the earlier catalogue names the same category and puzzle in the grown one.
    /// </summary>
    [Theory]
    [InlineData(PuzzleContent.DefaultSaga, EarlierDefaultSaga)]
    [InlineData(PuzzleContent.WordSearchSaga, EarlierDefaultSaga)]
    [InlineData(PuzzleContent.TriviaSaga, EarlierDefaultSaga)]
    [InlineData(PuzzleContent.LinkerSaga, EarlierLinkerSaga)]
    public void Every_position_stored_with_the_earlier_catalogue_points_at_the_same_puzzle(string saga, string earlier)
    {
        // Turns each line into an id and its puzzle ids, in order. Trimming the entries also
        // removes a carriage return, so the line endings of the source file do not matter.
        var categories = EarlierCategories.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split(':')).ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => p[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray());
        var grown = PuzzleContent.Load(new Resources(ContentRoot())).Saga(saga).puzzleCategories;
        var order = earlier.Split(' ').Select(int.Parse).ToArray();
        // Checked before the loop, which indexes the grown catalogue by the earlier positions and
        // would otherwise run past the end of a shorter one.
        Assert.True(grown.Length > order.Length);
        // The earlier list must be an exact prefix of the grown one, in categories and in the
        // puzzles within each. For the default saga, index 0 must still be category 101 with
        // puzzles 1001 to 1010 in that order. New categories can therefore only follow the earlier
        // ones; inserting or reordering would move players' saved positions.
        for (var c = 0; c < order.Length; c++)
        {
            Assert.Equal(order[c], grown[c].id);
            Assert.Equal(categories[order[c]], grown[c].puzzles.Select(p => p.id));
        }
    }

    /// <summary>Every configuration asset the content ships, read with the compile-time metadata the game uses.</summary>
    public static TheoryData<string, Func<Resources, string, (object?, object?)>> ConfigurationAssets => new()
    {
        { "config/SentryUnhandledExceptionGroupingConfigurationObject", BothWays<SentryUnhandledExceptionGroupingConfigurationObject> },
        { "config/SentryHandledExceptionIgnoreConfigurationObject", BothWays<SentryExceptionIgnoreConfigurationObject> },
        { "config/SentryUnhandledExceptionIgnoreConfigurationObject", BothWays<SentryExceptionIgnoreConfigurationObject> },
        { "config/SentryStackFrameSkipperConfigurationObject", BothWays<SentryStackFrameSkipperConfigurationObject> },
        { KorvoAdjust.ResourcePath, BothWays<AdjustConfigurationAsset> },
        { TallyxSettings.ResourcePath, BothWays<TallyxSettings> },
        { AppLinkConfigurationObject.ResourcePath, BothWays<AppLinkConfigurationObject> },
        { GlintAchievementTiers.ResourcePath, BothWays<GlintAchievementTiers> },
        { GlintAdSettings.ResourcePath, BothWays<GlintAdSettings> },
        { GlintTuning.ResourcePath, BothWays<GlintTuning> },
    };

    [Theory]
    [MemberData(nameof(ConfigurationAssets))]
    public void Each_shipped_configuration_asset_reads_the_same_with_compile_time_metadata(string path, Func<Resources, string, (object?, object?)> read)
    {
        var resources = new Resources(ContentRoot());
        // Makes sure the asset exists, so a wrong path fails here and not as a null further down.
        Assert.NotNull(resources.Resolve(path));
        var (reflected, generated) = read(resources, path);
        Assert.NotNull(generated);
        // The two objects are compared by their serialized text, which covers their serialized
        // members without needing an Equals on each type. The runtime type is passed because both
        // values are declared as object.
        Assert.Equal(Json.Serialize(reflected!, reflected!.GetType()), Json.Serialize(generated!, generated.GetType()));
    }

    /// <summary>
    /// Loads one asset through Load and through LoadJson, in the order the test unpacks them. Each
    /// row of the table names this method with its own type argument, which lets one test handle
    /// unrelated asset types through the same delegate.
    /// </summary>
    private static (object?, object?) BothWays<T>(Resources resources, string path) where T : class, IJsonAsset<T> =>
        (resources.Load<T>(path), resources.LoadJson<T>(path));
}
