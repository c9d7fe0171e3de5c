using Engine;
using Games.Glint;

namespace Glint.App;

/// <summary>The game's icon: the onboarding puzzle's dot picture, fully shown, on a round warm tile.</summary>
internal static class WindowIcon
{
    /// <summary>The window's icon size in pixels.</summary>
    public const int Size = 64;

    /// <summary>The window's icon, from the content the game read at start.</summary>
    public static Texture2D? From(Resources resources)
    {
        var content = resources.LoadRegistered<PuzzleContent>(Scenes.GameScene.ContentAsset);
        return Usable(content?.onboardingPuzzleImageData) is { } picture ? Draw(picture, Size) : null;
    }

    /// <summary>The icon at <paramref name="size"/>, read from the onboarding puzzle's file alone (no game is started for it).</summary>
    public static Texture2D? FromFile(Resources resources, int size)
    {
        var file = $"{PuzzleContent.PuzzlesFolder}/{PuzzleContent.OnboardingPuzzleName}.json";
        if (resources.LoadText(file) is not { } json) return null;
        try
        {
            return Usable(PuzzleContent.ParsePuzzle(json, file)) is { } picture ? Draw(picture, size) : null;
        }
        catch (PuzzleContentException)
        {
            return null;
        }
    }

    private static PuzzleImageData? Usable(PuzzleImageData? picture) => picture is { HasUsableDots: true, elements.Count: > 0 } ? picture : null;

    /// <summary>The dots fitted into the tile and drawn as anti-aliased discs, back to front.</summary>
    public static Texture2D Draw(PuzzleImageData picture, int size = Size)
    {
        var icon = new Texture2D(size, size);
        var tile = Scenes.Ui.Background;
        var half = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half));
                icon.SetPixel(x, y, tile.WithAlpha(Math.Clamp(half - d, 0f, 1f)));
            }
        }
        // Fitted with a margin; the fit's y runs down, the texture's up.
        var inset = size * 6f / 64f;
        foreach (var dot in PuzzleImageData.FitElementsToSize(picture.elements, size - 2 * inset, size - 2 * inset))
        {
            var r = Math.Max(0.6f, dot.scale.X / 2f);
            var cx = half + dot.position.X + dot.scale.X / 2f;
            var cy = half - (dot.position.Y + dot.scale.X / 2f);
            for (var y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            {
                for (var x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
                {
                    var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                    var cover = Math.Clamp(r - d + 0.5f, 0f, 1f) * dot.color.A;
                    if (cover <= 0f || (uint)x >= size || (uint)y >= size) continue;
                    var under = icon.GetPixel(x, y);
                    icon.SetPixel(x, y, new Color(
                        under.R + (dot.color.R - under.R) * cover,
                        under.G + (dot.color.G - under.G) * cover,
                        under.B + (dot.color.B - under.B) * cover,
                        MathF.Max(under.A, cover)));
                }
            }
        }
        icon.Apply();
        return icon;
    }
}
