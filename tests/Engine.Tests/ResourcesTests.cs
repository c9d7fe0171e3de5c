/*
 * Exercises Resources over a temporary content folder: path resolution, listing, typed loading,
 * registered objects and loading from a routine. The constructor writes the tree that the tests
 * share, including entries placed beside the content folder that must stay unreachable. Look-ups
 * that fail give null, false or an empty list instead of throwing, and malformed JSON also logs an
 * error.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class ResourcesTests : EngineTest
{
    private readonly TempFolder _dir = new();
    private readonly Resources _resources;

    /// <summary>
    /// The field names match the JSON keys of the puzzle documents exactly.
    /// </summary>
    public sealed class Puzzle
    {
        public int id;
        public string answer = "";
    }

    public ResourcesTests()
    {
        var content = _dir.File("content");
        Directory.CreateDirectory(Path.Combine(content, "puzzles"));
        File.WriteAllText(Path.Combine(content, "puzzles", "dog.json"), "{\"id\":7,\"answer\":\"dog\"}");
        File.WriteAllText(Path.Combine(content, "puzzles", "cat.json"), "{\"id\":3,\"answer\":\"cat\"}");
        // Cut off after the colon, so it exists and can be listed but cannot be parsed.
        File.WriteAllText(Path.Combine(content, "puzzles", "broken.json"), "{\"id\":");
        File.WriteAllText(Path.Combine(content, "words.txt"), "apple\nbanana\n");
        File.WriteAllText(_dir.File("secret.txt"), "outside");
        // The name starts with "content", so a check that compares the path with the root as plain
        // text, without a separator after it, would wrongly let this sibling in.
        Directory.CreateDirectory(_dir.File("content-evil"));
        File.WriteAllText(Path.Combine(_dir.File("content-evil"), "x.txt"), "sibling");
        _resources = new Resources(content);
    }

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("puzzles/dog", "dog.json")]
    [InlineData("/puzzles/dog/", "dog.json")]
    [InlineData("puzzles\\dog", "dog.json")]
    [InlineData("words", "words.txt")]
    [InlineData("puzzles/dog.json", "dog.json")]
    public void Paths_resolve_inside_the_content_folder(string path, string file)
    {
        // Leading and trailing slashes, backslashes and a missing extension must all lead to the
        // same document as the plain path.
        var full = _resources.Resolve(path);
        Assert.NotNull(full);
        Assert.Equal(file, Path.GetFileName(full));
        // The separator is part of the prefix, otherwise a path in "content-evil" would satisfy
        // this assert.
        Assert.StartsWith(_resources.ContentRoot! + Path.DirectorySeparatorChar, full);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("../secret")]
    [InlineData("puzzles/../../secret.txt")]
    [InlineData("../content-evil/x.txt")]
    [InlineData("/../secret.txt")]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    public void Paths_that_leave_the_content_folder_are_refused(string path)
    {
        // An empty path and "." name the content folder itself, which is no loadable asset, so
        // they get the same null as paths that climb out.
        Assert.Null(_resources.Resolve(path));
        Assert.Null(_resources.LoadText(path));
        Assert.Null(_resources.LoadBytes(path));
        Assert.False(_resources.Exists(path));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../content-evil")]
    [InlineData("missing")]
    public void Listing_outside_or_missing_folders_gives_nothing(string folder)
    {
        // The pattern matches any name, so an empty result comes from refusing or not finding the
        // folder, not from the filter.
        Assert.Empty(_resources.List(folder, "*"));
    }

    [Fact]
    public void Listing_gives_sorted_paths_without_extensions()
    {
        // The entries were written as dog, cat, broken, so the order must come from sorting. Paths
        // are relative to the content root and can be passed back to Load.
        Assert.Equal(["puzzles/broken", "puzzles/cat", "puzzles/dog"], _resources.List("puzzles"));
    }

    [Fact]
    public void Json_assets_load_as_records_and_malformed_ones_as_null_with_an_error_for_the_reporter()
    {
        var dog = _resources.Load<Puzzle>("puzzles/dog");
        Assert.NotNull(dog);
        Assert.Equal(7, dog!.id);
        // Asking for a string gives the raw text, with no JSON parsing.
        Assert.Equal("apple\nbanana\n", _resources.Load<string>("words"));
        Assert.Null(_resources.Load<Puzzle>("puzzles/broken"));
        // A configuration that cannot be read is not replaced by defaults silently: errors reach the error reporter.
        Assert.Contains(Logged.Entries, e => e.Type == LogType.Error && e.Message.Contains("puzzles/broken"));
        Assert.Null(_resources.Load<Puzzle>("puzzles/none"));
    }

    [Fact]
    public void Registered_assets_and_templates_are_found_by_name()
    {
        var template = new SceneObjectTemplate("Dot", _ => { });
        // No document exists at this path, so a hit can come only from the registration.
        _resources.RegisterTemplate("templates/dot", template);
        var asset = new Puzzle { id = 9 };
        _resources.RegisterAsset("config/puzzle", asset);
        Assert.Same(template, _resources.Load<SceneObjectTemplate>("templates/dot"));
        // The leading slash is dropped for registered names too, and the very same instance comes
        // back rather than a copy.
        Assert.Same(asset, _resources.Load<Puzzle>("/config/puzzle"));
        Assert.True(_resources.Exists("templates/dot"));

        // The look-ups that read no JSON file: registered entries only, and texts.
        _resources.RegisterAsset("texts/tree", "<root/>");
        Assert.Same(template, _resources.LoadRegistered<SceneObjectTemplate>("templates/dot"));
        Assert.Same(asset, _resources.LoadRegistered<Puzzle>("config/puzzle"));
        // puzzles/dog.json exists and Load finds it, but LoadRegistered must not fall back to the
        // disk.
        Assert.Null(_resources.LoadRegistered<Puzzle>("puzzles/dog"));
        // LoadText serves a registered string as well as a text document on disk.
        Assert.Equal("<root/>", _resources.LoadText("texts/tree"));
        Assert.Equal("apple\nbanana\n", _resources.LoadText("words"));
    }

    /// <summary>
    /// Empty on purpose of use: StartRoutine needs a component to run the routine on.
    /// </summary>
    private sealed class Loader : Component
    {
    }

    [Fact]
    public void An_asynchronous_load_completes_in_a_later_frame_of_a_routine()
    {
        var host = new SceneObject("loader").AddComponent<Loader>();
        Puzzle? loaded = null;
        // Stays −1 unless the routine runs past its yield.
        var frameAtEnd = -1;

        IEnumerator Load()
        {
            var request = _resources.LoadAsync<Puzzle>("puzzles/cat");
            yield return request;
            loaded = request.Asset;
            frameAtEnd = host.Time.FrameCount;
        }

        Host.Step();
        host.StartRoutine(Load());
        // StartRoutine has returned but the request is still open; the asset arrives during the
        // two steps that follow, at frame count 1.
        Assert.Null(loaded);
        Host.Step(2);
        Assert.Equal(3, loaded?.id);
        Assert.Equal(1, frameAtEnd);
    }
}
