using System.Globalization;
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// The end-of-puzzle bonus: a card that pops up with the bonus's name and its points, rises and
/// shrinks away, and pays the points as stars (also counted under "StarsEarned"; a 5-point
/// bonus also counts one "GeniusBonus" at once). It animates and pays only when shown during a
/// puzzle. The stars are paid when the animation has run, or sooner when it is cut short — by a
/// newer bonus, by the card going away, or by the game closing — so a bonus once counted is
/// always paid, exactly once.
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

    private int _unpaid;

    public void ShowWithTextAndPoints(string flavorTextString, int points)
    {
        // Shown afresh, so that a bonus still showing ends (and pays) before the new one starts.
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
        var settings = Runtime.Settings;
        if (bonusPoints == 5) settings.SetInt(GeniusBonusKey, settings.GetInt(GeniusBonusKey, 0) + 1);
        _unpaid = bonusPoints;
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
                PayStars();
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
        run.CanceledEvent += _ => PayStars();
        revealBonusCommand = run;
        run.Execute();
    }

    /// <summary>Pays what this showing counted and has not paid yet.</summary>
    private void PayStars()
    {
        var points = _unpaid;
        _unpaid = 0;
        if (points == 0) return;
        var settings = Runtime.Settings;
        settings.SetInt(StarsEarnedKey, settings.GetInt(StarsEarnedKey, 0) + points);
        var manager = GlintGameManager.Instance;
        if (manager is not null) manager.Stars += points;
    }

    protected override void OnDisable()
    {
        var running = revealBonusCommand;
        revealBonusCommand = null;
        running?.Cancel();
        PayStars();
    }

    protected override void OnApplicationQuit() => PayStars();

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["text"] = flavorText?.Text,
        ["points"] = bonusPoints,
    };
}
