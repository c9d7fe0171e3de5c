namespace Engine;

/// <summary>
/// An image to draw: a picture file under content/ (by resource path), a built-in shape, or a
/// texture made in code. The host loads the pixels once per sprite and keeps them on the GPU.
/// </summary>
public sealed class Sprite
{
    private Sprite(string key, Texture2D? texture)
    {
        Key = key;
        Texture = texture;
    }

    /// <summary>A white disc with soft edges; tinted per use. Used for dots.</summary>
    public static Sprite Disc { get; } = new("builtin:disc", null);

    /// <summary>A white five-pointed star (the UI font has no star glyph).</summary>
    public static Sprite Star { get; } = new("builtin:star", null);

    /// <summary>A white ring, for outlines and highlights.</summary>
    public static Sprite Ring { get; } = new("builtin:ring", null);

    /// <summary>
    /// A disc like <see cref="Disc"/> with a thin grey rim, so that tinted it gets a darker edge of
    /// its own colour: a pale dot drawn with it still reads on a pale background.
    /// </summary>
    public static Sprite OutlinedDisc { get; } = new("builtin:outlined-disc", null);

    /// <summary>The share of an outlined disc's radius that is rim.</summary>
    public const float OutlineWidth = 0.2f;

    /// <summary>The rim's brightness as a share of the tint's.</summary>
    public const float OutlineShade = 0.55f;

    public string Key { get; }

    /// <summary>Pixels made in code, or null for files and built-ins.</summary>
    public Texture2D? Texture { get; }

    public bool IsBuiltIn => Key.StartsWith("builtin:", StringComparison.Ordinal);

    /// <summary>A picture file under content/, e.g. "images/coin.png".</summary>
    public static Sprite FromResource(string path) => new(path, null);

    public static Sprite FromTexture(string key, Texture2D texture) => new("texture:" + key, texture);

    public override string ToString() => Key;
}
