using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Engine.Desktop;

namespace Glint.App;

/// <summary>The error tracker's setting: the project's DSN, put into content/config by whoever ships a build; none in the repository.</summary>
internal sealed class ErrorTrackerSettings : IJsonAsset<ErrorTrackerSettings>
{
    public const string ResourcePath = "config/ErrorTrackerSettings";

    static JsonTypeInfo<ErrorTrackerSettings> IJsonAsset<ErrorTrackerSettings>.JsonMetadata => AppJson.Default.ErrorTrackerSettings;

    public string dsn = string.Empty;
}

/// <summary>Compile-time JSON metadata for the app's own setting, which is read at start.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(ErrorTrackerSettings))]
internal sealed partial class AppJson : JsonSerializerContext
{
}

/// <summary>The services the app hands the runtime; one place to swap an implementation.</summary>
internal static class AppServices
{
    /// <summary>The app's package identifier, as analytics report it.</summary>
    public const string AppIdentifier = "games.glint";

    /// <summary>The folder of the game's link sockets in the user's runtime folder.</summary>
    public const string LinkSocketFolder = "glint";

    /// <summary>What the desktop's rewarded videos advertise, in turn: the game's other boards.</summary>
    public static readonly string[] VideoSponsors =
    [
        "Word Search: find the hidden name",
        "Letter Ring: words from a ring of letters",
        "Trivia: pick the right name",
        "Packs: choose the category you like",
    ];

    /// <summary>The player's settings: a SQLite database in <paramref name="dataDirectory"/>, durable per write.</summary>
    public static SqliteSettings CreateSettings(string dataDirectory) => new(dataDirectory);

    /// <summary>
    /// The error tracker: the DSN from the setting, or from SENTRY_DSN for a run; events wait in
    /// the data folder while they cannot be sent.
    /// </summary>
    public static SentryDesktopBridge CreateErrorTracker(Resources resources, string dataDirectory) =>
        new(new ErrorTrackerOptions
        {
            Dsn = resources.LoadJson<ErrorTrackerSettings>(ErrorTrackerSettings.ResourcePath)?.dsn,
            CacheDirectory = Path.Combine(dataDirectory, "error-reports"),
            Release = "glint@" + (typeof(AppServices).Assembly.GetName().Version?.ToString() ?? "0"),
            Environment = "desktop",
        });
}
