using System.Globalization;
using System.Text;

namespace Korvo.AppLinks;

/// <summary>
/// A link as breadcrumbs and the log show it: line breaks and other control characters are
/// written as escapes (\n, \r, \t, \uXXXX), so a link can never begin a line of its own there.
/// </summary>
internal static class LinkText
{
    public static string Escaped(string? link)
    {
        if (string.IsNullOrEmpty(link)) return link ?? string.Empty;
        if (!link.Any(NeedsEscape)) return link;
        var text = new StringBuilder(link.Length + 8);
        foreach (var c in link)
        {
            switch (c)
            {
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default:
                    if (NeedsEscape(c)) text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        return text.ToString();
    }

    // Control characters, and the separators that some viewers also break lines at.
    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
