using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Desktop;

namespace Glint.App;

/// <summary>
/// Registers this build with the desktop (freedesktop.org) as the handler of glint:// links: a
/// desktop entry whose MimeType names the scheme and whose command passes the link with
/// <c>--link</c>, made the default handler of the scheme in the user's mimeapps.list, and the
/// game's icon (the window's, drawn from the content) in the user's hicolor icon theme. The
/// desktop then starts the game with the link, or — when it runs — the start hands the link over
/// and ends at once.
/// </summary>
internal static class DesktopEntry
{
    public const string FileName = "glint.desktop";
    public const string Scheme = "glint";
    public const string MimeType = "x-scheme-handler/" + Scheme;

    /// <summary>The icon's name in the icon theme, and the sizes it is installed at, in pixels.</summary>
    public const string IconName = "glint";

    public static readonly int[] IconSizes = [48, 64, 128, 256];

    private const string _DEFAULTS_SECTION = "[Default Applications]";

    /// <summary>The desktop entry's text for a start command (program and its first arguments), naming the icon when it was installed.</summary>
    public static string Text(IReadOnlyList<string> command, bool withIcon) =>
        $"""
        [Desktop Entry]
        Type=Application
        Name=Glint
        Comment=Guess the picture, dot by dot
        Exec={KeyFileString(string.Join(' ', command.Select(QuoteArgument)))} --link %u
        {(withIcon ? $"Icon={IconName}\n" : string.Empty)}Terminal=false
        Categories=Game;LogicGame;
        MimeType={MimeType};

        """;

    /// <summary>This build's start command: the app host, or dotnet with the app's assembly.</summary>
    public static List<string> CurrentCommand(AppOptions options)
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var command = Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? new List<string> { process, Path.Combine(AppContext.BaseDirectory, "Glint.App.dll") }
            : new List<string> { process };
        if (options.DataDirectoryGiven) command.AddRange(["--data-dir", options.DataDirectory]);
        return command;
    }

    /// <param name="content">Where the icon's picture is read from.</param>
    public static int Install(AppOptions options, Resources content, TextWriter stdout, TextWriter stderr)
    {
        var entry = Path.Combine(ApplicationsFolder(), FileName);
        var defaults = MimeAppsList();
        var icons = IconSizes.Select(size => (Path: IconFile(size), Picture: WindowIcon.FromFile(content, size))).ToList();
        var withIcon = icons.All(i => i.Picture is not null);
        try
        {
            if (withIcon)
            {
                foreach (var (path, picture) in icons) WriteAtomically(path, PngImage.Encode(picture!));
            }
            WriteAtomically(entry, Encoding.UTF8.GetBytes(Text(CurrentCommand(options), withIcon)));
            WriteAtomically(defaults, Encoding.UTF8.GetBytes(WithDefault(File.Exists(defaults) ? File.ReadAllText(defaults) : string.Empty, FileName)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"glint: could not install the desktop entry: {e.Message}");
            return 1;
        }
        if (!withIcon) stderr.WriteLine("glint: the game's content has no usable picture for the icon; the entry is installed without one.");
        RefreshDesktopDatabase(Path.GetDirectoryName(entry)!);
        if (withIcon) RefreshIconCache();
        stdout.WriteLine($"Installed {entry}{(withIcon ? " with its icon" : string.Empty)}; {Scheme}:// links now open this build of Glint (set as the default in {defaults}).");
        return 0;
    }

    public static int Remove(TextWriter stdout, TextWriter stderr)
    {
        var entry = Path.Combine(ApplicationsFolder(), FileName);
        var defaults = MimeAppsList();
        try
        {
            foreach (var file in IconSizes.Select(IconFile).Append(entry))
            {
                // File.Delete answers a missing folder with an error; nothing there is nothing to remove.
                if (File.Exists(file)) File.Delete(file);
            }
            if (File.Exists(defaults)) WriteAtomically(defaults, Encoding.UTF8.GetBytes(WithDefault(File.ReadAllText(defaults), null)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"glint: could not remove the desktop entry: {e.Message}");
            return 1;
        }
        RefreshDesktopDatabase(Path.GetDirectoryName(entry)!);
        RefreshIconCache();
        stdout.WriteLine($"Removed {entry} and its icon; {Scheme}:// links no longer open Glint.");
        return 0;
    }

    /// <summary>Where the icon of <paramref name="size"/> pixels goes: the user's hicolor theme, the desktops' common fallback.</summary>
    public static string IconFile(int size) => Path.Combine(IconTheme(), $"{size}x{size}", "apps", IconName + ".png");

    private static string IconTheme() => Path.Combine(BaseFolder("XDG_DATA_HOME", ".local/share"), "icons", "hicolor");

    /// <summary>
    /// The mimeapps.list text with the scheme's default set to <paramref name="desktopFile"/>
    /// (or, with null, our default removed); every other line is kept as it was.
    /// </summary>
    public static string WithDefault(string mimeApps, string? desktopFile)
    {
        var lines = mimeApps.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        var section = lines.FindIndex(l => l.Trim() == _DEFAULTS_SECTION);
        if (section < 0)
        {
            if (desktopFile is null) return mimeApps;
            if (lines.Count > 0 && lines[^1].Trim().Length > 0) lines.Add(string.Empty);
            lines.Add(_DEFAULTS_SECTION);
            section = lines.Count - 1;
        }
        var end = lines.FindIndex(section + 1, l => l.TrimStart().StartsWith('['));
        if (end < 0) end = lines.Count;
        var existing = lines.FindIndex(section + 1, end - section - 1, l => l.Split('=', 2)[0].Trim() == MimeType);
        if (desktopFile is null)
        {
            if (existing >= 0 && lines[existing].Split('=', 2) is [_, var value] && value.Trim() == FileName) lines.RemoveAt(existing);
        }
        else if (existing >= 0)
        {
            lines[existing] = MimeType + "=" + desktopFile;
        }
        else
        {
            // After the section's last entry, before any blank lines that end it.
            var at = end;
            while (at > section + 1 && lines[at - 1].Trim().Length == 0) at--;
            lines.Insert(at, MimeType + "=" + desktopFile);
        }
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>One argument of an Exec line: quoted when it holds a reserved character, '%' doubled.</summary>
    public static string QuoteArgument(string argument)
    {
        var text = argument.Replace("%", "%%", StringComparison.Ordinal);
        if (text.Length > 0 && !text.Any(c => " \t\n\"'\\><~|&;$*?#()`".Contains(c))) return text;
        var quoted = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    /// <summary>A value of the string type of desktop files: backslashes and line breaks escaped.</summary>
    private static string KeyFileString(string value) =>
        value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal)
            .Replace("\t", "\\t", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);

    private static string ApplicationsFolder() => Path.Combine(BaseFolder("XDG_DATA_HOME", ".local/share"), "applications");

    private static string MimeAppsList() => Path.Combine(BaseFolder("XDG_CONFIG_HOME", ".config"), "mimeapps.list");

    private static string BaseFolder(string variable, string underHome)
    {
        var set = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(set) && Path.IsPathRooted(set)) return set;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), underHome);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".new";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Desktops that read the MIME cache pick the entry up at once; without the tool they find it on their own.</summary>
    private static void RefreshDesktopDatabase(string applications) => RunIfInstalled("update-desktop-database", applications);

    /// <summary>An icon cache left in the theme by an earlier tool would hide the change; one that is there is brought up to date.</summary>
    private static void RefreshIconCache()
    {
        var theme = IconTheme();
        if (File.Exists(Path.Combine(theme, "icon-theme.cache"))) RunIfInstalled("gtk-update-icon-cache", "--quiet", "--force", "--ignore-theme-index", theme);
    }

    private static void RunIfInstalled(string tool, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { UseShellExecute = false };
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            using var process = Process.Start(start);
            process?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }
}
