using System.Numerics;

namespace Engine;

/// <summary>Measures text in the UI font; the window host measures with the real font.</summary>
public interface ITextMetrics
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>An estimate for hosts without a font: 0.55 em per character, 1.2 em per line.</summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    public Vector2 Measure(string text, float fontSize)
    {
        var lines = text.Split('\n');
        var longest = 0;
        foreach (var l in lines) longest = Math.Max(longest, l.Length);
        return new Vector2(longest * fontSize * 0.55f, lines.Length * fontSize * 1.2f);
    }
}
