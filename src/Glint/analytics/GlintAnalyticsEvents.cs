using KorvoAnalytics;

namespace Games.Glint;

/// <summary>
/// The game's analytics events. Each is made where its source fires it and tracked at once:
/// <c>new GlintAnalyticsEvents.NewCategoryEvent().TrackEvent();</c>. The constructor reads the
/// game state it reports (from the game manager; 0 and empty texts when there is none) and adds
/// the properties in their fixed order; every property goes to every provider. Each class says
/// where it is fired.
/// </summary>
public static class GlintAnalyticsEvents
{
    private static GlintGameManager? Manager => GlintGameManager.inScene ? GlintGameManager.Instance : null;

    private static int CurrentLevel => Manager?.CurrentLevel ?? 0;

    private static int Coins => Manager?.Coins ?? 0;

    /// <summary>The current category's name, always looked up in the letter-linking saga.</summary>
    private static string CurrentCategoryName
    {
        get
        {
            var manager = Manager;
            if (manager is null) return string.Empty;
            var categories = manager.sagaProgressionForLinker.puzzleCategories;
            var index = manager.CurrentCategoryIndex;
            return index >= 0 && index < categories.Length ? categories[index].categoryName : string.Empty;
        }
    }

    /// <summary>Collecting an achievement tier: a row's Collect button (<see cref="GlintAchievementsHolder"/>).</summary>
    /// <param name="achievementType">The achievement row's type; reported by member name.</param>
    /// <param name="achievementTier">The tier index just collected, from 0.</param>
    /// <param name="numberOfTimesUsed">The stored "AchievementsClaimed" count after its increment.</param>
    public sealed class AchievementCollectedEvent : AnalyticsEvent
    {
        public AchievementCollectedEvent(Enum achievementType, int achievementTier, int numberOfTimesUsed)
        {
            AddProperty("CurrentLevel", CurrentLevel);
            AddProperty("AchievementType", achievementType);
            AddProperty("AchievementTier", achievementTier);
            AddProperty("TotalAchievementsCollected", numberOfTimesUsed);
        }

        public override string EventType => "AchievementCollected";
    }

    /// <summary>Each result of a rewarded ad, finished, skipped or failed: the ads component (<see cref="AdsScript"/>).</summary>
    /// <param name="completedState">The ad network's result name: "Finished", "Skipped" or "Failed".</param>
    /// <param name="adType">"IncentivizedMoney", "IncentivizedConfetti" or "IncentivizedTimerGate".</param>
    /// <param name="numberOfTimesUsed">The stored "AdsViewed" count after its increment.</param>
    public sealed class AdCompletedEvent : AnalyticsEvent
    {
        public AdCompletedEvent(string completedState, string adType, int numberOfTimesUsed)
        {
            AddProperty("CurrentLevel", CurrentLevel);
            AddProperty("CompletedState", completedState);
            AddProperty("AdType", adType);
            AddProperty("TotalAdsViewed", numberOfTimesUsed);
        }

        public override string EventType => "AdCompleted";
    }

    /// <summary>
    /// Each ad request: the ads component (<see cref="AdsScript"/>) for "Interstitial",
    /// "IncentivizedMoney", "IncentivizedConfetti" and "IncentivizedTimerGate"; the gift-via-ads
    /// button for "Incentivized", which then requests the coins ad and so also tracks "IncentivizedMoney".
    /// </summary>
    public sealed class AdRequestedEvent : AnalyticsEvent
    {
        public AdRequestedEvent(string adType)
        {
            AddProperty("CurrentLevel", CurrentLevel);
            AddProperty("AdType", adType);
        }

        public override string EventType => "AdRequested";
    }

    /// <summary>The app lost focus; fired by the start-up component.</summary>
    public sealed class AppBackgroundEvent : AnalyticsEvent
    {
        public AppBackgroundEvent()
        {
            var runtime = Engine.Runtime.Current;
            AddProperty("CoinBalance", Coins);
            AddProperty("SecondsInApp", (int)(runtime?.Time.GameTime ?? 0f));
            AddProperty("CurrentMaxLevel", CurrentLevel);
        }

        public override string EventType => "AppBackground";
    }

    /// <summary>The app started; fired by the start-up component before its first frame.</summary>
    public sealed class AppOpenedEvent : AnalyticsEvent
    {
        public AppOpenedEvent()
        {
            AddProperty("CoinBalance", Coins);
            AddProperty("CurrentMaxLevel", CurrentLevel);
        }

        public override string EventType => "AppOpened";
    }

    /// <summary>A validated app link opened the app; fired by the start-up component's app-link handler.</summary>
    public sealed class AppOpenedFromLocalNotifEvent : AnalyticsEvent
    {
        public AppOpenedFromLocalNotifEvent(string notifLink) => AddProperty("NotifLink", notifLink);

        public override string EventType => "OpenFromLocalNotif";
    }

    /// <summary>Claiming the party-points coin bonus: the category gift's Collect button (<see cref="ClaimPartyPointCoins"/>).</summary>
    public sealed class CategoryCompletedGiftEvent : AnalyticsEvent
    {
        public CategoryCompletedGiftEvent()
        {
            AddProperty("CategoryName", CurrentCategoryName);
            AddProperty("CurrentLevel", CurrentLevel);
        }

        public override string EventType => "CategoryCompletedGift";
    }

    /// <summary>Part of the catalogue only: no game flow fires it.</summary>
    public sealed class ClaimedFreeCoinsEvent : AnalyticsEvent
    {
        public ClaimedFreeCoinsEvent()
        {
            AddProperty("CoinBalance", Coins);
            AddProperty("BrillianceTotal", Manager?.PartyPoints ?? 0);
        }

        public override string EventType => "ClaimedFreeCoins";
    }

    /// <summary>Claiming the daily reward: the daily-reward pop-up's claim button.</summary>
    /// <param name="numberOfTimesUsed">The stored "DailyRewardsClaimed" count after its increment.</param>
    public sealed class DailyRewardGiftEvent : AnalyticsEvent
    {
        public DailyRewardGiftEvent(int numberOfTimesUsed)
        {
            AddProperty("CurrentLevel", CurrentLevel);
            AddProperty("NumberOfTimesUsed", numberOfTimesUsed);
        }

        public override string EventType => "DailyRewardGift";
    }

    /// <summary>
    /// A new category begins: the category intro, when its progress slider has finished resetting
    /// and the play-button container shows, unless the game is in a puzzle (<see cref="CategoryIntroUI"/>),
    /// and each time the intro screen shows (<see cref="NewCategoryAnnouncement"/>).
    /// </summary>
    public sealed class NewCategoryEvent : AnalyticsEvent
    {
        public NewCategoryEvent()
        {
            AddProperty("CategoryName", CurrentCategoryName);
            AddProperty("CurrentLevel", CurrentLevel);
        }

        public override string EventType => "NewCategory";
    }

    /// <summary>A puzzle ended, won or left by quitting; fired by <see cref="GlintLevelAnalyticsTracker.EndLevel"/>.</summary>
    public sealed class PuzzleAttemptedEvent : AnalyticsEvent
    {
        public PuzzleAttemptedEvent(string puzzleId, bool didComplete, int numHint1Used, int numHint2Used, int percentRevealedOnComplete,
            int numValidWords, int numInvalidWords, int numInvalidWordLength, string incorrectWords, int starBonus)
        {
            AddProperty("PuzzleNumber", CurrentLevel);
            AddProperty("PercentRevealed", percentRevealedOnComplete);
            AddProperty("DidComplete", didComplete);
            AddProperty("NumHint_RevealSingleLetterUsed", numHint1Used);
            AddProperty("NumHint_RemoveExtraLettersUsed", numHint2Used);
            AddProperty("NumValidWords", numValidWords);
            AddProperty("NumInvalidWords", numInvalidWords);
            AddProperty("NumInvalidWordLength", numInvalidWordLength);
            AddProperty("CoinBalance", Coins);
            AddProperty("PuzzleName", puzzleId);
            AddProperty("IncorrectWords", incorrectWords);
            AddProperty("StarBonus", starBonus);
            AddProperty("ConfettiTokensBalance", Manager?.Confetti ?? 0);
        }

        public override string EventType => "PuzzleAttempted";
    }

    /// <summary>Claiming the star reward: the star-reward pop-up's claim button.</summary>
    /// <param name="numberOfTimesUsed">The stored "StarRewardsClaimed" count after its increment.</param>
    public sealed class StarRewardCollectedEvent : AnalyticsEvent
    {
        public StarRewardCollectedEvent(int numberOfTimesUsed)
        {
            AddProperty("CurrentLevel", CurrentLevel);
            AddProperty("TotalRewardsCollected", numberOfTimesUsed);
        }

        public override string EventType => "StarRewardCollected";
    }
}
