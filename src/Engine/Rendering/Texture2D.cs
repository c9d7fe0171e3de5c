namespace Engine;

/// <summary>
/// Pixels in memory, RGBA with 8 bits a channel, row 0 at the bottom (y up, like the scene).
/// <see cref="Version"/> grows on <see cref="Apply"/> so a host knows to re-upload.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the bottom.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (var i = 0; i < result.Length; i++)
        {
            var p = i * 4;
            result[i] = Color.FromBytes(Pixels[p], Pixels[p + 1], Pixels[p + 2], Pixels[p + 3]);
        }
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException("Pixel count does not match the texture size.", nameof(colors));
        for (var i = 0; i < colors.Length; i++)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            var p = i * 4;
            Pixels[p] = r;
            Pixels[p + 1] = g;
            Pixels[p + 2] = b;
            Pixels[p + 3] = a;
        }
    }

    public void Apply() => Version++;
}
