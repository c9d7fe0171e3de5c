using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace KorvoUtilities;

/// <summary>
/// The experiment service's answer: the variants assigned to this player or device, and
/// overrides that apply at all times. Member names are the service's JSON; a missing (or null)
/// array reads as empty, and null elements are ignored.
/// </summary>
[Serializable]
public sealed class VantorResponse
{
    public VantorExperimentVariant[] experiments = Array.Empty<VantorExperimentVariant>();

    public VantorExperimentData[] overrides = Array.Empty<VantorExperimentData>();

    [JsonIgnore]
    public bool hasExperiments => experiments is { Length: > 0 };

    [JsonIgnore]
    public bool hasOverrides => overrides is { Length: > 0 };

    [JsonIgnore]
    internal IEnumerable<VantorExperimentVariant> Experiments => (experiments ?? Array.Empty<VantorExperimentVariant>()).Where(e => e is not null);

    [JsonIgnore]
    internal IEnumerable<VantorExperimentData> Overrides => (overrides ?? Array.Empty<VantorExperimentData>()).Where(o => o is not null);

    public static VantorResponse Empty() => new();

    /// <summary>Reads the service's JSON; throws <see cref="JsonException"/> when it is not a response object.</summary>
    public static VantorResponse Parse(string json) =>
        Json.Deserialize(json, KorvoJson.Default.VantorResponse) ?? throw new JsonException("The text is not a Vantor response: " + json);

    /// <summary>Every override, with no time window.</summary>
    public VantorLookupTable GetOverridesLookupTable()
    {
        var table = new VantorLookupTable();
        foreach (var o in Overrides) table.Insert(o.key, new VantorLookupTableData(o.value));
        return table;
    }

    /// <summary>
    /// The values of every variant whose window has valid dates and has not ended; a variant that
    /// starts later is kept, its values inactive until then.
    /// </summary>
    public VantorLookupTable GetExperimentsLookupTable()
    {
        var table = new VantorLookupTable();
        foreach (var experiment in Experiments)
        {
            var now = Vantor.UtcNow;
            var beginsAt = ParseOrMinimum(experiment.begins_at);
            var endsAt = ParseOrMinimum(experiment.ends_at);
            if (beginsAt == DateTime.MinValue || endsAt == DateTime.MinValue || now > endsAt)
            {
                ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture,
                    "[Vantor] Bypassing experiment \"{0}\", variant \"{1}\" due to the current time being out of range",
                    experiment.name, experiment.variant));
                continue;
            }
            foreach (var entry in experiment.Data)
                table.Insert(entry.key, new VantorLookupTableData(entry.value, beginsAt, endsAt, experiment.variant));
        }
        return table;
    }

    private static DateTime ParseOrMinimum(string? text) =>
        DateTimeUtility.TryParseDateTime(text, out var parsed) ? parsed : DateTime.MinValue;
}

/// <summary>One experiment variant assigned by the service, with the parameter values it sets.</summary>
[Serializable]
public sealed class VantorExperimentVariant
{
    public string name = string.Empty;

    public string variant = string.Empty;

    /// <summary>Start, as date-time text (exclusive).</summary>
    public string begins_at = string.Empty;

    /// <summary>End, as date-time text (exclusive).</summary>
    public string ends_at = string.Empty;

    /// <summary>Carried from the service; nothing reads it.</summary>
    public bool pinned;

    public VantorExperimentData[] data = Array.Empty<VantorExperimentData>();

    [JsonIgnore]
    internal IEnumerable<VantorExperimentData> Data => (data ?? Array.Empty<VantorExperimentData>()).Where(d => d is not null);

    /// <summary>The same experiment in the same variant.</summary>
    public static bool CheckVariantEquality(VantorExperimentVariant a, VantorExperimentVariant b) =>
        string.Equals(a.name, b.name, StringComparison.Ordinal) && string.Equals(a.variant, b.variant, StringComparison.Ordinal);
}

/// <summary>A parameter key and its value as text.</summary>
[Serializable]
public sealed class VantorExperimentData
{
    public string key = string.Empty;

    public string value = string.Empty;
}
