using Engine;

namespace Games.Glint;

/// <summary>
/// What a won puzzle paid, on its complete screen: the stars (its bonus and its words), the
/// coins (its words) and, when it finished its category, the category's bonus, each counting up
/// from nothing while the coins fly to their counter. A row with nothing won is left out.
/// </summary>
public sealed class PuzzleRewardPanel : Component
{
    public IntegerDisplay? coins;
    public IntegerDisplay? stars;
    public IntegerDisplay? categoryBonus;
    public ParticleBurst? coinParticles;

    /// <summary>The rows' layout: the panel grows to hold the rows shown, with <see cref="heightWithoutRows"/> for the rest.</summary>
    public GridLayout? rows;
    public float heightWithoutRows;

    public void Show(int coinsWon, int starsWon, int categoryBonusWon = 0)
    {
        SceneObject.SetActive(true);
        Count(coins, coinsWon);
        Count(stars, starsWon);
        Count(categoryBonus, categoryBonusWon);
        FitRows();
        if (coinsWon + categoryBonusWon > 0) AdsScript.Burst(coinParticles, Math.Min(coinsWon + categoryBonusWon, 30));
    }

    /// <summary>The counts at their end at once (a player who skips the win's animation).</summary>
    public void Finish()
    {
        foreach (var display in new[] { coins, stars, categoryBonus })
        {
            if (display is not null) display.CurrentScore = display.TargetScore;
        }
    }

    public void Hide() => SceneObject.SetActive(false);

    private void FitRows()
    {
        if (rows is null) return;
        var shown = rows.Transform.Children.Count(c => c.SceneObject.ActiveSelf);
        var height = heightWithoutRows + shown * rows.CellSize.Y + Math.Max(0, shown - 1) * rows.Spacing.Y;
        RectTransform.SizeDelta = new System.Numerics.Vector2(RectTransform.SizeDelta.X, height);
        rows.Arrange();
    }

    private static void Count(IntegerDisplay? display, int amount)
    {
        if (display is null) return;
        // The display sits in its row (with its icon) unless it stands alone.
        var row = display.Transform.Parent is { } parent && parent.SceneObject.GetComponent<PuzzleRewardPanel>() is null ? parent.SceneObject : display.SceneObject;
        row.SetActive(amount > 0);
        display.CurrentScore = 0;
        display.TargetScore = amount;
    }
}
