using Korvo.Reporting.Sentry;

/// <summary>The fingerprint an exception is reported with, kept in its data.</summary>
public static class ExceptionExtensions
{
    /// <summary>Stores the fingerprint (missing items become empty texts, in the given array) and answers the exception.</summary>
    public static Exception SetFingerprint(this Exception e, string[] fingerprint)
    {
        ArgumentNullException.ThrowIfNull(e);
        fingerprint ??= Array.Empty<string>();
        for (var i = 0; i < fingerprint.Length; i++) fingerprint[i] ??= string.Empty;
        e.Data[SentryReporter.FINGERPRINT_KEY] = fingerprint;
        return e;
    }

    /// <summary>The stored fingerprint; empty when there is none.</summary>
    public static string[] GetFingerprint(this Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e.Data[SentryReporter.FINGERPRINT_KEY] is string[] stored ? stored.Select(s => s ?? string.Empty).ToArray() : Array.Empty<string>();
    }
}
