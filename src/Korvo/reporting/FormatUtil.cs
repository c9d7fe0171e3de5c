namespace KorvoUtilities;

/// <summary>Collections as text for log lines: "[ a, b ]", "{ a, b }", "{ { k, v }, { k, v } }".</summary>
public static class FormatUtil
{
    public static string FormatForLogging<T>(IList<T> list) =>
        "[ " + string.Join(", ", list.Select(Text)) + " ]";

    public static string FormatForLogging<T>(ISet<T> set) =>
        "{ " + string.Join(", ", set.Select(Text)) + " }";

    public static string FormatForLogging<TKey, TValue>(IDictionary<TKey, TValue> dictionary) =>
        "{ " + string.Join(", ", dictionary.Keys.Select(k => "{ " + Text(k) + ", " + Text(dictionary[k]) + " }")) + " }";

    private static string Text<T>(T value) => value?.ToString() ?? string.Empty;
}
