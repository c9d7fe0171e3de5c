using Engine;

namespace Games.Glint;

/// <summary>
/// The category gift's claim button: a burst of coins, the claim (paid and counted in one call),
/// and the gift's analytics event. It claims once per showing of its pop-up, so a second click
/// while the pop-up closes pays nothing.
/// </summary>
public sealed class ClaimPartyPointCoins : Component
{
    public ParticleBurst? coinParticles;
    private bool _claimed;

    /// <summary>Claimed in this showing of its pop-up.</summary>
    public bool Claimed => _claimed;

    protected override void Awake() => SceneObject.GetOrAddComponent<Button>().Clicked += OnClick;

    protected override void OnEnable() => _claimed = false;

    public void OnClick()
    {
        if (_claimed) return;
        _claimed = true;
        AdsScript.Burst(coinParticles, 25);
        GlintGameManager.Instance?.ClaimPartyPointsBonus();
        new GlintAnalyticsEvents.CategoryCompletedGiftEvent().TrackEvent();
    }
}

/// <summary>
/// The category gift's pop-up. It closes as the others do (Escape, a click beside it), and a gift
/// closed before it was collected is collected as it closes: the finished category would not
/// offer it again.
/// </summary>
public sealed class CategoryGiftPopUp : PopUp
{
    public ClaimPartyPointCoins? claim;

    public CategoryGiftPopUp() => closeOnBackKey = true;

    public override void ClosePopUp()
    {
        if (SceneObject.ActiveSelf && claim is { Claimed: false } unclaimed && Exists(unclaimed)) unclaimed.OnClick();
        base.ClosePopUp();
    }
}
