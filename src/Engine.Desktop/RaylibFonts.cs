using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The interface font in its two weights, each one atlas at <see cref="AtlasSize"/> pixels with
/// mipmaps and trilinear filtering, which stays smooth from caption to title sizes. Falls back
/// to raylib's built-in font (with a warning) when the files are missing. Without a window the
/// glyphs are read but no texture is made, so text is measured exactly as the window measures it
/// (the in-process tests of the game's screens use this).
/// </summary>
internal sealed unsafe class RaylibFonts : IStyledTextMetrics, IDisposable
{
    public const int AtlasSize = 96;

    // Latin text, the punctuation a word game shows, and the symbols of prices and counters.
    private const string Characters =
        " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~" +
        "¡¢£¥§©«®°±²³´µ·¹º»¼½¾¿ÀÁÂÃÄÅÆÇÈÉÊËÌÍÎÏÐÑÒÓÔÕÖ×ØÙÚÛÜÝÞßàáâãäåæçèéêëìíîïðñòóôõö÷øùúûüýþÿ" +
        "ĀāĂăĄąĆćČčĎďĐđĒēĘęĚěĞğĪīİıĹĺĽľŁłŃńŇňŌōŐőŒœŔŕŘřŚśŞşŠšŢţŤťŪūŮůŰűŸŹźŻżŽž" +
        "‘’‚“”„•…–—€™←→↑↓✓✔";

    private bool _moved;

    public RaylibFonts(string? regularPath, string? boldPath)
    {
        var codepoints = Characters.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        if (regularPath is not null && File.Exists(regularPath) && Usable(regularPath))
        {
            Regular = Load(regularPath, codepoints);
            Bold = boldPath is not null && File.Exists(boldPath) && Usable(boldPath) ? Load(boldPath, codepoints) : Regular;
            OwnsFonts = true;
        }
        else
        {
            if (regularPath is null || !File.Exists(regularPath))
                Log.Warning($"[Desktop] The interface font was not found ({regularPath ?? "no content folder"}); using the built-in font.");
            Regular = Bold = Raylib.GetFontDefault();
        }
    }

    /// <summary>
    /// The native loader trusts a font file's tables and crashes the process on a damaged one,
    /// so the file is checked first; a bad one is reported by name and the built-in font is used.
    /// </summary>
    private static bool Usable(string path)
    {
        string? problem;
        try
        {
            problem = FontFileCheck.Problem(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        if (problem is null) return true;
        Log.HandledError($"[Desktop] The font '{path}' cannot be used ({problem}); using the built-in font.");
        return false;
    }

    public Font Regular { get; private set; }

    public Font Bold { get; private set; }

    /// <summary>False when the files were missing and raylib's own font stands in.</summary>
    public bool OwnsFonts { get; }

    /// <summary>Points a font at a copy of its glyphs placed in <paramref name="atlas"/> at <paramref name="region"/>.</summary>
    public void MoveInto(Font font, Raylib_cs.Texture2D atlas, AtlasRegion region)
    {
        var old = font.Texture;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            font.Recs[i].X += region.X;
            font.Recs[i].Y += region.Y;
        }
        font.Texture = atlas;
        if (Regular.Texture.Id == old.Id) Regular = font;
        if (Bold.Texture.Id == old.Id) Bold = font;
        Raylib.UnloadTexture(old);
        _moved = true;
    }

    public Font Get(bool bold) => bold ? Bold : Regular;

    private static Font Load(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        // Without a GL context raylib keeps the glyphs only; the texture calls would crash.
        if (!Raylib.IsWindowReady()) return font;
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return font;
    }

    public Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, false);

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (text.Length == 0) return new Vector2(0, fontSize * TextLayout.LineHeightEm);
        var lines = text.Split('\n');
        var width = 0f;
        foreach (var line in lines) width = MathF.Max(width, Raylib.MeasureTextEx(Get(bold), line, fontSize, 0).X);
        return new Vector2(width, lines.Length * fontSize * TextLayout.LineHeightEm);
    }

    public void Dispose()
    {
        if (!OwnsFonts) return;
        Free(Regular);
        if (Bold.Recs != Regular.Recs) Free(Bold);
    }

    private void Free(Font font)
    {
        if (!_moved)
        {
            Raylib.UnloadFont(font);
            return;
        }
        // The texture belongs to the atlas now; only the glyph data is the font's.
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }
}
