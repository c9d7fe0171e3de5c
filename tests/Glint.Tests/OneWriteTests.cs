/*
 * Runs each step that gives or takes something and records the key set of every settings write it
 * causes. A row of Steps names a step and the keys it must change; Arrange builds the world for
 * that name and hands back the step as an unrun delegate. The test subscribes to the store only
 * after that, runs the delegate, and looks for a single write holding exactly those keys. Hint,
 * Video and Play do the set-up that several steps share, and each of them starts the world itself.
 */
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>
/// Whatever a player gains or pays lands in one write of the settings, so that a kill in the
/// middle of it leaves all of it or none of it: each claim and each paid hint, with the keys it
/// changes together.
/// </summary>
public class OneWriteTests
{
    /// <summary>
    /// The 500 and Saga in both keys match the puzzle id and the mode that Play sets; change one
    /// side and the hint rows no longer find their write.
    /// </summary>
    private const string Hint1 = "currentPuzzleHint1PlayerPrefsKey500_Saga";
    private const string Hint2 = "currentPuzzleHint2PlayerPrefsKey500_Saga";

    /// <summary>
    /// Starts the world, so pop-ups, boards and stored counts must be in place before the call. The
    /// mode is set before the load, because the expected hint keys end in that mode's name.
    /// </summary>
    private static void Play(SpineWorld world, Variant variant, string answer)
    {
        world.Start();
        world.Manager.OpenVariant(variant);
        world.Manager.gameplayMode = GameplayMode.Saga;
        world.Manager.LoadPuzzle(SpineWorld.Puzzle(500, answer, 100));
    }

    /// <summary>
    /// Each name must match a case in Arrange. The keys may stand in any order, since both sides
    /// are sorted before they are compared, but the list must be complete.
    /// </summary>
    public static TheoryData<string, string[]> Steps => new()
    {
        { "the daily reward", ["DailyPrizeClaimTime", "StatsCoins", "ClaimedPartyPointGifts", "DailyRewardsClaimed"] },
        { "the star reward", ["StatsStars", "StatsCoins", "StarRewardsClaimed"] },
        { "the category gift", ["categoryGiftClaimed10_Saga", "ClaimedPartyPointGifts", "StatsCoins"] },
        { "a video for coins", ["AdsViewed", "StatsCoins"] },
        { "a video for confetti", ["AdsViewed", "StatsConfetti"] },
        { "an achievement tier", ["StatsCoins", "AchievementsClaimed", "Achievement_GeniusBonuses"] },
        // A hint is counted in the statistics with its payment.
        { "the next letter, paid with a rocket", [Hint1, "StatsRocketHints", "StatsHintsUsed"] },
        { "the next letter on the letter board, paid with coins", [Hint1, "StatsCoins", "StatsHintsUsed"] },
        { "the first letter in Packs", [Hint1, "StatsRocketHints", "StatsHintsUsed"] },
        { "a picked slot", [Hint1, "StatsRocketHints", "StatsHintsUsed"] },
        { "the letters taken away", [Hint2, "StatsLightbulbHints", "StatsHintsUsed"] },
    };

    /// <summary>Makes what the step needs (the world not started yet), then answers the step.</summary>
    private static Action Arrange(string what, SpineWorld w)
    {
        switch (what)
        {
            case "the daily reward":
            {
                var (_, claim) = RewardUi.DailyReward(w);
                w.Start();
                w.Manager.OpenVariantControl();
                return claim.OnClick;
            }
            case "the star reward":
            {
                // Stored before Start, so that the world comes up with the stars already earned.
                w.Settings.SetInt("StatsStars", 31);
                var (_, claim) = RewardUi.StarReward(w);
                w.Start();
                return claim.OnClick;
            }
            case "the category gift":
                w.Start();
                w.Manager.OpenVariantControl();
                w.Manager.OfferCategoryGift(w.Categories[0]);
                return w.Manager.ClaimPartyPointsBonus;
            case "a video for coins":
                return Video(w, ads => ads.IncentivizedAdFinished);
            case "a video for confetti":
                return Video(w, ads => ads.IncentivizedAdFinishedForConfetti);
            case "an achievement tier":
            {
                // A stored count of 3 is above the requirement of 1 set below, so the tier can be
                // collected.
                w.Settings.SetInt("GeniusBonus", 3);
                w.Start();
                w.Manager.OpenVariantControl();
                // Made inactive so that the list and the button are assigned before the holder
                // wakes; SetActive comes last for that reason.
                var o = SceneObject.CreateInactive("Row", isInterface: true);
                o.Transform.SetParent(w.Canvas.Transform, worldPositionStays: false);
                var holder = o.AddComponent<GlintAchievementsHolder>();
                holder.listOfAchievements = [new GlintAchievements { achievementType = AchievementTypes.GeniusBonuses, achievementRequirement = 1, rewardAmount = 40 }];
                holder.Button = RewardUi.Child(o, "Collect").AddComponent<Button>();
                o.SetActive(true);
                return holder.Button.Click;
            }
            case "the next letter, paid with a rocket":
                return Hint(w, Variant.Control, "mango", w.Manager.TryUseLetterHint);
            case "the next letter on the letter board, paid with coins":
                // With no rockets left the hint falls back to coins, which is why this row expects
                // StatsCoins where the others expect StatsRocketHints.
                w.Settings.SetInt("StatsRocketHints", 0);
                w.AddBoard();
                return Hint(w, Variant.Linker2, "apple", w.Manager.TryUseLetterHint);
            case "the first letter in Packs":
                w.AddBoard();
                return Hint(w, Variant.Packs, "apple", w.Manager.TryUseLetterHint);
            case "a picked slot":
                w.AddHintPopUps();
                Play(w, Variant.Timed, "mango");
                // This step has no "yes" to click: the hint is asked for and the typed 3 picks the
                // slot.
                return () =>
                {
                    w.Manager.TryUseLetterHint();
                    w.TypeKeys("3");
                };
            case "the letters taken away":
                return Hint(w, Variant.Control, "mango", w.Manager.TryUseClearLetterHint);
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    /// <summary>A hint asked for, confirmed with its "yes", and its effect after the pause.</summary>
    private static Action Hint(SpineWorld world, Variant variant, string answer, Action ask)
    {
        // The pop-ups are added before Play, which starts the world.
        var (_, yes, _) = world.AddHintPopUps();
        Play(world, variant, answer);
        return () =>
        {
            ask();
            yes.Click();
            world.RunFor(0.5);
        };
    }

    private static Action Video(SpineWorld world, Func<AdsScript, Action<ShowResult>> finished)
    {
        world.Start();
        world.Manager.OpenVariantControl();
        // The selector picks which of the ad script's callbacks gets the result. Calling it with
        // Finished stands for a video watched to its end.
        var handler = finished(world.Manager.adsManager!);
        return () => handler(ShowResult.Finished);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_gain_or_a_payment_is_one_write_of_every_key_it_changes(string what, string[] keys)
    {
        var store = SpineWorld.OnboardedStore();
        using var world = new SpineWorld(store);
        var step = Arrange(what, world);
        var writes = new List<IReadOnlyCollection<string>>();
        // Subscribed after Arrange, so writes made by the set-up do not count.
        store.Wrote += writes.Add;

        step();

        // Writes that touch none of the keys are ignored. If the coins went out in one write and
        // the hint key in another, both would match and the count would be 2.
        var together = writes.Where(w => w.Intersect(keys).Any()).ToList();
        Assert.True(together.Count == 1, $"{what}: {together.Count} writes ({string.Join(" | ", together.Select(w => string.Join(", ", w)))})");
        // Equality, not containment: a key missing from the write fails, and so does an extra one.
        Assert.Equal(keys.Order(), together[0].Order());
    }
}
