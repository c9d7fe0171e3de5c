using System.Globalization;
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// The end-of-puzzle bonus: a card that pops up with the bonus's name and its points, rises and
/// shrinks away, while the stars bounce onto the star reward. It animates only when shown during
/// a puzzle. It pays nothing: the win credited and saved the stars (also counted under
/// "StarsEarned", and a 5-point bonus under "GeniusBonus") before the card shows, so the card
/// only shows what is already in the counter, and cutting it short changes nothing.
/// </summary>
public sealed class GlintGeniusBonusPopUp : Component
{
    public const string GeniusBonusKey = "GeniusBonus";
    public const string StarsEarnedKey = "StarsEarned";

    public ParticleBurst? starParticles;
    public Label? flavorText;
    public Label? bonusPointsText;
    public int bonusPoints;
    public Command? revealBonusCommand;
    public Vector3 startPosition;

    /// <summary>How far the card rises while it shows, in its parent's units.</summary>
    public float riseDistance = 200f;

    public void ShowWithTextAndPoints(string flavorTextString, int points)
    {
        // Shown afresh, so that a bonus still showing ends before the new one starts.
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
        bonusPoints = points;
        if (flavorText is not null) flavorText.Text = flavorTextString;
        if (bonusPointsText is not null) bonusPointsText.Text = "+" + points.ToString(CultureInfo.InvariantCulture);
        SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        var manager = GlintGameManager.inScene ? GlintGameManager.Instance : null;
        if (manager is null || manager.CurrentGameState != GameState.InPuzzle) return;
        if (startPosition == Vector3.Zero) startPosition = Transform.LocalPosition;
        var points = bonusPoints;

        var stars = new SerialCommand(
            new WaitCommand(0.85f),
            new SimpleCommand(() =>
            {
                if (starParticles is not null) AdsScript.Burst(starParticles, points);
                manager.glintStarRewardUI?.Bounce(points);
                AudioManager.Instance?.StarRewardSFX(points == 5 ? 2 : points == 3 ? 1 : 0);
            }),
            new WaitCommand(0.55f),
            new SimpleCommand(() =>
            {
                // Ended here, not cancelled: going away must not cancel the run that is ending.
                revealBonusCommand = null;
                SceneObject.SetActive(false);
            }));
        Transform.LocalScale = Vector3.Zero;
        Transform.LocalPosition = startPosition;
        var card = new SerialCommand(
            new SceneObjectTweenScaleTo(SceneObject, Vector3.One, 0.35f, EaseType.BounceOut, 0f, true, null),
            new SceneObjectTweenMoveTo(SceneObject, startPosition + new Vector3(0, riseDistance, 0), 0.9f, EaseType.Linear, 0f, isLocalTransform: true),
            new SceneObjectTweenScaleTo(SceneObject, Vector3.Zero, 0.075f, EaseType.Linear, 0f, true, null));

        revealBonusCommand?.Cancel();
        var run = new ParallelCommand(stars, card);
        revealBonusCommand = run;
        run.Execute();
    }

    protected override void OnDisable()
    {
        var running = revealBonusCommand;
        revealBonusCommand = null;
        running?.Cancel();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["text"] = flavorText?.Text,
        ["points"] = bonusPoints,
    };
}
