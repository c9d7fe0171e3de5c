using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>A small content folder written to a temp directory, with one thing changed per test.</summary>
public sealed class ContentFixture : IDisposable
{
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
        foreach (var saga in PuzzleContent.SagaNames) Saga(saga, "fruit");
        File.WriteAllText(Path.Combine(Root, "words.txt"), "apple\ndog\nlog\npear\n");
    }

    public string Root { get; }

    public void Puzzle(string file, int id, string name, int dots = 2)
    {
        var data = new PuzzleImageData { id = id, name = name };
        for (var i = 0; i < dots; i++)
            data.elements.Add(new PuzzleImageDataElement { position = new System.Numerics.Vector3(i, 0, 0), scale = new System.Numerics.Vector3(0.01f, 0.01f, 0.01f) });
        File.WriteAllText(Path.Combine(Root, "puzzles", file + ".json"), data.ToJson());
    }

    public void Category(string file, int id, string name, params string[] puzzles) =>
        File.WriteAllText(Path.Combine(Root, "categories", file + ".json"),
            Json.Serialize(new PuzzleCategoryFile { id = id, categoryName = name, puzzles = puzzles }));

    public void Saga(string name, params string[] categories) =>
        File.WriteAllText(Path.Combine(Root, "sagas", name + ".json"), Json.Serialize(new PuzzleSagaFile { puzzleCategories = categories }));

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class ContentValidationTests
{
    [Fact]
    public void A_complete_folder_validates_and_loads_with_shared_objects()
    {
        using var f = new ContentFixture();
        var report = PuzzleContentValidator.Validate(f.Root);
        Assert.True(report.Ok, report.ToString());

        var content = PuzzleContent.Load(f.Root);
        Assert.Equal("Dog", content.onboardingPuzzleImageData.name);
        var fruit = Assert.Single(content.sagaProgressionDefault.puzzleCategories);
        Assert.Equal(10, fruit.id);
        Assert.Equal(new[] { "apple", "pear" }, fruit.puzzles.Select(p => p.Answer));
        Assert.Same(fruit, content.sagaProgressionForLinker.puzzleCategories[0]);
        Assert.Same(fruit, Assert.Single(content.puzzlePacks.puzzleCategories).puzzleCategory);
        Assert.Equal(new[] { "apple", "dog", "log", "pear" }, content.Words);
    }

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
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Validation_reports_each_fault(string what, Action<ContentFixture> breakIt, string expected)
    {
        using var f = new ContentFixture();
        breakIt(f);
        var report = PuzzleContentValidator.Validate(f.Root);
        Assert.False(report.Ok, what);
        Assert.Contains(report.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_broken_content_names_the_file()
    {
        using var f = new ContentFixture();
        f.Category("fruit", 10, "Fruit");
        var e = Assert.Throws<PuzzleContentException>(() => PuzzleContent.Load(f.Root));
        Assert.Contains("categories/fruit.json", e.Message);
    }
}

public class ShippedContentTests
{
    private static string ContentRoot()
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

    [Fact]
    public void The_shipped_content_has_what_the_game_expects()
    {
        var content = PuzzleContent.Load(new Resources(ContentRoot()));
        Assert.Equal("dog", content.onboardingPuzzleImageData.Answer);
        Assert.Contains("log", content.Words);

        var start = new[] { "apple", "orange", "banana", "pear" };
        foreach (var saga in PuzzleContent.SagaNames.Select(content.Saga))
        {
            Assert.Equal(start, saga.puzzleCategories[0].puzzles.Take(4).Select(p => p.Answer));
            Assert.Contains(saga.puzzleCategories, c => c.timerGate);
            Assert.Single(saga.puzzleCategories, c => c.mysteryCategory);
            Assert.All(saga.puzzleCategories, c => Assert.True(c.puzzles.Select(p => p.Answer).Distinct().Count() >= 8, c.categoryName));
        }
        var main = content.sagaProgressionDefault;
        Assert.True(main.puzzleCategories.Length >= 12);
        Assert.All(main.puzzleCategories, c => Assert.Equal(10, c.puzzles.Length));
        Assert.All(content.sagaProgressionForLinker.AllPuzzles(), p => Assert.True(p.Answer.Length <= 8, p.name));
        Assert.All(main.AllPuzzles(), p => Assert.InRange(p.elements.Count, 300, 3000));
    }
}
