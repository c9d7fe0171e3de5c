using Engine;

namespace Games.Glint;

/// <summary>A pixel and the radius of the largest free disc around it (circle packing).</summary>
public sealed class PositionAndRadius
{
    public int pixelIndex;
    public (int x, int y) position;
    public float radius;
}

/// <summary>
/// Image helpers shared by the converters. Pixel arrays are row by row in the texture's order
/// (row 0 first, which is the bottom row in the engine). Operations that change a texture's size
/// return a new texture, since engine textures have a fixed size.
/// </summary>
public static class ImageProcessing
{
    public static double bigValue = 50000;

    public static float Grayscale(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    /// <summary>A copy of the texture, <paramref name="width"/> wide, resampled bilinearly; the aspect is kept.</summary>
    public static Texture2D ResizeTextureToMaxWidth(Texture2D t, int width)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The width must be positive.");
        var height = Math.Max(1, (int)MathF.Round(width / (t.Width / (float)t.Height)));
        var result = new Texture2D(width, height);
        result.SetPixels(ResizeBilinear(t.GetPixels(), t.Width, t.Height, width, height));
        result.Apply();
        return result;
    }

    /// <summary>Standard bilinear resample: each target pixel centre maps into the source, edges clamp.</summary>
    public static Color[] ResizeBilinear(Color[] src, int sw, int sh, int tw, int th)
    {
        var dst = new Color[tw * th];
        float sx = sw / (float)tw, sy = sh / (float)th;
        for (var y = 0; y < th; y++)
        {
            var fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0, sh - 1);
            var y0 = (int)fy;
            var y1 = Math.Min(y0 + 1, sh - 1);
            var ty = fy - y0;
            for (var x = 0; x < tw; x++)
            {
                var fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0, sw - 1);
                var x0 = (int)fx;
                var x1 = Math.Min(x0 + 1, sw - 1);
                var tx = fx - x0;
                var top = Color.Lerp(src[y0 * sw + x0], src[y0 * sw + x1], tx);
                var bottom = Color.Lerp(src[y1 * sw + x0], src[y1 * sw + x1], tx);
                dst[y * tw + x] = Color.Lerp(top, bottom, ty);
            }
        }
        return dst;
    }

    public static void Contrast(Texture2D t, float level)
    {
        if (level == 0) return;
        var px = t.GetPixels();
        Contrast(px, level);
        t.SetPixels(px);
        t.Apply();
    }

    /// <summary>Each of R, G, B becomes (c − 0.5) × level + 0.5, clamped; alpha stays; level 0 changes nothing.</summary>
    public static void Contrast(Color[] colors, float level)
    {
        if (level == 0) return;
        static float C(float c, float level) => Math.Clamp((c - 0.5f) * level + 0.5f, 0f, 1f);
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            colors[i] = new Color(C(c.R, level), C(c.G, level), C(c.B, level), c.A);
        }
    }

    public static void Grayscale(Texture2D t, int numberOfColors, float brighten)
    {
        var px = t.GetPixels();
        Grayscale(px, numberOfColors, brighten);
        t.SetPixels(px);
        t.Apply();
    }

    /// <summary>Grey of 0.3 R + 0.6 G + 0.1 B, brightened, then stepped to <paramref name="numberOfColors"/> levels.</summary>
    public static void Grayscale(Color[] colors, int numberOfColors, float brighten)
    {
        var s = 1f / (numberOfColors - 1);
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            var d = 0.3f * c.R + 0.6f * c.G + 0.1f * c.B;
            var g = new Color(d, d, d, 1) * brighten;
            var v = Grayscale(g);
            var q = s * MathF.Truncate(v / s + 0.1f);
            colors[i] = new Color(q, q, q, 1) * brighten;
        }
    }

    public static void Posterize(Texture2D t, int numberOfColors)
    {
        var px = t.GetPixels();
        Posterize(px, numberOfColors);
        t.SetPixels(px);
        t.Apply();
    }

    /// <summary>R, G, B to round(x × (n − 1)) ÷ (n − 1), halves to even; alpha 1.</summary>
    public static void Posterize(Color[] colors, int numberOfColors)
    {
        float c = numberOfColors - 1;
        for (var i = 0; i < colors.Length; i++)
        {
            var p = colors[i];
            colors[i] = new Color(MathF.Round(p.R * c, MidpointRounding.ToEven) / c, MathF.Round(p.G * c, MidpointRounding.ToEven) / c,
                MathF.Round(p.B * c, MidpointRounding.ToEven) / c, 1);
        }
    }

    /// <summary>A copy grown by one white pixel on every side.</summary>
    public static Texture2D Apply1pxBorderToTexture(Texture2D t)
    {
        var result = new Texture2D(t.Width + 2, t.Height + 2);
        var px = new Color[result.Width * result.Height];
        Array.Fill(px, Color.White);
        var src = t.GetPixels();
        for (var y = 0; y < t.Height; y++)
        {
            Array.Copy(src, y * t.Width, px, (y + 1) * result.Width + 1, t.Width);
        }
        result.SetPixels(px);
        result.Apply();
        return result;
    }

    /// <summary>
    /// Two-pass chamfer distance to the nearest zero cell (1 orthogonal, 1.4142 diagonal). The input
    /// needs a zero border of at least one cell, since the passes read neighbours without bounds tests.
    /// </summary>
    public static float[] DistanceTransform(double[] data, int width, int height)
    {
        if (data.Length != width * height) throw new ArgumentException("Data size does not match width × height.", nameof(data));
        var dist = new float[data.Length];
        DistanceTransform(data, dist, width, height);
        return dist;
    }

    private static void DistanceTransform(ReadOnlySpan<double> data, Span<float> dist, int width, int height)
    {
        for (var x = 0; x < width; x++)
        {
            if (data[x] != 0 || data[(height - 1) * width + x] != 0) throw new ArgumentException("The distance transform needs a zero border.", nameof(data));
        }
        for (var y = 0; y < height; y++)
        {
            if (data[y * width] != 0 || data[y * width + width - 1] != 0) throw new ArgumentException("The distance transform needs a zero border.", nameof(data));
        }
        const float d = 1.4142f;
        for (var i = 0; i < data.Length; i++) dist[i] = data[i] == 0 ? 0 : float.PositiveInfinity;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = y * width + x;
                if (!(dist[i] > 0)) continue;
                var up = i - width;
                dist[i] = MathF.Min(MathF.Min(dist[i - 1] + 1, dist[up - 1] + d), MathF.Min(dist[up] + 1, dist[up + 1] + d));
            }
        }
        for (var y = height - 2; y >= 2; y--)
        {
            for (var x = width - 3; x >= 2; x--)
            {
                var i = y * width + x;
                if (!(dist[i] > 0)) continue;
                var down = i + width;
                dist[i] = MathF.Min(MathF.Min(dist[i], dist[i + 1] + 1), MathF.Min(MathF.Min(dist[down + 1] + d, dist[down] + 1), dist[down - 1] + d));
            }
        }
        for (var i = 0; i < dist.Length; i++)
        {
            if (float.IsPositiveInfinity(dist[i])) dist[i] = 0;
        }
    }

    /// <summary>The first pixel deepest inside the dark area, and its distance to the area's edge (at most maxRadius).</summary>
    public static PositionAndRadius PositionAndRadiusOfCenterMostPoint(Color[] colors, int width, int height, float maxRadius)
    {
        if (colors.Length != width * height) throw new ArgumentException("Colour count does not match width × height.", nameof(colors));
        // Circle packing asks once per circle: the working arrays are borrowed, not made each time.
        var data = System.Buffers.ArrayPool<double>.Shared.Rent(colors.Length);
        var dist = System.Buffers.ArrayPool<float>.Shared.Rent(colors.Length);
        try
        {
            for (var i = 0; i < colors.Length; i++)
            {
                var darkness = 1 - Grayscale(colors[i]);
                data[i] = darkness < 0.1f ? 0 : darkness * bigValue;
            }
            DistanceTransform(data.AsSpan(0, colors.Length), dist.AsSpan(0, colors.Length), width, height);
            var best = 0;
            var bestValue = 0f;
            for (var i = 0; i < colors.Length; i++)
            {
                if (dist[i] > bestValue)
                {
                    bestValue = dist[i];
                    best = i;
                }
            }
            return new PositionAndRadius { pixelIndex = best, position = (best % width, best / width), radius = MathF.Min(maxRadius, bestValue) };
        }
        finally
        {
            System.Buffers.ArrayPool<double>.Shared.Return(data);
            System.Buffers.ArrayPool<float>.Shared.Return(dist);
        }
    }

    /// <summary>Fills the disc of radius trunc(radius) around position; the caller keeps it inside the picture.</summary>
    public static void DrawCircleIntoColorArray(float radius, (int x, int y) position, Color[] colors, int width, int height, Color color) =>
        drawFilledMidpointCircleSinglePixelVisit(position.x, position.y, (int)radius, colors, width, height, color);

    /// <summary>Filled midpoint circle that colours every pixel once.</summary>
    public static void drawFilledMidpointCircleSinglePixelVisit(int centerX, int centerY, int radius, Color[] colors, int width, int height, Color color)
    {
        var x = radius;
        var y = 0;
        var radiusError = 1 - x;
        while (x >= y)
        {
            var startX = -x + centerX;
            var endX = x + centerX;
            drawHorizontalLine(startX, endX, y + centerY, colors, width, color);
            if (y != 0) drawHorizontalLine(startX, endX, -y + centerY, colors, width, color);
            y++;
            if (radiusError < 0)
            {
                radiusError += 2 * y + 1;
            }
            else
            {
                if (x >= y)
                {
                    startX = -y + 1 + centerX;
                    endX = y - 1 + centerX;
                    drawHorizontalLine(startX, endX, x + centerY, colors, width, color);
                    drawHorizontalLine(startX, endX, -x + centerY, colors, width, color);
                }
                x--;
                radiusError += 2 * (y - x + 1);
            }
        }
    }

    /// <summary>Colours pixels x … endX − 1 of row y; nothing when x ≥ endX.</summary>
    public static void drawHorizontalLine(int x, int endX, int y, Color[] colors, int width, Color color)
    {
        for (var i = x; i < endX; i++) colors[y * width + i] = color;
    }
}
