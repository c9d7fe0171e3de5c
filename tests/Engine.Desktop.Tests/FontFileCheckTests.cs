/*
 * Runs FontFileCheck.Problem over the real font and damaged variants of it, built in memory, and
 * compares the reported problem with the expected wording.
 */
using Engine;
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class FontFileCheckTests
{
    private static byte[] Shipped() =>
        File.ReadAllBytes(Path.Combine(Resources.FindContentRoot(AppContext.BaseDirectory)!, "fonts", "Quicksand-Regular.ttf"));

    /// <summary>
    /// A null third value means no problem may be reported; otherwise it is a fragment the message
    /// must contain. The bytes are wrapped in functions, so the font is read only when a case runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string?> Fonts => new()
    {
        { "the shipped font", Shipped, null },
        { "empty", () => [], "too short" },
        { "cut in half", () => Shipped()[..(Shipped().Length / 2)], "beyond the end" },
        { "cut inside the directory", () => Shipped()[..40], "cut short" },
        { "text", () => "not a font, just words on a page"u8.ToArray(), "not a TrueType" },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void A_font_file_is_checked_before_the_native_loader_reads_it(string what, Func<byte[]> bytes, string? problem)
    {
        var found = FontFileCheck.Problem(bytes());
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found ?? $"nothing found for {what}");
    }
}
