namespace Engine.Desktop;

/// <summary>The window's first size when none is asked for: portrait like a phone, and on the screen.</summary>
public static class WindowSize
{
    /// <summary>The size the window opens at on a wide enough, tall enough screen.</summary>
    public const int PreferredWidth = 540;

    public const int PreferredHeight = 960;

    /// <summary>
    /// The smallest window the layout is made for, 9 : 16 like the preferred one: the first
    /// window of a 768-pixel-high screen, whose portrait column draws the game's smallest text
    /// at 14 pixels. A screen too small even for that gets its first window as the smallest.
    /// </summary>
    public const int MinWidth = 388;

    public const int MinHeight = 691;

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
        return ((int)MathF.Floor(PreferredWidth * scale), (int)MathF.Floor(PreferredHeight * scale));
    }

    /// <summary>The smallest size the window may be resized to on that monitor: <see cref="MinWidth"/> × <see cref="MinHeight"/>, or the first window where that does not fit.</summary>
    public static (int Width, int Height) Smallest(int monitorWidth, int monitorHeight)
    {
        var (width, height) = First(monitorWidth, monitorHeight);
        return (Math.Min(MinWidth, width), Math.Min(MinHeight, height));
    }
}
