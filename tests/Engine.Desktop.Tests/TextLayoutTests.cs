using Engine;

namespace Engine.Desktop.Tests;

public class TextLayoutTests
{
    // 0.55 em a character, so widths are easy to reckon.
    private static readonly ITextMetrics Metrics = new ApproximateTextMetrics();

    /// <summary>
    /// The defaults shrink, do not wrap and centre, so a test names only what it varies.
    /// </summary>
    private static TextLayout Lay(string text, float w, float h, float size, bool shrink = true, float min = 10, bool wrap = false,
        TextAnchor align = TextAnchor.MiddleCenter) =>
        TextLayout.Build(text, new Rect(-w / 2, -h / 2, w, h), size, false, align, shrink, min, wrap, Metrics);

    [Theory]
    [InlineData("Cat", 10f, 50f, true)]           // fits as it is
    [InlineData("Elephants", 10f, 40.4f, true)]   // 9 characters at 0.55 em in 200 units: 40.4
    [InlineData("Hippopotamus and rhinoceros", 10f, 13.5f, true)]
    [InlineData("Hippopotamus and rhinoceros", 30f, 30f, false)] // too long even at the smallest size
    public void Shrinks_to_the_largest_size_that_fits_never_below_the_minimum(string text, float min, float expected, bool fits)
    {
        // The 27 characters of the long text take 14.85 em, so 200 units allow about 13.5. With a
        // minimum of 30 they would need 445, so the size stops at 30 and Fits is false.
        var layout = Lay(text, 200, 100, 50, min: min);

        Assert.Equal(expected, layout.FontSize, 0.1f);
        Assert.Equal(fits, layout.Fits);
        if (fits) Assert.All(layout.Lines, l => Assert.True(l.Width <= 200.5f));
    }

    [Fact]
    public void Without_auto_shrink_the_size_stays_and_the_text_overflows()
    {
        var layout = Lay("Elephants", 200, 100, 50, shrink: false);

        // At 50 the nine characters take 247.5 of the 200 units.
        Assert.Equal(50f, layout.FontSize);
        Assert.False(layout.Fits);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_explicit_breaks()
    {
        var layout = Lay("one two three\nfour", 200, 400, 40, wrap: true);

        // 40 × 0.55 = 22 a character: "one two" is 154, "one two three" 286.
        Assert.Equal(["one two", "three", "four"], layout.Lines.Select(l => l.Text));
        Assert.Equal(40f, layout.FontSize);
    }

    [Theory]
    // 22 a character: 9 in a line.
    [InlineData("in /home/ann/x.db now", new[] { "in /home/", "ann/x.db", "now" })]
    [InlineData(@"C:\Users\Ann\AppData\x.db", new[] { @"C:\Users\", @"Ann\", @"AppData\", "x.db" })]
    // A path that fits stays whole; a long word without a separator is not cut.
    [InlineData("at /a/b.db", new[] { "at", "/a/b.db" })]
    [InlineData("Hippopotamus", new[] { "Hippopotamus" })]
    public void A_path_wider_than_a_line_breaks_after_its_separators(string text, string[] lines)
    {
        var layout = Lay(text, 200, 400, 40, wrap: true);

        Assert.Equal(lines, layout.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Wrapped_text_shrinks_until_its_lines_fit_the_height()
    {
        // At 40 this wraps to four lines of 48, or 192 in a height of 100, so the height forces
        // the shrinking even though each line fits the width.
        var layout = Lay("one two three four five six", 200, 100, 40, wrap: true);

        Assert.True(layout.Fits);
        Assert.True(layout.Lines.Count * layout.LineHeight <= 100.5f);
        Assert.True(layout.FontSize < 40f);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -11f, 12f)]
    [InlineData(TextAnchor.LowerRight, 78f, -26f)]
    public void Alignment_places_the_line_in_the_box(TextAnchor align, float x, float top)
    {
        // "ab" at 20: 22 wide, 24 tall; the box is 200 × 100 around the pivot.
        var line = Lay("ab", 200, 100, 20, align: align).Lines.Single();

        // Position is the line's top left corner with y pointing up. For LowerRight, x is 100 - 22
        // = 78 and the top is -50 + 24 = -26.
        Assert.Equal(x, line.Position.X, 2);
        Assert.Equal(top, line.Position.Y, 2);
    }
}
