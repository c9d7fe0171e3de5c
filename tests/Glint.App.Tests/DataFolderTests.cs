/*
 * Starts the real game headless against a folder spoiled beforehand, then judges it by exit code,
 * standard error and what is left on disk. Two theories take their rows from tables that pair a
 * damaging action with the outcome expected; a third test puts two processes on one folder. The
 * cases share the temporary data folder from the base class, so damage has to be done before the
 * game is started. A code of 0 means it played on, 4 that the folder was taken, 5 that it could
 * not start.
 */
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// Damaged data folders and content, as a player meets them: what the game tells them, what it
/// keeps on disk, and how it ends. Run without a window, where standard error is what is said.
/// </summary>
public sealed class DataFolderTests() : AppDataTest("glint-folder-")
{
    private string Settings => Path.Combine(_data, "settings.db");

    /// <summary>
    /// Plays 20 frames and waits up to 60 seconds for the process to end, so the standard error
    /// returned covers the whole run. The extra arguments go after the fixed ones.
    /// </summary>
    private (int Exit, string Said) Run(params string[] extra)
    {
        using var app = AppProcess.Start(null, ["--headless", "--frames", "20", "--data-dir", _data, .. extra]);
        var exit = app.WaitForExit(60000);
        return (exit, app.Stderr);
    }

    /// <summary>
    /// A row holds the case's name for failure messages, the damage to do, a text that standard
    /// error must contain, and a check of the folder afterwards. The texts stop before the part
    /// that varies, such as the suffix after "corrupt-".
    /// </summary>
    public static TheoryData<string, Action<string>, string, Action<string>> DamagedFolders => new()
    {
        {
            "a settings file that is not a database",
            data => File.WriteAllText(Path.Combine(data, "settings.db"), "{\"coins\": 900} this was never a database"),
            "Your saved progress could not be read; it was kept as settings.db.corrupt-",
            data =>
            {
                // Exactly one copy may be set aside, and its opening text proves that the player's
                // own bytes were kept and not a new file under that name.
                var aside = Assert.Single(Directory.GetFiles(data, "settings.db.corrupt-*"));
                Assert.StartsWith("{\"coins\": 900}", File.ReadAllText(aside));
                Assert.True(File.Exists(Path.Combine(data, "settings.db")), "a fresh settings file");
            }
        },
        {
            "a settings file cut short",
            data => File.WriteAllBytes(Path.Combine(data, "settings.db"), "SQLite format 3\0"u8.ToArray().Concat(new byte[3000]).ToArray()),
            "it was kept as settings.db.corrupt-",
            data => Assert.Single(Directory.GetFiles(data, "settings.db.corrupt-*"))
        },
        {
            "a folder where the settings file belongs",
            data => Directory.CreateDirectory(Path.Combine(data, "settings.db", "inside")),
            "Progress will not be saved: the settings file",
            data => Assert.True(Directory.Exists(Path.Combine(data, "settings.db", "inside")), "the folder is left as it was")
        },
    };

    [Theory]
    [MemberData(nameof(DamagedFolders))]
    public void A_damaged_data_folder_is_told_to_the_player_once_and_kept_and_the_game_plays_on(string what, Action<string> damage, string told, Action<string> kept)
    {
        damage(_data);
        var (exit, said) = Run();
        Assert.True(exit == 0, $"{what}: exit {exit}; stderr:\n{said}");
        // Single fails on no match as well as on two, which is what holds the game to telling the
        // player once.
        var line = Assert.Single(said.Split('\n'), l => l.Contains(told, StringComparison.Ordinal));
        Assert.StartsWith("glint: ", line);
        kept(_data);
    }

    /// <summary>
    /// The first process is still running while the second is tried, and it is killed only after
    /// the comparison.
    /// </summary>
    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_changes_nothing_and_fails_and_a_killed_game_blocks_nothing()
    {
        using var first = AppProcess.Start(null, "--headless", "--automation", "--data-dir", _data);
        // The dump has to be answered by the running game, so the first process is up before the
        // folder is recorded and the second one starts.
        first.Dump();
        var before = Snapshot();

        var (exit, said) = Run();
        Assert.Equal(4, exit);
        Assert.Contains("Another Glint game is using this data folder", said);
        Assert.Equal(before, Snapshot());

        first.Kill();
        // A killed process gets no chance to tidy up, so exit code 0 here shows that nothing it
        // left behind keeps the next game out.
        Assert.Equal(0, Run().Exit);
    }

    /// <summary>
    /// One line per entry at the top of the folder, with name, length (-1 for a directory) and UTC
    /// write time to the tick. Ordinal sorting keeps the text independent of listing order, so two
    /// snapshots can be compared as plain strings.
    /// </summary>
    private string Snapshot() => string.Join("\n", Directory.GetFileSystemEntries(_data).Order(StringComparer.Ordinal)
        .Select(p => $"{Path.GetFileName(p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}"));

    /// <summary>A small content folder made of shipped files, with one changed per case.</summary>
    private string Content(Action<string> change)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        var root = Path.Combine(_data, "content");
        // There is no "config" folder among these, so the tuning case creates its own before
        // writing into it.
        foreach (var dir in new[] { "puzzles", "categories", "sagas", "fonts" }) Directory.CreateDirectory(Path.Combine(root, dir));
        foreach (var p in new[] { "dog", "apple", "orange" }) File.Copy(Path.Combine(shipped, "puzzles", p + ".json"), Path.Combine(root, "puzzles", p + ".json"));
        // The category names just apple and orange. The dog puzzle is copied but stands outside
        // it, so deleting dog.json tests the onboarding puzzle alone.
        File.WriteAllText(Path.Combine(root, "categories", "fruit.json"), "{\"id\":101,\"categoryName\":\"Fruit\",\"puzzles\":[\"apple\",\"orange\"]}");
        foreach (var saga in new[] { "default", "wordsearch", "linker", "trivia" })
            File.WriteAllText(Path.Combine(root, "sagas", saga + ".json"), "{\"puzzleCategories\":[\"fruit\"]}");
        File.Copy(Path.Combine(shipped, "words.txt"), Path.Combine(root, "words.txt"));
        // The change runs last because it overwrites or deletes files that the steps above have
        // put in place.
        change(root);
        return root;
    }

    /// <summary>
    /// The number is the expected exit code. A broken puzzle or tuning file is passed over and
    /// gives 0, while a broken category, a missing onboarding puzzle or a missing word list gives
    /// 5.
    /// </summary>
    public static TheoryData<string, Action<string>, int, string> DamagedContent => new()
    {
        {
            "a puzzle cut short", c => File.WriteAllText(Path.Combine(c, "puzzles", "orange.json"), "{\"id\":2,\"name\":"), 0,
            "glint: Some of the game's files could not be read, so they are passed over for now: puzzles/orange.json. Your place in the game is kept"
        },
        {
            "a tuning file that is not JSON", c => File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(c, "config")).FullName, "GlintTuning.json"), "coins: 50"), 0,
            "error: [Resources] 'config/GlintTuning' is not a valid GlintTuning; it is not used"
        },
        { "a category that is not JSON", c => File.WriteAllText(Path.Combine(c, "categories", "fruit.json"), "fruit: apple, orange"), 5, "cannot start" },
        { "no onboarding puzzle", c => File.Delete(Path.Combine(c, "puzzles", "dog.json")), 5, "puzzles/dog.json" },
        { "no word list", c => File.Delete(Path.Combine(c, "words.txt")), 5, "words.txt" },
    };

    [Theory]
    [MemberData(nameof(DamagedContent))]
    public void Damaged_content_is_reported_by_file_and_a_game_that_cannot_start_says_so_and_fails(string what, Action<string> damage, int exitCode, string said)
    {
        var content = Content(damage);
        var (exit, stderr) = Run("--content", content);
        // The exit code is checked first with standard error in the message, so an unexpected
        // failure explains itself.
        Assert.True(exit == exitCode, $"{what}: exit {exit}; stderr:\n{stderr}");
        Assert.Contains(said, stderr);
        // Only the failing cases are checked, since a game that plays on may write its settings.
        if (exitCode != 0) Assert.False(File.Exists(Settings), "a game that cannot start writes no settings");
    }
}
