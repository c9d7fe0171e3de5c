using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Engine textures as raylib images and PNG files; no window is needed.</summary>
public static class PngImage
{
    /// <summary>The texture's pixels top row first, as raylib's images run (the engine's run bottom-up).</summary>
    internal static byte[] TopDownRows(Engine.Texture2D texture)
    {
        var rows = new byte[texture.Pixels.Length];
        var stride = texture.Width * 4;
        for (var y = 0; y < texture.Height; y++) Array.Copy(texture.Pixels, (texture.Height - 1 - y) * stride, rows, y * stride, stride);
        return rows;
    }

    /// <summary>The texture as the bytes of a PNG file.</summary>
    public static unsafe byte[] Encode(Engine.Texture2D texture)
    {
        var rows = TopDownRows(texture);
        var size = 0;
        byte* data;
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        fixed (byte* p = rows)
        {
            var image = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            data = Raylib.ExportImageToMemory(image, type, &size);
        }
        if (data is null || size <= 0) throw new InvalidOperationException("The picture could not be encoded as PNG.");
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
