using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;
using KorvoUtilities;

namespace Korvo.AppLinks;

/// <summary>
/// What the app accepts as its links: URL schemes for deep links (one list per phone platform)
/// and the domains of universal links with the path prefix each requires. Authored as content.
/// </summary>
public sealed class AppLinkConfiguration
{
    // Internal rather than private here and below: the compile-time JSON metadata (KorvoJson) sets these.
    [JsonInclude] internal string[] _androidDeepLinkSchemes = Array.Empty<string>();
    [JsonInclude] internal string[] _iosDeepLinkSchemes = Array.Empty<string>();
    [JsonInclude] internal UniversalLinkConfiguration[] _universalLinkConfigurations = Array.Empty<UniversalLinkConfiguration>();

    [JsonConstructor]
    public AppLinkConfiguration()
    {
    }

    /// <param name="universalLinkConfigurations">Domain → the path segments every link on it starts with (may be empty).</param>
    public AppLinkConfiguration(string[]? androidDeepLinkSchemes, string[]? iosDeepLinkSchemes,
        IReadOnlyDictionary<string, string[]>? universalLinkConfigurations)
    {
        _androidDeepLinkSchemes = androidDeepLinkSchemes ?? Array.Empty<string>();
        _iosDeepLinkSchemes = iosDeepLinkSchemes ?? Array.Empty<string>();
        _universalLinkConfigurations = universalLinkConfigurations is null
            ? Array.Empty<UniversalLinkConfiguration>()
            : universalLinkConfigurations.Select(e => new UniversalLinkConfiguration(e.Key, e.Value)).ToArray();
    }

    /// <summary>
    /// The schemes of this platform, lower-cased. The desktop serves links the way the Android
    /// build did, so only an iOS platform reads the iOS list.
    /// </summary>
    [JsonIgnore]
    public string[] DeepLinkSchemes =>
        (Runtime.Current?.Platform.Name == "iOS" ? _iosDeepLinkSchemes : _androidDeepLinkSchemes)
        .Where(s => s is not null)
        .Select(s => s.ToLowerInvariant())
        .ToArray();

    [JsonIgnore]
    public UniversalLinkConfiguration[] UniversalLinkConfigurations => _universalLinkConfigurations;
}

/// <summary>One domain of universal links and the path segments that every link on it starts with.</summary>
public sealed class UniversalLinkConfiguration
{
    [JsonInclude] internal string _universalLinkDomain = string.Empty;
    [JsonInclude] internal string[] _universalLinkPrefixPath = Array.Empty<string>();

    [JsonConstructor]
    public UniversalLinkConfiguration()
    {
    }

    public UniversalLinkConfiguration(string universalLinkDomain, string[]? universalLinkPrefixPath)
    {
        _universalLinkDomain = universalLinkDomain ?? string.Empty;
        _universalLinkPrefixPath = universalLinkPrefixPath ?? Array.Empty<string>();
    }

    [JsonIgnore]
    public string UniversalLinkDomain => (_universalLinkDomain ?? string.Empty).ToLowerInvariant();

    [JsonIgnore]
    public string[] UniversalLinkPrefixPath => _universalLinkPrefixPath ?? Array.Empty<string>();
}

/// <summary>
/// The app's link configuration as an authored asset, loaded on first use from
/// <see cref="ResourcePath"/> (content/AppLinks/AppLinkConfigurationObject.json).
/// </summary>
public sealed class AppLinkConfigurationObject : IJsonAsset<AppLinkConfigurationObject>
{
    public const string ResourcePath = "AppLinks/AppLinkConfigurationObject";

    private static AppLinkConfigurationObject? _loaded;
    private static Resources? _loadedFrom;

    [JsonInclude] internal AppLinkConfiguration? _backingConfiguration;

    [JsonIgnore]
    public AppLinkConfiguration? ClientAppLinkConfiguration => _backingConfiguration;

    static JsonTypeInfo<AppLinkConfigurationObject> IJsonAsset<AppLinkConfigurationObject>.JsonMetadata => KorvoJson.Default.AppLinkConfigurationObject;

    /// <summary>The asset of the current runtime's content, or null (logged once) when there is none.</summary>
    public static AppLinkConfigurationObject? Load()
    {
        var resources = Runtime.Current?.Resources;
        if (resources is null) return null;
        if (_loadedFrom == resources) return _loaded;
        _loaded = resources.LoadJson<AppLinkConfigurationObject>(ResourcePath);
        _loadedFrom = resources;
        if (_loaded?._backingConfiguration is null)
            Log.Error("[AppLinks] No app-link configuration at '" + ResourcePath + "': every link will be refused.");
        return _loaded;
    }

    public static AppLinkConfigurationObject With(AppLinkConfiguration configuration) => new() { _backingConfiguration = configuration };
}
