using Engine;
using Games.Glint;
using SkiaSharp;

namespace Glint.Authoring;

/// <summary>
/// Draws dot pictures as the game shows them — fitted to a square on the background colour — in
/// full and at the start reveals, picked as the game picks them (seed 5, ⌈n × fraction⌉ dots).
/// </summary>
public static class ContactSheet
{
    public static readonly Color Background = PaleDots.Background;
    public static readonly float[] Fractions = { 1f, 0.35f, 0.20f, 0.10f };

    public static void Write(IReadOnlyList<PuzzleImageData> pictures, string path, int cell = 180, int columnsOfPictures = 4)
    {
        var fractions = Fractions;
        const int label = 22;
        var blockW = cell * fractions.Length + 16;
        var blockH = cell + label + 8;
        var cols = Math.Max(1, Math.Min(columnsOfPictures, pictures.Count));
        var rows = (pictures.Count + cols - 1) / cols;
        using var bitmap = new SKBitmap(Math.Max(1, blockW * cols), Math.Max(1, blockH * rows + 28));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0xE4, 0xE0, 0xD8));
        using var typeface = FindTypeface();
        using var font = new SKFont(typeface, 16);
        using var textPaint = new SKPaint { Color = new SKColor(0x2B, 0x2B, 0x33), IsAntialias = true };
        var header = string.Join("   ", fractions.Select(f => $"{f * 100:0} %"));
        canvas.DrawText("columns: " + header, 8, 20, SKTextAlign.Left, font, textPaint);
        var generator = new EngineRandom(5);
        for (var i = 0; i < pictures.Count; i++)
        {
            var picture = pictures[i];
            float ox = i % cols * blockW + 8, oy = i / cols * blockH + 28;
            canvas.DrawText($"{picture.name} ({picture.elements.Count} dots)", ox, oy + 16, SKTextAlign.Left, font, textPaint);
            var fitted = PuzzleImageData.FitElementsToSize(picture.elements, cell - 10, cell - 10);
            for (var f = 0; f < fractions.Length; f++)
            {
                var shown = ImageConverter.PickRevealed(picture.elements.Count, fractions[f], generator);
                float cx = ox + f * cell + cell / 2f, cy = oy + label + cell / 2f;
                DrawDots(canvas, fitted, shown, cx, cy, cell - 4);
            }
        }
        canvas.Flush();
        Raster.SavePng(bitmap, path);
    }

    /// <summary>Fitted elements (top-left corner and side, centred on the origin, y down) drawn round (cx, cy).</summary>
    public static void DrawDots(SKCanvas canvas, IReadOnlyList<PuzzleImageDataElement> fitted, bool[]? shown, float cx, float cy, float size)
    {
        using var bg = new SKPaint { Color = ToSk(Background), IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(cx - size / 2, cy - size / 2, cx + size / 2, cy + size / 2), 8, 8, bg);
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < fitted.Count; i++)
        {
            if (shown is not null && !shown[i]) continue;
            var e = fitted[i];
            var r = e.scale.X / 2;
            float x = cx + e.position.X + r, y = cy + e.position.Y + r;
            if (PaleDots.IsPale(e.color))
            {
                // As the game draws it: a rim of the dot's own colour, darker.
                paint.Color = ToSk((e.color * Sprite.OutlineShade) with { A = e.color.A });
                canvas.DrawCircle(x, y, r, paint);
                paint.Color = ToSk(e.color);
                canvas.DrawCircle(x, y, r * (1 - Sprite.OutlineWidth), paint);
            }
            else
            {
                paint.Color = ToSk(e.color);
                canvas.DrawCircle(x, y, r, paint);
            }
        }
    }

    /// <summary>The game's font when the content folder has it, else a system font; Skia's own font list is empty here.</summary>
    private static SKTypeface FindTypeface()
    {
        var candidates = new List<string>();
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            candidates.Add(Path.Combine(dir.FullName, "content", "fonts", "Quicksand-Bold.ttf"));
        candidates.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        candidates.Add("/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf");
        foreach (var c in candidates)
        {
            if (File.Exists(c) && SKTypeface.FromFile(c) is { } t) return t;
        }
        return SKTypeface.Default;
    }

    public static SKColor ToSk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }
}
