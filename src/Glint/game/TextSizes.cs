using Engine;

namespace Games.Glint;

/// <summary>
/// The text sizes a player can choose, in per cent of the look's type scale, stored under
/// "SettingsTextSize"; every text of the interface is drawn that much larger.
/// </summary>
public static class TextSizes
{
    public const int Default = 100;

    public static readonly int[] Choices = [100, 125, 150, 200];

    /// <summary>The stored size; anything that is not one of the <see cref="Choices"/> (a damaged or foreign value) is the default.</summary>
    public static int Read(ISettingsStore settings)
    {
        var stored = settings.GetInt(StoredKeys.SettingsTextSize, Default);
        return Array.IndexOf(Choices, stored) >= 0 ? stored : Default;
    }

    /// <summary>The stored size as the factor texts are drawn at.</summary>
    public static float Factor(ISettingsStore settings) => Read(settings) / 100f;
}
