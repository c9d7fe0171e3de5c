namespace Korvo.Reporting.Sentry.Internal;

/// <summary>
/// What a report or a breadcrumb may carry of a text: no query or fragment of an address
/// (<see cref="UrlQueries"/>), and no home folder: the user's is written as "~", so a path says
/// where under it a file lies but not whose it is.
/// </summary>
public static class ReportText
{
    private static readonly string? s_home = HomeOf(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Clean(string? text) => ShortenHome(UrlQueries.Strip(text), s_home);

    public static string[] Clean(string[] texts)
    {
        var result = new string[texts.Length];
        for (var i = 0; i < texts.Length; i++) result[i] = Clean(texts[i]);
        return result;
    }

    /// <summary>
    /// <paramref name="text"/> with each path that starts with <paramref name="home"/> written from
    /// "~": only where the home folder is a whole path, not part of a longer name ("/home/ann" in
    /// "/home/anna" or "/data/home/ann" stays).
    /// </summary>
    public static string ShortenHome(string text, string? home)
    {
        if (string.IsNullOrEmpty(home) || string.IsNullOrEmpty(text)) return text;
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var at = text.IndexOf(home, comparison);
        if (at < 0) return text;
        var result = new System.Text.StringBuilder(text.Length);
        var copied = 0;
        for (; at >= 0; at = text.IndexOf(home, at + home.Length, comparison))
        {
            var end = at + home.Length;
            if ((at > 0 && IsNamePart(text[at - 1])) || (end < text.Length && IsNamePart(text[end]))) continue;
            result.Append(text, copied, at - copied).Append('~');
            copied = end;
        }
        return result.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>The home folder to look for, without a closing separator; none for the file system's root or no home.</summary>
    internal static string? HomeOf(string? folder)
    {
        var home = folder?.TrimEnd('/', '\\');
        return string.IsNullOrEmpty(home) ? null : home;
    }

    private static bool IsNamePart(char c) => char.IsLetterOrDigit(c) || c is '.' or '_' or '-' or '~' or '$';
}
