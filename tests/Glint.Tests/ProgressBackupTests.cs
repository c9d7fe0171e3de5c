/*
 * Checks that a game's progress can be carried from a settings store into a checksummed JSON file
 * and back while the store's other keys stay untouched. Most tests start from Played, which fills
 * a fresh in-memory store, send it through ProgressFile.Of, ToBytes and Read, and compare the
 * outcome with a second, unchanged Played by way of ProgressOf. ProgressBackups adds the disk:
 * dated file names, the copy taken before a restore, and whole writes. BadFiles supplies the files
 * to refuse, made by damaging a good file or by signing a wrong body with Signed and With. Each
 * test has its own temporary folder, which Dispose removes.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>
/// A backup file of the progress: what it holds of a store (the progress, nothing else), a round
/// trip into another store, the one write that replaces the progress, and every kind of file that
/// must be refused with a reason and change nothing.
/// </summary>
public sealed class ProgressBackupTests : IDisposable
{
    /// <summary>
    /// The offset matters: file names and the summary are expected to show this clock's own 08:05,
    /// not the 07:05 it would be in UTC, so the tests give the same result in any time zone.
    /// </summary>
    private static readonly DateTimeOffset Saved = new(2026, 3, 1, 8, 5, 9, TimeSpan.FromHours(1));

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no folder is shared and a
    /// test may assert the folder's exact contents.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("glint-backup-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>A store with progress of every kind, and keys of this installation that are no progress.</summary>
    private static InMemorySettings Played()
    {
        var s = new InMemorySettings();
        s.SetInt("StatsCoins", 340);
        s.SetInt("StatsStars", 12);
        s.SetInt("PlayerHasBeenOnboarded", 1);
        s.SetInt("StatsCategoryIndex", 1);
        s.SetInt("StatsLevelIndex", 3);
        s.SetInt("SettingsMusic", 0);
        s.SetInt("SettingsTextSize", 150);
        s.SetInt("SettingsHighContrast", 1);
        s.SetInt("SettingsCalmMotion", 1);
        s.SetFloat("PacksScrollPosition", 0.25f);
        s.SetFloat("currentPuzzlePlayerPrefsKey120_Saga", 0.4f);
        s.SetString("currentPuzzleHint1PlayerPrefsKey120_Saga", "20");
        s.SetInt("currentPuzzleHint2PlayerPrefsKey120_Endless", 1);
        s.SetString("currentPuzzleBoardPlayerPrefsKey130_Category", "dogx/abcd/efgh/ijkl|0,1,2|-1");
        s.SetString("currentPuzzleFoundWordsPlayerPrefsKey130_Category", "dog\ngod");
        s.SetString("currentPuzzleBoardPlayerPrefsKey131_Saga_ring", "ring:ANBNAA|1,0,2,5,3,4");
        s.SetString("currentPuzzleBoardPlayerPrefsKey132_Daily_trivia", "trivia:Hot dog\nSea lion\nT-shirt");
        s.SetInt("currentCategoryPackProgressPlayerPrefsKey20", 4);
        s.SetInt("categoryGiftClaimed10_Saga", 1);
        s.SetString("DailyPrizeClaimTime", "2026-03-01T07:00:00+01:00");
        s.SetString("DailyPuzzleWonOn", "2026-02-28");
        s.SetInt("Achievement_GeniusBonuses", 2);
        s.SetInt("StatsPuzzlesWon_Linker2", 13);
        s.SetString("StatsRecentStars", "5,3,1");
        // This installation's own: never in a backup, never replaced by one.
        s.SetString("install_id", "abc");
        s.SetInt("Korvo.Attribution.SubmittedToAppboy", 1);
        s.SetInt("AssignedAdVariant", 1);
        s.SetString("TimeUntilContentRelease", "2026-03-02T08:00:00+01:00");
        return s;
    }

    /// <summary>
    /// The four keys that Played sets and a backup must not carry. A further key of that sort
    /// belongs both there and here, or the round trip does not look for it.
    /// </summary>
    private static readonly string[] NotProgress = ["install_id", "Korvo.Attribution.SubmittedToAppboy", "AssignedAdVariant", "TimeUntilContentRelease"];

    /// <summary>
    /// Keeps the order Snapshot gives, and the comparisons built on it are of sequences: key, value
    /// and position must all agree.
    /// </summary>
    private static IReadOnlyList<StoredSetting> ProgressOf(ISettingsStore s) => s.Snapshot().Where(e => ProgressKeys.IsProgress(e.Key)).ToArray();

    /// <summary>
    /// The target begins with its own install_id, other coins and a puzzle the source lacks, so the
    /// test can tell replacing the progress from merging into it and from overwriting the whole
    /// store.
    /// </summary>
    [Fact]
    public void A_round_trip_into_another_store_gives_it_the_same_progress_and_leaves_its_own_keys_alone()
    {
        var source = Played();
        var bytes = ProgressFile.Of(source, Saved, out var leftOut).ToBytes();
        Assert.Empty(leftOut);
        // Searches the raw text rather than the parsed settings, so a private key would be found
        // wherever in the file it had ended up.
        foreach (var key in NotProgress) Assert.DoesNotContain(key, Encoding.UTF8.GetString(bytes));

        var target = new InMemorySettings();
        target.SetString("install_id", "mine");
        target.SetInt("StatsCoins", 5);
        // A puzzle in play there that the backup does not hold goes with the rest of that progress.
        target.SetFloat("currentPuzzlePlayerPrefsKey999_Saga", 0.9f);
        // Collects the keys of each Wrote event from here on. The sets above come before the
        // subscription, so the single entry expected below is the restore itself, made as one
        // write and not key by key.
        var writes = new List<IReadOnlyCollection<string>>();
        target.Wrote += writes.Add;
        var file = ProgressFile.Read(bytes);
        file.ApplyTo(target);

        Assert.Equal(ProgressOf(source), ProgressOf(target));
        Assert.Equal("mine", target.GetString("install_id"));
        // The source holds this key and the target never did, so its absence shows that the
        // restore brought over nothing but progress.
        Assert.False(target.HasKey("AssignedAdVariant"));
        Assert.Single(writes);
        // DateTimeOffset equality compares the instant, so this would also hold if the file gave
        // the same moment with another offset.
        Assert.Equal(Saved, file.Saved);
    }

    [Fact]
    public void A_backup_of_format_1_keeps_restoring_and_leaves_the_comfort_switches_it_cannot_hold_as_they_are()
    {
        // Written by the first version of the format, before the comfort switches; a later version still reads it as it is.
        const string version1 =
            """{"format":"glint-progress","version":1,"sha256":"322a3c7f81294b5aaacdc8298140b15e5b370d89d3629a790e4c59eac8ba974d","body":{"saved":"2026-02-28T09:30:00+01:00","settings":[{"key":"DailyPuzzleWonOn","text":"2026-02-27"},{"key":"LastPlayedVariant","int":9},{"key":"PlayerHasBeenOnboarded","int":1},{"key":"StatsCategoryIndex","int":1},{"key":"StatsCoins","int":340},{"key":"StatsLevelIndex","int":3},{"key":"StatsStars","int":12},{"key":"currentCategoryPackProgressPlayerPrefsKey20","int":4},{"key":"currentPuzzleFoundWordsPlayerPrefsKey120_Saga","text":"dog\ngod"},{"key":"currentPuzzleHint1PlayerPrefsKey120_Saga","text":"1"},{"key":"currentPuzzlePlayerPrefsKey120_Saga","float":0.4}]}}""";
        var store = Played();
        // The checksum in the text belongs to exactly that body, so the body cannot be edited
        // without a new digest. In the raw literal \n is two characters, which the JSON reader
        // turns into the line break expected below.
        var file = ProgressFile.Read(Encoding.UTF8.GetBytes(version1));
        Assert.Equal(1, file.Version);
        file.ApplyTo(store);
        Assert.Equal((340, 12, 3, 0.4f, "dog\ngod"), (store.GetInt("StatsCoins"), store.GetInt("StatsStars"), store.GetInt("StatsLevelIndex"),
            store.GetFloat("currentPuzzlePlayerPrefsKey120_Saga"), store.GetString("currentPuzzleFoundWordsPlayerPrefsKey120_Saga")));
        // What the file can hold and does not goes; what it cannot hold stays.
        Assert.False(store.HasKey("SettingsMusic"));
        // Both were 1 in Played and the file names neither, so 1 here means untouched.
        // SettingsMusic, which version 1 can hold, was removed above because the file lacks it.
        Assert.Equal((1, 1), (store.GetInt("SettingsHighContrast"), store.GetInt("SettingsCalmMotion")));

        // A backup of now holds them, and its restore sets them as they were.
        var now = ProgressFile.Read(ProgressFile.Of(Played(), Saved, out _).ToBytes());
        Assert.Equal(ProgressFile.FormatVersion, now.Version);
        // Switched off first, so that the 1s read after the restore can only have come from the
        // file.
        store.SetInt("SettingsHighContrast", 0);
        store.SetInt("SettingsCalmMotion", 0);
        now.ApplyTo(store);
        Assert.Equal((1, 1), (store.GetInt("SettingsHighContrast"), store.GetInt("SettingsCalmMotion")));
    }

    /// <summary>A file with a right checksum around <paramref name="body"/>: what a hand-edited file that was signed anew looks like.</summary>
    private static string Signed(string body, int version = ProgressFile.FormatVersion) =>
        $$"""{"format":"glint-progress","version":{{version}},"sha256":"{{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))}}","body":{{body}}}""";

    /// <summary>
    /// Wraps setting entries, given as raw JSON, in a body with a valid date and a matching
    /// checksum. A file made this way gets past the checksum, so its refusal has to come from the
    /// check of the entries themselves.
    /// </summary>
    private static string With(string settings) => Signed($$"""{"saved":"2026-03-01T08:05:09+01:00","settings":[{{settings}}]}""");

    /// <summary>
    /// Rows of a label, the file's text and a part of the expected message. MemberData needs a
    /// static member, which cannot reach _data, so the theory writes the file itself.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles()
    {
        // The rows that use Replace count on this text being written without spaces, as in
        // "int":340. If the writer's layout changed, Replace would find nothing, the file would
        // stay valid, and the row would fail because nothing is thrown.
        var good = Encoding.UTF8.GetString(ProgressFile.Of(Played(), Saved, out _).ToBytes());
        // Several rows sit just past different limits. 2000000000 fits an int but exceeds the
        // 1000000 allowed for coins, while 99999999999 does not fit an int at all. The last row is
        // MaxBytes of padding plus 10 characters of JSON around it, so it is 10 bytes over the
        // limit.
        return new TheoryData<string, string, string>
        {
            { "empty", string.Empty, "It is empty" },
            { "cut short", good[..(good.Length / 2)], "damaged or incomplete" },
            { "cut at its last brace", good.TrimEnd()[..^1], "damaged or incomplete" },
            { "another kind of file", "[Desktop Entry]\nName=Glint\n", "not a Glint progress backup" },
            { "another program's JSON", """{"data":[{"k":"StatsCoins","v":"9"}]}""", "not a Glint progress backup" },
            { "a newer format", Signed("""{"saved":"2026-03-01T08:05:09+01:00","settings":[]}""", version: ProgressFile.FormatVersion + 1), "newer version of Glint" },
            { "no version", good.Replace($"\"version\":{ProgressFile.FormatVersion},", string.Empty, StringComparison.Ordinal), "which version" },
            { "a number changed", good.Replace("\"int\":340", "\"int\":341", StringComparison.Ordinal), "does not match its checksum" },
            { "no checksum", good.Replace("\"sha256\":", "\"sha1\":", StringComparison.Ordinal), "parts of it are missing" },
            { "no date", Signed("""{"settings":[]}"""), "when it was made" },
            { "an analytics key", With("""{"key":"install_id","text":"x"}"""), "\"install_id\" (it is not part of Glint's progress)" },
            { "the link state", With("""{"key":"Korvo.Attribution.SubmittedToAppboy","int":1}"""), "not part of Glint's progress" },
            { "an absurd wallet", With("""{"key":"StatsCoins","int":2000000000}"""), "\"StatsCoins\" (it is not a whole number from 0 to 1000000)" },
            { "a wallet below zero", With("""{"key":"StatsStars","int":-5}"""), "\"StatsStars\"" },
            { "a number too large for a whole number", With("""{"key":"StatsCoins","int":99999999999}"""), "\"StatsCoins\"" },
            { "coins as text", With("""{"key":"StatsCoins","text":"100"}"""), "kind of value" },
            { "two values", With("""{"key":"StatsCoins","int":1,"text":"1"}"""), "kind of value" },
            { "more than the whole picture", With("""{"key":"currentPuzzlePlayerPrefsKey12_Saga","float":1.5}"""), "share from 0 to 1" },
            { "hints that are no slots", With("""{"key":"currentPuzzleHint1PlayerPrefsKey12_Saga","text":"../x"}"""), "revealed letters" },
            { "a mode there is none of", With("""{"key":"currentPuzzlePlayerPrefsKey12_Nowhere","float":0.5}"""), "not part of Glint's progress" },
            { "a board of no kind", With("""{"key":"currentPuzzleBoardPlayerPrefsKey12_Saga_chess","text":"x"}"""), "not part of Glint's progress" },
            { "an id with a leading zero", With("""{"key":"currentPuzzlePlayerPrefsKey012_Saga","float":0.5}"""), "not part of Glint's progress" },
            { "no such date", With("""{"key":"DailyPuzzleWonOn","text":"2026-13-01"}"""), "not a date" },
            { "a comfort switch neither on nor off", With("""{"key":"SettingsHighContrast","int":2}"""), "\"SettingsHighContrast\" (it is not a whole number from 0 to 1)" },
            { "no such variant", With("""{"key":"LastPlayedVariant","int":99}"""), "not a way to play" },
            { "a text size there is no choice of", With("""{"key":"SettingsTextSize","int":175}"""), "\"SettingsTextSize\" (it is not a text size of 100, 125, 150, 200 per cent)" },
            { "a key twice", With("""{"key":"StatsCoins","int":1},{"key":"StatsCoins","int":2}"""), "twice" },
            { "a member of its own", With("""{"key":"StatsCoins","int":1,"note":"x"}"""), "\"StatsCoins\"" },
            { "a setting without a name", With("""{"int":1}"""), "no name" },
            { "too much", "{\"pad\":\"" + new string('x', ProgressFile.MaxBytes) + "\"}", "too large" },
        };
    }

    /// <summary>
    /// Load and Restore run inside the same lambda, so the refusal may come from either: from
    /// reading the file or from applying it. What counts is the exception type, the reason in its
    /// message and that nothing was touched.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_foreign_newer_or_hand_edited_file_is_refused_with_its_reason_and_changes_nothing(string what, string content, string reason)
    {
        var store = Played();
        // Taken over the whole store, not only the progress, so a change to an installation key
        // would be noticed too.
        var before = store.Snapshot();
        var path = Path.Combine(_data, "file.json");
        File.WriteAllText(path, content);

        var refused = Assert.Throws<ProgressFileException>(() => ProgressBackups.Restore(store, _data, ProgressFile.Load(path), Saved));

        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, store.Snapshot());
        // A restore first saves the progress it is about to replace, so a folder here would mean
        // the file was accepted too far before it was refused.
        Assert.False(Directory.Exists(ProgressBackups.FolderOf(_data)), what + ": a backup was made for a file that was refused");
    }

    /// <summary>
    /// Uses a backup of an empty store, the most drastic file to restore: it holds no settings, so
    /// applying it removes all progress, and whether it was applied is plain to see.
    /// </summary>
    [Fact]
    public void A_restore_keeps_the_progress_it_replaces_and_without_room_for_that_changes_nothing()
    {
        var store = Played();
        var file = ProgressFile.Read(ProgressFile.Of(new InMemorySettings { }, Saved, out _).ToBytes());
        // Restore returns the path of the copy it made of the replaced progress. The name asserted
        // next is built from the time passed in: 08:05:09 becomes 080509, followed by the
        // before-restore ending.
        var before = ProgressBackups.Restore(store, _data, file, Saved)!;
        Assert.Equal("glint-2026-03-01-080509-before-restore.json", Path.GetFileName(before));
        Assert.Empty(ProgressOf(store));
        Assert.Equal(ProgressOf(Played()), ProgressFile.Load(before).Settings);

        // The backups' folder cannot be made: the restore does not happen.
        var other = Played();
        // A plain file occupies the path of the backups' folder, so creating the folder fails with
        // an IOException. The progress must still be there afterwards, which holds only if the
        // copy is made before the store is written.
        var blocked = Path.Combine(_data, "blocked");
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, ProgressBackups.FolderName), "a file where the folder would be");
        Assert.ThrowsAny<IOException>(() => ProgressBackups.Restore(other, blocked, file, Saved));
        Assert.Equal(ProgressOf(Played()), ProgressOf(other));
    }

    /// <summary>
    /// Leaving a bad value out keeps the rest of the backup usable, where refusing would lose it
    /// all. Played has neither of the two keys, so its progress is exactly what the file should
    /// still hold.
    /// </summary>
    [Fact]
    public void A_value_no_game_could_use_is_left_out_of_the_backup_and_named()
    {
        var store = Played();
        store.SetInt("StatsConfetti", -3);
        // JSON has no number for NaN, so this value could not be written as one even if the range
        // were not checked.
        store.SetFloat("currentPuzzlePlayerPrefsKey7_Daily", float.NaN);
        var file = ProgressFile.Of(store, Saved, out var leftOut);
        Assert.Equal(["StatsConfetti", "currentPuzzlePlayerPrefsKey7_Daily"], leftOut);
        Assert.Equal(ProgressOf(Played()), ProgressFile.Read(file.ToBytes()).Settings);
    }

    /// <summary>
    /// Both backups are given the same time, so their names would collide; the second gets -2
    /// before the extension and the first is not overwritten.
    /// </summary>
    [Fact]
    public void Backups_are_named_by_the_game_written_whole_and_listed_newest_first_without_links()
    {
        var store = Played();
        var first = ProgressBackups.BackUp(store, _data, Saved);
        var second = ProgressBackups.BackUp(store, _data, Saved);
        Assert.Equal(["glint-2026-03-01-080509.json", "glint-2026-03-01-080509-2.json"], new[] { first, second }.Select(Path.GetFileName));
        // The two files are written moments apart. Putting the first an hour back makes the
        // expected order independent of how finely the file system keeps time.
        File.SetLastWriteTimeUtc(first, DateTime.UtcNow.AddHours(-1));
        var folder = ProgressBackups.FolderOf(_data);
        // Three entries the list must pass over, each for another reason: a different extension, a
        // symbolic link, and a folder whose name ends in .json. With the two backups they make the
        // five entries counted at the end.
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a backup");
        File.CreateSymbolicLink(Path.Combine(folder, "elsewhere.json"), "/etc/hostname");
        Directory.CreateDirectory(Path.Combine(folder, "folder.json"));

        Assert.Equal([second, first], ProgressBackups.List(_data).Select(e => e.Path));
        // Nothing of the writing is left beside them.
        Assert.Equal(5, Directory.EnumerateFileSystemEntries(folder).Count());
    }

    /// <summary>
    /// Three targets that must fail and leave the disk as it was, then two writes to an ordinary
    /// path, the second replacing the first.
    /// </summary>
    [Fact]
    public void A_whole_write_lands_only_at_its_path_never_through_a_link_or_over_a_folder()
    {
        var outside = Path.Combine(_data, "outside.txt");
        File.WriteAllText(outside, "kept");
        var link = Path.Combine(_data, "link.json");
        File.CreateSymbolicLink(link, outside);
        var folder = Path.Combine(_data, "a-folder.json");
        Directory.CreateDirectory(folder);

        // ThrowsAny also accepts subclasses such as DirectoryNotFoundException, which suits the
        // missing parent below. UnauthorizedAccessException is not an IOException and would fail
        // the test.
        Assert.ThrowsAny<IOException>(() => ProgressBackups.WriteWhole(link, "x"u8.ToArray(), replace: true));
        Assert.ThrowsAny<IOException>(() => ProgressBackups.WriteWhole(folder, "x"u8.ToArray(), replace: true));
        Assert.ThrowsAny<IOException>(() => ProgressBackups.WriteWhole(Path.Combine(_data, "missing", "file.json"), "x"u8.ToArray(), replace: true));
        Assert.Equal("kept", File.ReadAllText(outside));

        var target = Path.Combine(_data, "backup.json");
        ProgressBackups.WriteWhole(target, "old"u8.ToArray(), replace: true);
        ProgressBackups.WriteWhole(target, "new"u8.ToArray(), replace: true);
        Assert.Equal("new", File.ReadAllText(target));
        // The exact listing shows that no temporary file remains, that the failed writes did not
        // create the "missing" folder, and that the link and the folder are still there.
        Assert.Equal(["a-folder.json", "backup.json", "link.json", "outside.txt"], Directory.EnumerateFileSystemEntries(_data).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Played stands at category index 1 and level index 3, both counted from 0. The puzzle number
    /// is the size of the categories before it, plus the level index, plus 1.
    /// </summary>
    [Fact]
    public void The_summary_says_when_the_coins_the_stars_and_where_each_way_to_play_stands()
    {
        var saga = new PuzzleSagaProgression
        {
            puzzleCategories = [new PuzzleImageCategory { puzzles = new PuzzleImageData[10] }, new PuzzleImageCategory { puzzles = new PuzzleImageData[10] }],
        };
        // With 8 puzzles in the first category the same position gives 8 + 3 + 1 = 12, against 10
        // + 3 + 1 = 14 in the other saga. The ids matter for Packs: key 20 stores 4 and 21 stores
        // nothing, so 4 of 8 + 10.
        var packs = new PuzzleSagaProgression
        {
            puzzleCategories = [new PuzzleImageCategory { id = 20, puzzles = new PuzzleImageData[8] }, new PuzzleImageCategory { id = 21, puzzles = new PuzzleImageData[10] }],
        };
        var file = ProgressFile.Of(Played(), Saved, out _);
        var summary = ProgressSummary.Of(file, new GameSagas(saga, saga, packs, saga), GlintGameManager.StartingCoins);
        Assert.Equal(
        [
            "Saved on 1 March 2026 at 08:05",
            "340 coins, 12 stars",
            "Puzzle 14 in Classic, Keyboard, Timed, PVP, Word search and Trivia",
            // The letter boards play the packs' saga, whose first category is shorter.
            "Puzzle 12 in Link words and Letter ring",
            "4 of 18 puzzles done in Packs",
        ], summary.Lines());
    }
}
