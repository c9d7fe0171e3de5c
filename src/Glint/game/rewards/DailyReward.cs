using System.Globalization;
using Engine;
using Games.Glint;
using KorvoUtilities;

/// <summary>
/// The daily reward: free coins, collectable again four hours after the last collection. The
/// last collection is stored under "DailyPrizeClaimTime" as device-local time with its offset
/// (2026-03-01T08:05:09+01:00), written and read with the invariant culture. Every frame the
/// button, the alert mark, the border and the text ("FREE", or the wait: 3hr, 59m, 1s) follow
/// the time left. A stored time that does not parse counts as collectable and is rewritten at the
/// next collection; one later than now (the clock was set back) is pulled back to now, so the
/// wait never exceeds four hours.
/// </summary>
public sealed class GlintDailyRewardUI : Component
{
    public const string ClaimTimeKey = "DailyPrizeClaimTime";
    public const int dailyRewardTimerInSeconds = 14400;

    private const string _NEVER_CLAIMED = " ";

    public Label? DailyRewardText;
    public Color TimerOn = Color.FromHex("#676767");
    public Color TimerOff = Color.FromHex("#93C834");
    public Button? DailyRewardButton;
    public Image? borderImage;
    public SceneObject? warningAlert;

    // The last stored text and what it parsed to (null: it did not), so a frame does not parse again.
    private string? _parsedText;
    private DateTimeOffset? _parsedTime;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var collectable = CanClaim();
        if (borderImage is not null) borderImage.Color = collectable ? TimerOff : TimerOn;
        if (DailyRewardText is not null) DailyRewardText.Text = collectable ? "FREE" : WaitText(SecondsUntilDailyRewardAvailable());
    }

    /// <summary>Whole hours, else whole minutes, else seconds: 3 hours 59 minutes reads 3hr, 59 minutes 59 seconds 59m.</summary>
    public static string WaitText(int seconds)
    {
        if (seconds / 3600 != 0) return (seconds / 3600).ToString(CultureInfo.InvariantCulture) + "hr";
        if (seconds / 60 != 0) return (seconds / 60).ToString(CultureInfo.InvariantCulture) + "m";
        return seconds.ToString(CultureInfo.InvariantCulture) + "s";
    }

    public bool CanClaim()
    {
        var collectable = SecondsUntilDailyRewardAvailable() < 1;
        if (DailyRewardButton is not null) DailyRewardButton.Interactable = collectable;
        if (warningAlert is not null && warningAlert.ActiveSelf != collectable) warningAlert.SetActive(collectable);
        return collectable;
    }

    /// <summary>Whole seconds until the reward can be collected again; 0 or less once it can.</summary>
    public int SecondsUntilDailyRewardAvailable()
    {
        if (LastClaim() is not { } claimed) return 0;
        var now = StoredDateTime.WholeSeconds(new DateTimeOffset(Time.UtcNow));
        var available = StoredDateTime.WholeSeconds(claimed).AddSeconds(dailyRewardTimerInSeconds);
        return (int)(available - now).TotalSeconds;
    }

    /// <summary>Stores now, in device-local time with its offset.</summary>
    public void ClaimPrize() => Runtime.Settings.SetString(ClaimTimeKey, StoredDateTime.Format(StoredDateTime.Now(Time)));

    /// <summary>The stored time of the last collection; null when there is none or it does not parse.</summary>
    private DateTimeOffset? LastClaim()
    {
        var text = Runtime.Settings.GetString(ClaimTimeKey, _NEVER_CLAIMED);
        if (text == _NEVER_CLAIMED) return null;
        if (text != _parsedText)
        {
            _parsedText = text;
            _parsedTime = StoredDateTime.Parse(text);
            if (_parsedTime is null) Log.Warning("[DailyReward] The stored claim time does not read as a date; the reward is free and the time is rewritten when it is collected.");
        }
        if (_parsedTime is { } claimed && claimed.UtcDateTime > Time.UtcNow)
        {
            // The clock went back: the wait starts again from now instead of from a time still to come.
            ClaimPrize();
            _parsedText = Runtime.Settings.GetString(ClaimTimeKey, _NEVER_CLAIMED);
            _parsedTime = StoredDateTime.Parse(_parsedText);
        }
        return _parsedTime;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["collectable"] = SecondsUntilDailyRewardAvailable() < 1,
        ["text"] = DailyRewardText?.Text,
    };
}

namespace Games.Glint
{
    /// <summary>
    /// The daily reward's collect button: stores the collection time, pays the coins and counts
    /// the collection under "DailyRewardsClaimed", all in one write of the settings, and tracks
    /// it. A click while the reward is not collectable (a second click in the same frame) does nothing.
    /// </summary>
    public sealed class GlintClaimDailyReward : Component
    {
        public const string DailyRewardsClaimedKey = "DailyRewardsClaimed";

        public GlintDailyRewardUI? dailyRewardUI;
        public ParticleBurst? coinParticles;

        protected override void Awake() => SceneObject.GetOrAddComponent<Button>().Clicked += OnClick;

        public void OnClick()
        {
            if (dailyRewardUI is null || !dailyRewardUI.CanClaim()) return;
            var settings = Runtime.Settings;
            int claimed;
            using (settings.Batch())
            {
                dailyRewardUI.ClaimPrize();
                GlintGameManager.Instance?.ClaimDailyReward();
                claimed = settings.GetInt(DailyRewardsClaimedKey, 0) + 1;
                settings.SetInt(DailyRewardsClaimedKey, claimed);
            }
            AdsScript.Burst(coinParticles, 10);
            GlintGameManager.Instance?.CloseGenericTutorial();
            new GlintAnalyticsEvents.DailyRewardGiftEvent(claimed).TrackEvent();
            dailyRewardUI.CanClaim();
        }
    }
}
