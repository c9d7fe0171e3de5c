/*
 * Runs the game as child processes, with a virtual screen where a window is needed, and checks
 * what it shows, prints and exits with when its surroundings are at fault: a folder already in
 * use, cut-off fonts, a settings database locked by another connection. The tests drive the app
 * with automation commands, wait for dumps of its objects, and then read its standard error, exit
 * code or screenshot. Files lie under the test's own `_data` folder, so the order of starts and
 * closes decides which process holds them.
 */
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>Faults a player meets in the real window: a game already playing on the folder, a damaged font.</summary>
public sealed class WindowFaultTests() : AppDataTest("glint-window-fault-")
{
    private static VirtualScreen Screen() => VirtualScreen.StartOrSkip();

    [SkippableFact]
    public void A_second_game_on_a_folder_in_use_says_so_in_its_window_and_ends_with_code_4_when_the_player_closes_it()
    {
        using var screen = Screen();
        using var first = AppProcess.Start(null, "--headless", "--automation", "--data-dir", _data);
        // The dump needs an answer from a running game, so the first one is up on the folder
        // before the second starts. Without it the two starts would race.
        first.Dump();

        using var second = AppProcess.Start(screen.Display, "--automation", "--no-audio", "--data-dir", _data);
        var dump = second.WaitFor(d => d.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == "DevicePopUps/Alert/Panel/Message"),
            "the message in the window");
        Assert.Contains("Another Glint game is using this data folder", Dump.Object(dump, "DevicePopUps/Alert/Panel/Message").GetProperty("text").GetString());

        // Enter takes the message's "OK"; the game closes while the key is still being typed.
        Assert.Equal("error: the game closed before the command finished", second.Send("key <Enter>"));
        Assert.Equal(4, second.WaitForExit());
        // The first game must still answer: refusing the second may not disturb it.
        Assert.Equal("ok", first.Send("quit"));
    }

    [SkippableFact]
    public void A_damaged_font_is_reported_by_name_and_the_game_plays_on_with_the_built_in_font()
    {
        using var screen = Screen();
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        var content = Path.Combine(_data, "content");
        CopyTree(shipped, content);
        // The first 5000 bytes keep the file's beginning and lose the rest, while the bold font is
        // left with no bytes at all, so a truncated and an empty file are met in one run.
        File.WriteAllBytes(Path.Combine(content, "fonts", "Quicksand-Regular.ttf"), File.ReadAllBytes(Path.Combine(shipped, "fonts", "Quicksand-Regular.ttf"))[..5000]);
        File.WriteAllBytes(Path.Combine(content, "fonts", "Quicksand-Bold.ttf"), []);

        using var app = AppProcess.Start(screen.Display, "--automation", "--no-audio", "--data-dir", Path.Combine(_data, "data"), "--content", content);
        var dump = app.WaitFor(d => d.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == "Screens/VariantPicker/VariantClassic"),
            "the variant picker");
        Assert.Equal("ok", app.Send("quit"));
        Assert.Equal(0, app.WaitForExit());
        // Only the truncated font's message is checked. The empty one just has to leave the game
        // able to start and quit with 0.
        Assert.Contains("Quicksand-Regular.ttf' cannot be used", app.Stderr);
        GC.KeepAlive(dump);
    }

    [SkippableFact]
    public void Changes_that_cannot_land_yet_at_the_close_keep_the_window_saying_saving_and_wait_for_the_next_start()
    {
        using var screen = Screen();
        var data = Path.Combine(_data, "data");
        // The block disposes the store before the app starts, so the values are on disk and this
        // test holds nothing open.
        using (var s = new Engine.SqliteSettings(data))
        {
            s.SetInt("PlayerHasBeenOnboarded", 1);
            s.SetInt("IsFirstSession", 2);
        }
        var shot = Path.Combine(_data, "closing.png");
        using (var app = AppProcess.Start(screen.Display, "--automation", "--no-audio", "--size", "540x960", "--data-dir", data, "--screenshot", shot))
        {
            Assert.Equal("ok", app.Send("click canvas 300 1380"));
            app.WaitFor(d => Dump.State(d, "GlintGameManager", "GlintGameManager").GetProperty("gameState").GetString() == "HomeScreen", "the home screen");
            // Another program takes the file for writing; the daily reward's coins wait for it.
            using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, Engine.SqliteSettings.DefaultFileName)};Pooling=False");
            other.Open();
            using (var cmd = other.CreateCommand())
            {
                // An exclusive transaction takes its lock at once, not at the first write. Nothing
                // commits it, so it lasts until `other` is disposed at the end of the block, after
                // the app has exited.
                cmd.CommandText = "BEGIN EXCLUSIVE;";
                cmd.ExecuteNonQuery();
            }
            Assert.Equal("ok", app.Send("key <Tab><Tab><Tab><Enter>"));
            Assert.Equal("ok", app.Send("quit"));
            // The lock holds up the save at the close, so this wait is given a limit of its own.
            Assert.Equal(0, app.WaitForExit(30000));
            Assert.Contains("glint: Saving…", app.Stderr);
            Assert.Contains("is saved when the game starts next", app.Stderr);
        }

        // The last frame: the scene under a scrim, a white card in the middle (above its word).
        var png = Png.Load(shot);
        Assert.True(png.IsNear(png.Width / 2, png.Height / 2 - 45, "#FFFFFF"), "the card in the middle");
        var (r, g, b, _) = png[10, png.Height - 10];
        // An unshaded home background, #FAF7F0 in the shape tests, would fail on all three
        // channels.
        Assert.True(r < 0xC0 && g < 0xC0 && b < 0xC0, $"the scrim over the scene: #{r:X2}{g:X2}{b:X2}");

        // The lock is gone by now, so this short run can write the coins held back. It must exit
        // before the settings are read below.
        using var next = AppProcess.Start(null, "--headless", "--frames", "30", "--data-dir", data);
        Assert.Equal(0, next.WaitForExit());
        using var after = new Engine.SqliteSettings(data);
        Assert.Equal(110, after.GetInt("StatsCoins"));
    }

    /// <summary>
    /// Folders are made first because File.Copy does not create missing ones; CreateDirectory makes
    /// missing parents too, so the listing's order does not matter. Targets come from replacing
    /// `from` in each full path, so its text must not occur a second time deeper in the tree.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
