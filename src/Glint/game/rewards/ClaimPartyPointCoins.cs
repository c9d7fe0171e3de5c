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
