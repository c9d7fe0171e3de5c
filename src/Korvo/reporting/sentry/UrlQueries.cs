using System.Text.RegularExpressions;

namespace Korvo.Reporting.Sentry.Internal;

/// <summary>
/// Cuts the query and fragment off every web address and app link in a text, so that ids and
/// tokens carried there never leave the machine; the address up to the query stays.
/// </summary>
public static class UrlQueries
{
    // A scheme with "//" (https://, app links), "mailto:", or a bare "www." host; then the query or fragment.
    private static readonly Regex s_urlWithQuery = new(
        @"(\b[A-Za-z][A-Za-z0-9+.\-]*://[^\s?#""'<>]*|\bmailto:[^\s?#""'<>]*|\bwww\.[^\s?#""'<>]*)([?#][^\s""'<>]*)",
        RegexOptions.NonBacktracking | RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        if (text.IndexOf('?') < 0 && text.IndexOf('#') < 0) return text;
        return s_urlWithQuery.Replace(text, KeepAddressAndClosingPunctuation);
    }

    // The query runs to the next blank; punctuation that closes the sentence around it stays ("(see https://a/b?x=1).").
    private static string KeepAddressAndClosingPunctuation(Match m)
    {
        var query = m.Groups[2].Value;
        var end = query.Length;
        while (end > 1 && ")],.;:!".IndexOf(query[end - 1]) >= 0) end--;
        return m.Groups[1].Value + query[end..];
    }
}
