namespace Engine.Desktop;

/// <summary>The window's first size when none is asked for: portrait like a phone, and on the screen.</summary>
public static class WindowSize
{
    /// <summary>The size the window opens at on a wide enough, tall enough screen.</summary>
    public const int PreferredWidth = 540;

    public const int PreferredHeight = 960;

    /// <summary>The smallest window the layout is made for.</summary>
    public const int MinWidth = 180;

    public const int MinHeight = 320;

    /// <summary>Share of the monitor's height the window may take: the rest is for panels, docks and the title bar.</summary>
    public const float UsableShare = 0.9f;

    /// <summary>
    /// The preferred 9 : 16 portrait size, shrunk (aspect kept) to fit the usable part of a
    /// monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/> pixels; the
    /// preferred size when the monitor is unknown (zero).
    /// </summary>
    public static (int Width, int Height) First(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (PreferredWidth, PreferredHeight);
        var scale = Math.Min(1f, Math.Min(monitorHeight * UsableShare / PreferredHeight, monitorWidth * UsableShare / PreferredWidth));
        var width = Math.Max(MinWidth, (int)MathF.Floor(PreferredWidth * scale));
        var height = Math.Max(MinHeight, (int)MathF.Floor(PreferredHeight * scale));
        return (width, height);
    }
}
