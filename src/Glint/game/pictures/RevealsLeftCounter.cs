using System.Globalization;
using Engine;

namespace Games.Glint;

/// <summary>Shows how many more reveal steps the picture has left (each step shows one phase).</summary>
public sealed class RevealsLeftCounter : Component
{
    public Label? label;
    private int _shown = -1;

    protected override void Update()
    {
        var manager = GlintGameManager.inScene ? GlintGameManager.Instance : null;
        var display = manager?.currentImageManger;
        if (manager is null || display is null || label is null) return;
        var left = StepsLeft(display.TotalDots, display.DotsLeft, manager.PercentageToStartImagesAt, manager.NumberOfRevealsPerPuzzle);
        if (left == _shown) return;
        _shown = left;
        label.Text = left.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Steps of ⌈total × (100 − start) ÷ reveals ÷ 100⌉ dots needed to show the hidden dots.</summary>
    public static int StepsLeft(int totalDots, int dotsLeft, int startPercent, int revealsPerPuzzle)
    {
        if (totalDots <= 0 || dotsLeft <= 0 || revealsPerPuzzle <= 0) return 0;
        var perStep = (int)MathF.Ceiling(totalDots * (100f - startPercent) / revealsPerPuzzle / 100f);
        return perStep <= 0 ? 0 : (dotsLeft + perStep - 1) / perStep;
    }
}
