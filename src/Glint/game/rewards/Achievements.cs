using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>What an achievement counts; stored and logged by name.</summary>
public enum AchievementTypes
{
    ThreeLetterWords = 0,
    FourLetterWords = 1,
    FiveLetterWords = 2,
    CompleteCategories = 3,
    DailyRewards = 4,
    GeniusBonuses = 5,
    Puzzles = 6,
    Categories = 7,
    Stars = 8,
    Coins = 9,
}

/// <summary>One tier of an achievement row. A row's tiers share the type and reward type of its first tier.</summary>
public sealed class GlintAchievements
{
    public string titleOfAchievement = string.Empty;
    public int rewardAmount;
    public int achievementRequirement;

    [JsonConverter(typeof(JsonStringEnumConverter<AchievementTypes>))]
    public AchievementTypes achievementType;

    [JsonConverter(typeof(JsonStringEnumConverter<RewardTypes>))]
    public RewardTypes rewardType = RewardTypes.Coins;
}

/// <summary>The achievements screen's rows, each a list of tiers in order (content/config/GlintAchievementTiers.json).</summary>
public sealed class GlintAchievementTiers : AssetSingleton<GlintAchievementTiers>, IJsonAsset<GlintAchievementTiers>
{
    static JsonTypeInfo<GlintAchievementTiers> IJsonAsset<GlintAchievementTiers>.JsonMetadata => ContentJson.Default.GlintAchievementTiers;

    public List<List<GlintAchievements>> rows = new();

    /// <summary>The row of a type, or an empty list.</summary>
    public List<GlintAchievements> RowOf(AchievementTypes type) =>
        rows.FirstOrDefault(r => r.Count > 0 && r[0].achievementType == type) ?? new List<GlintAchievements>();
}

/// <summary>
/// The rules the achievement rows and the home screen's alert share, so that the alert shows
/// exactly when a row can be collected.
/// </summary>
public static class GlintAchievementProgress
{
    public const string AchievementsClaimedKey = "AchievementsClaimed";

    /// <summary>The words linked on the letter board, counted by their length.</summary>
    public const string ThreeLetterWordsKey = "ThreeLetterWords";

    public const string FourLetterWordsKey = "FourLetterWords";

    public const string FivePlusLetterWordsKey = "FivePlusLetterWords";

    /// <summary>The stored tier index of a type ("Achievement_" and the type's name).</summary>
    public static string TierKey(AchievementTypes type) => "Achievement_" + type;

    /// <summary>The counter a type is measured by; null for the types that have none.</summary>
    public static int? Progress(AchievementTypes type)
    {
        var runtime = Runtime.Current;
        if (runtime is null) return null;
        var settings = runtime.Settings;
        var manager = GlintGameManager.inScene ? GlintGameManager.Instance : null;
        return type switch
        {
            AchievementTypes.ThreeLetterWords => settings.GetInt(ThreeLetterWordsKey, 0),
            AchievementTypes.FourLetterWords => settings.GetInt(FourLetterWordsKey, 0),
            AchievementTypes.FiveLetterWords => settings.GetInt(FivePlusLetterWordsKey, 0),
            AchievementTypes.DailyRewards => settings.GetInt(GlintClaimDailyReward.DailyRewardsClaimedKey, 0),
            AchievementTypes.GeniusBonuses => settings.GetInt("GeniusBonus", 0),
            AchievementTypes.Puzzles => manager?.CurrentLevel ?? 0,
            // The index is 0 in Packs, where categories are not played in order.
            AchievementTypes.Categories => manager?.CurrentCategoryIndex ?? 0,
            AchievementTypes.Stars => settings.GetInt("StarsEarned", 0),
            _ => null,
        };
    }

    /// <summary>
    /// A tier can be collected when it exists, its counter reached the requirement and it pays
    /// something: a tier that pays nothing is never offered.
    /// </summary>
    public static bool IsCollectable(IReadOnlyList<GlintAchievements> tiers, int tierIndex, int progress) =>
        tierIndex >= 0 && tierIndex < tiers.Count && progress >= tiers[tierIndex].achievementRequirement
        && tiers.Count > 0 && Pays(tiers[0].rewardType);

    public static bool Pays(RewardTypes reward) => reward != RewardTypes.None;

    /// <summary>The word rows count words linked on the letter board, which only Link words and Packs have.</summary>
    public static bool EarnableIn(AchievementTypes type, Variant variant) =>
        type is not (AchievementTypes.ThreeLetterWords or AchievementTypes.FourLetterWords or AchievementTypes.FiveLetterWords)
        || variant is Variant.Linker2 or Variant.Packs or Variant.None;

    /// <summary>What a row that cannot be earned in the variant says in place of its progress.</summary>
    public const string NotEarnableText = "Found in Link words and Packs";

    /// <summary>Adds a reward to the wallet as its type says.</summary>
    public static void Pay(GlintGameManager manager, RewardTypes reward, int amount)
    {
        switch (reward)
        {
            case RewardTypes.ConfettiTokens: manager.Confetti += amount; break;
            case RewardTypes.Coins: manager.Coins += amount; break;
            case RewardTypes.RocketHints: manager.RocketHints += amount; break;
            case RewardTypes.LightbulbHints: manager.LightbulbHints += amount; break;
        }
    }
}

/// <summary>
/// One row of the achievements screen: one achievement type against its counter, showing the
/// current tier's title, reward and progress, with a collect button once the counter reaches the
/// tier's requirement. Collecting pays the reward as its type says and moves the row to its next
/// tier; after the last tier the row reads "More Coming Soon!". All its state is in storage (the
/// tier index under "Achievement_TYPE", the counters), read again at every refresh.
/// </summary>
public sealed class GlintAchievementsHolder : Component
{
    public List<GlintAchievements> listOfAchievements = new();
    public ParticleBurst? particles;
    public ParticleBurst? confettiTokenParticles;
    public SceneObject? collectButton;
    public Image? progressBar;

    /// <summary>The bar's track; it gives way to <see cref="notEarnableText"/> in a variant that cannot earn the row.</summary>
    public SceneObject? progressTrack;
    public Label? notEarnableText;
    public SceneObject? alert;
    public SceneObject? shadow;
    public Image? background;
    public Color activatedText = Color.White;
    public Color activatedBackground = Color.FromHex("#93C834");
    public Color unActivatedText = Color.FromHex("#2B2B33");
    public Color unActivatedBackground = Color.White;
    public Label? achievementTitleText;
    public Label? rewardAmountText;
    public Label? progressAmountText;
    public Label? rewardTitleText;
    public SceneObject? coinRewardImage;
    public SceneObject? confettiRewardImage;

    /// <summary>Shown instead of the confetti image for rows that pay hints.</summary>
    public SceneObject? hintRewardImage;

    public Button? Button;

    public AchievementTypes achievementType;
    public RewardTypes rewardType;
    public int currentAchievementTier;
    public int achievementProgress;

    private Button? _listening;

    // Subscribed while live rather than at Awake: the row's button is set after the component is added.
    protected override void OnEnable()
    {
        if (Button is not null && _listening is null)
        {
            _listening = Button;
            _listening.Clicked += OnClick;
        }
        particles?.Clear();
        confettiTokenParticles?.Clear();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_listening is not null) _listening.Clicked -= OnClick;
        _listening = null;
    }

    private void Refresh()
    {
        HandleAchievementTier();
        UpdateAchievement();
        CanClaim();
        UpdateProgressBar();
    }

    private bool AllTiersDone => currentAchievementTier >= listOfAchievements.Count;

    public void HandleAchievementTier()
    {
        if (listOfAchievements.Count > 0) achievementType = listOfAchievements[0].achievementType;
        currentAchievementTier = Runtime.Settings.GetInt(GlintAchievementProgress.TierKey(achievementType), 0);
    }

    public void UpdateAchievement()
    {
        if (!AllTiersDone && currentAchievementTier >= 0)
        {
            var tier = listOfAchievements[currentAchievementTier];
            rewardType = listOfAchievements[0].rewardType;
            if (achievementTitleText is not null) achievementTitleText.Text = tier.titleOfAchievement;
            var hints = rewardType is RewardTypes.RocketHints or RewardTypes.LightbulbHints;
            coinRewardImage?.SetActive(rewardType == RewardTypes.Coins);
            confettiRewardImage?.SetActive(rewardType != RewardTypes.Coins && !(hints && hintRewardImage is not null));
            hintRewardImage?.SetActive(hints);
            if (rewardAmountText is not null) rewardAmountText.Text = tier.rewardAmount.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            if (achievementTitleText is not null) achievementTitleText.Text = "More Coming Soon!";
            if (rewardAmountText is not null) rewardAmountText.Text = "?";
        }
    }

    public bool CanClaim()
    {
        // A type without a counter keeps the progress it had.
        if (GlintAchievementProgress.Progress(achievementType) is { } progress) achievementProgress = progress;
        if (GlintAchievementProgress.IsCollectable(listOfAchievements, currentAchievementTier, achievementProgress))
        {
            collectButton?.SetActive(true);
            alert?.SetActive(true);
            if (Button is not null) Button.Interactable = true;
            shadow?.SetActive(true);
            Tint(activatedText, activatedBackground);
            return true;
        }
        collectButton?.SetActive(false);
        alert?.SetActive(false);
        if (Button is not null) Button.Interactable = false;
        shadow?.SetActive(false);
        Tint(unActivatedText, unActivatedBackground);
        return false;
    }

    private void Tint(Color text, Color back)
    {
        if (achievementTitleText is not null) achievementTitleText.Color = text;
        if (rewardAmountText is not null) rewardAmountText.Color = text;
        if (rewardTitleText is not null) rewardTitleText.Color = text;
        if (background is not null) background.Color = back;
    }

    public void UpdateProgressBar()
    {
        var variant = GlintGameManager.inScene ? GlintGameManager.Instance!.variant : Variant.None;
        // A row already reached still shows its bar; one the variant cannot move says where it can.
        var earnable = AllTiersDone || GlintAchievementProgress.EarnableIn(achievementType, variant)
            || GlintAchievementProgress.IsCollectable(listOfAchievements, currentAchievementTier, achievementProgress);
        progressTrack?.SetActive(earnable);
        progressAmountText?.SceneObject.SetActive(earnable);
        notEarnableText?.SceneObject.SetActive(!earnable);
        if (notEarnableText is not null) notEarnableText.Text = GlintAchievementProgress.NotEarnableText;
        progressBar?.SceneObject.SetActive(true);
        if (AllTiersDone)
        {
            if (progressAmountText is not null) progressAmountText.Text = "COMPLETED";
            if (progressBar is not null) progressBar.FillAmount = 1f;
            return;
        }
        var requirement = listOfAchievements[Math.Max(0, currentAchievementTier)].achievementRequirement;
        if (progressAmountText is not null)
            progressAmountText.Text = achievementProgress.ToString(CultureInfo.InvariantCulture) + "/" + requirement.ToString(CultureInfo.InvariantCulture);
        if (progressBar is not null) progressBar.FillAmount = requirement <= 0 ? 1f : Math.Clamp((float)achievementProgress / requirement, 0f, 1f);
    }

    public void OnClick()
    {
        if (!CanClaim()) return;
        if (Button is not null) Button.Interactable = false;
        var tier = listOfAchievements[currentAchievementTier];
        var manager = GlintGameManager.Instance;
        var settings = Runtime.Settings;
        var collected = currentAchievementTier;
        int claimed;
        // The reward, the count and the next tier in one write: never paid twice, never paid without moving on.
        using (settings.Batch())
        {
            if (manager is not null) GlintAchievementProgress.Pay(manager, rewardType, tier.rewardAmount);
            claimed = settings.GetInt(GlintAchievementProgress.AchievementsClaimedKey, 0) + 1;
            settings.SetInt(GlintAchievementProgress.AchievementsClaimedKey, claimed);
            var key = GlintAchievementProgress.TierKey(achievementType);
            settings.SetInt(key, settings.GetInt(key, 0) + 1);
        }
        if (rewardType == RewardTypes.ConfettiTokens) AdsScript.Burst(confettiTokenParticles, tier.rewardAmount);
        else if (rewardType == RewardTypes.Coins) AdsScript.Burst(particles, tier.rewardAmount);
        if (rewardType == RewardTypes.Coins) AudioManager.Instance?.CoinCollect();
        new GlintAnalyticsEvents.AchievementCollectedEvent(achievementType, collected, claimed).TrackEvent();
        AudioManager.Instance?.CollectAchievement();
        Refresh();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["type"] = achievementType.ToString(),
        ["tier"] = currentAchievementTier,
        ["progress"] = achievementProgress,
        ["collectable"] = GlintAchievementProgress.IsCollectable(listOfAchievements, currentAchievementTier, achievementProgress),
    };
}

/// <summary>
/// The achievements list: every frame the rows that can be collected move to the top, in
/// container order, then the others; the list opens scrolled to the top.
/// </summary>
public sealed class GlintAchievementOrganizer : Component
{
    public List<GlintAchievementsHolder> ContainerForAllAchievements = new();
    public ScrollView? scrollRect;
    private readonly List<AchievementTypes> _order = new();

    protected override void OnEnable()
    {
        if (scrollRect is not null) scrollRect.NormalizedPosition = 0f;
    }

    protected override void Update() => OrganizeBasedOnCompletion();

    public void OrganizeBasedOnCompletion()
    {
        _order.Clear();
        foreach (var holder in ContainerForAllAchievements)
        {
            if (holder.CanClaim()) _order.Add(holder.achievementType);
        }
        foreach (var holder in ContainerForAllAchievements)
        {
            if (!_order.Contains(holder.achievementType)) _order.Add(holder.achievementType);
        }
        var position = 0;
        foreach (var type in _order)
        {
            foreach (var holder in ContainerForAllAchievements)
            {
                if (holder.achievementType != type) continue;
                // Moved only when out of place, so a still list stays still.
                if (holder.Transform.GetSiblingIndex() != position) holder.Transform.SetSiblingIndex(position);
                position++;
            }
        }
    }
}

/// <summary>
/// The home screen's achievements button: its alert mark shows while a tracked achievement can be
/// collected, by the same rule as the rows.
/// </summary>
public sealed class GlintAchievementButtonUI : Component
{
    public SceneObject? warningAlert;
    public List<AchievementTypes> typesOfActiveAchievements = new();
    public List<GlintAchievements> DailyRewardsClaimed = new();
    public List<GlintAchievements> GeniusBonus = new();
    public List<GlintAchievements> PuzzlesCompleted = new();
    public List<GlintAchievements> CategoriesCompleted = new();
    public List<GlintAchievements> StarsEarned = new();

    /// <summary>The tiers of the achievement rows without a list of their own here (the word rows).</summary>
    public List<List<GlintAchievements>> otherRows = new();

    protected override void Update()
    {
        var unlocked = AchievementUnlocked();
        if (warningAlert is not null && warningAlert.ActiveSelf != unlocked) warningAlert.SetActive(unlocked);
    }

    /// <summary>Whether some tracked achievement can be collected now.</summary>
    public bool AchievementUnlocked()
    {
        var settings = Runtime.Settings;
        foreach (var type in typesOfActiveAchievements)
        {
            var tiers = TiersOf(type);
            if (tiers is null || GlintAchievementProgress.Progress(type) is not { } progress) continue;
            var tier = settings.GetInt(GlintAchievementProgress.TierKey(type), 0);
            if (GlintAchievementProgress.IsCollectable(tiers, tier, progress)) return true;
        }
        return false;
    }

    private List<GlintAchievements>? TiersOf(AchievementTypes type) => type switch
    {
        AchievementTypes.DailyRewards => DailyRewardsClaimed,
        AchievementTypes.GeniusBonuses => GeniusBonus,
        AchievementTypes.Puzzles => PuzzlesCompleted,
        AchievementTypes.Categories => CategoriesCompleted,
        AchievementTypes.Stars => StarsEarned,
        _ => otherRows.FirstOrDefault(r => r.Count > 0 && r[0].achievementType == type),
    };

    /// <summary>Tracks every row of the tier asset.</summary>
    public void TrackAll(GlintAchievementTiers tiers)
    {
        typesOfActiveAchievements.Clear();
        otherRows.Clear();
        foreach (var row in tiers.rows)
        {
            if (row.Count == 0) continue;
            var type = row[0].achievementType;
            typesOfActiveAchievements.Add(type);
            switch (type)
            {
                case AchievementTypes.DailyRewards: DailyRewardsClaimed = row; break;
                case AchievementTypes.GeniusBonuses: GeniusBonus = row; break;
                case AchievementTypes.Puzzles: PuzzlesCompleted = row; break;
                case AchievementTypes.Categories: CategoriesCompleted = row; break;
                case AchievementTypes.Stars: StarsEarned = row; break;
                default: otherRows.Add(row); break;
            }
        }
    }
}
