using Engine;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// The settings that make the game easier to see and calmer to watch, each a switch of the
/// settings pop-up stored as 1 or 0: high contrast (the scene draws the interface in its
/// high-contrast look while it is on) and calm motion (the engine's reduced motion: nothing
/// shakes, flies or bursts, and count-ups and entrances end at once or fade in). Read when the
/// scene starts and again whenever a switch turns, so that a change shows at once. Neither
/// changes what the game does or pays.
/// </summary>
public sealed class ComfortSettings : Singleton<ComfortSettings>
{
    /// <summary>How long a pop-up or a screen takes to fade in under calm motion.</summary>
    public const float CalmFadeSeconds = 0.15f;

    public bool HighContrast { get; private set; }

    public bool CalmMotion { get; private set; }

    /// <summary>Raised after either setting changed.</summary>
    public event Action? Changed;

    /// <summary>True while the high-contrast look is on.</summary>
    public static bool HighContrastOn => inScene && Instance!.HighContrast;

    protected override void SingletonAwake() => Refresh();

    /// <summary>Reads both settings, applies calm motion and tells <see cref="Changed"/> when anything differs.</summary>
    public void Refresh()
    {
        var settings = Runtime.Settings;
        var highContrast = settings.GetInt(StoredKeys.SettingsHighContrast, 0) == 1;
        var calm = settings.GetInt(StoredKeys.SettingsCalmMotion, 0) == 1;
        Runtime.ReducedMotion = calm;
        if (highContrast == HighContrast && calm == CalmMotion) return;
        HighContrast = highContrast;
        CalmMotion = calm;
        Changed?.Invoke();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["highContrast"] = HighContrast,
        ["calmMotion"] = CalmMotion,
    };
}
