using Engine;
using Games.Glint;
using Glint.App.Tests.Support;
using static Glint.App.Tests.Support.ScreenChecks;

namespace Glint.App.Tests;

/// <summary>
/// The game in portrait, square and landscape windows, in process with the window's fonts. Every
/// screen, pop-up and tutorial, and each board's puzzle screen, is measured through the dump: its
/// texts lie inside the window and inside their panels, fit their boxes and are drawn at 14
/// pixels or more. The puzzle screen puts its picture beside its controls in a landscape window,
/// nothing overlaps the picture, and the clicks that play land where the dump says things are.
/// </summary>
[Collection(InProcess.Name)]
public sealed class ScreenShapeTests() : AppDataTest("glint-shape-")
{
    /// <summary>Back to the variant picker through the settings' "Change game".</summary>
    private static void ChangeGame(GameWorld game)
    {
        game.ClickAt(game.Dump(), "Screens/Hud/TopBar/Settings");
        game.WaitFor(d => Dump.Has(d, "PopUps/SettingsPopUp/Panel/ChangeGame"), "the settings");
        game.RunFor(0.4);
        game.ClickAt(game.Dump(), "PopUps/SettingsPopUp/Panel/ChangeGame");
        WaitForState(game, "VariantPicker");
        // Its cards grow in before they take a click.
        game.RunFor(0.5);
    }

    private GameWorld Start(ISettingsStore settings, int width, int height) =>
        new(settings, _data, new GameWorldOptions { Width = width, Height = height, Desktop = true });

    /// <summary>Every text size in the three window shapes, and the smallest and largest in a short landscape window and the smallest window the game opens.</summary>
    public static TheoryData<int, int, int> TextSizeByWindow()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var percent in new[] { 100, 125, 150, 200 })
        foreach (var (w, h) in new[] { (540, 960), (900, 900), (1600, 900) })
            data.Add(percent, w, h);
        // A short landscape window, and the smallest the game opens (a 768-pixel-high screen's).
        foreach (var percent in new[] { 100, 200 })
        foreach (var (w, h) in new[] { (1280, 720), (388, 691) })
            data.Add(percent, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(TextSizeByWindow))]
    public void Every_screen_pop_up_and_board_keeps_its_texts_in_place_and_the_puzzle_its_shape(int percent, int width, int height)
    {
        // Onboarded, with hints in hand (so that their buttons and tutorials show) and the first category's last puzzle next.
        var seed = new InMemorySettings();
        foreach (var (key, value) in new[] { ("PlayerHasBeenOnboarded", 1), ("IsFirstSession", 3), ("StatsRocketHints", 3), ("StatsLightbulbHints", 3), ("StatsLevelIndex", 9) })
            seed.SetInt(key, value);
        seed.SetInt("SettingsTextSize", percent);
        // The largest text is drawn at 28 pixels or more in the three shapes; in the smaller windows every text still fits.
        var px = percent == 200 && width >= 540 && height >= 900 ? 28 : SmallestText;
        using var game = Start(seed, width, height);

        var dump = game.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
        Assert.Equal(Math.Min(width / 1125.0, height / 2001.0), Scale(dump), 4);
        Check(game, "the variant picker", px);
        game.ClickAt(dump, "Screens/VariantPicker/VariantClassic");
        WaitForState(game, "HomeScreen");
        Check(game, "home", px);

        // The backup's message, the list of backups and the question before a restore, from the settings.
        foreach (var (button, popUps) in new[]
                 {
                     ("BackUp", new[] { "PopUps/BackupMessagePopUp" }), ("Restore", new[] { "PopUps/RestorePopUp", "PopUps/RestoreConfirmPopUp" }),
                 })
        {
            game.ClickAt(game.Dump(), "Screens/Hud/TopBar/Settings");
            game.WaitFor(d => Dump.Has(d, "PopUps/SettingsPopUp/Panel/" + button), "the settings");
            game.RunFor(0.4);
            game.ClickAt(game.Dump(), "PopUps/SettingsPopUp/Panel/" + button);
            foreach (var popUp in popUps)
            {
                game.WaitFor(d => OpenPopUps(d).Contains(popUp), popUp);
                Check(game, popUp, px);
                // The list's Enter takes its newest backup, to the question.
                game.Press(popUp.EndsWith("RestorePopUp", StringComparison.Ordinal) ? Key.Enter : Key.Escape);
            }
            game.WaitFor(d => OpenPopUps(d).Count == 0, "the backup's pop-ups to close");
        }
        foreach (var (button, popUp) in new[] { ("Screens/Hud/TopBar/Settings", "PopUps/SettingsPopUp"), ("Screens/Home/Progress/Achievements", "PopUps/AchievementsPopUp"),
                     ("Screens/Home/Progress/Statistics", "PopUps/StatisticsPopUp"), ("Screens/Home/Progress/FreeVideos", "PopUps/AdsStorePopUp") })
        {
            game.ClickAt(game.Dump(), button);
            game.WaitFor(d => OpenPopUps(d).Contains(popUp), popUp);
            Check(game, popUp, px);
            if (popUp.EndsWith("AdsStorePopUp", StringComparison.Ordinal)) break;
            game.Press(Key.Escape);
            game.WaitFor(d => OpenPopUps(d).Count == 0, popUp + " to close");
        }
        game.ClickAt(game.Dump(), "PopUps/AdsStorePopUp/Panel/VideoForCoins");
        game.WaitFor(d => Dump.Has(d, "RewardedVideo/Video/Card/Sponsor"), "the rewarded video");
        Check(game, "the rewarded video", px);
        game.Press(Key.Escape);
        game.WaitFor(d => !Dump.Has(d, "RewardedVideo/Video"), "the video to close");
        if (OpenPopUps(game.Dump()).Count > 0) game.Press(Key.Escape);
        game.WaitFor(d => OpenPopUps(d).Count == 0, "the pop-ups to close");

        // The scrambled keyboard: its hint's pop-up, the answer clicked key by key, the won puzzle, the category's end.
        dump = PlayAndCheck(game, "the keyboard's puzzle", px);
        game.ClickAt(dump, "Screens/Puzzle/Hints/LetterHint");
        game.WaitFor(d => OpenPopUps(d).Contains("PopUps/HintPopUp"), "the hint's question");
        Check(game, "the hint's question", px);
        game.Press(Key.Escape);
        game.WaitFor(d => OpenPopUps(d).Count == 0, "the hint's question to close");
        foreach (var letter in Session(dump).GetProperty("targetAnswer").GetString()!)
        {
            var keys = game.Dump();
            var key = Objects(keys).First(o => o.O.TryGetProperty("state", out var s) && s.TryGetProperty("GlintLetterInput", out var k)
                && string.Equals(k.GetProperty("letter").GetString(), letter.ToString(), StringComparison.OrdinalIgnoreCase) && !k.GetProperty("used").GetBoolean());
            var r = RectOf(key.O);
            game.ClickAt((int)(r.X + r.W / 2), (int)(r.Y + r.H / 2));
        }
        WaitForState(game, "PuzzleComplete");
        Check(game, "the won puzzle", px);
        // The meter's turn (the category's gift, feature tutorials), then the continue button, then the outro.
        while (true)
        {
            dump = game.WaitFor(d => OpenPopUps(d).Count > 0 || Dump.Has(d, "Screens/Puzzle/Next") || State(d) == "CategoryOutro",
                "a pop-up, the continue button or the outro");
            if (State(dump) == "CategoryOutro") break;
            if (OpenPopUps(dump).Count > 0)
            {
                CheckAndClosePopUps(game, "the won puzzle", smallest: px);
                continue;
            }
            AssertPuzzleLaidOut(Check(game, "the won puzzle with its continue button", px), "the won puzzle", won: true);
            game.ClickAt(game.Dump(), "Screens/Puzzle/Next");
            WaitForState(game, "CategoryOutro");
        }
        game.RunFor(1);
        dump = Check(game, "the category's outro", px);
        game.ClickAt(dump, "Screens/Outro/Continue");
        WaitForState(game, "CategoryIntro");
        Check(game, "the next category's intro", px);

        // Each other board's puzzle screen.
        foreach (var (card, name) in new[] { ("Linkwords", "the letter board"), ("Keyboard", "the full keyboard"), ("Timed", "Timed"),
                     ("Wordsearch", "the word search"), ("Letterring", "the ring"), ("Trivia", "trivia"), ("Packs", "Packs") })
        {
            ChangeGame(game);
            game.ClickAt(game.Dump(), "Screens/VariantPicker/Variant" + card);
            WaitForState(game, "HomeScreen");
            Check(game, $"home in {name}", px);
            dump = PlayAndCheck(game, name + "'s puzzle", px);
            if (card != "Linkwords") continue;
            game.ClickAt(dump, "Screens/Puzzle/BoardArea/FoundWords");
            game.WaitFor(d => OpenPopUps(d).Contains("PopUps/FoundWordsPopUp"), "the found words");
            Check(game, "the found words", px);
            game.Press(Key.Escape);
            game.WaitFor(d => OpenPopUps(d).Count == 0, "the found words to close");
        }
    }

    [Theory]
    [InlineData(100, 540, 960)]
    [InlineData(200, 540, 960)]
    [InlineData(200, 900, 900)]
    [InlineData(200, 1600, 900)]
    [InlineData(200, 388, 691)]
    public void The_sign_that_refuses_a_typed_letter_holds_its_longest_message_at_every_text_size(int percent, int width, int height)
    {
        var seed = new InMemorySettings();
        foreach (var (key, value) in new[] { ("PlayerHasBeenOnboarded", 1), ("IsFirstSession", 3) })
            seed.SetInt(key, value);
        seed.SetInt("SettingsTextSize", percent);
        var px = percent == 200 && width >= 540 && height >= 900 ? 28 : SmallestText;
        using var game = Start(seed, width, height);
        game.ClickAt(game.WaitFor(d => State(d) == "VariantPicker", "the variant picker"), "Screens/VariantPicker/VariantTrivia");
        WaitForState(game, "HomeScreen");
        PlayAndCheck(game, "trivia's puzzle", px);

        // Trivia takes no letters: the sign says how to pick instead, its longest message.
        game.Type("p");
        game.WaitFor(d => Dump.Has(d, "PopUps/RefusedLetterPlace/RefusedLetter/Text"), "the sign");
        game.RunFor(0.2);
        var dump = Check(game, "the sign over trivia's picture", px);
        Assert.Equal("Pick a name: arrows and Enter", Dump.Object(dump, "PopUps/RefusedLetterPlace/RefusedLetter/Text").GetProperty("text").GetString());
    }

    /// <summary>The texts that show for a moment or on an event, each in the four windows at 200 %; the messages about files at 100 % too.</summary>
    public static TheoryData<string, int, int, int> ShortLivedTextByWindow()
    {
        var data = new TheoryData<string, int, int, int>();
        foreach (var text in new[] { "wrong answer", "video unavailable", "saved progress", "content notice", "coin gain", "daily puzzle solved",
                     "hint price", "timer gate" })
        foreach (var (w, h) in new[] { (540, 960), (900, 900), (1600, 900), (388, 691) })
            data.Add(text, 200, w, h);
        data.Add("saved progress", 100, 540, 960);
        data.Add("content notice", 100, 540, 960);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShortLivedTextByWindow))]
    public void A_text_that_shows_for_a_moment_holds_its_longest_message(string text, int percent, int width, int height)
    {
        var seed = new InMemorySettings();
        foreach (var (key, value) in new[] { ("PlayerHasBeenOnboarded", 1), ("IsFirstSession", 3), ("SettingsTextSize", percent) })
            seed.SetInt(key, value);
        switch (text)
        {
            case "hint price":
                // No hints in hand: the question names the price.
                seed.SetInt("StatsRocketHints", 0);
                seed.SetInt("StatsCoins", 9999);
                seed.SetInt("StatsLevelIndex", 9);
                break;
            case "timer gate":
                // The fifth category begins with a timer gate.
                seed.SetInt("StatsCategoryIndex", 4);
                break;
        }
        var px = percent == 200 && width >= 540 && height >= 900 ? 28 : SmallestText;
        using var game = new GameWorld(seed, _data, new GameWorldOptions { Width = width, Height = height, Desktop = true, AdsFail = text == "video unavailable" });
        game.ClickAt(game.WaitFor(d => State(d) == "VariantPicker", "the variant picker"), "Screens/VariantPicker/VariantClassic");
        WaitForState(game, "HomeScreen");
        game.RunFor(0.5);
        string shown;
        switch (text)
        {
            case "wrong answer":
                PlayAndCheck(game, "the keyboard's puzzle", px);
                // The answer's letters backwards: all there, in the wrong order.
                var answer = Session(game.Dump()).GetProperty("targetAnswer").GetString()!.Replace(" ", "", StringComparison.Ordinal);
                game.Type(new string(answer.Reverse().ToArray()));
                game.RunFor(1);
                shown = "Screens/Puzzle/NotQuite";
                break;
            case "video unavailable":
                game.ClickAt(game.Dump(), "Screens/Home/Progress/FreeVideos");
                game.WaitFor(d => Dump.Has(d, "PopUps/AdsStorePopUp/Panel/VideoForCoins"), "the free rewards");
                game.RunFor(0.5);
                game.ClickAt(game.Dump(), "PopUps/AdsStorePopUp/Panel/VideoForCoins");
                shown = "PopUps/VideoUnavailablePopUp/Panel/Message";
                break;
            case "saved progress":
            {
                // The longest thing the game says about its file: that it cannot be opened, with its whole path.
                using var stored = new SqliteSettings(Directory.CreateDirectory(Path.Combine(_data, "home", "a-player", ".local", "share", "glint")).FullName);
                var longest = Enum.GetValues<SettingsNoticeKind>()
                    .Select(kind => SavedProgressNotices.Message(new SettingsNotice(kind, "disk I/O error (the disk may be full or taken out)"), stored))
                    .OfType<string>().MaxBy(m => m.Length)!;
                new PlayerMessages(game.DeviceBridge, TextWriter.Null).Tell("Progress not saved", longest);
                shown = "DevicePopUps/Alert/Panel/Message";
                break;
            }
            case "content notice":
                new PlayerMessages(game.DeviceBridge, TextWriter.Null).Tell(ContentNotices.Title,
                    ContentNotices.Message(["categories/vehicles-linker.json", "categories/sweets-linker.json", "categories/accessories.json",
                        .. Enumerable.Range(0, 12).Select(i => $"puzzles/{i}.json")]));
                shown = "DevicePopUps/Alert/Panel/Message";
                break;
            case "coin gain":
                // It rises from under the coins as they count up: measured as it sets off.
                game.Manager.Coins += 1000;
                game.Step();
                CheckNow(game, "the coins' gain", px);
                Assert.Equal("+1000", game.Text("Screens/Hud/TopBar/Coins/CoinGain"));
                return;
            case "daily puzzle solved":
                game.Manager.ShowPopUp(PopUpType.DailyPuzzle);
                shown = "PopUps/DailyPuzzlePopUp/Panel/Body";
                break;
            case "hint price":
                var dump = PlayAndCheck(game, "the keyboard's puzzle", px);
                game.ClickAt(dump, "Screens/Puzzle/Hints/LetterHint");
                shown = "PopUps/HintPopUp/Panel/Subtitle";
                break;
            default:
                // An hour left is its longest countdown.
                seed.SetString("TimerGateStartTime", StoredDateTime.Format(StoredDateTime.Now(game.Runtime.Time).AddSeconds(3590 - GlintPlayButton.TimerGateSeconds)));
                game.RunFor(0.2);
                Assert.Equal("Unlocks in 60 min", game.Text("Screens/Home/PlayArea/TimerGate/Locked/Countdown"));
                shown = "Screens/Home/PlayArea/TimerGate/Locked/Countdown";
                break;
        }
        game.WaitFor(d => Dump.Has(d, shown) && !Rect(d, shown).Empty, text);
        game.RunFor(0.6);
        Check(game, text, px);
    }

    [Theory]
    [InlineData(100, 540, 960)]
    [InlineData(100, 900, 900)]
    [InlineData(100, 1600, 900)]
    [InlineData(200, 540, 960)]
    [InlineData(200, 900, 900)]
    [InlineData(200, 1600, 900)]
    public void The_message_about_damaged_progress_and_the_onboarding_tutorials_keep_their_texts_in_place_over_the_picture(int percent, int width, int height)
    {
        var px = percent == 200 ? 28 : SmallestText;
        // A damaged settings file is set aside, the player is told, and the game starts afresh: with its onboarding.
        File.WriteAllBytes(Path.Combine(_data, "settings.db"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray());
        using var settings = new SqliteSettings(_data);
        // Chosen again after the fresh start.
        settings.SetInt("SettingsTextSize", percent);
        using var game = Start(settings, width, height);

        game.WaitFor(d => Dump.Has(d, "DevicePopUps/Alert/Panel/Message"), "the message about the saved progress");
        Check(game, "the message about the saved progress", px);
        game.Press(Key.Enter);
        var dump = game.WaitFor(d => State(d) == "VariantPicker" && !Dump.Has(d, "DevicePopUps/Alert"), "the variant picker");

        // The boards' tutorial first: it leaves the settings in reach, the letter board's dims them.
        game.ClickAt(dump, "Screens/VariantPicker/VariantWordsearch");
        game.WaitFor(d => Dump.Has(d, "PopUps/BoardTutorial/Frame/Textbox/Title"), "the word search's tutorial");
        dump = Check(game, "the word search's tutorial", px);
        AssertOverPicture(dump, "PopUps/BoardTutorial/Frame/Textbox", "the word search's tutorial");
        AssertPuzzleLaidOut(dump, "the word search's onboarding");

        ChangeGame(game);
        game.ClickAt(game.Dump(), "Screens/VariantPicker/VariantLinkwords");
        game.WaitFor(d => Dump.Has(d, "PopUps/InputTutorial/Frame/Textbox/Title"), "the letter board's tutorial");
        dump = Check(game, "the letter board's tutorial", px);
        AssertOverPicture(dump, "PopUps/InputTutorial/Frame/Textbox", "the letter board's tutorial");
        AssertPuzzleLaidOut(dump, "the letter board's onboarding");
        // The ring that traces the tiles grows with them: at its full size it is as large a share of a tile in every layout.
        var tile = RectOf(Objects(dump).First(o => o.Path.EndsWith("/Board/Tile", StringComparison.Ordinal)).O);
        const string ring = "PopUps/InputTutorial/Frame/Highlight";
        game.WaitFor(d => Dump.Has(d, ring) && Rect(d, ring).W / tile.W is > 0.75 and < 0.85, "the ring at its full size over a tile");
    }
}
