namespace Engine.Desktop;

/// <summary>
/// The pixels of the built-in white shapes, RGBA, top row first. Colour is white everywhere,
/// transparent pixels included, so that filtering and mipmaps never darken the soft edges.
/// </summary>
internal static class ShapePixels
{
    /// <summary>A disc filling the square, its edge anti-aliased over one pixel.</summary>
    public static byte[] Disc(int size) => Render(size, 1, (x, y) =>
    {
        var r = size / 2f;
        var d = Distance(x, y, r);
        return Coverage(r - 0.5f - d);
    });

    /// <summary>
    /// A disc whose outer <paramref name="rim"/> of the radius is grey (<paramref name="shade"/> of
    /// white), anti-aliased between rim and centre. The pixels outside are that grey too, so that
    /// filtering at the edge keeps the rim's shade.
    /// </summary>
    public static byte[] OutlinedDisc(int size, float rim = Sprite.OutlineWidth, float shade = Sprite.OutlineShade)
    {
        var pixels = Disc(size);
        var r = size / 2f;
        var inner = (r - 0.5f) * (1f - rim);
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                // How much of the pixel lies inside the rim's inner edge: 1 is the white centre.
                var centre = Coverage(inner - Distance(px + 0.5f, py + 0.5f, r));
                var value = (byte)MathF.Round(255f * (shade + (1f - shade) * centre));
                var i = (py * size + px) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = value;
            }
        }
        return pixels;
    }

    /// <summary>A ring whose band is <paramref name="thickness"/> of the radius.</summary>
    public static byte[] Ring(int size, float thickness = 0.16f) => Render(size, 1, (x, y) =>
    {
        var r = size / 2f;
        var d = Distance(x, y, r);
        var outer = r - 0.5f;
        var inner = outer - thickness * r;
        return Coverage(outer - d) * Coverage(d - inner);
    });

    /// <summary>A disc whose alpha falls smoothly from the centre to the edge; the corners of soft shadows.</summary>
    public static byte[] SoftDisc(int size) => Render(size, 1, (x, y) =>
    {
        var r = size / 2f;
        var t = Math.Clamp(Distance(x, y, r) / r, 0f, 1f);
        var s = t * t * (3f - 2f * t);
        return 1f - s;
    });

    /// <summary>A five-pointed star, point up, supersampled for a smooth outline.</summary>
    public static byte[] Star(int size, float innerRatio = 0.47f)
    {
        var outer = size * 0.48f;
        var inner = outer * innerRatio;
        var c = size / 2f;
        var poly = new (float x, float y)[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2f + i * MathF.PI / 5f;
            var rad = i % 2 == 0 ? outer : inner;
            // Nudged down a little so the star looks centred (its points reach higher than its base).
            poly[i] = (c + rad * MathF.Cos(a), c + size * 0.03f + rad * MathF.Sin(a));
        }
        return Render(size, 4, (x, y) => Inside(poly, x, y) ? 1f : 0f);
    }

    private static float Distance(float x, float y, float r)
    {
        var dx = x - r;
        var dy = y - r;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static bool Inside((float x, float y)[] poly, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var (xi, yi) = poly[i];
            var (xj, yj) = poly[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>Evaluates alpha at sample points (pixel centres, or a grid of samples per pixel).</summary>
    private static byte[] Render(int size, int samples, Func<float, float, float> alpha)
    {
        var pixels = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                float sum = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        sum += alpha(px + (sx + 0.5f) / samples, py + (sy + 0.5f) / samples);
                    }
                }
                var a = sum / (samples * samples);
                var i = (py * size + px) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
            }
        }
        return pixels;
    }
}
