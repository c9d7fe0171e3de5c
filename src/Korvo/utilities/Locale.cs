using System.Globalization;

namespace KorvoUtilities;

/// <summary>
/// The device's language and country, read once per process. On the desktop they come from the
/// current culture (the LANG of the session): the language code, with Chinese written "zh-Hant"
/// (traditional: Taiwan, or a name that says traditional) or "zh-Hans"; the country code of the
/// culture's region, empty for a culture that names no region. Without a locale (the invariant
/// culture, as under LANG=C) they read "en" and "US".
/// </summary>
public static class Locale
{
    private static string? _systemLocale;
    private static string? _systemLocaleCountry;

    public static string SystemLocale => _systemLocale ??= LanguageOf(CultureInfo.CurrentCulture);

    public static string SystemLocaleCountry => _systemLocaleCountry ??= CountryOf(CultureInfo.CurrentCulture);

    public static string SystemLocaleAndCountry => $"{SystemLocale}-{SystemLocaleCountry}";

    public static string LanguageOf(CultureInfo culture)
    {
        if (IsMissing(culture)) return "en";
        var language = culture.TwoLetterISOLanguageName;
        if (language != "zh") return language;
        var name = culture.EnglishName.ToLowerInvariant();
        return name.Contains("traditional", StringComparison.Ordinal) || name.Contains("taiwan", StringComparison.Ordinal)
            ? "zh-Hant"
            : "zh-Hans";
    }

    public static string CountryOf(CultureInfo culture)
    {
        if (IsMissing(culture)) return "US";
        if (culture.IsNeutralCulture) return string.Empty;
        try
        {
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }

    private static bool IsMissing(CultureInfo? culture) => culture is null || culture.Name.Length == 0;
}
