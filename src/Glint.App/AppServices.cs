using Engine;

namespace Glint.App;

/// <summary>The services the app hands the runtime; one place to swap an implementation.</summary>
internal static class AppServices
{
    /// <summary>The app's package identifier, as analytics report it.</summary>
    public const string AppIdentifier = "games.glint";

    /// <summary>The player's settings: a SQLite database in <paramref name="dataDirectory"/>, durable per write.</summary>
    public static ISettingsStore CreateSettings(string dataDirectory) => new SqliteSettings(dataDirectory);
}
