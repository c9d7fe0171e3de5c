using System.Globalization;
using System.Numerics;
using Engine;
using Games.Glint;
using KorvoDesignPatterns.Command;

/// <summary>
/// The star reward: coins in exchange for 30 stars. Every frame the button, the alert mark, the
/// border and the text ("COLLECT", or the stars held out of 30) follow the star balance.
/// </summary>
public sealed class GlintStarRewardUI : Component
{
    public const int _STAR_REQUIREMENT_FOR_REWARD = 30;

    public Label? DailyRewardText;
    public Color RewardUnavailableFillColor = Color.FromHex("#E6E1D6");
    public Color RewardAvailableFillColor = Color.FromHex("#FFC83D");
    public Color RewardUnavailableTextColor = Color.FromHex("#676767");
    public Color RewardAvailableTextColor = Color.White;
    public Button? DailyRewardButton;
    public Image? borderImage;
    public SceneObject? warningAlert;
    public CommandQueue StarRewardUIQueue = new();

    private static int Stars => GlintGameManager.inScene ? GlintGameManager.Instance!.Stars : 0;

    public bool CanClaim()
    {
        var collectable = Stars >= _STAR_REQUIREMENT_FOR_REWARD;
        if (DailyRewardButton is not null) DailyRewardButton.Interactable = collectable;
        if (warningAlert is not null && warningAlert.ActiveSelf != collectable) warningAlert.SetActive(collectable);
        return collectable;
    }

    public void ClaimPrize()
    {
        var manager = GlintGameManager.Instance;
        if (manager is not null) manager.Stars -= _STAR_REQUIREMENT_FOR_REWARD;
        CanClaim();
    }

    /// <summary>Stars still needed, or -1 once there are enough.</summary>
    public int StarsRequiredToCompleteStarReward()
    {
        var needed = _STAR_REQUIREMENT_FOR_REWARD - Stars;
        return needed <= 0 ? -1 : needed;
    }

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var collectable = CanClaim();
        if (borderImage is not null) borderImage.Color = collectable ? RewardAvailableFillColor : RewardUnavailableFillColor;
        if (DailyRewardText is null) return;
        DailyRewardText.Color = collectable ? RewardAvailableTextColor : RewardUnavailableTextColor;
        DailyRewardText.Text = collectable
            ? "COLLECT"
            : Stars.ToString(CultureInfo.InvariantCulture) + "/" + _STAR_REQUIREMENT_FOR_REWARD.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>After 0.9 s, <paramref name="NumberOfBounces"/> quick squeezes of the reward (stars arriving).</summary>
    public void Bounce(int NumberOfBounces)
    {
        StarRewardUIQueue.CancelAndClearCommands();
        StarRewardUIQueue.AddCommand(new WaitCommand(0.9f));
        for (var i = 0; i < NumberOfBounces; i++)
        {
            StarRewardUIQueue.AddCommand(new SceneObjectTweenScaleTo(SceneObject, new Vector3(0.9f, 0.9f, 0.9f), 0.08f, EaseType.Linear));
            StarRewardUIQueue.AddCommand(new SceneObjectTweenScaleTo(SceneObject, Vector3.One, 0.07f, EaseType.Linear));
        }
        StarRewardUIQueue.StartProcessingCommands();
    }

    protected override void OnDestroy() => StarRewardUIQueue.CancelAndClearCommands();

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["collectable"] = Stars >= _STAR_REQUIREMENT_FOR_REWARD,
        ["text"] = DailyRewardText?.Text,
    };
}

namespace Games.Glint
{
    /// <summary>
    /// The star reward's collect button: pays the coins, takes the 30 stars and counts the
    /// collection under "StarRewardsClaimed", all in one write of the settings, and tracks it. A
    /// click without the stars does nothing.
    /// </summary>
    public sealed class GlintClaimStarReward : Component
    {
        public const string StarRewardsClaimedKey = "StarRewardsClaimed";

        public ParticleBurst? coinParticles;
        public GlintStarRewardUI? starRewardUI;

        protected override void Awake() => SceneObject.GetOrAddComponent<Button>().Clicked += OnClick;

        public void OnClick()
        {
            if (starRewardUI is null || !starRewardUI.CanClaim()) return;
            var settings = Runtime.Settings;
            int claimed;
            using (settings.Batch())
            {
                GlintGameManager.Instance?.ClaimStarReward();
                starRewardUI.ClaimPrize();
                claimed = settings.GetInt(StarRewardsClaimedKey, 0) + 1;
                settings.SetInt(StarRewardsClaimedKey, claimed);
            }
            AdsScript.Burst(coinParticles, 25);
            GlintGameManager.Instance?.CloseGenericTutorial();
            new GlintAnalyticsEvents.StarRewardCollectedEvent(claimed).TrackEvent();
        }
    }

    /// <summary>
    /// The offer of coins for a rewarded video: enabled whenever it shows; a click disables it,
    /// asks for the video and closes the offers pop-up.
    /// </summary>
    public sealed class GlintGiftViaAdsUI : Component
    {
        public AdsScript? AdsManager;

        /// <summary>Not used: the ads component pays the manager's amount.</summary>
        public int CoinBonus = 10;

        public ParticleBurst? Particles;
        private Button? _button;

        private Button GiftButton
        {
            get
            {
                if (_button is null)
                {
                    _button = SceneObject.GetOrAddComponent<Button>();
                    _button.Clicked += OnClick;
                }
                return _button;
            }
        }

        protected override void Awake() => _ = GiftButton;

        protected override void OnEnable() => GiftButton.Interactable = true;

        public void OnClick()
        {
            GiftButton.Interactable = false;
            // The button's own request first; the coins video then records its own.
            new GlintAnalyticsEvents.AdRequestedEvent("Incentivized").TrackEvent();
            AdsManager?.IncentivizedShowAd();
            GlintGameManager.Instance?.CloseAdsStore();
        }
    }
}
