using System.Text.Json;
using Games.Glint;

namespace Glint.Authoring;

/// <summary>
/// The icon service's settings, from the user's configuration file and then the environment
/// (which wins). They live outside the repository: the consumer secret must never be committed.
/// The file is GLINT_AUTHORING_CONFIG when set, else glint/authoring.json in the user's
/// configuration folder (XDG_CONFIG_HOME, or ~/.config):
/// <code>
/// { "icons": { "consumerKey": "…", "consumerSecret": "…",
///              "serviceUrl": "https://api.thenounproject.com", "imageHostUrl": "https://static.thenounproject.com",
///              "allowedImageHosts": ["static.thenounproject.com"] } }
/// </code>
/// Without an allow-list, pictures may come from the image host only.
/// </summary>
public static class AuthoringSettings
{
    public const string ConfigVariable = "GLINT_AUTHORING_CONFIG";
    public const string KeyVariable = "GLINT_ICONS_KEY";
    public const string SecretVariable = "GLINT_ICONS_SECRET";
    public const string ServiceUrlVariable = "GLINT_ICONS_SERVICE_URL";
    public const string ImageHostUrlVariable = "GLINT_ICONS_IMAGE_HOST_URL";
    public const string AllowedHostsVariable = "GLINT_ICONS_ALLOWED_HOSTS";

    /// <summary>Where the configuration file is looked for; null when no folder for it is known.</summary>
    public static string? ConfigPath(Func<string, string?> environment)
    {
        if (NonEmpty(environment(ConfigVariable)) is { } explicitPath) return explicitPath;
        if (NonEmpty(environment("XDG_CONFIG_HOME")) is { } config) return Path.Combine(config, "glint", "authoring.json");
        if (NonEmpty(environment("HOME")) is { } home) return Path.Combine(home, ".config", "glint", "authoring.json");
        return null;
    }

    public static IconServiceSettings LoadIconService(Func<string, string?> environment)
    {
        var settings = new IconServiceSettings();
        List<string>? allowed = null;
        var path = ConfigPath(environment);
        if (path is not null && File.Exists(path)) allowed = ReadFile(path, settings);
        else if (NonEmpty(environment(ConfigVariable)) is not null) throw new FileNotFoundException($"{ConfigVariable} names '{path}', which does not exist.");

        if (NonEmpty(environment(KeyVariable)) is { } key) settings.consumerKey = key;
        if (NonEmpty(environment(SecretVariable)) is { } secret) settings.consumerSecret = secret;
        if (NonEmpty(environment(ServiceUrlVariable)) is { } service) settings.serviceUrl = service;
        if (NonEmpty(environment(ImageHostUrlVariable)) is { } host) settings.imageHostUrl = host;
        if (NonEmpty(environment(AllowedHostsVariable)) is { } hosts)
            allowed = hosts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

        foreach (var (what, url) in new[] { ("icon service", settings.serviceUrl), ("icon image host", settings.imageHostUrl) })
        {
            if (IconService.CheckBaseUrl(url, "the " + what) is { } refused) throw new InvalidDataException(refused);
        }
        var imageHost = new Uri(settings.imageHostUrl);
        settings.allowedImageHosts = allowed ?? new List<string> { imageHost.Host };
        return settings;
    }

    /// <summary>Reads the "icons" section into <paramref name="settings"/>; answers the allow-list when the file has one.</summary>
    private static List<string>? ReadFile(string path, IconServiceSettings settings)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"'{path}' is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("icons", out var icons)) return null;
            if (icons.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"'{path}': \"icons\" must be an object.");
            settings.consumerKey = Text(icons, "consumerKey", path) ?? settings.consumerKey;
            settings.consumerSecret = Text(icons, "consumerSecret", path) ?? settings.consumerSecret;
            settings.serviceUrl = Text(icons, "serviceUrl", path) ?? settings.serviceUrl;
            settings.imageHostUrl = Text(icons, "imageHostUrl", path) ?? settings.imageHostUrl;
            if (!icons.TryGetProperty("allowedImageHosts", out var hosts)) return null;
            if (hosts.ValueKind != JsonValueKind.Array || hosts.EnumerateArray().Any(h => h.ValueKind != JsonValueKind.String))
                throw new InvalidDataException($"'{path}': \"allowedImageHosts\" must be a list of host names.");
            return hosts.EnumerateArray().Select(h => h.GetString()!.Trim()).Where(h => h.Length > 0).ToList();
        }
    }

    private static string? Text(JsonElement section, string name, string path)
    {
        if (!section.TryGetProperty(name, out var value)) return null;
        // The message names the setting, never its value: it may be the secret.
        if (value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"'{path}': \"{name}\" must be a string.");
        return NonEmpty(value.GetString());
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
