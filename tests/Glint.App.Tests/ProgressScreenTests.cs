/*
 * Runs the whole game in process on an in-memory settings store and a folder of its own, so a test
 * can compare what a screen shows with the stored keys and the backup files on disk. A store is
 * seeded before its GameWorld is built. PlaySession then takes the world from the variant picker
 * through three wins to the home screen, and the tests go on from there. The small helpers split
 * input from waiting: a click, a key or TabTo asks for a pop-up, and Open waits until it is there
 * before the next input is sent.
 */
using Engine;
using Games.Glint;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The statistics screen and the settings' backup and restore in the game's own scene, by mouse
/// and by keyboard: the figures of a played session, a backup restored into a fresh data folder
/// that plays the same game in every variant with the same figures, and a file that is refused.
/// </summary>
[Collection(InProcess.Name)]
public sealed class ProgressScreenTests() : AppDataTest("glint-progress-")
{
    /// <summary>
    /// Both constants name a pop-up's root. Open adds "/Panel" itself, while clicks and text
    /// lookups have to spell the panel out.
    /// </summary>
    private const string Stats = "PopUps/StatisticsPopUp";
    private const string Settings = "PopUps/SettingsPopUp";

    /// <summary>A returning player at the sixth puzzle, every tutorial seen.</summary>
    private static InMemorySettings Returning()
    {
        var s = new InMemorySettings();
        foreach (var key in new[]
                 {
                     "PlayerHasBeenOnboarded", "LetterHintTutorial", "ImageHintTutorial", "MinimumLetterRequiredTutorial", "CoinLetterTutorial",
                     "StarRewardTutorial", "DailyRewardTutorial", "AchievementTutorial", "AdUITutorial",
                 })
            s.SetInt(key, 1);
        s.SetInt("IsFirstSession", 3);
        // The index counts from zero, so 5 means five puzzles already solved; the first test finds
        // them again in its total of 8.
        s.SetInt("StatsLevelIndex", 5);
        return s;
    }

    /// <summary>
    /// Lies under the test's own data directory. Worlds given different names do not see each
    /// other's backups.
    /// </summary>
    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_data, name)).FullName;

    /// <summary>
    /// Opens nothing itself: the caller must already have clicked or pressed what brings the
    /// pop-up. The extra 0.3 lets the panel stand for a moment before the next input reaches it.
    /// </summary>
    private static void Open(GameWorld game, string popUp)
    {
        game.RunUntil(() => game.Shows(popUp + "/Panel"), popUp);
        game.RunFor(0.3);
    }

    /// <summary>
    /// Waits until no pop-up at all is open, so it only suits a key that ends the chain. Where a
    /// key leads on to another pop-up, the tests use Press followed by Open instead.
    /// </summary>
    private static void Close(GameWorld game, Key key)
    {
        game.Press(key);
        game.RunUntil(() => !game.PopUpOpen, "the pop-up to close");
    }

    /// <summary>Moves the focus ring with Tab to the button named <paramref name="button"/> of <paramref name="group"/>'s focus group and presses Enter.</summary>
    private static void TabTo(GameWorld game, string group, string button)
    {
        var focus = game.Find(group)!.GetComponent<KeyboardFocus>()!;
        var seen = new List<string?>();
        // Presses no Tab when the button already has the focus, and gives up after 20, so a
        // missing button ends in the assertion below and not in an endless loop.
        for (var i = 0; i < 20 && focus.Focused?.SceneObject.Name != button; i++)
        {
            game.Press(Key.Tab);
            seen.Add(focus.Focused?.SceneObject.Name);
        }
        // On failure the message lists the names the ring passed through, with a blank where
        // nothing was focused. Without this check Enter would go to whichever button the ring
        // stopped on.
        Assert.True(button == focus.Focused?.SceneObject.Name, string.Join(", ", seen));
        game.Press(Key.Enter);
    }

    /// <summary>
    /// The values come back as plain objects, which callers cast to int or a list of int. The panel
    /// must exist, so call it after Open.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Shown(GameWorld game) =>
        game.Find(Stats + "/Panel")!.GetComponent<GlintStatisticsView>()!.DescribeState();

    /// <summary>After a win, the pop-ups on the way answered with Enter, then Enter goes on.</summary>
    private static void Continue(GameWorld game)
    {
        // The number of pop-ups after a win varies, so the loop answers them one by one and ends
        // only when the continue button shows with none open.
        while (true)
        {
            game.RunUntil(() => game.PopUpOpen || game.Shows("Screens/Puzzle/Next"), "the continue button or a pop-up");
            // The wait above ends for either of two reasons; with no pop-up open, it was the
            // continue button.
            if (!game.PopUpOpen) break;
            game.RunFor(0.3);
            game.Press(Key.Enter);
            game.RunUntil(() => !game.PopUpOpen, "the pop-up to close");
        }
        game.Press(Key.Enter);
    }

    /// <summary>Two puzzles of Classic (the first with a letter hint) and one of Link words, its answer typed on the board.</summary>
    private static void PlaySession(GameWorld game)
    {
        var m = game.Manager;
        game.RunUntil(() => game.State == GameState.VariantPicker, "the variant picker");
        game.Click("Screens/VariantPicker/VariantClassic");
        game.Press(Key.Enter);
        game.RunUntil(() => game.State == GameState.InPuzzle, "Classic's puzzle");
        game.RunFor(0.5);
        // Asked of the manager directly, not through a button; the question that follows is still
        // answered by key.
        m.TryUseLetterHint();
        game.RunUntil(() => game.PopUpOpen, "the hint's question");
        game.RunFor(0.3);
        game.Press(Key.Enter);
        // The hint's letter arrives after a delay. Reading the current answer sooner could miss
        // it, and the typing below would then start one letter too early.
        game.RunFor(GlintGameManager.HintDelay + 0.5);
        for (var won = 0; won < 2; won++)
        {
            game.RunUntil(() => game.State == GameState.InPuzzle, "Classic's puzzle");
            var answer = m.targetAnswer;
            // Letters already in place are skipped: with 1 letter given by the hint, a five-letter
            // answer is typed from its second letter on, and with none given it is typed whole.
            // This relies on the given letters being the leading ones.
            var typed = GlintAnswerHandler.Instance!.CurrentAnswer.Length;
            game.Type(answer[typed..]);
            game.RunUntil(() => game.State == GameState.PuzzleComplete, "the win");
            Continue(game);
        }
        // Either state will do here, because the session leaves Classic at this point whatever
        // comes next.
        game.RunUntil(() => game.State is GameState.InPuzzle or GameState.CategoryIntro, "the next puzzle");
        m.OpenVariant(Variant.Linker2);
        m.StartSaga();
        game.RunUntil(() => game.State == GameState.InPuzzle, "Link words' puzzle");
        game.RunFor(0.5);
        game.Type(m.targetAnswer);
        // The board needs Enter to submit the word, whereas Classic's loop above wins on the last
        // letter typed.
        game.Press(Key.Enter);
        game.RunUntil(() => game.State == GameState.PuzzleComplete, "the win on the board");
        Continue(game);
        game.RunUntil(() => game.State == GameState.InPuzzle, "the next puzzle on the board");
        game.Press(Key.Escape);
        game.RunUntil(() => game.State == GameState.HomeScreen, "home");
    }

    /// <summary>
    /// One session is played, then the same statistics are reached four ways: from home and from
    /// the settings, each by click and by Tab. The total of 8 is 5 seeded, 2 in Classic and 1 in
    /// Link words.
    /// </summary>
    [Fact]
    public void A_played_session_shows_in_the_statistics_from_home_and_from_the_settings_by_mouse_and_by_keyboard()
    {
        var store = Returning();
        using var game = new GameWorld(store, Folder("played"));
        PlaySession(game);

        game.Click("Screens/Home/Progress/Statistics");
        Open(game, Stats);
        var shown = Shown(game);
        // The five puzzles before the figures were kept count for Classic, as none was played before.
        Assert.Equal((8, 1, 1, 0), ((int)shown["puzzlesWon"]!, (int)shown["hintsUsed"]!, (int)shown["wordsFound"]!, (int)shown["currentStreak"]!));
        Assert.Equal(game.Manager.Stars, (int)shown["starsWon"]!);
        // Only the three puzzles played here have stars on record. The seeded store holds no
        // stars, so their sum must equal the whole wallet.
        Assert.Equal(3, ((IReadOnlyList<int>)shown["recentStars"]!).Count);
        Assert.Equal(game.Manager.Stars, ((IReadOnlyList<int>)shown["recentStars"]!).Sum());
        // Classic's row holds the 5 seeded wins and the 2 played: 7.
        Assert.Equal("7", game.Text(Stats + "/Panel/WonControl/Count"));
        Assert.Equal("1", game.Text(Stats + "/Panel/WonLinker2/Count"));
        // Counts active bars only, so a bar object that is present but switched off does not pass
        // for a puzzle.
        Assert.Equal(3, game.Find(Stats + "/Panel/Chart")!.Transform.Children.Count(c => c.SceneObject.Name == "Bar" && c.SceneObject.ActiveSelf));
        Assert.False(game.Shows(Stats + "/Panel/Chart/Empty"));
        Close(game, Key.Escape);

        TabTo(game, "Screens/Home", "Statistics");
        Open(game, Stats);
        Close(game, Key.Enter);

        game.Click("Screens/Hud/TopBar/Settings");
        Open(game, Settings);
        game.Click(Settings + "/Panel/Statistics");
        Open(game, Stats);
        Assert.False(game.Shows(Settings));
        game.Click(Stats + "/Panel/Done");
        game.RunUntil(() => !game.PopUpOpen, "the statistics to close");

        TabTo(game, "Screens/Home", "Settings");
        Open(game, Settings);
        TabTo(game, Settings + "/Panel", "Statistics");
        Open(game, Stats);
        // As Close waits for no pop-up at all, this also shows that Escape does not fall back to
        // the settings.
        Close(game, Key.Escape);

        // Every key a played session stores is the player's progress, or one of this installation's own.
        string[] installation = ["AssignedVariant", "AssignedAdVariant", "TimeUntilContentRelease", "FirstTimeNewContentNotification"];
        // A newly stored key fails here until it is counted as progress, listed above or given one
        // of these prefixes. Ordinal comparison heeds case, hence the two spellings of one prefix.
        Assert.DoesNotContain(store.Snapshot().Select(s => s.Key), k => !ProgressKeys.IsProgress(k) && !installation.Contains(k) && !k.StartsWith("[", StringComparison.Ordinal)
            && !k.StartsWith("Korvo.", StringComparison.Ordinal) && !k.StartsWith("korvo.", StringComparison.Ordinal));
    }

    /// <summary>What each way to play shows at home: the level, the category, the wallet.</summary>
    private static List<string> EveryVariant(GameWorld game)
    {
        // Opening the variants changes the game being described, so the test reads stored progress
        // and figures before it calls this.
        var m = game.Manager;
        var seen = new List<string>();
        foreach (var (variant, title) in GameSagas.Playable)
        {
            m.CurrentGameState = GameState.VariantPicker;
            m.OpenVariant(variant);
            game.RunFor(0.5);
            seen.Add($"{title}: {m.CurrentGameState}, level {m.CurrentLevel}, '{m.levelButtonText?.Text}', '{game.Text("Screens/Home/Progress/Category/Name")}', "
                + $"{m.Coins} coins, {m.Stars} stars, {m.RocketHints}/{m.LightbulbHints} hints, pack {m.CurrentCategory?.categoryName}");
        }
        return seen;
    }

    /// <summary>
    /// Keeps the snapshot's order, and comparing two such lists compares the order too.
    /// </summary>
    private static List<StoredSetting> ProgressOf(ISettingsStore s) => s.Snapshot().Where(e => ProgressKeys.IsProgress(e.Key)).ToList();

    /// <summary>
    /// Two worlds run one after the other: the first plays, backs up and records its state, the
    /// second starts empty and restores that file. The restore is first cancelled at its question,
    /// then confirmed.
    /// </summary>
    [Fact]
    public void A_backup_restored_into_a_fresh_data_folder_plays_the_same_game_in_every_variant_with_the_same_figures()
    {
        var first = Returning();
        // The comfort switches go with the progress.
        first.SetInt("SettingsHighContrast", 1);
        first.SetInt("SettingsCalmMotion", 1);
        var firstFolder = Folder("first");
        // Declared outside the using block because they are compared after the first world is
        // disposed.
        string backup;
        List<StoredSetting> progress;
        GlintStatistics.Figures figures;
        List<string> game1;
        using (var game = new GameWorld(first, firstFolder))
        {
            PlaySession(game);
            // A pack begun, and a puzzle left in play on the letter board with its board kept.
            game.Manager.OpenVariant(Variant.Packs);
            game.Manager.LoadCategory(game.Manager.sagaProgressionForLinker.puzzleCategories[2]);
            game.RunUntil(() => game.State == GameState.InPuzzle, "the pack's puzzle");
            game.RunFor(0.5);

            game.Click("Screens/Hud/TopBar/Settings");
            Open(game, Settings);
            game.Click(Settings + "/Panel/BackUp");
            Open(game, "PopUps/BackupMessagePopUp");
            backup = Assert.Single(Directory.GetFiles(ProgressBackups.FolderOf(firstFolder)));
            Assert.Equal("Progress backed up", game.Text("PopUps/BackupMessagePopUp/Panel/Title"));
            Assert.Contains(Path.GetFileName(backup) + " in the folder " + ProgressBackups.FolderOf(firstFolder), game.Text("PopUps/BackupMessagePopUp/Panel/Message"));
            Close(game, Key.Enter);
            progress = ProgressOf(first);
            // Makes sure the unfinished board is among the stored keys; otherwise the later
            // comparison could pass without covering it.
            Assert.Contains(progress, s => s.Key.StartsWith(StoredKeyNames.PuzzleBoardPrefix, StringComparison.Ordinal));
            figures = GlintStatistics.Read(first, game.Runtime.Time.LocalNow.Date);
            game1 = EveryVariant(game);
        }

        // With nothing seeded, picking Classic leads to the onboarding and not to the home screen.
        var second = new InMemorySettings();
        var secondFolder = Folder("second");
        using var again = new GameWorld(second, secondFolder);
        Directory.CreateDirectory(ProgressBackups.FolderOf(secondFolder));
        File.Copy(backup, Path.Combine(ProgressBackups.FolderOf(secondFolder), Path.GetFileName(backup)));
        again.RunUntil(() => again.State == GameState.VariantPicker, "the variant picker");
        again.Click("Screens/VariantPicker/VariantClassic");
        again.RunUntil(() => again.State == GameState.OnboardingPhase1, "the onboarding");

        // By keyboard: the settings, the list (Enter picks the newest), the question; Escape there changes nothing.
        TabTo(again, "Screens/Puzzle", "Settings");
        Open(again, Settings);
        TabTo(again, Settings + "/Panel", "Restore");
        Open(again, "PopUps/RestorePopUp");
        again.Press(Key.Enter);
        Open(again, "PopUps/RestoreConfirmPopUp");
        Assert.Equal(first.GetInt("StatsCoins").ToString(System.Globalization.CultureInfo.InvariantCulture), again.Text("PopUps/RestoreConfirmPopUp/Panel/Coins"));
        Assert.Contains("in Packs", again.Text("PopUps/RestoreConfirmPopUp/Panel/Places"));
        Close(again, Key.Escape);
        // The coins are still the starting sum, so merely opening the question has restored
        // nothing.
        Assert.Equal(GlintGameManager.StartingCoins, second.GetInt("StatsCoins"));

        TabTo(again, "Screens/Puzzle", "Settings");
        Open(again, Settings);
        TabTo(again, Settings + "/Panel", "Restore");
        Open(again, "PopUps/RestorePopUp");
        again.Press(Key.Enter);
        Open(again, "PopUps/RestoreConfirmPopUp");
        again.Press(Key.Enter);
        Open(again, "PopUps/BackupMessagePopUp");
        Assert.Equal("Progress restored", again.Text("PopUps/BackupMessagePopUp/Panel/Title"));
        Close(again, Key.Enter);

        // The game plays on from it at once, in the variant played last and the look and motion it was played in.
        Assert.Equal(Variant.Packs, again.Manager.variant);
        Assert.Same(Glint.App.Scenes.Ui.HighContrast, again.Runtime.Theme);
        Assert.True(again.Runtime.ReducedMotion);
        Assert.Equal(progress, ProgressOf(second));
        Assert.Equal(figures with { }, GlintStatistics.Read(second, again.Runtime.Time.LocalNow.Date), new FiguresComparer());
        Assert.Equal(game1, EveryVariant(again));
        // What the fresh folder held, its onboarding begun, was kept first.
        Assert.Equal(2, ProgressBackups.List(secondFolder).Count);
    }

    /// <summary>
    /// Needed because a record's own equality compares lists by reference, and two separate reads
    /// give separate lists.
    /// </summary>
    private sealed class FiguresComparer : IEqualityComparer<GlintStatistics.Figures>
    {
        public bool Equals(GlintStatistics.Figures? x, GlintStatistics.Figures? y) =>
            x is not null && y is not null && x.WonPerVariant.SequenceEqual(y.WonPerVariant) && x.RecentStars.SequenceEqual(y.RecentStars)
            && (x.StarsWon, x.HintsUsed, x.WordsFound, x.CurrentStreak, x.BestStreak) == (y.StarsWon, y.HintsUsed, y.WordsFound, y.CurrentStreak, y.BestStreak);

        /// <summary>
        /// Equal figures have equal stars, so this agrees with Equals; figures that share only
        /// their stars merely collide.
        /// </summary>
        public int GetHashCode(GlintStatistics.Figures obj) => obj.StarsWon;
    }

    [Fact]
    public void A_damaged_backup_picked_by_mouse_is_refused_with_its_reason_and_the_game_goes_on_as_it_was()
    {
        var store = Returning();
        var folder = Folder("damaged");
        Directory.CreateDirectory(ProgressBackups.FolderOf(folder));
        var good = ProgressFile.Of(Returning(), DateTimeOffset.UnixEpoch, out _).ToBytes();
        // Keeps the first half of a valid file, so the JSON breaks off partway: 1000 bytes would
        // leave 500.
        File.WriteAllBytes(Path.Combine(ProgressBackups.FolderOf(folder), "cut.json"), good[..(good.Length / 2)]);
        using var game = new GameWorld(store, folder);
        game.RunUntil(() => game.State == GameState.VariantPicker, "the variant picker");
        game.Click("Screens/VariantPicker/VariantClassic");
        game.RunUntil(() => game.State == GameState.HomeScreen, "home");
        // Taken once home is reached, so what the start and the variant's choice store is already
        // in it.
        var before = store.Snapshot();

        game.Click("Screens/Hud/TopBar/Settings");
        Open(game, Settings);
        game.Click(Settings + "/Panel/Restore");
        Open(game, "PopUps/RestorePopUp");
        Assert.Equal("cut.json", game.Text("PopUps/RestorePopUp/Panel/List/Rows/Backup/Name"));
        game.Click("PopUps/RestorePopUp/Panel/List/Rows/Backup");
        Open(game, "PopUps/BackupMessagePopUp");
        Assert.Equal("Cannot restore", game.Text("PopUps/BackupMessagePopUp/Panel/Title"));
        Assert.Contains("damaged or incomplete", game.Text("PopUps/BackupMessagePopUp/Panel/Message"));
        game.Click("PopUps/BackupMessagePopUp/Panel/OK");
        game.RunUntil(() => !game.PopUpOpen, "the message to close");

        Assert.Equal(before, store.Snapshot());
        Assert.Equal(GameState.HomeScreen, game.State);
        // A restore that goes through leaves two files, as the test above shows; a refused one
        // adds none.
        Assert.Single(Directory.GetFiles(ProgressBackups.FolderOf(folder)));
    }
}
