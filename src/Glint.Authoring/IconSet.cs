/*
 * Turns named icons and picture files into engine textures. IconSet.Load parses the set's JSON
 * into lookup tables, and Svg resolves a name through them and returns a standalone SVG document
 * as text. Raster knows nothing of the set: a caller hands it that text through RasteriseSvg,
 * which draws it into a square premultiplied bitmap. Drawn SVGs and decoded files both end in
 * FromBitmap, which undoes the premultiplication and flips the rows.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using SkiaSharp;
using Svg.Skia;

namespace Glint.Authoring;

/// <summary>
/// An icon set in the Iconify JSON format (an npm package's icons.json): each icon is an SVG body
/// with an optional size; aliases point at a parent with optional flips.
/// </summary>
public sealed class IconSet
{
    private readonly Dictionary<string, JsonElement> _icons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> _aliases = new(StringComparer.Ordinal);
    private readonly float _width, _height;

    private IconSet(JsonDocument doc)
    {
        var root = doc.RootElement;
        Prefix = root.TryGetProperty("prefix", out var p) ? p.GetString() ?? string.Empty : string.Empty;
        _width = root.TryGetProperty("width", out var w) ? w.GetSingle() : 16;
        // The default height falls back to the width: a set giving only width 24 defaults to 24 ×
        // 24, one giving neither to 16 × 16.
        _height = root.TryGetProperty("height", out var h) ? h.GetSingle() : _width;
        // Clone detaches the element from the document, which Load disposes on return; without it,
        // later reads in Svg would throw ObjectDisposedException.
        foreach (var icon in root.GetProperty("icons").EnumerateObject()) _icons[icon.Name] = icon.Value.Clone();
        if (root.TryGetProperty("aliases", out var aliases))
        {
            foreach (var alias in aliases.EnumerateObject()) _aliases[alias.Name] = alias.Value.Clone();
        }
    }

    public string Prefix { get; }

    /// <summary>Reads icons.json, or the icons.json inside a package folder.</summary>
    public static IconSet Load(string path)
    {
        if (Directory.Exists(path)) path = Path.Combine(path, "icons.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return new IconSet(doc);
    }

    public bool Contains(string name) => _icons.ContainsKey(name) || _aliases.ContainsKey(name);

    /// <summary>The icon as a standalone SVG document.</summary>
    public string Svg(string name)
    {
        bool hFlip = false, vFlip = false;
        var current = name;
        // Follows aliases until a real icon is reached. Flips toggle rather than set, so two
        // horizontal flips along the chain cancel out. The depth limit ends circular aliases: nine
        // hops are allowed, a tenth throws the same exception as an unknown name.
        for (var depth = 0; !_icons.ContainsKey(current); depth++)
        {
            if (depth > 8 || !_aliases.TryGetValue(current, out var alias)) throw new KeyNotFoundException($"No icon '{name}' in the set '{Prefix}'.");
            if (alias.TryGetProperty("hFlip", out var hf) && hf.GetBoolean()) hFlip = !hFlip;
            if (alias.TryGetProperty("vFlip", out var vf) && vf.GetBoolean()) vFlip = !vFlip;
            current = alias.GetProperty("parent").GetString()!;
        }
        var icon = _icons[current];
        var body = icon.GetProperty("body").GetString()!;
        var w = icon.TryGetProperty("width", out var iw) ? iw.GetSingle() : _width;
        var h = icon.TryGetProperty("height", out var ih) ? ih.GetSingle() : _height;
        var left = icon.TryGetProperty("left", out var il) ? il.GetSingle() : 0;
        var top = icon.TryGetProperty("top", out var it) ? it.GetSingle() : 0;
        if (hFlip || vFlip)
        {
            // Mirrors about the centre of the icon's own box, so the viewBox below still fits.
            // With left 2 and width 20, x becomes 24 − x: the edges 2 and 22 swap places.
            var t = string.Create(CultureInfo.InvariantCulture, $"translate({(hFlip ? 2 * left + w : 0)} {(vFlip ? 2 * top + h : 0)}) scale({(hFlip ? -1 : 1)} {(vFlip ? -1 : 1)})");
            body = $"<g transform=\"{t}\">{body}</g>";
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"{w}\" height=\"{h}\" viewBox=\"{left} {top} {w} {h}\">{body}</svg>");
    }
}

/// <summary>Turns SVG text and picture files into engine textures (row 0 at the bottom).</summary>
public static class Raster
{
    /// <summary>Draws an SVG document into a size × size texture, transparent where nothing is drawn.</summary>
    public static Texture2D RasteriseSvg(string svgText, int size)
    {
        using var svg = SKSvg.CreateFromSvg(svgText);
        var picture = svg.Picture ?? throw new InvalidDataException("The SVG has nothing to draw.");
        var rect = picture.CullRect;
        // Framing by the viewBox keeps the empty margins an icon was designed with; the picture's
        // own bounds serve only when there is no viewBox width.
        var box = svg.SourceDocument is { } doc && doc.ViewBox.Width > 0
            ? new SKRect(doc.ViewBox.MinX, doc.ViewBox.MinY, doc.ViewBox.MinX + doc.ViewBox.Width, doc.ViewBox.MinY + doc.ViewBox.Height)
            : rect;
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The smaller ratio fits the whole box without distortion, and the spare room is split
            // evenly. A 24 × 12 box at size 48 gets scale 2 and offsets 0 and 12. Points pass
            // through the canvas calls in reverse order: moved to the origin, scaled, then
            // centred.
            var scale = Math.Min(size / box.Width, size / box.Height);
            canvas.Translate((size - box.Width * scale) / 2, (size - box.Height * scale) / 2);
            canvas.Scale(scale);
            canvas.Translate(-box.Left, -box.Top);
            canvas.DrawPicture(picture);
        }
        return FromBitmap(bitmap);
    }

    /// <summary>Reads a PNG, JPEG, WebP, GIF or SVG file.</summary>
    public static Texture2D LoadFile(string path, int svgSize = 512)
    {
        if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return RasteriseSvg(File.ReadAllText(path), svgSize);
        using var decoded = SKBitmap.Decode(path) ?? throw new InvalidDataException($"'{path}' is not a picture SkiaSharp can read.");
        return FromBitmap(decoded);
    }

    /// <summary>Straight (not premultiplied) RGBA pixels of any bitmap, flipped so that row 0 is the bottom.</summary>
    public static Texture2D FromBitmap(SKBitmap bitmap)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[info.BytesSize];
        // ReadPixels writes through a raw address, so the array is pinned to stop the garbage
        // collector moving it; the finally block releases it even when reading fails. The
        // conversion to info's format also divides colour by alpha: premultiplied (128, 0, 0, 128)
        // becomes (255, 0, 0, 128).
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(bytes, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (!pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0)) throw new InvalidDataException("Could not read the picture's pixels.");
        }
        finally
        {
            handle.Free();
        }
        var t = new Texture2D(bitmap.Width, bitmap.Height);
        var row = bitmap.Width * 4;
        for (var y = 0; y < bitmap.Height; y++)
        {
            // Skia's first row is the top; the engine's is the bottom.
            Array.Copy(bytes, y * row, t.Pixels, (bitmap.Height - 1 - y) * row, row);
        }
        t.Apply();
        return t;
    }

    public static void SavePng(SKBitmap bitmap, string path)
    {
        // GetFullPath comes first because a bare "out.png" has an empty directory part, which
        // CreateDirectory rejects. An existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }
}
