using System.Numerics;
using Engine;
using Engine.Desktop;
using Games.Glint;

namespace Glint.App.Scenes;

/// <summary>Drawn icons and small pieces the reward screens share.</summary>
internal static class RewardUi
{
    /// <summary>
    /// Neutral fill behind rings and progress bars, also used as the face colour of the quieter
    /// buttons, "Not now" and "Skip". Those two set their label to Ui.Text to go with it.
    /// </summary>
    public static readonly Color Track = Color.FromHex("#E6E1D6");

    /// <summary>
    /// The shape never takes raycasts, so an icon drawn on a button leaves the click to the button
    /// under it. Callers that need a clickable image have to build it another way or turn
    /// RaycastTarget back on.
    /// </summary>
    public static Image Shape(SceneObject parent, string name, Vector2 center, Vector2 size, Color color, float radius = 0f, Sprite? sprite = null)
    {
        var image = Ui.Node(parent, name, center, size).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A trophy: a cup, two handles, a stem and a base.</summary>
    public static void Trophy(SceneObject parent, Vector2 c, float s)
    {
        // Offsets and sizes are in units of s around c, with y pointing up. The parts overlap a
        // little so no gap shows at any scale: the cup ends at -12 and the stem starts at -10, the
        // stem ends at -30 and the base starts at -27.
        Shape(parent, "Cup", c + new Vector2(0, 10) * s, new Vector2(52, 44) * s, Ui.Coins, 16 * s);
        Shape(parent, "HandleL", c + new Vector2(-30, 16) * s, new Vector2(16, 26) * s, Ui.Coins, 8 * s);
        Shape(parent, "HandleR", c + new Vector2(30, 16) * s, new Vector2(16, 26) * s, Ui.Coins, 8 * s);
        Shape(parent, "Stem", c + new Vector2(0, -20) * s, new Vector2(12, 20) * s, Ui.Coins, 4 * s);
        Shape(parent, "Base", c + new Vector2(0, -32) * s, new Vector2(40, 10) * s, Ui.Coins, 5 * s);
    }

    /// <summary>A gift: a box with a lid and a ribbon.</summary>
    public static void Gift(SceneObject parent, Vector2 c, float s)
    {
        Shape(parent, "Box", c + new Vector2(0, -10) * s, new Vector2(56, 40) * s, Ui.Wrong, 6 * s);
        Shape(parent, "Lid", c + new Vector2(0, 16) * s, new Vector2(64, 14) * s, Ui.Wrong, 5 * s);
        // Added after the box and lid so it draws over both. It spans -31 to 23, from just under
        // the box to the lid's top edge.
        Shape(parent, "RibbonV", c + new Vector2(0, -4) * s, new Vector2(10, 54) * s, Ui.Coins, 3 * s);
        Shape(parent, "BowL", c + new Vector2(-10, 30) * s, new Vector2(18, 14) * s, Ui.Coins, 7 * s);
        Shape(parent, "BowR", c + new Vector2(10, 30) * s, new Vector2(18, 14) * s, Ui.Coins, 7 * s);
    }

    /// <summary>A video: a screen with a play mark.</summary>
    public static void Video(SceneObject parent, Vector2 c, float s)
    {
        Shape(parent, "Screen", c, new Vector2(64, 46) * s, Ui.Secondary, 10 * s);
        Shape(parent, "Play", c + new Vector2(2, 0) * s, new Vector2(26, 26) * s, Color.White, 0f, Icons.Play);
    }

    /// <summary>Room above a list's first row and below its last: the focus ring around either stays in the list.</summary>
    public const float ListEndRoom = 12f;

    /// <summary>A vertical scrolling list of one column of rows, laid out from the top and centred across the list.</summary>
    public static (ScrollView Scroll, SceneObject Content) ScrollList(SceneObject parent, string name, string contentName, Vector2 centre, Vector2 size,
        Vector2 rowSize, float spacing)
    {
        // The content starts as tall as the view. A caller whose rows need more has to set the
        // content's SizeDelta itself once it knows the row count, as the achievements list does.
        var view = Ui.Node(parent, name, centre, size);
        var scroll = view.AddComponent<ScrollView>();
        // As wide as a row: the column sits in the list's middle, with room each side for the focus ring.
        var content = Ui.Node(view, contentName, Vector2.Zero, new Vector2(rowSize.X, size.Y));
        // Anchors and pivot sit at the top middle, so a later change of height grows the content
        // downwards and the first row keeps its place.
        content.RectTransform.AnchorMin = content.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        content.RectTransform.Pivot = new Vector2(0.5f, 1f);
        content.RectTransform.AnchoredPosition = Vector2.Zero;
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = rowSize;
        grid.Spacing = new Vector2(0f, spacing);
        grid.Columns = 1;
        grid.Center = false;
        // Only the top padding is set here. The matching room under the last row has to come from
        // the content's height, which is why the caller adds ListEndRoom twice.
        grid.PaddingTop = ListEndRoom;
        scroll.Content = content.RectTransform;
        return (scroll, content);
    }

    /// <summary>A ring that fills round, a meter or a countdown: the track and the fill over it.</summary>
    public static (SceneObject Ring, Image Track, Image Fill) RadialRing(SceneObject parent, string name, Vector2 centre, float size, Color fillColor)
    {
        // The ring node carries the track image itself and the fill is a child stretched over it.
        // FillAmount is left to the caller, which sets it at once or refreshes it while the ring
        // shows.
        var ring = Ui.Node(parent, name, centre, new Vector2(size));
        var track = ring.AddComponent<Image>();
        track.Sprite = Sprite.Ring;
        track.Color = Track;
        track.RaycastTarget = false;
        var fill = Ui.Fill(ring, "Fill").AddComponent<Image>();
        fill.Sprite = Sprite.Ring;
        fill.Color = fillColor;
        fill.Filled = true;
        fill.FillMethod = FillMethod.Radial360;
        fill.RaycastTarget = false;
        return (ring, track, fill);
    }

    public static Image Coin(SceneObject parent, Vector2 c, float size) => Shape(parent, "Coin", c, new Vector2(size), Ui.Coins, 0f, Sprite.Disc);

    public static Image Star(SceneObject parent, Vector2 c, float size) => Shape(parent, "Star", c, new Vector2(size), Ui.Stars, 0f, Sprite.Star);

    /// <summary>The coral dot that says something can be collected.</summary>
    public static SceneObject Alert(SceneObject parent, Vector2 c)
    {
        // Starts hidden; the component that receives the returned object decides when there is
        // something to collect.
        var dot = Shape(parent, "Alert", c, new Vector2(38), Ui.Wrong, 0f, Sprite.Disc).SceneObject;
        dot.SetActive(false);
        return dot;
    }

    /// <summary>A burst of coins or stars from a control.</summary>
    public static ParticleBurst Burst(SceneObject parent, Color color, Sprite? sprite = null)
    {
        // Placed at half the parent's SizeDelta, read once here, so the parent needs its final
        // size before this call. On a 180 by 120 button the burst sits at (90, 60).
        var o = Ui.Node(parent, "Burst", new Vector2(parent.RectTransform.SizeDelta.X / 2f, parent.RectTransform.SizeDelta.Y / 2f), new Vector2(10));
        var burst = o.AddComponent<ParticleBurst>();
        burst.Colors.Add(color);
        // The sprite argument is only tested for null: without one the particles are discs.
        burst.Discs = sprite is null;
        burst.Size = 26f;
        burst.Speed = 700f;
        burst.Lifetime = 0.9f;
        return burst;
    }

    /// <summary>A round white button with an icon, a caption under it and an alert dot.</summary>
    public static (Button Button, Label Caption, SceneObject Alert, Image Border) RoundButton(SceneObject parent, string name, Vector2 center,
        Action<SceneObject, Vector2, float> icon, string caption)
    {
        var border = Ui.Panel(parent, name, center, new Vector2(140f), Ui.PanelColor, radius: 70f);
        var inner = Ui.Panel(border.SceneObject, "Face", new Vector2(70f), new Vector2(120f), Ui.PanelColor, radius: 60f, shadow: false);
        inner.RaycastTarget = false;
        icon(inner.SceneObject, new Vector2(60f), 1.1f);
        var button = border.SceneObject.AddComponent<Button>();
        var label = Ui.Label(border.SceneObject, "Caption", caption, Vector2.Zero, RoundCaptionSize, Ui.CaptionSize, Ui.Text, bold: true);
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        label.RectTransform.AnchoredPosition = new Vector2(0f, -RoundCaptionGap - RoundCaptionSize.Y / 2f);
        var alert = Alert(border.SceneObject, new Vector2(122f, 122f));
        return (button, label, alert, border);
    }

    private static readonly Vector2 RoundCaptionSize = new(200f, 50f);
    private const float RoundCaptionGap = 9f;

    /// <summary>How much larger a round button may be drawn for a larger text: four of them share a row.</summary>
    public const float MaxRoundZoom = 1.35f;

    /// <summary>
    /// Lays a round button out for the text size: the button grows with it as far as
    /// <see cref="MaxRoundZoom"/>, and its caption under it wraps within
    /// <paramref name="captionWidth"/> (canvas units) and grows down as it needs.
    /// </summary>
    public static void FitRoundButton(RectTransform button, Label caption, float captionWidth)
    {
        var zoom = Math.Clamp(TextRoom.Around(button), 1f, MaxRoundZoom);
        button.LayoutScale = zoom;
        var width = MathF.Max(RoundCaptionSize.X, captionWidth / zoom);
        var height = MathF.Max(RoundCaptionSize.Y, TextRoom.Height(caption, width) + 4f);
        TextRoom.Size(caption.RectTransform, new Vector2(width, height));
        TextRoom.Place(caption.RectTransform, new Vector2(0f, -RoundCaptionGap - height / 2f));
    }

    /// <summary>A full-window pop-up: the scrim, a card, a title.</summary>
    public static (SceneObject Root, SceneObject Panel) PopUpCard(SceneObject canvas, string name, Vector2 size, string title)
    {
        var root = Ui.Fill(canvas, name);
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        var panel = Ui.Card(root, "Panel", new Vector2(562.5f, 1000f), size);
        Ui.Label(panel, "Title", title, new Vector2(size.X / 2f, size.Y - 90f), new Vector2(size.X - 96f, 110f), 72f, Ui.Text, bold: true);
        return (root, panel);
    }
}

/// <summary>
/// The home screen's reward row under the top bar: achievements (trophy), the daily reward
/// (gift), the star reward and the free videos, each with its alert dot.
/// </summary>
internal static class HomeRewardRow
{
    public static void Build(HomeScreen.Parts home, GlintGameManager manager, PopUp achievements, PopUp adsStore)
    {
        var homeScreen = home.Progress;
        var y = 1690f;
        var trophy = RewardUi.RoundButton(homeScreen, "Achievements", new Vector2(190f, y), RewardUi.Trophy, "Awards");
        trophy.Button.SceneObject.AddComponent<OpenPopUpButton>().MyPopUp = achievements;
        var trophyUi = trophy.Button.SceneObject.AddComponent<GlintAchievementButtonUI>();
        trophyUi.warningAlert = trophy.Alert;
        trophyUi.TrackAll(GlintAchievementTiers.Instance);

        var gift = RewardUi.RoundButton(homeScreen, "DailyReward", new Vector2(440f, y), RewardUi.Gift, "FREE");
        var daily = gift.Button.SceneObject.AddComponent<GlintDailyRewardUI>();
        daily.DailyRewardText = gift.Caption;
        daily.DailyRewardButton = gift.Button;
        daily.borderImage = gift.Border;
        daily.warningAlert = gift.Alert;
        var claimDaily = gift.Button.SceneObject.AddComponent<GlintClaimDailyReward>();
        claimDaily.dailyRewardUI = daily;
        claimDaily.coinParticles = ScoringUi.FlyingBurst(gift.Button.SceneObject, Ui.Coins, manager.coinCounterButton);

        var star = RewardUi.RoundButton(homeScreen, "StarReward", new Vector2(690f, y), (p, c, s) => RewardUi.Star(p, c, 80f * s), "0/30");
        var starUi = star.Button.SceneObject.AddComponent<GlintStarRewardUI>();
        starUi.DailyRewardText = star.Caption;
        starUi.DailyRewardButton = star.Button;
        starUi.borderImage = star.Border;
        starUi.warningAlert = star.Alert;
        starUi.RewardUnavailableTextColor = Ui.Text;
        starUi.RewardAvailableTextColor = Ui.Text;
        var claimStar = star.Button.SceneObject.AddComponent<GlintClaimStarReward>();
        claimStar.starRewardUI = starUi;
        claimStar.coinParticles = ScoringUi.FlyingBurst(star.Button.SceneObject, Ui.Coins, manager.coinCounterButton);

        var video = RewardUi.RoundButton(homeScreen, "FreeVideos", new Vector2(940f, y), RewardUi.Video, "Free coins");
        video.Button.SceneObject.AddComponent<OpenPopUpButton>().MyPopUp = adsStore;
        // Four in a row under the top bar: each caption wraps within its share of the row.
        var row = new[] { trophy, gift, star, video };
        home.Column.Add(row.Select(b => b.Button.RectTransform).ToArray(), () =>
        {
            foreach (var b in row) RewardUi.FitRoundButton(b.Button.RectTransform, b.Caption, 240f);
        }, row.Select(b => b.Caption).ToArray());

        // The meter's feature tutorials show on this screen, each with its button lifted above the scrim.
        PuzzlePopUps.LiftInto(manager.achievementsTutorialPopup, trophy.Button);
        PuzzlePopUps.LiftInto(manager.dailyRewardTutorialPopup, gift.Button);
        PuzzlePopUps.LiftInto(manager.starRewardTutorialPopup, star.Button);
        PuzzlePopUps.LiftInto(manager.adUITutorialPopup, video.Button);

        manager.glintStarRewardUI = starUi;
        manager.DailyReward = daily;
        manager.achievementButton = trophyUi;
        // The meter's tutorial chain after a puzzle asks about these.
        foreach (var meter in new[] { manager.EOGBrilliance, home.Progress.GetComponentInChildren<PartyPointsRadial>(includeInactive: true) })
        {
            if (meter is null) continue;
            meter.starRewardUI = starUi;
            meter.achievementButton = trophyUi;
            meter.nextAdButton = video.Button.SceneObject;
        }

        var keys = home.Screen.AddComponent<KeyboardFocus>();
        keys.Buttons.AddRange([home.Play, home.GateVideo, trophy.Button, gift.Button, star.Button, video.Button, home.Daily]);
        // Enter plays; under a timer gate it waits for the player to choose the video (Tab reaches it).
        keys.Default = () => home.Play;
        keys.Ring = Ui.FocusRing(home.Screen);
        // The pack tiles join the keys once the list has them.
        home.Packs.TilesBuilt += tiles =>
        {
            keys.Buttons.RemoveAll(b => b.GetComponent<CategoryContainer>() is not null);
            keys.Buttons.AddRange(tiles.Select(t => t.SceneObject.GetComponent<Button>()!));
        };
    }
}

/// <summary>The achievements pop-up: one row per achievement, collectable ones first.</summary>
internal static class AchievementsPopUp
{
    /// <summary>
    /// Narrower than the 960 wide list, which leaves 20 on each side for the focus ring.
    /// </summary>
    private static readonly Vector2 RowSize = new(920f, 170f);
    private const float RowGap = 10f;

    public static PopUp Build(SceneObject canvas)
    {
        var size = new Vector2(1000f, 1820f);
        var (root, panel) = RewardUi.PopUpCard(canvas, "AchievementsPopUp", size, "Achievements");
        // Between the title and the Done button, clear of both; the eight rows fit without scrolling.
        var (scroll, content) = RewardUi.ScrollList(panel, "List", "Rows", new Vector2(size.X / 2f, 900f), new Vector2(960f, 1460f), RowSize, RowGap);

        FitListRows.On(content, RowSize, 1460f, row => PlaceRow(row, 0f), (row, height) => PlaceRow(row, height));
        var organizer = content.AddComponent<GlintAchievementOrganizer>();
        organizer.scrollRect = scroll;
        var tiers = GlintAchievementTiers.Instance;
        content.RectTransform.SizeDelta = new Vector2(RowSize.X, Math.Max(1460f, tiers.rows.Count * (RowSize.Y + RowGap) - RowGap + 2f * RewardUi.ListEndRoom));
        var keys = panel.AddComponent<KeyboardFocus>();
        keys.Ring = Ui.FocusRing(panel);
        foreach (var row in tiers.rows)
        {
            if (row.Count == 0) continue;
            var holder = Row(content, row);
            organizer.ContainerForAllAchievements.Add(holder);
            keys.Buttons.Add(holder.Button!);
        }
        // Enter collects the top row when it can be collected.
        keys.Default = () => organizer.ContainerForAllAchievements.Where(h => h.Button!.IsInteractable())
            .OrderBy(h => h.Transform.GetSiblingIndex()).Select(h => h.Button).FirstOrDefault();

        var done = Ui.Button(panel, "Done", "Done", new Vector2(size.X / 2f, 100f), new Vector2(600f, 130f), Ui.Secondary);
        done.SceneObject.AddComponent<ClosePopUpButton>();
        keys.Buttons.Add(done);

        var popUp = root.AddComponent<PopUp>();
        popUp.PopUpType = PopUpType.None;
        root.SetActive(false);
        return popUp;
    }

    private const float RowPad = 16f;

    /// <summary>
    /// An achievement's row at a larger text, inside <paramref name="height"/> (0: only measures):
    /// the collect button at the right as wide as its caption, and left of it, top to bottom, the
    /// title, the reward, and the bar with its count (or why it cannot be earned here), each as
    /// tall as its lines. Answers the height the row needs.
    /// </summary>
    private static float PlaceRow(RectTransform row, float height)
    {
        Label Text(string name) => row.Find(name)!.SceneObject.GetComponent<Label>()!;
        var collect = (RectTransform)row.Find("Collect")!;
        var collectCaption = collect.Find("Caption")!.SceneObject.GetComponent<Label>()!;
        var (title, reward, progress, notEarnable) = (Text("Title"), Text("Reward"), Text("Progress"), Text("NotEarnable"));
        var collectWidth = MathF.Min(320f, MathF.Max(180f, TextRoom.Width(collectCaption) + 40f));
        var left = 30f;
        var width = RowSize.X - left - collectWidth - 3f * 20f;
        var titleHeight = TextRoom.Height(title, width) + 4f;
        var rewardHeight = TextRoom.LineHeight(reward) + 4f;
        var progressWidth = TextRoom.Width(progress, "888/888") + 10f;
        var lastHeight = notEarnable.SceneObject.ActiveSelf ? TextRoom.Height(notEarnable, width) + 4f : MathF.Max(30f, TextRoom.LineHeight(progress) + 4f);
        var need = 2f * RowPad + titleHeight + rewardHeight + lastHeight;
        if (height <= 0f) return need;

        TextRoom.Size(collect, new Vector2(collectWidth, MathF.Max(120f, TextRoom.LineHeight(collectCaption) + 32f)));
        TextRoom.Place(collect, new Vector2(RowSize.X - 20f - collectWidth / 2f, height / 2f));
        if (row.Find("Alert") is RectTransform alert) TextRoom.Place(alert, new Vector2(RowSize.X - 20f, height - 24f));

        var top = height - RowPad;
        TextRoom.Size(title.RectTransform, new Vector2(width, titleHeight));
        TextRoom.Place(title.RectTransform, new Vector2(left + width / 2f, top - titleHeight / 2f));
        top -= titleHeight;
        var rewardY = top - rewardHeight / 2f;
        foreach (var icon in new[] { "Coin", "Confetti", "Hint" })
        {
            if (row.Find(icon) is RectTransform i) TextRoom.Place(i, new Vector2(left + 22f, rewardY));
        }
        var rewardWidth = TextRoom.Width(reward, "888") + 10f;
        TextRoom.Size(reward.RectTransform, new Vector2(rewardWidth, rewardHeight));
        TextRoom.Place(reward.RectTransform, new Vector2(left + 60f + rewardWidth / 2f, rewardY));
        top -= rewardHeight;

        var lastY = top - lastHeight / 2f;
        TextRoom.Size(notEarnable.RectTransform, new Vector2(width, lastHeight));
        TextRoom.Place(notEarnable.RectTransform, new Vector2(left + width / 2f, lastY));
        var track = (RectTransform)row.Find("Track")!;
        var trackWidth = MathF.Max(60f, width - progressWidth - 20f);
        TextRoom.Size(track, new Vector2(trackWidth, 30f));
        TextRoom.Place(track, new Vector2(left + trackWidth / 2f, lastY));
        if (track.Find("Fill") is RectTransform fill)
        {
            TextRoom.Size(fill, new Vector2(trackWidth, 30f));
            TextRoom.Place(fill, new Vector2(trackWidth / 2f, 15f));
        }
        TextRoom.Size(progress.RectTransform, new Vector2(progressWidth, lastHeight));
        TextRoom.Place(progress.RectTransform, new Vector2(left + trackWidth + 20f + progressWidth / 2f, lastY));
        return need;
    }

    private static GlintAchievementsHolder Row(SceneObject content, List<GlintAchievements> tiers)
    {
        var background = Ui.Panel(content, "Row" + tiers[0].achievementType, Vector2.Zero, RowSize, Ui.PanelColor, radius: 28f, shadow: false);
        var o = background.SceneObject;
        var holder = o.AddComponent<GlintAchievementsHolder>();
        holder.listOfAchievements = tiers;
        holder.background = background;
        holder.activatedBackground = Color.FromHex("#EEF6DF");
        holder.unActivatedBackground = Color.FromHex("#F4F1EA");
        holder.activatedText = Ui.Text;
        holder.unActivatedText = Ui.Text;
        // Two lines for a long title, over the bar.
        holder.achievementTitleText = Ui.Label(o, "Title", string.Empty, new Vector2(290f, 114f), new Vector2(520f, 100f), Ui.BodySize, Ui.Text,
            bold: true, alignment: TextAnchor.MiddleLeft);
        holder.achievementTitleText.Wrap = true;

        var track = RewardUi.Shape(o, "Track", new Vector2(260f, 44f), new Vector2(460f, 30f), RewardUi.Track, 15f);
        var bar = RewardUi.Shape(track.SceneObject, "Fill", new Vector2(230f, 15f), new Vector2(460f, 30f), Ui.Primary, 15f);
        bar.Filled = true;
        bar.FillMethod = FillMethod.Horizontal;
        holder.progressBar = bar;
        holder.progressTrack = track.SceneObject;
        holder.notEarnableText = Ui.Label(o, "NotEarnable", string.Empty, new Vector2(335f, 44f), new Vector2(610f, 50f), Ui.CaptionSize,
            Ui.TextSecondary, alignment: TextAnchor.MiddleLeft);
        holder.notEarnableText.SceneObject.SetActive(false);
        holder.progressAmountText = Ui.Label(o, "Progress", string.Empty, new Vector2(575f, 44f), new Vector2(150f, 50f), Ui.CaptionSize,
            Ui.TextSecondary, bold: true, alignment: TextAnchor.MiddleLeft);

        holder.coinRewardImage = RewardUi.Coin(o, new Vector2(600f, 118f), 44f).SceneObject;
        holder.confettiRewardImage = RewardUi.Shape(o, "Confetti", new Vector2(600f, 118f), new Vector2(44f), Ui.Wrong, 0f, Sprite.Star).SceneObject;
        holder.hintRewardImage = RewardUi.Shape(o, "Hint", new Vector2(600f, 118f), new Vector2(40f), Ui.Secondary, 0f, Sprite.Disc).SceneObject;
        holder.rewardAmountText = Ui.Label(o, "Reward", string.Empty, new Vector2(680f, 118f), new Vector2(100f, 56f), Ui.BodySize, Ui.Text,
            bold: true, alignment: TextAnchor.MiddleLeft);

        var collect = Ui.Button(o, "Collect", "Collect", new Vector2(820f, 85f), new Vector2(180f, 120f), Ui.Primary);
        collect.SceneObject.GetComponentInChildren<Label>()!.FontSize = Ui.CaptionSize;
        holder.Button = collect;
        holder.collectButton = collect.SceneObject;
        holder.alert = RewardUi.Alert(o, new Vector2(900f, 146f));
        holder.particles = RewardUi.Burst(collect.SceneObject, Ui.Coins);
        holder.confettiTokenParticles = RewardUi.Burst(collect.SceneObject, Ui.Wrong);
        return holder;
    }
}

/// <summary>What the player is told when a video they asked for cannot play: the words and OK (Enter and Escape too).</summary>
internal static class VideoUnavailablePopUp
{
    public static PopUp Build(SceneObject canvas, AdsScript ads)
    {
        var root = Ui.Fill(canvas, "VideoUnavailablePopUp");
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        var panel = Ui.Card(root, "Panel", new Vector2(562.5f, 1000f), new Vector2(900f, 500f));
        RewardUi.Video(panel, new Vector2(450f, 405f), 1.3f);
        var text = Ui.Label(panel, "Message", AdsScript.UnavailableText, new Vector2(450f, 260f), new Vector2(800f, 140f), Ui.ButtonTextSize, Ui.Text, bold: true);
        text.Wrap = true;
        var ok = Ui.Button(panel, "OK", "OK", new Vector2(450f, 100f), new Vector2(400f, 130f), Ui.Primary);
        ok.SceneObject.AddComponent<ClosePopUpButton>();
        ok.SceneObject.AddComponent<DefaultButton>();
        var popUp = root.AddComponent<PopUp>();
        popUp.PopUpType = PopUpType.None;
        ads.VideoUnavailable += popUp.ShowPopUp;
        root.SetActive(false);
        return popUp;
    }
}

/// <summary>The pop-up of the rewarded-video offers: coins or confetti for a short video.</summary>
internal static class AdsStorePopUp
{
    public static PopUp Build(SceneObject canvas, AdsScript ads)
    {
        // Two offers; Escape or a click beside the card closes it.
        var size = new Vector2(900f, 800f);
        var (root, panel) = RewardUi.PopUpCard(canvas, "AdsStorePopUp", size, "Free rewards");
        Ui.Label(panel, "Body", "Watch a short video to earn a reward.", new Vector2(450f, 580f), new Vector2(800f, 70f), Ui.BodySize, Ui.TextSecondary);

        var coins = Ui.Button(panel, "VideoForCoins", "25 coins", new Vector2(450f, 420f), new Vector2(620f, 140f), Ui.Primary);
        RewardUi.Coin(coins.SceneObject, new Vector2(90f, 70f), 60f);
        var gift = coins.SceneObject.AddComponent<GlintGiftViaAdsUI>();
        gift.AdsManager = ads;

        var confetti = Ui.Button(panel, "VideoForConfetti", "5 confetti", new Vector2(450f, 250f), new Vector2(620f, 140f), Ui.Secondary);
        RewardUi.Shape(confetti.SceneObject, "Confetti", new Vector2(90f, 70f), new Vector2(60f), Color.White, 0f, Sprite.Star);
        confetti.Clicked += () =>
        {
            ads.IncentivizedShowAdForConfetti();
            GlintGameManager.Instance?.CloseAdsStore();
        };

        // The confetti held: what the Reveal button counts and this video adds to.
        var held = Ui.Label(panel, "Confetti", string.Empty, new Vector2(450f, 100f), new Vector2(800f, 60f), Ui.CaptionSize, Ui.TextSecondary);
        held.SceneObject.AddComponent<ConfettiHeldText>().label = held;

        var keys = panel.AddComponent<KeyboardFocus>();
        keys.Buttons.AddRange([coins, confetti]);
        keys.Default = () => coins;
        keys.Ring = Ui.FocusRing(panel);

        var popUp = root.AddComponent<PopUp>();
        popUp.PopUpType = PopUpType.AdsStore;
        popUp.closeOnBackKey = true;
        root.SetActive(false);
        return popUp;
    }
}

/// <summary>
/// The desktop ad network's rewarded video, drawn over everything: a full-window card with the
/// sponsor, a countdown ring, a skip button once skipping is allowed and a close button when the
/// countdown ends. Escape closes it (before the end, as skipped); Enter collects once it ended.
/// </summary>
internal static class RewardedVideoLayer
{
    public static void Build(Scene scene)
    {
        if (scene.Runtime.Platform.Get<IVideoAdNetwork>() is not DesktopVideoAdNetwork network) return;
        var canvas = Ui.Canvas("RewardedVideo");
        var root = Ui.Fill(canvas, "Video");
        // The video takes the whole window, also beyond the column, and every click in it.
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = Color.FromHex("#1F2430");
        backdrop.CoversWindow = true;
        var card = Ui.Card(root, "Card", new Vector2(562.5f, 1000f), new Vector2(1029f, 1500f));
        Ui.Label(card, "Sponsored", "Sponsored", new Vector2(514.5f, 1390f), new Vector2(900f, 60f), Ui.CaptionSize, Ui.TextSecondary, bold: true);
        var sponsor = Ui.Label(card, "Sponsor", string.Empty, new Vector2(514.5f, 1230f), new Vector2(920f, 220f), Ui.TitleSize * 0.75f, Ui.Text, bold: true);
        sponsor.Wrap = true;
        var test = Ui.Label(card, "TestMode", "Test ad", new Vector2(514.5f, 1080f), new Vector2(600f, 60f), Ui.CaptionSize, Ui.Wrong, bold: true);

        var (ringObject, _, fill) = RewardUi.RadialRing(card, "Countdown", new Vector2(514.5f, 720f), 420f, Ui.Primary);
        var seconds = Ui.Label(ringObject, "Seconds", string.Empty, new Vector2(210f, 210f), new Vector2(300f, 160f), Ui.TitleSize * 1.4f, Ui.Text, bold: true);

        var skip = Ui.Button(card, "Skip", "Skip", new Vector2(514.5f, 300f), new Vector2(420f, 130f), RewardUi.Track);
        skip.SceneObject.GetComponentInChildren<Label>()!.Color = Ui.Text;
        var close = Ui.Button(card, "Close", "Collect", new Vector2(514.5f, 300f), new Vector2(520f, 150f), Ui.Primary);
        var hint = Ui.Label(card, "Hint", "Esc closes", new Vector2(514.5f, 150f), new Vector2(600f, 60f), Ui.CaptionSize, Ui.TextSecondary);

        // In front of every pop-up: its keys are its own while it plays.
        root.AddComponent<KeyLayer>().Order = KeyLayers.VideoOrder;
        var player = root.AddComponent<RewardedVideoPlayer>();
        player.Setup(network, sponsor, test.SceneObject, fill, seconds, skip, close, hint);
        root.SetActive(false);
    }
}

internal sealed class RewardedVideoPlayer : Component, IKeyPressHandler
{
    /// <summary>
    /// Set from Show until Update sees a result; null means nothing is playing.
    /// </summary>
    private RewardedVideo? _video;
    // Set by the builder before anything can be shown.
    private Label _sponsor = null!;
    private SceneObject _testMode = null!;
    private Image _fill = null!;
    private Label _seconds = null!;
    private Button _skip = null!;
    private Button _close = null!;
    private Label _hint = null!;
    private DesktopVideoAdNetwork? _network;

    /// <summary>
    /// Call once per player: each call subscribes again, so after a second one a single click would
    /// call Skip or Close twice.
    /// </summary>
    public void Setup(DesktopVideoAdNetwork network, Label sponsor, SceneObject testMode, Image fill, Label seconds, Button skip, Button close, Label hint)
    {
        _network = network;
        _sponsor = sponsor;
        _testMode = testMode;
        _fill = fill;
        _seconds = seconds;
        _skip = skip;
        _close = close;
        _hint = hint;
        network.ShowRequested += Show;
        // The handlers read _video at the moment of the click, so one subscription serves each
        // later video, and a click with nothing playing does nothing.
        skip.Clicked += () => _video?.Skip();
        close.Clicked += () => _video?.Close();
    }

    /// <summary>
    /// The video must be stored before Refresh, which uses it without a null check. Refreshing here
    /// keeps the previous video's countdown and buttons from showing for a frame.
    /// </summary>
    private void Show(RewardedVideo video)
    {
        _video = video;
        _sponsor.Text = video.Sponsor;
        _testMode.SetActive(video.TestMode);
        SceneObject.SetActive(true);
        // Moves the whole canvas, not just this object, in front of canvases that were created or
        // raised later.
        Transform.Root.SetAsLastSibling();
        Refresh();
    }

    protected override void Update()
    {
        var video = _video;
        if (video is null) return;
        if (video.Result is null)
        {
            video.Advance(Time.UnscaledDeltaTime);
        }
        if (video.Result is not null)
        {
            _video = null;
            SceneObject.SetActive(false);
            return;
        }
        Refresh();
    }

    /// <summary>In front of the pop-ups (its layer covers them): Escape closes it, Enter collects once it ended.</summary>
    public bool OnKeyPressed(KeyEventData key)
    {
        if (_video is not { Result: null } video || !(key.IsCancel || (key.Key == Key.Enter && video.Completed))) return false;
        video.Close();
        return true;
    }

    /// <summary>
    /// Needs a current video; callers make sure _video is not null.
    /// </summary>
    private void Refresh()
    {
        var video = _video!;
        // The ring drains as time passes: with 12 of 30 seconds left it is 0.4 full. A length of
        // zero or less gives an empty ring instead of a division by zero.
        _fill.FillAmount = video.Seconds <= 0f ? 0f : video.Remaining / video.Seconds;
        // Rounds up, so 4.2 seconds left reads "5" and "0" appears only when no time remains.
        _seconds.Text = ((int)MathF.Ceiling(video.Remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _skip.SceneObject.SetActive(video.CanSkip);
        _close.SceneObject.SetActive(video.Completed);
        _hint.Text = video.Completed ? "Enter collects" : "Esc closes without a reward";
    }

    /// <summary>A video cut off by the scene going away ends as failed, so its request ends too.</summary>
    protected override void OnDestroy() => _video?.Fail();

    /// <summary>
    /// With nothing playing, "playing" is false and the other values are null, which tells an idle
    /// player from a video with zero seconds left.
    /// </summary>
    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["playing"] = _video is not null,
        ["remaining"] = _video?.Remaining,
        ["canSkip"] = _video?.CanSkip,
        ["completed"] = _video?.Completed,
    };
}

/// <summary>"You have 25 confetti", as the wallet holds it while the label shows.</summary>
internal sealed class ConfettiHeldText : Component
{
    public Label? label;
    private int? _shown;

    protected override void OnEnable() => _shown = null;

    protected override void LateUpdate()
    {
        if (label is null || !GlintGameManager.inScene) return;
        var held = GlintGameManager.Instance!.Confetti;
        if (held == _shown) return;
        _shown = held;
        label.Text = "You have " + held.ToString(System.Globalization.CultureInfo.InvariantCulture) + " confetti";
    }
}
