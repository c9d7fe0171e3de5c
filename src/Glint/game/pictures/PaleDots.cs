using Engine;

namespace Games.Glint;

/// <summary>
/// Dots too pale to read on the game's background (white, light grey, cream, bright yellow): their
/// luminance contrast with it, the ratio of relative luminances as for text, is below
/// <see cref="MinContrast"/>. They are drawn with the outlined disc, whose rim is a darker shade of
/// the dot's own colour. Saturated mid-tones (gold, grass green, sky blue) read by their colour and
/// stay plain.
/// </summary>
public static class PaleDots
{
    /// <summary>The background the pictures are drawn on.</summary>
    public static readonly Color Background = Color.FromHex("#FAF7F0");

    public const float MinContrast = 1.75f;

    private static readonly float s_backgroundLuminance = RelativeLuminance(Background);

    public static bool IsPale(Color c) => Contrast(c) < MinContrast;

    /// <summary>The sprite a dot of this colour is drawn with.</summary>
    public static Sprite SpriteFor(Color c) => IsPale(c) ? Sprite.OutlinedDisc : Sprite.Disc;

    /// <summary>(lighter + 0.05) / (darker + 0.05) of the two relative luminances: 1 for the background itself, 21 for black on white.</summary>
    public static float Contrast(Color c)
    {
        var l = RelativeLuminance(c);
        var (hi, lo) = l > s_backgroundLuminance ? (l, s_backgroundLuminance) : (s_backgroundLuminance, l);
        return (hi + 0.05f) / (lo + 0.05f);
    }

    private static float RelativeLuminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
