using System.Globalization;
using System.Text.Json;

namespace Glint.App.Tests.Support;

/// <summary>
/// How well the texts shown read, from the colours the dump gives for each (the text as seen and
/// what is under it): their contrast ratio as WCAG reckons it from relative luminance.
/// </summary>
public static class ContrastChecks
{
    /// <summary>WCAG's enhanced level (AAA) for text.</summary>
    public const double Enhanced = 7.0;

    public static double Ratio(string a, string b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(string hex)
    {
        double Channel(int at)
        {
            var v = int.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255.0;
            return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(1) + 0.7152 * Channel(3) + 0.0722 * Channel(5);
    }

    /// <summary>The contrast of a text object of the dump, or null when it is not drawn (empty, hidden, or under something drawn over it).</summary>
    public static double? Of(JsonElement o)
    {
        if (!o.TryGetProperty("color", out var color) || !o.TryGetProperty("background", out var under)) return null;
        if (o.GetProperty("covered").GetBoolean()) return null;
        return Ratio(color.GetString()!, under.GetString()!);
    }

    /// <summary>
    /// Every text in front (not under a pop-up's dimming) and at rest that stands below
    /// <paramref name="least"/> against what it is drawn on. At rest: in the same colours in two
    /// dumps a tenth of a second apart (a "+5" that fades is on its way out).
    /// </summary>
    public static List<string> Problems(IGameView game, double least = Enhanced)
    {
        static string Seen(JsonElement o) =>
            $"{(o.TryGetProperty("color", out var c) ? c.GetString() : null)} {(o.TryGetProperty("background", out var b) ? b.GetString() : null)}";
        var before = ScreenChecks.Objects(game.Dump()).ToDictionary(o => o.Key, o => Seen(o.O));
        game.Wait(0.1);
        return ScreenChecks.Objects(game.Dump())
            .Where(o => o.O.TryGetProperty("text", out var t) && t.GetString() is { Length: > 0 } && Of(o.O) < least
                && before.TryGetValue(o.Key, out var was) && was == Seen(o.O))
            .Select(o => $"{o.Path} (\"{o.O.GetProperty("text").GetString()}\", {o.O.GetProperty("color").GetString()} on {o.O.GetProperty("background").GetString()}: {Of(o.O):0.00})")
            .ToList();
    }
}
