using System.Collections;
using System.Text.Json.Serialization.Metadata;
using Engine;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// The game's only contact with the video-ad network. It offers three rewarded videos the
/// player chooses to watch (for coins, for confetti, and to open the play button's timer gate)
/// and takes the manager's interstitial requests, which it only records: the game shows no
/// interstitials. Every request and every rewarded result is tracked, and every result counts a
/// viewed ad under "AdsViewed". Each request waits in a routine of its own until the rewarded
/// placement is ready, without limit; where there is no ad network at all the request ends there.
/// A video the player asked for that cannot play (it failed, or there is none) raises
/// <see cref="VideoUnavailable"/>, so that the player is told instead of left waiting.
/// </summary>
public sealed class AdsScript : Component
{
    public const string AdsViewedKey = "AdsViewed";
    public const string Interstitial = "Interstitial";
    public const string IncentivizedMoney = "IncentivizedMoney";
    public const string IncentivizedConfetti = "IncentivizedConfetti";
    public const string IncentivizedTimerGate = "IncentivizedTimerGate";

    /// <summary>The ad network's game identifier and test mode; the settings asset's when left empty.</summary>
    public string? gameId;
    public bool? testMode;
    public string placementId = "video";
    public string incentivizedPlacementId = "rewardedVideo";

    /// <summary>Opens the play button's timer gate (its ShowPlayButton); set by the scene where the gate exists.</summary>
    public Action? openTimerGate;

    public ParticleBurst? coinParticles;
    public ParticleBurst? confettiParticles;

    /// <summary>What the player is told when a video cannot play.</summary>
    public const string UnavailableText = "No video right now; try again later";

    /// <summary>Raised when a rewarded video the player asked for cannot play.</summary>
    public event Action? VideoUnavailable;

    private IVideoAdNetwork? Network => Runtime.Platform.Get<IVideoAdNetwork>();

    protected override void Start()
    {
        var settings = GlintAdSettings.Instance;
        gameId ??= settings.gameId;
        testMode ??= settings.testMode;
        Network?.Initialize(gameId, testMode.Value);
    }

    /// <summary>The manager's interstitial pacing asks here; it is recorded and nothing is shown.</summary>
    public void ShowAd() => new GlintAnalyticsEvents.AdRequestedEvent(Interstitial).TrackEvent();

    public void IncentivizedShowAd() => RequestRewarded(IncentivizedMoney, IncentivizedAdFinished);

    public void IncentivizedShowAdForConfetti() => RequestRewarded(IncentivizedConfetti, IncentivizedAdFinishedForConfetti);

    public void IncentivizedShowTimerGateAd() => RequestRewarded(IncentivizedTimerGate, IncentivizedTimerGateAdFinished);

    private void RequestRewarded(string adType, Action<ShowResult> onFinish)
    {
        new GlintAnalyticsEvents.AdRequestedEvent(adType).TrackEvent();
        var network = Network;
        if (network is null)
        {
            Log.Info("[Ads] No ad network on this platform; the " + adType + " video is not shown.");
            VideoUnavailable?.Invoke();
            return;
        }
        StartRoutine(ShowWhenReady(network, onFinish));
    }

    private IEnumerator ShowWhenReady(IVideoAdNetwork network, Action<ShowResult> onFinish)
    {
        while (!network.IsReady(incentivizedPlacementId)) yield return null;
        if (network.GetPlacementContent(incentivizedPlacementId) is { IsShowable: true } content) content.Show(onFinish);
        else VideoUnavailable?.Invoke();
    }

    public void IncentivizedAdFinished(ShowResult result)
    {
        var viewed = CountViewedAd(result, () => GlintGameManager.Instance?.ClaimIncentAdForCoins());
        if (result == ShowResult.Finished) Burst(coinParticles, 25);
        TrackCompleted(result, IncentivizedMoney, viewed);
    }

    public void IncentivizedAdFinishedForConfetti(ShowResult result)
    {
        var viewed = CountViewedAd(result, () => GlintGameManager.Instance?.ClaimIncentAdForConfetti());
        if (result == ShowResult.Finished) confettiParticles?.Emit(5);
        TrackCompleted(result, IncentivizedConfetti, viewed);
    }

    public void IncentivizedTimerGateAdFinished(ShowResult result)
    {
        var viewed = CountViewedAd(result, () => openTimerGate?.Invoke());
        TrackCompleted(result, IncentivizedTimerGate, viewed);
    }

    /// <summary>Counts the viewed ad and, for a video watched to its end, gives the reward: one write of the settings.</summary>
    private int CountViewedAd(ShowResult result, Action reward)
    {
        var settings = Runtime.Settings;
        using (settings.Batch())
        {
            var viewed = settings.GetInt(AdsViewedKey, 0) + 1;
            settings.SetInt(AdsViewedKey, viewed);
            if (result == ShowResult.Finished) reward();
            return viewed;
        }
    }

    private void TrackCompleted(ShowResult result, string adType, int viewed)
    {
        new GlintAnalyticsEvents.AdCompletedEvent(result.ToString(), adType, viewed).TrackEvent();
        // A video cut off by the game going away is no one's to be told about.
        if (result == ShowResult.Failed && IsLive) VideoUnavailable?.Invoke();
    }

    /// <summary>Restarts a burst: off and on again, then the given number of particles.</summary>
    internal static void Burst(ParticleBurst? particles, int count)
    {
        if (particles is null) return;
        particles.SceneObject.SetActive(false);
        particles.SceneObject.SetActive(true);
        particles.Emit(count);
    }
}

/// <summary>The label of the puzzles left until the next interstitial; no interstitial shows, so it hides itself.</summary>
public sealed class GlintPuzzlesUntilNextAd : Component
{
    public Label? puzzlesUntilNextAd;

    protected override void OnEnable() => SceneObject.SetActive(false);
}

/// <summary>The ad network's deployment settings: the game identifier and whether it runs in test mode.</summary>
public sealed class GlintAdSettings : AssetSingleton<GlintAdSettings>, IJsonAsset<GlintAdSettings>
{
    static JsonTypeInfo<GlintAdSettings> IJsonAsset<GlintAdSettings>.JsonMetadata => ContentJson.Default.GlintAdSettings;

    public string gameId = string.Empty;
    public bool testMode = true;
}
