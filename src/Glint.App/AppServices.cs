using Engine;

namespace Glint.App;

/// <summary>The services the app hands the runtime; one place to swap an implementation.</summary>
internal static class AppServices
{
    /// <summary>
    /// The player's settings in <paramref name="dataDirectory"/>. Kept in memory until the
    /// persistent store lands; this is the only line that changes then.
    /// </summary>
    public static ISettingsStore CreateSettings(string dataDirectory) => new InMemorySettings();
}
