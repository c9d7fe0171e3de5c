using System.Text.Json;
using Engine;

namespace Games.Glint;

/// <summary>
/// Where the analytics key and endpoint come from: settings of the player's machine, never the
/// repository. The key is read from the environment variable GLINT_ANALYTICS_KEY, else from the
/// member "analyticsKey" of the user's config file (~/.config/Glint/config.json on Linux); it must
/// be the service's 44-character Base64 key, or it is not used. GLINT_ANALYTICS_URL, when set,
/// replaces the ingestion base URL (the library accepts only HTTPS, or HTTP to 127.0.0.1). Without
/// a key the analytics are recorded on this machine and nothing is uploaded.
/// </summary>
public sealed class GlintAnalyticsSettings
{
    public const string KEY_VARIABLE = "GLINT_ANALYTICS_KEY";
    public const string URL_VARIABLE = "GLINT_ANALYTICS_URL";
    public const string CONFIG_KEY_MEMBER = "analyticsKey";

    public GlintAnalyticsSettings(string apiKey, string baseUrlOverride)
    {
        ApiKey = apiKey;
        BaseUrlOverride = baseUrlOverride;
    }

    /// <summary>The API key, or empty.</summary>
    public string ApiKey { get; }

    /// <summary>The base URL to use instead of the configured one, or empty.</summary>
    public string BaseUrlOverride { get; }

    /// <summary>The user's config file: Glint/config.json in the user's configuration folder.</summary>
    public static string DefaultConfigFilePath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Glint", "config.json");

    /// <summary>What start-up reads; tests replace it so that the machine's own settings stay out.</summary>
    public static Func<GlintAnalyticsSettings> Source { get; set; } = FromThisMachine;

    public static GlintAnalyticsSettings FromThisMachine() => Read(Environment.GetEnvironmentVariable, DefaultConfigFilePath);

    /// <summary>Reads the two settings; a problem is logged (never with the key) and leaves that setting empty.</summary>
    public static GlintAnalyticsSettings Read(Func<string, string?> environment, string? configFilePath)
    {
        var key = environment(KEY_VARIABLE)?.Trim() ?? string.Empty;
        var source = KEY_VARIABLE;
        if (key.Length == 0 && configFilePath is not null)
        {
            key = ReadConfigKey(configFilePath);
            source = "the config file";
        }
        if (key.Length > 0 && !IsServiceKey(key))
        {
            Log.Warning($"[Glint] The analytics key from {source} is not a 44-character Base64 key; it is not used.");
            key = string.Empty;
        }
        return new GlintAnalyticsSettings(key, environment(URL_VARIABLE)?.Trim() ?? string.Empty);
    }

    /// <summary>Base64 of 32 bytes: also keeps anything that could bend the request header out.</summary>
    public static bool IsServiceKey(string key)
    {
        if (key.Length != 44) return false;
        Span<byte> bytes = stackalloc byte[33];
        return Convert.TryFromBase64String(key, bytes, out var written) && written == 32;
    }

    private static string ReadConfigKey(string path)
    {
        if (!File.Exists(path)) return string.Empty;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(CONFIG_KEY_MEMBER, out var member)
                && member.ValueKind == JsonValueKind.String
                ? member.GetString()!.Trim()
                : string.Empty;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Glint] The config file {Path.GetFileName(path)} could not be read ({e.Message}); analytics are not uploaded.");
            return string.Empty;
        }
    }
}
