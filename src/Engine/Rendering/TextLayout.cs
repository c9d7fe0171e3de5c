using System.Numerics;

namespace Engine;

/// <summary>Text metrics that know the bold face apart from the regular one.</summary>
public interface IStyledTextMetrics : ITextMetrics
{
    Vector2 Measure(string text, float fontSize, bool bold);
}

/// <summary>
/// A label's text broken into lines and placed in its box, in the box's own units. Lines are
/// <see cref="LineHeightEm"/> font sizes apart; <see cref="TextLine.Position"/> is the top-left
/// of a line's box relative to the rectangle's pivot (y up, so lines go downwards).
/// </summary>
public sealed class TextLayout
{
    public const float LineHeightEm = 1.2f;

    public TextLayout(float fontSize, IReadOnlyList<TextLine> lines, bool fits)
    {
        FontSize = fontSize;
        Lines = lines;
        Fits = fits;
    }

    /// <summary>The size the text is drawn at, after shrinking.</summary>
    public float FontSize { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>False when even the smallest allowed size overflows the box (it is drawn anyway).</summary>
    public bool Fits { get; }

    public float LineHeight => FontSize * LineHeightEm;

    /// <summary>
    /// Lays out <paramref name="text"/> in <paramref name="box"/> (pivot-relative). With
    /// <paramref name="autoShrink"/> the size drops (not below <paramref name="minFontSize"/>)
    /// until every line is as wide as the box at most and the lines are as tall as it at most.
    /// </summary>
    public static TextLayout Build(string text, Rect box, float fontSize, bool bold, TextAnchor alignment,
        bool autoShrink, float minFontSize, bool wrap, ITextMetrics metrics)
    {
        fontSize = MathF.Max(0.01f, fontSize);
        var size = fontSize;
        var lines = Break(text, size, box.Width, bold, wrap, metrics);
        var fits = FitsBox(lines, size, box);
        if (!fits && autoShrink && minFontSize < fontSize)
        {
            var floor = MathF.Max(0.01f, minFontSize);
            var floorLines = Break(text, floor, box.Width, bold, wrap, metrics);
            if (!FitsBox(floorLines, floor, box))
            {
                size = floor;
                lines = floorLines;
            }
            else
            {
                // Largest size that fits, to a hundredth of the range; fitting gets easier as the size drops.
                float lo = floor, hi = fontSize;
                var best = floorLines;
                for (var i = 0; i < 12 && hi - lo > 0.05f; i++)
                {
                    var mid = (lo + hi) / 2f;
                    var candidate = Break(text, mid, box.Width, bold, wrap, metrics);
                    if (FitsBox(candidate, mid, box))
                    {
                        lo = mid;
                        best = candidate;
                    }
                    else
                    {
                        hi = mid;
                    }
                }
                size = lo;
                lines = best;
                fits = true;
            }
        }
        return new TextLayout(size, Place(lines, size, box, alignment), fits);
    }

    private static bool FitsBox(List<(string text, float width)> lines, float size, Rect box)
    {
        const float slack = 0.5f; // rounding in the measured widths must not shrink a text that fits
        if (lines.Count * size * LineHeightEm > box.Height + slack) return false;
        foreach (var (_, w) in lines)
        {
            if (w > box.Width + slack) return false;
        }
        return true;
    }

    private static float Width(string s, float size, bool bold, ITextMetrics metrics) =>
        s.Length == 0 ? 0 : metrics is IStyledTextMetrics styled ? styled.Measure(s, size, bold).X : metrics.Measure(s, size).X;

    private static List<(string, float)> Break(string text, float size, float maxWidth, bool bold, bool wrap, ITextMetrics metrics)
    {
        var result = new List<(string, float)>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap)
            {
                result.Add((paragraph, Width(paragraph, size, bold, metrics)));
                continue;
            }
            var line = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                // A word wider than a whole line (a file's path) may break after its folders' separators.
                var pieces = word.IndexOfAny(PathSeparators) >= 0 && Width(word, size, bold, metrics) > maxWidth ? AfterSeparators(word) : [word];
                for (var i = 0; i < pieces.Count; i++)
                {
                    var candidate = line.Length == 0 ? pieces[i] : line + (i == 0 ? " " : string.Empty) + pieces[i];
                    if (line.Length > 0 && Width(candidate, size, bold, metrics) > maxWidth)
                    {
                        result.Add((line, Width(line, size, bold, metrics)));
                        line = pieces[i];
                    }
                    else
                    {
                        line = candidate;
                    }
                }
            }
            result.Add((line, Width(line, size, bold, metrics)));
        }
        return result;
    }

    private static readonly char[] PathSeparators = ['/', '\\'];

    /// <summary>The word in pieces that each end at a separator (the last one with what follows it).</summary>
    private static List<string> AfterSeparators(string word)
    {
        var pieces = new List<string>();
        var start = 0;
        for (var at = word.IndexOfAny(PathSeparators); at >= 0; at = word.IndexOfAny(PathSeparators, at + 1))
        {
            pieces.Add(word[start..(at + 1)]);
            start = at + 1;
        }
        if (start < word.Length) pieces.Add(word[start..]);
        return pieces;
    }

    private static List<TextLine> Place(List<(string text, float width)> lines, float size, Rect box, TextAnchor alignment)
    {
        var lineHeight = size * LineHeightEm;
        var blockHeight = lines.Count * lineHeight;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => box.YMax,
            1 => box.Center.Y + blockHeight / 2f,
            _ => box.Y + blockHeight,
        };
        var placed = new List<TextLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var (text, width) = lines[i];
            var x = column switch
            {
                0 => box.X,
                1 => box.Center.X - width / 2f,
                _ => box.XMax - width,
            };
            placed.Add(new TextLine(text, new Vector2(x, top - i * lineHeight), width));
        }
        return placed;
    }
}

/// <summary>One line of laid-out text: its top-left corner and measured width.</summary>
public readonly record struct TextLine(string Text, Vector2 Position, float Width);
