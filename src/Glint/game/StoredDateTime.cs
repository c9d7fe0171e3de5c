using System.Globalization;
using Engine;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// The stored form of the game's times (the daily reward's claim, the timer gate's start, the
/// content release): the device's local time with its offset in the first pattern of
/// <see cref="DateTimeUtility"/>, 2026-03-01T08:05:09+01:00, written and read with the invariant
/// culture. Times are compared as instants, so a change of time zone or of daylight saving does
/// not move them.
/// </summary>
public static class StoredDateTime
{
    /// <summary>Now, as the device's local time with the offset between its local and UTC clocks.</summary>
    public static DateTimeOffset Now(FrameTime time) => Local(time.UtcNow, time.LocalNow);

    public static DateTimeOffset Local(DateTime utcNow, DateTime localNow)
    {
        var offset = TimeSpan.FromMinutes(Math.Round((localNow - utcNow).TotalMinutes));
        return new DateTimeOffset(DateTime.SpecifyKind(localNow, DateTimeKind.Unspecified), offset);
    }

    public static string Format(DateTimeOffset value) => value.ToString(DateTimeUtility.FORMAT_STRING, CultureInfo.InvariantCulture);

    /// <summary>The stored text as a time, or null when it does not read as one (a text without a zone is taken as local).</summary>
    public static DateTimeOffset? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        const DateTimeStyles styles = DateTimeStyles.AssumeLocal;
        var formats = DateTimeUtility.FORMAT_STRINGS as string[] ?? DateTimeUtility.FORMAT_STRINGS.ToArray();
        if (DateTimeOffset.TryParseExact(text, formats, CultureInfo.InvariantCulture, styles, out var exact)) return exact;
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, styles, out var general)) return general;
        return null;
    }

    /// <summary>The time with its fraction of a second dropped, as the stored pattern keeps it.</summary>
    public static DateTimeOffset WholeSeconds(DateTimeOffset t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Offset);
}
