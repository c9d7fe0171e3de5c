/*
 * Tests the tools that make the game's content: the word list, dot pictures, SVG and icon drawing,
 * the command line, the credits and the whole build from a manifest. Small inputs are written to a
 * `TempFolder` or drawn in memory, the tool is called in process, and the values, files or
 * exceptions that come out are checked. `Log.Handler` is shared by the whole process, so the tests
 * that swap it set a handler again when they finish.
 */
using Engine;
using Games.Glint;
using Glint.Authoring;

namespace Glint.Authoring.Tests;

/// <summary>
/// A folder for one test, made by the constructor and deleted with all it holds by Dispose. The
/// GUID in its name keeps it apart from those of other tests and runs.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glint-authoring-" + Guid.NewGuid().ToString("N")));

    /// <summary>
    /// Hides `System.IO.Path` inside this class, as the method `File` hides `System.IO.File`, so
    /// the code here has to write both names out in full.
    /// </summary>
    public string Path { get; }

    /// <summary>
    /// Takes a name relative to the folder, makes subfolders such as `in/` as needed, and returns
    /// the full path. A file already there is overwritten, which the word list set-ups rely on.
    /// </summary>
    public string File(string name, string text)
    {
        var full = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        // An IOException, as from a file still open, is dropped: leftovers in the temporary folder
        // should not fail a test or hide its real failure. Other exceptions still pass through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class WordListTests
{
    private static TempFolder Scowl()
    {
        var f = new TempFolder();
        // An empty file is written for every spelling and size that `WordList` names, and a few
        // are then overwritten with words, so the build finds a full set of files.
        foreach (var spelling in WordList.Spellings)
            foreach (var size in WordList.Sizes) f.File($"{spelling}-words.{size}", "");
        // Besides `apple`, `log` and `pear`, which are kept, this holds one entry for each kind
        // that is dropped: a capital, an apostrophe, a single letter, a Roman numeral, an accent
        // and a coarse word.
        f.File("english-words.10", "apple\nApple\ndog's\nlog\nb\nxiv\ncafé\nbitch\npear\n");
        f.File("american-words.20", "color\nlog\n");
        f.File("british-words.35", "colour\n");
        f.File("english-words.50", "zymurgy\n");
        f.File("special-roman-numerals.35", "xiv\n");
        return f;
    }

    [Fact]
    public void Only_plain_lower_case_words_of_sizes_up_to_35_are_kept()
    {
        using var f = Scowl();
        var words = WordList.Build(f.Path, new[] { "apple" });
        // `log` stands in two files but comes out once, and words from different files are sorted
        // together. `zymurgy` is missing because its file has size 50.
        Assert.Equal(new[] { "apple", "color", "colour", "log", "pear" }, words);
    }

    [Fact]
    public void An_answer_missing_from_the_lists_fails_the_build_unless_listed_as_extra()
    {
        using var f = Scowl();
        var e = Assert.Throws<InvalidDataException>(() => WordList.Build(f.Path, new[] { "apple", "icecream" }));
        Assert.Contains("icecream", e.Message);
        // The same answer passes once it is also given as an extra word, and it then becomes part
        // of the list itself.
        Assert.Contains("icecream", WordList.Build(f.Path, new[] { "icecream" }, new[] { "icecream" }));
    }
}

public class PictureMakerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the handler from before
    /// the swap, and Dispose can put it back.
    /// </summary>
    private readonly ILogHandler _log = Log.Handler;

    public PictureMakerTests() => Log.Handler = new RecordingLogHandler();

    public void Dispose()
    {
        Log.Handler = _log;
        _host.Dispose();
    }

    /// <summary>A white disc with a dark spot on a transparent 60 × 60 frame: the hard case for a light background.</summary>
    private static Texture2D Disc()
    {
        var t = new Texture2D(60, 60);
        for (var y = 0; y < 60; y++)
        {
            for (var x = 0; x < 60; x++)
            {
                // Distance from the centre: below 6 the pixel is dark, from 6 to below 22 white.
                // Pixels further out are not set and keep the new texture's transparent value.
                var d = MathF.Sqrt((x - 30) * (x - 30) + (y - 30) * (y - 30));
                if (d < 22) t.SetPixel(x, y, d < 6 ? new Color(0.1f, 0.1f, 0.3f) : Color.White);
            }
        }
        t.Apply();
        return t;
    }

    [Fact]
    public void A_light_subject_becomes_opaque_dots_no_lighter_than_the_limit_inside_its_outline()
    {
        // The seed is fixed so that the dots can be repeated, which the last check of this test
        // needs.
        var settings = new PictureSettings { WorkingWidth = 60, Dots = 200, Seed = 4 };
        var data = PictureMaker.Make(Disc(), settings, "Disc", 7);
        Assert.Equal(("Disc", 7), (data.name, data.id));
        // Nearly white weighs little against the dark spot, so a tenth of the dots find no place
        // on this tiny disc and are dropped as strays; full-size pictures lose a handful.
        Assert.InRange(data.elements.Count, 175, 200);
        // 30 pixels from the centre to the edge are 5 picture units, so the disc's 22 come to 22 /
        // 30 × 5, about 3.67. The limit of 3.8 leaves a little room beyond that.
        Assert.All(data.elements, e =>
        {
            Assert.Equal(1f, e.color.A);
            Assert.True(ImageProcessing.Grayscale(e.color) <= settings.MaxLuminance + 0.01f, "too light for the background");
            // The disc spans 22 of 30 pixels around the centre: −3.67 … 3.67 in picture units.
            Assert.True(new System.Numerics.Vector2(e.position.X, e.position.Y).Length() < 3.8f, $"dot outside the subject at {e.position}");
        });
        // A second run on a new but equal disc must give the same JSON to the letter, so the
        // result depends only on the image and the settings.
        Assert.Equal(data.ToJson(), PictureMaker.Make(Disc(), settings, "Disc", 7).ToJson());
    }

    /// <summary>
    /// The expected values lie on a straight line from 0.5, which stays, up to 1, which becomes the
    /// limit 0.74. A luminance of 0.75 gives 0.5 + 0.25 × 0.24 / 0.5 = 0.62, while 0.3 lies below
    /// 0.5 and is kept.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.74f)]
    [InlineData(0.75f, 0.75f, 0.75f, 0.62f)]
    [InlineData(0.3f, 0.3f, 0.3f, 0.3f)]
    public void Light_colours_are_compressed_below_the_limit_and_dark_ones_kept(float r, float g, float b, float luminance)
    {
        // The colour goes in half transparent to show that it comes out opaque.
        var adjusted = PictureMaker.Adjust(new Color(r, g, b, 0.5f), 0.5f, 0.74f);
        Assert.Equal(luminance, ImageProcessing.Grayscale(adjusted), 3);
        Assert.Equal(1f, adjusted.A);
    }
}

public class RasterTests
{
    [Fact]
    public void An_svg_is_drawn_with_its_top_in_the_texture_s_upper_rows()
    {
        // The rectangle covers y 0 to 16 in the SVG, where y grows downwards. Texture rows count
        // from the bottom, so it must fill rows 16 to 31: row 28 is red and row 4 stays clear.
        const string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 32 32\"><rect x=\"0\" y=\"0\" width=\"32\" height=\"16\" fill=\"#ff0000\"/></svg>";
        var t = Raster.RasteriseSvg(svg, 32);
        Assert.Equal(Color.FromBytes(255, 0, 0), t.GetPixel(16, 28));
        Assert.Equal(0f, t.GetPixel(16, 4).A);
    }

    [Fact]
    public void Icon_aliases_resolve_to_their_parent_with_flips()
    {
        using var f = new TempFolder();
        // The arrow fills the left half, x 0 to 16 of 32. Flipped, it must fill the right half, so
        // x 4 turns clear and x 28 becomes opaque.
        var path = f.File("icons.json", "{\"prefix\":\"t\",\"width\":32,\"height\":32,\"icons\":{\"arrow\":{\"body\":\"<path d='M0 0h16v32H0z' fill='#00f'/>\"}},\"aliases\":{\"arrow-flipped\":{\"parent\":\"arrow\",\"hFlip\":true}}}");
        var set = IconSet.Load(path);
        Assert.True(set.Contains("arrow-flipped"));
        var plain = Raster.RasteriseSvg(set.Svg("arrow"), 32);
        var flipped = Raster.RasteriseSvg(set.Svg("arrow-flipped"), 32);
        Assert.Equal(1f, plain.GetPixel(4, 16).A);
        Assert.Equal(0f, flipped.GetPixel(4, 16).A);
        Assert.Equal(1f, flipped.GetPixel(28, 16).A);
        Assert.Throws<KeyNotFoundException>(() => set.Svg("missing"));
    }
}

public class CommandTests
{
    /// <summary>
    /// Runs of spaces and signs at either end leave no hyphen behind: the last row gives `t-rex`,
    /// not `-t-rex-`.
    /// </summary>
    [Theory]
    [InlineData("Ice Cream", "ice-cream")]
    [InlineData("red-apple", "red-apple")]
    [InlineData("  T-Rex!! ", "t-rex")]
    public void Slugs_are_lower_case_with_single_hyphens(string name, string slug) => Assert.Equal(slug, Commands.Slug(name));

    [Fact]
    public void Convert_writes_dot_pictures_keeping_existing_ids_and_validate_exits_non_zero_on_bad_content()
    {
        using var f = new TempFolder();
        var input = System.IO.Path.Combine(f.Path, "in");
        f.File("in/ball.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 32 32\"><circle cx=\"16\" cy=\"16\" r=\"12\" fill=\"#3050c0\"/></svg>");
        var output = System.IO.Path.Combine(f.Path, "out");
        Assert.Equal(0, Commands.Run(new[] { "convert", input, "--out", output, "--dots", "120", "--width", "64", "--id", "500" }));
        var first = PuzzleContent.ParsePuzzle(File.ReadAllText(System.IO.Path.Combine(output, "ball.json")), "ball");
        Assert.Equal(("Ball", 500), (first.name, first.id));
        Assert.InRange(first.elements.Count, 110, 120); // stray dots outside the ball are dropped
        // This run has no `--id` and writes over the same output, so the 500 read below can only
        // have come from the existing file. That keeps a picture's id stable when it is converted
        // again.
        Assert.Equal(0, Commands.Run(new[] { "convert", input, "--out", output, "--dots", "120", "--width", "64" }));
        Assert.Equal(500, PuzzleContent.ParsePuzzle(File.ReadAllText(System.IO.Path.Combine(output, "ball.json")), "ball").id);

        // The folder holds a single picture and none of the other content, so validation must end
        // with 1.
        Assert.Equal(1, Commands.Run(new[] { "validate", output }));
        // An unknown option is reported by an exception and not by an exit code.
        Assert.Throws<UsageException>(() => Commands.Run(new[] { "validate", output, "--bogus", "1" }));
    }

    [Fact]
    public void Credits_keep_other_sections_and_replace_their_own()
    {
        using var f = new TempFolder();
        f.File("CREDITS.md", "# Credits\n\n## Fonts\n\nQuicksand, OFL.\n");
        // Written twice on purpose: the second run has to replace the section that the first one
        // added, not append another.
        ContentBuild.WriteCredits(f.Path);
        ContentBuild.WriteCredits(f.Path);
        var text = File.ReadAllText(System.IO.Path.Combine(f.Path, "CREDITS.md"));
        Assert.Contains("## Fonts\n\nQuicksand, OFL.", text);
        // Splitting gives one part more than there are marks, so a result of 1 means exactly one
        // section.
        Assert.Equal(1, text.Split(ContentBuild.CreditsBegin).Length - 1);
        Assert.Contains("@iconify-json/fluent-emoji-flat", text);
        Assert.Contains("scowl", text);
    }
}

/// <summary>The content build refuses a bad name before it draws a picture.</summary>
public class ManifestTests
{
    /// <summary>
    /// A full manifest with the names of two puzzles left open. In this kind of string `{{…}}`
    /// inserts a value, while single braces stay as JSON. `pineapple` and `watermelons` are listed
    /// as extra words, so they pass the word check and can fail on their length instead.
    /// </summary>
    private static string Manifest(string appleName, string longInLinker = "Pear") => $$"""
        {
          "onboarding": { "id": 1, "name": "Dog", "icon": "x" },
          "puzzles": {
            "apple": { "id": 2, "name": "{{appleName}}", "icon": "x" },
            "pear": { "id": 3, "name": "{{longInLinker}}", "icon": "x" }
          },
          "categories": [
            { "id": 10, "file": "fruit", "categoryName": "Fruit", "puzzles": ["apple"] },
            { "id": 11, "file": "more", "categoryName": "More", "puzzles": ["pear"] }
          ],
          "sagas": { "default": ["fruit", "more"], "wordsearch": ["fruit", "more"], "trivia": ["fruit", "more"], "linker": ["fruit", "more"] },
          "extraWords": ["applepie", "pineapple", "watermelons"]
        }
        """;

    /// <summary>
    /// Each row gives the name for `apple`, the name for `pear` and the text expected in the error,
    /// which calls a puzzle by its key and an answer by its name. The onboarding's dog counts as a
    /// repeat too. `pineapple` has 9 letters, within the general 10 but over the linking boards' 8;
    /// `watermelons` has 11.
    /// </summary>
    public static TheoryData<string, string, string> BadNames => new()
    {
        { "Appel", "Pear", "appel" },
        { "Pear", "Pear", "puzzle 'pear': the answer 'pear' repeats puzzle 'apple'" },
        { "Dog", "Pear", "puzzle 'apple': the answer 'dog' repeats puzzle 'dog'" },
        { " ", "Pear", "puzzle 'apple': no name, so no answer" },
        { "Apple", "Pineapple", "puzzle 'pear': the answer 'pineapple' is longer than the letter-linking boards' 8 letters" },
        { "Watermelons", "Pear", "puzzle 'apple': the answer 'watermelons' is longer than 10 letters" },
    };

    /// <summary>A SCOWL folder of the few words the manifest needs, and an icon set of one circle.</summary>
    private static (string Scowl, string Icons) Sources(TempFolder f)
    {
        var scowl = System.IO.Path.Combine(f.Path, "scowl");
        foreach (var spelling in WordList.Spellings)
            foreach (var size in WordList.Sizes) f.File($"scowl/{spelling}-words.{size}", "");
        f.File("scowl/english-words.10", "apple\ndog\nlog\npear\n");
        return (scowl, f.File("icons.json", """{"prefix":"t","icons":{"x":{"body":"<circle cx='8' cy='8' r='6' fill='#c00'/>"}}}"""));
    }

    [Fact]
    public void Two_builds_write_the_same_files_and_an_index_that_the_check_and_the_game_accept()
    {
        using var f = new TempFolder();
        var (scowl, icons) = Sources(f);
        var manifest = ContentManifest.Load(f.File("manifest.json", Manifest("Apple")));
        var first = System.IO.Path.Combine(f.Path, "first");
        var second = System.IO.Path.Combine(f.Path, "second");
        ContentBuild.Run(manifest, IconSet.Load(icons), scowl, first, scowlCopyright: icons);
        ContentBuild.Run(manifest, IconSet.Load(icons), scowl, second, scowlCopyright: icons);

        // Maps each file's relative path to its text, so comparing two builds finds missing and
        // extra files as well as changed ones.
        static Dictionary<string, string> Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(p => System.IO.Path.GetRelativePath(root, p), System.IO.File.ReadAllText);
        Assert.Equal(Files(first), Files(second));
        Assert.True(PuzzleContentValidator.Validate(first).Ok, PuzzleContentValidator.Validate(first).ToString());
        var index = ContentIndex.Parse(System.IO.File.ReadAllBytes(System.IO.Path.Combine(first, ContentIndex.FileName)))!;
        // The onboarding's puzzle is indexed with the others, in order of file name.
        Assert.Equal(new[] { "apple", "dog", "pear" }, index.puzzles.Select(p => p.file));
        Assert.Equal(new[] { "fruit", "more" }, index.categories.Select(c => c.file));

        // The loader may only log a problem and carry on, so its messages are recorded and checked
        // for warnings and errors afterwards.
        var log = new RecordingLogHandler();
        Log.Handler = log;
        try
        {
            Assert.Equal("Apple", PuzzleContent.Load(first).sagaProgressionDefault.puzzleCategories[0].puzzles[0].name);
        }
        finally
        {
            // Set in the finally block, so later tests do not log into this recorder even when the
            // load throws.
            Log.Handler = new ConsoleLogHandler();
        }
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Warning or LogType.Error);
    }

    [Theory]
    [MemberData(nameof(BadNames))]
    public void The_build_refuses_a_name_that_is_no_word_repeats_another_or_is_longer_than_the_boards_take(string apple, string pear, string expected)
    {
        using var f = new TempFolder();
        var (scowl, icons) = Sources(f);
        var output = System.IO.Path.Combine(f.Path, "content");
        var e = Assert.Throws<InvalidDataException>(() =>
            ContentBuild.Run(ContentManifest.Load(f.File("manifest.json", Manifest(apple, pear))), IconSet.Load(icons), scowl, output, scowlCopyright: icons));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // The names have to be checked before any drawing starts, so a refused manifest leaves no
        // pictures behind. The check also holds when `output` itself was never made.
        Assert.False(Directory.Exists(System.IO.Path.Combine(output, PuzzleContent.PuzzlesFolder)), "no picture was drawn");
    }
}
