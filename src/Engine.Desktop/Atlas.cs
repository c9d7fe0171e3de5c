using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>A place in the atlas, in pixels.</summary>
internal readonly record struct AtlasRegion(int X, int Y, int Width, int Height)
{
    public Rectangle Source => new(X, Y, Width, Height);
}

/// <summary>
/// Shelf packing: pictures left to right in rows, each row as tall as its tallest picture, with
/// a transparent border around every picture wide enough that mipmaps do not bleed neighbours
/// into each other at the sizes things are drawn.
/// </summary>
internal static class AtlasLayout
{
    public static (AtlasRegion[] Regions, int Width, int Height) Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int minWidth = 1024)
    {
        var width = minWidth;
        foreach (var (w, _) in sizes) width = Math.Max(width, w + 2 * padding);
        var regions = new AtlasRegion[sizes.Count];
        int x = 0, y = 0, rowHeight = 0;
        for (var i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            if (x + w + 2 * padding > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            regions[i] = new AtlasRegion(x + padding, y + padding, w, h);
            x += w + 2 * padding;
            rowHeight = Math.Max(rowHeight, h + 2 * padding);
        }
        return (regions, width, y + rowHeight);
    }
}

/// <summary>
/// One texture for everything the interface draws: the built-in shapes, a white block for plain
/// rectangles (raylib's shape functions are pointed at it too) and the fonts' glyph atlases.
/// Drawing from a single texture keeps a whole frame in one batch, which matters a great deal
/// with software GL, where every switch of texture costs a draw call.
/// </summary>
internal sealed unsafe class Atlas : IDisposable
{
    private const int Padding = 16;
    private const int WhiteSize = 32;

    public Atlas(RaylibFonts fonts)
    {
        var pictures = new List<(byte[] Rgba, int Width, int Height)>
        {
            (ShapePixels.Disc(64), 64, 64),
            (ShapePixels.Disc(128), 128, 128),
            (ShapePixels.SoftDisc(128), 128, 128),
            (ShapePixels.Star(128), 128, 128),
            (ShapePixels.Ring(128), 128, 128),
            (Solid(WhiteSize), WhiteSize, WhiteSize),
            (ShapePixels.OutlinedDisc(64), 64, 64),
        };
        var fontImages = new List<Font>();
        if (fonts.OwnsFonts)
        {
            fontImages.Add(fonts.Regular);
            if (fonts.Bold.Texture.Id != fonts.Regular.Texture.Id) fontImages.Add(fonts.Bold);
            foreach (var font in fontImages) pictures.Add(ReadBack(font.Texture));
        }

        var (regions, width, height) = AtlasLayout.Pack(pictures.Select(p => (p.Width, p.Height)).ToList(), Padding);
        var atlas = new byte[width * height * 4];
        // Transparent white, so filtering at the edges of shapes never pulls in black.
        for (var i = 0; i < atlas.Length; i += 4) atlas[i] = atlas[i + 1] = atlas[i + 2] = 255;
        for (var i = 0; i < pictures.Count; i++) Blit(pictures[i].Rgba, pictures[i].Width, pictures[i].Height, atlas, width, regions[i]);

        fixed (byte* p = atlas)
        {
            Texture = Raylib.LoadTextureFromImage(new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        var texture = Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Texture = texture;

        Disc = regions[0];
        Corner = regions[1];
        SoftCorner = regions[2];
        Star = regions[3];
        Ring = regions[4];
        var white = regions[5];
        White = new AtlasRegion(white.X + WhiteSize / 4, white.Y + WhiteSize / 4, WhiteSize / 2, WhiteSize / 2);
        OutlinedDisc = regions[6];
        Raylib.SetShapesTexture(Texture, White.Source);

        for (var i = 0; i < fontImages.Count; i++) fonts.MoveInto(fontImages[i], Texture, regions[7 + i]);
    }

    public RlTexture Texture { get; }

    public AtlasRegion Disc { get; }
    public AtlasRegion Corner { get; }
    public AtlasRegion SoftCorner { get; }
    public AtlasRegion Star { get; }
    public AtlasRegion Ring { get; }
    public AtlasRegion OutlinedDisc { get; }

    /// <summary>Solid white, well inside its block, so magnified sampling never reaches the border.</summary>
    public AtlasRegion White { get; }

    private static byte[] Solid(int size)
    {
        var px = new byte[size * size * 4];
        Array.Fill(px, (byte)255);
        return px;
    }

    private static (byte[] Rgba, int Width, int Height) ReadBack(RlTexture texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var result = (bytes, image.Width, image.Height);
        Raylib.UnloadImage(image);
        return result;
    }

    private static void Blit(byte[] src, int w, int h, byte[] dst, int dstWidth, AtlasRegion at)
    {
        for (var y = 0; y < h; y++) Buffer.BlockCopy(src, y * w * 4, dst, ((at.Y + y) * dstWidth + at.X) * 4, w * 4);
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
