/*
 * Starts the app as child processes and checks what becomes of a link given with --link: handed to
 * the game running on the same data folder, opened by a fresh start, or refused. The games are
 * driven over the automation channel: a "wait" command lets frames run, then a dump gives the
 * state from which Links and Navigation read their counters. The desktop-entry tests point the XDG
 * variables at folders under _data, so that the entry, the icons and mimeapps.list land there. The
 * remaining tests call AppOptions and DesktopEntry directly, without a process.
 */
using System.Text.Json;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>Links given at start, handed from a second start to the running game, and the desktop's handler entry.</summary>
public sealed class AppLinkTests() : AppDataTest("glint-links-")
{
    /// <summary>
    /// CreateDirectory returns a folder that is already there, so Environment can ask for "run" at
    /// each use and the starts of one test still share it.
    /// </summary>
    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_data, name)).FullName;

    /// <summary>A runtime folder of the test's own, so that its sockets are not the user's.</summary>
    private Dictionary<string, string> Environment => new() { ["XDG_RUNTIME_DIR"] = Folder("run") };

    /// <summary>
    /// The extra arguments follow the fixed ones, so a test adds --link to a game that is otherwise
    /// started the same way.
    /// </summary>
    private AppProcess Game(string data, params string[] extra) =>
        AppProcess.Start(null, Environment, ["--headless", "--automation", "--data-dir", data, .. extra]);

    private static JsonElement Links(JsonElement dump) => Dump.State(dump, "AppLinkHandler", "AppLinkHandler");

    private static JsonElement Navigation(JsonElement dump) => Dump.State(dump, "Navigation", "Navigation");

    [Fact]
    public void A_second_start_with_a_link_hands_it_to_the_game_running_on_the_same_folder_and_ends_with_0()
    {
        var data = Folder("data");
        using var game = Game(data);
        // The count before the second start is 0, so the 1 read later comes from the link handed
        // over.
        Assert.Equal(0, Links(game.Dump()).GetProperty("announced").GetInt32());

        // This start gets no --headless and no --frames: it ends by itself because it passes the
        // link on.
        using (var second = AppProcess.Start(null, Environment, "--link", "glint://home?from=mail", "--data-dir", data))
        {
            Assert.Equal(0, second.WaitForExit());
            Assert.Contains("the link went to the game already running on this data folder", second.RemainingOutput());
        }
        // Gives the running game frames in which to take up the link before its state is read.
        Assert.Equal("ok", game.Send("wait 0.1"));
        var dump = game.Dump();
        Assert.Equal(1, Links(dump).GetProperty("announced").GetInt32());
        Assert.Equal("/home", Links(dump).GetProperty("lastPath").GetString());
        Assert.Equal(1, Navigation(dump).GetProperty("reached").GetInt32());
        Assert.Equal("Home", Navigation(dump).GetProperty("lastReached").GetString());

        // A link for another data folder is another game's: this start plays it itself.
        var other = Folder("other");
        // --frames 3 ends this start, which has no running game to hand its link to and so plays.
        using (var third = AppProcess.Start(null, Environment, "--link", "glint://home", "--data-dir", other, "--headless", "--frames", "3"))
        {
            Assert.Equal(0, third.WaitForExit());
        }
        // The settings file shows that the third start opened its own data folder.
        Assert.True(File.Exists(Path.Combine(other, "settings.db")));
        Assert.Equal("ok", game.Send("wait 0.1"));
        // Still 1: the first game heard nothing of the link for the other folder.
        Assert.Equal(1, Links(game.Dump()).GetProperty("announced").GetInt32());
    }

    [Fact]
    public void A_start_with_a_link_opens_the_game_with_it_and_a_bad_link_changes_nothing()
    {
        using (var game = Game(Folder("a"), "--link", "glint://home"))
        {
            Assert.Equal("ok", game.Send("wait 0.1"));
            var dump = game.Dump();
            // The pair is announced, then refused: a good link counts as (1, 0), a bad one as (0,
            // 1).
            Assert.Equal((1, 0), (Links(dump).GetProperty("announced").GetInt32(), Links(dump).GetProperty("refused").GetInt32()));
            Assert.Equal(1, Navigation(dump).GetProperty("reached").GetInt32());
        }
        // The host is a known one, but the port and the further path make the link a refused one.
        // The game still starts and navigation stays at 0.
        using (var game = Game(Folder("b"), "--link", "glint://home:99/x"))
        {
            Assert.Equal("ok", game.Send("wait 0.1"));
            var dump = game.Dump();
            Assert.Equal((0, 1), (Links(dump).GetProperty("announced").GetInt32(), Links(dump).GetProperty("refused").GetInt32()));
            Assert.Equal(0, Navigation(dump).GetProperty("reached").GetInt32());
        }
        // A line break inside a link cannot forge a line of the log: it is written as \n.
        using (var game = Game(Folder("c"), "--link", "glint://home\n[Error] forged line"))
        {
            Assert.Equal("ok", game.Send("wait 0.1"));
            Assert.Equal(0, game.WaitForExit());
            // The doubled backslash here stands for a backslash and the letter n in the log, where
            // the argument held a real line break.
            Assert.Contains("App Link: glint://home\\n[Error] forged line", game.Stderr);
            Assert.DoesNotContain("\n[Error] forged line", game.Stderr);
        }
    }

    [Fact]
    public void The_desktop_entry_registers_the_scheme_and_comes_off_again()
    {
        var share = Folder("share");
        var config = Folder("config");
        var mimeApps = Path.Combine(config, "mimeapps.list");
        // The list starts with another type's default and a second section, so that both adding
        // and removing are seen to leave them alone.
        File.WriteAllText(mimeApps, "[Default Applications]\ntext/html=browser.desktop\n\n[Added Associations]\nimage/png=viewer.desktop;\n");
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = share, ["XDG_CONFIG_HOME"] = config };
        // The space in the folder's name makes the Exec line need its quotes.
        var data = Folder("my data");

        using (var install = AppProcess.Start(null, environment, "--install-desktop-entry", "--data-dir", data))
            Assert.Equal(0, install.WaitForExit());

        var entry = File.ReadAllText(Path.Combine(share, "applications", "glint.desktop"));
        // The line breaks on both sides make this match a whole line and not a part of one.
        Assert.Contains("\nMimeType=x-scheme-handler/glint;\n", entry);
        // The icon: the dog on its round tile, at each size in the user's hicolor theme.
        Assert.Contains("\nIcon=glint\n", entry);
        var icons = new[] { 48, 64, 128, 256 }.Select(n => (Size: n, Path: Path.Combine(share, "icons", "hicolor", $"{n}x{n}", "apps", "glint.png"))).ToList();
        foreach (var (size, path) in icons)
        {
            var icon = Png.Load(path);
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // A clear corner and a solid centre are what a round tile leaves: for size 48 these
            // are pixels (0, 0) and (24, 24).
            Assert.Equal(0, icon[0, 0].A);
            Assert.Equal(255, icon[size / 2, size / 2].A);
            Assert.NotEqual((250, 247, 240), (icon[size / 2, size / 2].R, icon[size / 2, size / 2].G, icon[size / 2, size / 2].B));
        }
        // Single also fails when the entry has no Exec line or more than one.
        var exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Contains(AppProcess.PublishedApp ?? AppProcess.AppPath, exec);
        // A launcher puts the clicked URL in place of %u, so it must come right after --link,
        // unquoted and last.
        Assert.EndsWith($"--data-dir \"{data}\" --link %u", exec);
        // The new default goes to the end of its own section, before the blank line, and the
        // second section keeps its place.
        Assert.Equal("[Default Applications]\ntext/html=browser.desktop\nx-scheme-handler/glint=glint.desktop\n\n[Added Associations]\nimage/png=viewer.desktop;\n",
            File.ReadAllText(mimeApps));

        using (var remove = AppProcess.Start(null, environment, "--remove-desktop-entry"))
            Assert.Equal(0, remove.WaitForExit());

        Assert.False(File.Exists(Path.Combine(share, "applications", "glint.desktop")));
        Assert.All(icons, i => Assert.False(File.Exists(i.Path)));
        // The list is again exactly the text written at the start, blank line included.
        Assert.Equal("[Default Applications]\ntext/html=browser.desktop\n\n[Added Associations]\nimage/png=viewer.desktop;\n", File.ReadAllText(mimeApps));
    }

    [Fact]
    public void Without_a_picture_for_the_icon_the_entry_is_installed_without_one_and_says_so()
    {
        var share = Folder("share");
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = share, ["XDG_CONFIG_HOME"] = Folder("config") };

        // An empty content folder has no picture to make the icon from. That costs a message and
        // the Icon line, not the installation.
        using var install = AppProcess.Start(null, environment, "--install-desktop-entry", "--content", Folder("no content"));

        Assert.Equal(0, install.WaitForExit());
        Assert.Contains("without one", install.Stderr);
        var entry = File.ReadAllText(Path.Combine(share, "applications", "glint.desktop"));
        Assert.DoesNotContain("Icon=", entry);
        Assert.Contains("\nMimeType=x-scheme-handler/glint;\n", entry);
        // Not even an empty icons folder is left behind.
        Assert.False(Directory.Exists(Path.Combine(share, "icons")));
    }

    [Theory]
    [InlineData(new[] { "--link", "glint://home?x=1" }, "glint://home?x=1")]
    // The desktop entry's "--link %u" started from a menu has no URL.
    [InlineData(new[] { "--headless", "--link" }, null)]
    public void The_link_option_is_read(string[] args, string? link)
    {
        Assert.Equal(link, AppOptions.Parse(args, out _)!.Link);
        // A --link at the very end means no link, but one followed by another option is an error:
        // Parse then returns null and gives the message.
        Assert.Null(AppOptions.Parse(["--link", "--headless"], out var error));
        Assert.Equal("--link needs a URL, e.g. glint://home", error);
    }

    [Theory]
    [InlineData("/usr/bin/glint", "/usr/bin/glint")]
    [InlineData("/home/ann/My Games/Glint", "\"/home/ann/My Games/Glint\"")]
    [InlineData("/opt/a\"b$c`d\\e", "\"/opt/a\\\"b\\$c\\`d\\\\e\"")]
    [InlineData("/opt/100%", "/opt/100%%")]
    [InlineData("", "\"\"")]
    public void Exec_arguments_are_quoted_as_desktop_entries_require(string argument, string quoted)
    {
        // A space or a special character brings the quotes, and inside them a quote, dollar,
        // backtick or backslash gets a backslash. A percent sign is doubled, as a single one would
        // begin a field code. An empty argument becomes a pair of quotes, so that it still counts
        // as one.
        Assert.Equal(quoted, DesktopEntry.QuoteArgument(argument));
    }

    [Theory]
    [InlineData("", "[Default Applications]\nx-scheme-handler/glint=glint.desktop\n")]
    [InlineData("[Added Associations]\na=b\n", "[Added Associations]\na=b\n\n[Default Applications]\nx-scheme-handler/glint=glint.desktop\n")]
    [InlineData("[Default Applications]\nx-scheme-handler/glint=old.desktop\nc=d\n", "[Default Applications]\nx-scheme-handler/glint=glint.desktop\nc=d\n")]
    public void The_scheme_becomes_the_entrys_default_and_the_rest_of_the_list_stays(string before, string after)
    {
        // The three lists are an empty one, one without the section, which is added after a blank
        // line, and one with an older default, which is replaced in place so that the scheme is
        // not listed twice.
        Assert.Equal(after, DesktopEntry.WithDefault(before, DesktopEntry.FileName));
    }

    [Fact]
    public void Removing_leaves_another_programs_default_for_the_scheme()
    {
        const string list = "[Default Applications]\nx-scheme-handler/glint=other.desktop\n";
        // Null asks for removal, which takes out the scheme's line when it names this app's own
        // entry. Here it names other.desktop, so the text comes back unchanged.
        Assert.Equal(list, DesktopEntry.WithDefault(list, null));
    }
}
