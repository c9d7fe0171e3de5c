namespace Engine;

/// <summary>
/// A second look for the whole interface, applied by the render list while it is built, so that
/// switching needs no rebuild and reaches colours that components set as they play: each colour
/// of the table is drawn as its counterpart (matched on red, green and blue; the alpha drawn is
/// the original's), and every image that casts a soft shadow is also outlined, unless it has an
/// outline of its own. Images, texts and lines of the interface take it; world sprites (a
/// picture's dots, particles) keep their colours.
/// </summary>
public sealed class InterfaceTheme
{
    private readonly Dictionary<int, Color> _colors = new();

    public InterfaceTheme(IEnumerable<(Color From, Color To)> colors)
    {
        foreach (var (from, to) in colors) _colors[Key(from)] = to;
    }

    /// <summary>The outline drawn around images that cast a shadow (canvas units; 0 for none).</summary>
    public float PanelOutlineWidth { get; init; }

    public Color PanelOutlineColor { get; init; } = Color.Black;

    /// <summary>The colour drawn for <paramref name="color"/>, with its alpha.</summary>
    public Color Map(Color color) => _colors.TryGetValue(Key(color), out var to) ? to.WithAlpha(color.A) : color;

    private static int Key(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r << 16) | (g << 8) | b;
    }
}
