using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.App.Scenes;

/// <summary>Pieces the scoring screens share: the meter's ring, the clock, a burst that flies to its counter.</summary>
internal static class ScoringUi
{
    /// <summary>The category meter's ring: a track, the fill, the count inside; wired to the meter.</summary>
    public static SceneObject Ring(SceneObject parent, string name, Vector2 centre, float size, float fontSize, PartyPointsRadial meter)
    {
        var (ring, track, fill) = RewardUi.RadialRing(parent, name, centre, size, Ui.Primary);
        fill.FillAmount = 0f;
        // Inside the ring's stroke, with room to spare: "Category complete" takes two lines of a
        // caption's size, and is drawn over the bursts (they come from under it).
        var count = Ui.Label(ring, "Count", string.Empty, new Vector2(size / 2f, size / 2f + size * 0.04f), new Vector2(size * 0.72f, Math.Max(fontSize * 1.3f, Ui.CaptionSize * 2.6f)),
            fontSize, Ui.Text, bold: true);
        count.AutoShrink = true;
        count.Wrap = true;
        count.MinFontSize = Ui.CaptionSize;
        meter.radial = fill;
        meter.ProgressBarFillImage = fill;
        meter.CategoryFillImage = track;
        meter.PackProgression = count;
        meter.DefaultCategoryColor = RewardUi.Track;
        meter.DefaultProgressFillColor = Ui.Primary;
        meter.categoryCompleteParticle = RewardUi.Burst(ring, Ui.Coins);
        meter.sliderProgressParticle = RewardUi.Burst(ring, Ui.Primary);
        count.Transform.SetAsLastSibling();
        return ring;
    }

    /// <summary>A clock: a ring and two hands, for the timer gate.</summary>
    public static void Clock(SceneObject parent, Vector2 c, float s, Color color)
    {
        RewardUi.Shape(parent, "Face", c, new Vector2(84f * s), color, 0f, Sprite.Ring);
        var hour = RewardUi.Shape(parent, "Hour", c + new Vector2(0f, 12f) * s, new Vector2(8f, 30f) * s, color, 4f * s);
        hour.RectTransform.Pivot = new Vector2(0.5f, 0.1f);
        hour.RectTransform.AnchoredPosition = c;
        var minute = RewardUi.Shape(parent, "Minute", c, new Vector2(8f, 26f) * s, color, 4f * s);
        minute.RectTransform.Pivot = new Vector2(0.5f, 0.1f);
        minute.RectTransform.AnchoredPosition = c;
        minute.Transform.LocalEulerAngles = new Vector3(0, 0, -100f);
    }

    /// <summary>A burst of coins or stars that flies to <paramref name="target"/> (its counter) after a moment's free flight.</summary>
    public static ParticleBurst FlyingBurst(SceneObject parent, Color color, SceneObject? target, Sprite? sprite = null)
    {
        var burst = RewardUi.Burst(parent, color, sprite);
        burst.Gravity = 0f;
        burst.Speed = 520f;
        burst.Lifetime = 1.8f;
        burst.Size = 30f;
        var attract = burst.SceneObject.AddComponent<ParticleAttract>();
        attract.attractToObject = target;
        attract.accel = GlintTuning.Instance.rewardAttraction;
        return burst;
    }
}

/// <summary>
/// What a won puzzle shows under its picture: the category meter filling ("3/10", or "Pack
/// Complete" and the gift), the coins and stars its found words paid, then the continue button.
/// </summary>
internal static class PuzzleCompletePanel
{
    public static void Build(SceneObject puzzleScreen, GlintGameManager manager, VisibleOnGameState next)
    {
        var panel = Ui.Fill(puzzleScreen, "Complete");
        var meterObject = Ui.Node(panel, "Meter", new Vector2(300f, 470f), new Vector2(260f, 260f));
        var meter = meterObject.AddComponent<PartyPointsRadial>();
        var ring = ScoringUi.Ring(meterObject, "Ring", new Vector2(130f, 130f), 230f, Ui.BodySize, meter);
        var name = Ui.Label(ring, "Category", string.Empty, new Vector2(115f, -38f), new Vector2(420f, 50f), Ui.CaptionSize, Ui.TextSecondary, bold: true);
        name.AutoShrink = true;
        name.SceneObject.AddComponent<GlintCategoryLabel>().label = name;
        meter.CategoryProgression = ring;
        meter.CategoryCompleteBadge = CompleteBadge(meterObject);
        meter.playButtonContainer = next;
        ring.SetActive(false);
        manager.EOGBrilliance = meter;

        // As tall as its rows: the stars, the words' coins and, at a category's end, its bonus.
        var won = Ui.Panel(panel, "Won", new Vector2(800f, 470f), new Vector2(440f, 260f), Ui.PanelColor);
        var rewards = won.SceneObject.AddComponent<PuzzleRewardPanel>();
        // At a larger text it grows, its right edge kept, as far as the meter beside it allows.
        var wonRect = won.RectTransform;
        wonRect.Pivot = new Vector2(1f, 0.5f);
        wonRect.AnchoredPosition += new Vector2(wonRect.SizeDelta.X / 2f, 0f);
        GrowsWithText.On(wonRect, max: 1.34f);
        var caption = Ui.Label(won.SceneObject, "Caption", "You won", Vector2.Zero, new Vector2(400f, 50f), Ui.CaptionSize, Ui.TextSecondary, bold: true);
        caption.RectTransform.AnchorMin = caption.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        caption.RectTransform.AnchoredPosition = new Vector2(0f, -45f);
        GrowsWithText.Taller(caption);
        // The rows that paid something, under the caption.
        var rows = Ui.Fill(won.SceneObject, "Rows");
        rows.RectTransform.Stretch(0f, WonRowsBottom, 0f, WonRowsTop);
        var layout = rows.AddComponent<GridLayout>();
        layout.Columns = 1;
        layout.CellSize = new Vector2(440f, 80f);
        layout.Spacing = new Vector2(0f, 5f);
        rewards.rows = layout;
        rewards.heightWithoutRows = WonRowsTop + WonRowsBottom;
        rewards.stars = WonRow(rows, "Stars", (p, c) => RewardUi.Star(p, c, 64f));
        rewards.coins = WonRow(rows, "Coins", (p, c) => RewardUi.Coin(p, c, 58f));
        // The category's bonus says what it is, in two lines before its number.
        rewards.categoryBonus = WonRow(rows, "CategoryBonus", (p, c) => RewardUi.Coin(p, c, 58f));
        rewards.categoryBonus.RectTransform.SizeDelta = new Vector2(125f, 80f);
        rewards.categoryBonus.RectTransform.AnchoredPosition = new Vector2(272.5f, 40f);
        var what = Ui.Label(rewards.categoryBonus.Transform.Parent!.SceneObject, "Caption", "Category bonus", new Vector2(112.5f, 40f), new Vector2(215f, 116f),
            Ui.CaptionSize, Ui.TextSecondary, bold: true, alignment: TextAnchor.MiddleLeft);
        what.Wrap = true;
        what.AutoShrink = true;
        rewards.coinParticles = ScoringUi.FlyingBurst(won.SceneObject, Ui.Coins, manager.coinCounterButton);
        manager.puzzleRewardPanel = rewards;
        won.SceneObject.SetActive(false);

        GameUi.Visible<VisibleOnGameState>(panel, AnimateOnType.None, GameState.PuzzleComplete, GameState.OnboardingPuzzleComplete);
    }

    private const float WonRowsTop = 85f;
    private const float WonRowsBottom = 25f;

    /// <summary>In the meter's place once the category's gift has opened: a trophy and what it is for.</summary>
    private static SceneObject CompleteBadge(SceneObject meter)
    {
        var badge = Ui.Node(meter, "CategoryComplete", new Vector2(130f, 130f), new Vector2(230f, 230f));
        var disc = Ui.Panel(badge, "Disc", new Vector2(115f, 115f), new Vector2(230f, 230f), Ui.PanelColor, radius: 115f);
        disc.RaycastTarget = false;
        RewardUi.Trophy(disc.SceneObject, new Vector2(115f, 105f), 2.2f);
        var caption = Ui.Label(badge, "Caption", "Category complete!", new Vector2(115f, -38f), new Vector2(420f, 50f), Ui.CaptionSize, Ui.TextSecondary, bold: true);
        caption.AutoShrink = true;
        GrowsWithText.Taller(caption);
        badge.SetActive(false);
        return badge;
    }

    /// <summary>A row of a "+n" that counts up and its icon after it.</summary>
    private static IntegerDisplay WonRow(SceneObject panel, string name, Action<SceneObject, Vector2> icon)
    {
        var row = Ui.Node(panel, name, Vector2.Zero, new Vector2(440f, 80f));
        var count = Ui.Label(row, "Count", "+0", new Vector2(190f, 40f), new Vector2(260f, 80f), Ui.TitleSize * 0.7f, Ui.Text, bold: true,
            alignment: TextAnchor.MiddleRight);
        icon(row, new Vector2(370f, 40f));
        var display = count.SceneObject.AddComponent<IntegerDisplay>();
        display.label = count;
        display.prefix = "+";
        return display;
    }
}

/// <summary>The pop-ups of the scoring and progression screens, and the feature tutorials of the meter's chain.</summary>
internal static class ScoringPopUps
{
    public static void Build(SceneObject popUps, GlintGameManager manager, HomeScreen.Parts home, SceneObject? starCounter, PuzzleLayout puzzle)
    {
        BonusCard(popUps, manager, starCounter, puzzle);
        var gift = Gift(popUps, manager);
        if (home.Progress.Transform.Find("Category/Meter")?.SceneObject.GetComponent<PartyPointsRadial>() is { } homeMeter) homeMeter.MyGiftPopUp = gift;
        manager.EOGBrilliance!.MyGiftPopUp = gift;

        Message(popUps, PopUpType.OutOfPuzzles, "That was every puzzle!",
            "New ones are on the way. Until then, play them all again in endless mode.", ("Play endless", manager.StartEndlessMode));
        Message(popUps, PopUpType.NoMorePuzzlesRightNow, "No more puzzles right now", "New ones are on the way: come back soon.", null);
        Message(popUps, PopUpType.DailyPuzzle, "Daily puzzle solved!", "A new one comes tomorrow.", null);
    }

    /// <summary>
    /// The end-of-puzzle bonus: a card over the picture, its stars flying to the star counter. It
    /// rises from its place, which follows the picture (<see cref="OverPicture"/>).
    /// </summary>
    private static void BonusCard(SceneObject popUps, GlintGameManager manager, SceneObject? starCounter, PuzzleLayout layout)
    {
        var place = Ui.Node(popUps, "GeniusBonusPlace", new Vector2(562.5f, 1230f), Vector2.Zero);
        place.AddComponent<OverPicture>().Puzzle = layout;
        var card = Ui.Panel(place, "GeniusBonus", Vector2.Zero, new Vector2(760f, 240f), Ui.PanelColor);
        card.RaycastTarget = false;
        var bonus = card.SceneObject.AddComponent<GlintGeniusBonusPopUp>();
        bonus.flavorText = Ui.Label(card.SceneObject, "Text", string.Empty, new Vector2(380f, 170f), new Vector2(700f, 80f), 64f, Ui.Text, bold: true);
        bonus.flavorText.AutoShrink = true;
        // "+3" and its star as one group in the card's middle: the number ends just left of it, the star starts just right.
        bonus.bonusPointsText = Ui.Label(card.SceneObject, "Points", string.Empty, new Vector2(280f, 75f), new Vector2(200f, 100f), Ui.TitleSize, Ui.Text,
            bold: true, alignment: TextAnchor.MiddleRight);
        RewardUi.Star(card.SceneObject, new Vector2(435f, 75f), 90f);
        bonus.starParticles = ScoringUi.FlyingBurst(card.SceneObject, Ui.Stars, starCounter, Sprite.Star);
        bonus.riseDistance = GlintTuning.Instance.bonusRiseDistance;
        manager.popUpForBonusAchievement = bonus;
        card.SceneObject.SetActive(false);
    }

    /// <summary>The category gift: one Collect button (Enter too), which pays 25 coins as they fly to the counter.</summary>
    private static PopUp Gift(SceneObject popUps, GlintGameManager manager)
    {
        var size = new Vector2(900f, 760f);
        var (root, panel) = RewardUi.PopUpCard(popUps, "CategoryGiftPopUp", size, "Category complete!");
        Ui.Label(panel, "Body", "A gift for finishing it", new Vector2(450f, 560f), new Vector2(800f, 70f), Ui.BodySize, Ui.TextSecondary);
        RewardUi.Gift(panel, new Vector2(330f, 390f), 2.4f);
        Ui.Label(panel, "Amount", manager.coinBonusForPartyPoints.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vector2(520f, 390f), new Vector2(200f, 110f), Ui.TitleSize, Ui.Text, bold: true, alignment: TextAnchor.MiddleRight);
        RewardUi.Coin(panel, new Vector2(690f, 390f), 90f);
        var collect = Ui.Button(panel, "Collect", "Collect", new Vector2(450f, 130f), new Vector2(600f, 150f), Ui.Primary);
        collect.SceneObject.AddComponent<DefaultButton>();
        var claim = collect.SceneObject.AddComponent<ClaimPartyPointCoins>();
        claim.coinParticles = ScoringUi.FlyingBurst(collect.SceneObject, Ui.Coins, manager.coinCounterButton);
        var popUp = root.AddComponent<CategoryGiftPopUp>();
        popUp.PopUpType = PopUpType.PartyPointsBonus;
        popUp.claim = claim;
        root.SetActive(false);
        return popUp;
    }

    /// <summary>A message card: a title, one line, OK, and at most one other action (the main one, on the right).</summary>
    private static void Message(SceneObject popUps, PopUpType type, string title, string body, (string Caption, Action Act)? action)
    {
        var size = new Vector2(900f, 620f);
        var (root, panel) = RewardUi.PopUpCard(popUps, type + "PopUp", size, title);
        var text = Ui.Label(panel, "Body", body, new Vector2(450f, 340f), new Vector2(800f, 180f), Ui.BodySize, Ui.TextSecondary);
        text.Wrap = true;
        var popUp = root.AddComponent<PopUp>();
        popUp.PopUpType = type;
        if (action is { } a)
        {
            var ok = Ui.Button(panel, "OK", "OK", new Vector2(230f, 110f), new Vector2(360f, 140f), Ui.Secondary);
            ok.SceneObject.AddComponent<ClosePopUpButton>();
            var main = Ui.Button(panel, "Main", a.Caption, new Vector2(670f, 110f), new Vector2(360f, 140f), Ui.Primary);
            main.SceneObject.GetComponentInChildren<Label>()!.AutoShrink = true;
            main.SceneObject.AddComponent<DefaultButton>();
            main.Clicked += () =>
            {
                popUp.ClosePopUp();
                a.Act();
            };
        }
        else
        {
            var ok = Ui.Button(panel, "OK", "OK", new Vector2(450f, 110f), new Vector2(400f, 140f), Ui.Primary);
            ok.SceneObject.AddComponent<ClosePopUpButton>();
            ok.SceneObject.AddComponent<DefaultButton>();
        }
        root.SetActive(false);
    }
}
