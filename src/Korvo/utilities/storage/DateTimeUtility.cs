using System.Globalization;

namespace KorvoUtilities;

/// <summary>
/// The text form of every stored date: written with the first pattern (whole seconds and the
/// value's zone: "Z" for UTC, an offset such as "+01:00" for local time, nothing when the zone is
/// unspecified), read with any of the five. All formatting and parsing is culture-invariant, so a
/// date written under one language reads back under any other.
/// </summary>
public static class DateTimeUtility
{
    public static readonly IReadOnlyList<string> FORMAT_STRINGS = new[]
    {
        "yyyy-MM-ddTHH:mm:ssK",
        "yyyy-MM-ddTHH:mm:ss.fK",
        "yyyy-MM-ddTHH:mm:ss.ffK",
        "yyyy-MM-ddTHH:mm:ss.fffK",
        "ddd MMM dd HH:mm:ss zzz yyyy",
    };

    private static readonly string[] _formats = FORMAT_STRINGS.ToArray();
    private static readonly DateTime _unixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly double _minMillisecondsFromEpoch = (DateTime.MinValue - _unixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
    private static readonly double _maxMillisecondsFromEpoch = (DateTime.MaxValue - _unixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    public static string FORMAT_STRING => FORMAT_STRINGS[0];

    public static string FormatAsDateTime(DateTime dateTime) => dateTime.ToString(FORMAT_STRING, CultureInfo.InvariantCulture);

    /// <summary>
    /// Exact patterns first, then the general parser; a text with a zone yields UTC, one without
    /// is returned unchanged with unspecified zone. Never throws: a failure leaves a breadcrumb and
    /// a handled-exception report and answers false.
    /// </summary>
    public static bool TryParseDateTime(string? timeString, out DateTime parsedDateTime)
    {
        const DateTimeStyles styles = DateTimeStyles.AdjustToUniversal;
        if (timeString is not null
            && (DateTime.TryParseExact(timeString, _formats, CultureInfo.InvariantCulture, styles, out parsedDateTime)
                || DateTime.TryParse(timeString, CultureInfo.InvariantCulture, styles, out parsedDateTime)))
        {
            return true;
        }
        parsedDateTime = default;
        ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture,
            "Time string \"{0}\" is not in the correct format. The correct format is \"{1}\".", timeString, FORMAT_STRING));
        ErrorReporter.LogHandledException(new ArgumentException("Attempted to parse time string in invalid format."));
        return false;
    }

    /// <summary>The parsed value; throws <see cref="NotSupportedException"/> for bad text or the zero date.</summary>
    public static DateTime GetParsedDateTime(string valueToParse)
    {
        if (!TryParseDateTime(valueToParse, out var parsed) || parsed.Ticks == 0)
            throw new NotSupportedException("Could not parse string value into DateTime object. Returning default( DateTime ).");
        return parsed;
    }

    /// <summary>Seconds from 1970-01-01T00:00:00 to the value; the value's zone marker is not consulted.</summary>
    public static double GetUnixTimeStampFromUtcDateTime(DateTime utcDateTime) =>
        (utcDateTime - new DateTime(1970, 1, 1)).TotalSeconds;

    /// <summary>
    /// The UTC date-time that many seconds after 1970-01-01T00:00:00Z, rounded to the millisecond;
    /// throws <see cref="ArgumentOutOfRangeException"/> for a time stamp no date-time can hold.
    /// </summary>
    public static DateTime GetUtcDateTimeFromUnixTimeStamp(double secondsSinceEpoch)
    {
        var milliseconds = Math.Round(secondsSinceEpoch * 1000.0, MidpointRounding.AwayFromZero);
        // Checked before the conversion to ticks, which would wrap around instead of failing.
        if (!(milliseconds >= _minMillisecondsFromEpoch && milliseconds <= _maxMillisecondsFromEpoch))
            throw new ArgumentOutOfRangeException(nameof(secondsSinceEpoch), secondsSinceEpoch, "The time stamp is outside the range of a date-time.");
        return _unixEpoch.AddTicks((long)milliseconds * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>Sorts the newest date first.</summary>
    public sealed class NewestDateTimeComparer : IComparer<DateTime>
    {
        public int Compare(DateTime x, DateTime y) => y.CompareTo(x);
    }
}
