using Engine;

namespace Games.Glint;

/// <summary>
/// What a won puzzle paid, on its complete screen: the stars (its bonus and its words) and the
/// coins (its words), each counting up from nothing while the coins fly to their counter. A
/// row with nothing won (coins, where no words were found) is left out.
/// </summary>
public sealed class PuzzleRewardPanel : Component
{
    public IntegerDisplay? coins;
    public IntegerDisplay? stars;
    public ParticleBurst? coinParticles;

    public void Show(int coinsWon, int starsWon)
    {
        SceneObject.SetActive(true);
        Count(coins, coinsWon);
        Count(stars, starsWon);
        if (coinsWon > 0) AdsScript.Burst(coinParticles, Math.Min(coinsWon, 30));
    }

    public void Hide() => SceneObject.SetActive(false);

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
