using Engine;
using Games.Glint;

namespace Glint.App;

/// <summary>The window's icon: the onboarding puzzle's dot picture, fully shown, on a round warm tile.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static Texture2D? From(Resources resources)
    {
        var content = resources.Load<PuzzleContent>(Scenes.GameScene.ContentAsset);
        var picture = content?.onboardingPuzzleImageData;
        return picture is { HasUsableDots: true, elements.Count: > 0 } ? Draw(picture) : null;
    }

    /// <summary>The dots fitted into the tile and drawn as anti-aliased discs, back to front.</summary>
    public static Texture2D Draw(PuzzleImageData picture)
    {
        var icon = new Texture2D(Size, Size);
        var tile = Scenes.Ui.Background;
        const float half = Size / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half));
                icon.SetPixel(x, y, tile.WithAlpha(Math.Clamp(half - d, 0f, 1f)));
            }
        }
        // Fitted with a margin; the fit's y runs down, the texture's up.
        const float inset = 6f;
        foreach (var dot in PuzzleImageData.FitElementsToSize(picture.elements, Size - 2 * inset, Size - 2 * inset))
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
                    if (cover <= 0f || (uint)x >= Size || (uint)y >= Size) continue;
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
