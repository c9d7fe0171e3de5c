/*
 * Runs the app as a command that exports or imports progress and judges it by its exit code, its
 * output and what the data folder holds afterwards. Run starts the process, posts an answer if
 * there is one and collects the results, while Seed and ProgressIn write and read the folder's
 * store directly, before and after a run. Both close the store again before they return, so no
 * connection of the test's is left open while the app works on the folder. "Nothing changed" is
 * shown by comparing the ProgressIn lists from before and after.
 */
using Engine;
using Games.Glint;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// --export-progress and --import-progress in the real app: a round trip into a fresh data
/// folder, the import's question, and every file or place that is refused with a reason and
/// changes nothing.
/// </summary>
public sealed class ProgressCommandTests() : AppDataTest("glint-commands-")
{
    /// <summary>
    /// Just builds the path and creates nothing, which lets a test check that a refused command did
    /// not make the folder.
    /// </summary>
    private string Folder(string name) => Path.Combine(_data, name);

    private static (int Exit, string Out, string Err) Run(string? answer, params string[] args)
    {
        using var app = AppProcess.Start(null, args);
        // Null posts nothing, for runs that should not ask; an empty string is still posted, as a
        // player pressing Enter without an answer.
        if (answer is not null) app.Post(answer);
        var exit = app.WaitForExit(60000);
        return (exit, app.RemainingOutput(), app.Stderr);
    }

    /// <summary>
    /// Keeps just the keys that count as progress, so two folders can be compared although other
    /// settings in them differ. The list is filled before the store is closed.
    /// </summary>
    private static List<StoredSetting> ProgressIn(string folder)
    {
        using var s = new SqliteSettings(folder);
        return s.Snapshot().Where(e => ProgressKeys.IsProgress(e.Key)).ToList();
    }

    /// <summary>
    /// Covers whole numbers, a fraction and a text with a line break, so that a round trip tries
    /// each of these kinds. The 24 wins account for the "Puzzle 25 in Classic" of the import's
    /// question, and install_id is there to be left out of a backup.
    /// </summary>
    private void Seed(string folder)
    {
        using var s = new SqliteSettings(folder);
        s.SetInt("PlayerHasBeenOnboarded", 1);
        s.SetInt("StatsCoins", 340);
        s.SetInt("StatsStars", 12);
        s.SetInt("StatsCategoryIndex", 2);
        s.SetInt("StatsLevelIndex", 4);
        s.SetFloat("currentPuzzlePlayerPrefsKey120_Saga", 0.4f);
        s.SetString("currentPuzzleFoundWordsPlayerPrefsKey120_Saga", "dog\ngod");
        s.SetInt("StatsPuzzlesWon_Control", 24);
        s.SetString("install_id", "this computer's");
    }

    [Fact]
    public void A_backup_exported_and_imported_into_a_fresh_folder_after_its_question_holds_the_same_progress()
    {
        var from = Folder("from");
        Seed(from);
        var file = Path.Combine(_data, "progress.json");
        var export = Run(null, "--data-dir", from, "--export-progress", file);
        Assert.True(export.Exit == 0, export.Err);
        Assert.Contains($"was written to {file}", export.Out);
        Assert.DoesNotContain("install_id", File.ReadAllText(file));

        // No answer, or another than yes: nothing is made.
        var to = Folder("to");
        foreach (var answer in new[] { "n", string.Empty })
        {
            var declined = Run(answer, "--data-dir", to, "--import-progress", file);
            Assert.Equal(1, declined.Exit);
            Assert.Contains("340 coins, 12 stars", declined.Out);
            Assert.Contains("Puzzle 25 in Classic", declined.Out);
            Assert.Contains("Nothing was changed.", declined.Out);
            // Checked after both answers: the question must be put and declined before anything is
            // made on disk.
            Assert.False(Directory.Exists(to), "the folder was made for an import declined");
        }

        var imported = Run("y", "--data-dir", to, "--import-progress", file);
        Assert.True(imported.Exit == 0, imported.Err);
        Assert.Contains($"{to} now holds the progress saved on", imported.Out);
        Assert.Equal(ProgressIn(from), ProgressIn(to));

        // Again, over progress: that is kept in the folder's backups first.
        using (var s = new SqliteSettings(to)) s.SetInt("StatsCoins", 7);
        // With --yes there is no question to answer, so none is posted.
        var over = Run(null, "--data-dir", to, "--import-progress", file, "--yes");
        Assert.True(over.Exit == 0, over.Err);
        // Exactly one backup: the first import found no progress to keep and made none, while this
        // one did.
        var before = Assert.Single(ProgressBackups.List(to));
        Assert.Contains(before.Path, over.Out);
        // The backup holds the 7 coins set just before and not the imported 340, so it was taken
        // before the import wrote.
        Assert.Equal(7, ProgressFile.Load(before.Path).ByKey["StatsCoins"].Int);
        Assert.Equal(ProgressIn(from), ProgressIn(to));
    }

    /// <summary>
    /// A row gives the case's name, a step that prepares the place (handed the test's folder and
    /// the file's path), the arguments and the expected reason. The paths are not known until the
    /// test runs, so "{file}" and "{missing}" stand in the arguments and are replaced there.
    /// </summary>
    public static TheoryData<string, Action<string, string>, string[], string> Refused => new()
    {
        { "a file cut short", (_, f) => File.WriteAllText(f, "{\"format\":\"glint-progress\",\"vers"), ["--import-progress", "{file}"], "It is damaged or incomplete" },
        { "another program's file", (_, f) => File.WriteAllText(f, "<html></html>"), ["--import-progress", "{file}"], "It is not a Glint progress backup" },
        { "no such file", (_, _) => { }, ["--import-progress", "{file}"], "It could not be read" },
        { "a folder with no progress", (_, _) => { }, ["--export-progress", "{file}"], "There is no saved progress in" },
        { "a folder to write into", (d, f) => Directory.CreateDirectory(f), ["--export-progress", "{file}"], "is not a regular file; nothing was written" },
        { "a link to write through", (d, f) => File.CreateSymbolicLink(f, Path.Combine(d, "elsewhere")), ["--export-progress", "{file}"], "is not a regular file" },
        { "a folder that does not exist", (_, f) => { }, ["--export-progress", "{missing}"], "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_or_place_that_cannot_serve_is_refused_with_its_reason_and_changes_nothing(string what, Action<string, string> arrange, string[] args, string reason)
    {
        var folder = Folder("data");
        // Left unseeded, the folder does not exist, which is the state this case needs.
        if (what != "a folder with no progress") Seed(folder);
        var file = Path.Combine(_data, "backup.json");
        arrange(_data, file);
        // A folder that is not there counts as no progress, both here and after the run, so the
        // unseeded case goes through the same comparison.
        var before = Directory.Exists(folder) ? ProgressIn(folder) : [];
        // The "{missing}" path lies in a subfolder that is not created, so it is the directory
        // that is lacking and not just the file.
        var run = Run(null, ["--data-dir", folder, .. args.Select(a => a.Replace("{file}", file).Replace("{missing}", Path.Combine(_data, "missing", "backup.json")))]);

        Assert.True(run.Exit == 1, $"{what}: exit {run.Exit}\n{run.Err}");
        Assert.Contains(reason, run.Err);
        Assert.Contains("glint: ", run.Err);
        Assert.Equal(before, Directory.Exists(folder) ? ProgressIn(folder) : []);
        // "elsewhere" is the target of the link and is not created by the test, so finding it
        // would mean that the export had followed the link.
        Assert.False(File.Exists(Path.Combine(_data, "elsewhere")), what + ": written through the link");
        Assert.False(Directory.Exists(ProgressBackups.FolderOf(folder)), what + ": a backup was made");
    }

    [Fact]
    public void Neither_runs_beside_a_game_playing_on_the_folder()
    {
        var folder = Folder("busy");
        Seed(folder);
        var file = Path.Combine(_data, "progress.json");
        // A well-formed backup, made from empty settings, so that the import is refused for the
        // folder in use and not for its file.
        File.WriteAllBytes(file, ProgressFile.Of(new InMemorySettings(), DateTimeOffset.UnixEpoch, out _).ToBytes());
        using var playing = DataFolderLock.TryAcquire(folder, out _);
        // Without the lock in hand the refusals below would prove nothing. The test itself holds
        // it in place of a running game until the method ends.
        Assert.NotNull(playing);

        var export = Run(null, "--data-dir", folder, "--export-progress", Path.Combine(_data, "out.json"));
        var import = Run(null, "--data-dir", folder, "--import-progress", file, "--yes");
        Assert.Equal((1, 1), (export.Exit, import.Exit));
        Assert.Contains("A Glint game is using", export.Err);
        Assert.Contains("A Glint game is using", import.Err);
        Assert.False(File.Exists(Path.Combine(_data, "out.json")));
        // The import had --yes and a readable file, so the coins still being 340 shows that it
        // stopped before writing.
        Assert.Equal(340, ProgressIn(folder).Single(s => s.Key == "StatsCoins").Int);
    }
}
