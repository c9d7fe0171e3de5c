using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// The reward claims other screens call (daily and star rewards, rewarded ads, the category
/// gift). Each pays its amount and counts its claim in one write of the settings, so that a kill
/// or a quit while the coins fly to the counter neither loses them nor counts the claim without
/// them; the coin-collect sound follows a second later, when the coins arrive.
/// </summary>
public sealed partial class GlintGameManager
{
    private const float _CLAIM_ARRIVAL_SECONDS = 1f;

    /// <summary>Category gifts and daily rewards claimed so far (stored under "ClaimedPartyPointGifts").</summary>
    public int ClaimedGifts
    {
        get => Settings.GetInt(StoredKeys.ClaimedPartyPointGifts, 0);
        set => Settings.SetInt(StoredKeys.ClaimedPartyPointGifts, value);
    }

    private PuzzleImageCategory? _offeredGift;

    /// <summary>The meter offers the gift of a finished category; claiming it marks that category's gift claimed.</summary>
    public void OfferCategoryGift(PuzzleImageCategory category) => _offeredGift = category;

    /// <summary>Whether the gift of this finished category was claimed (in the saga, or as a pack in Packs).</summary>
    public bool CategoryGiftClaimed(PuzzleImageCategory category) =>
        Settings.GetInt(StoredKeyNames.CategoryGiftClaimed(category.id, CategoryProgressMode), 0) != 0;

    public void ClaimPartyPointsBonus()
    {
        // Counted, marked and paid in one write: the gift is neither lost nor claimed twice.
        using (Settings.Batch())
        {
            if (_offeredGift is { } offered) Settings.SetInt(StoredKeyNames.CategoryGiftClaimed(offered.id, CategoryProgressMode), 1);
            _offeredGift = null;
            ClaimedGifts += 1;
            ClaimCoins(coinBonusForPartyPoints);
        }
        ClosePopUp(PopUpType.PartyPointsBonus);
        RaiseClaimPartyPointCoins();
    }

    public void ClaimDailyReward()
    {
        using (Settings.Batch())
        {
            ClaimedGifts += 1;
            ClaimCoins(dailyRewardCoinBonus);
        }
        ClosePopUp(PopUpType.DailyReward);
        RaiseClaimPartyPointCoins();
    }

    public void ClaimStarReward()
    {
        ClaimCoins(starRewardCoinBonus);
        ClosePopUp(PopUpType.DailyReward);
        RaiseClaimPartyPointCoins();
    }

    public void ClaimIncentAdForCoins()
    {
        ClaimCoins(adWatchCoinBonus);
        RaiseClaimPartyPointCoins();
    }

    public void ClaimIncentAdForConfetti()
    {
        AudioManager.Instance?.PlayPurchase();
        Confetti += adWatchConfettiBonus;
        SoundOnArrival();
    }

    /// <summary>Closes the pop-up of the rewarded-video offers.</summary>
    public void CloseAdsStore() => ClosePopUp(PopUpType.AdsStore);

    private void ClaimCoins(int amount)
    {
        AudioManager.Instance?.PlayPurchase();
        Coins += amount;
        SoundOnArrival();
    }

    private static void SoundOnArrival() =>
        new SerialCommand(new WaitCommand(_CLAIM_ARRIVAL_SECONDS), new SimpleCommand(() => AudioManager.Instance?.CoinCollect())).Execute();
}
