using System.Numerics;
using Engine;
using Games.Glint;
using Korvo.ClientNavigation;
using KorvoUtilities;

namespace Glint.App.Scenes;

/// <summary>
/// The home screen, top to bottom under the top bar: the reward row, where the player stands
/// (the category's name, its progress bubbles, the category meter), the play button with its
/// puzzle number (a timer gate with its countdown and video in its place while a gate runs) and
/// the daily puzzle. In Packs the pack list takes the place of the bubbles and the meter. The
/// same layer is the category intro: the next category's name and size over the play button,
/// which then reads START.
/// </summary>
internal static class HomeScreen
{
    /// <summary>
    /// The play area is placed here on the screen, and the play button sits at (514.5, 110) inside
    /// it. That is half of the area's 1029 by 220, so the button's own centre falls on this point
    /// too.
    /// </summary>
    public static readonly Vector2 PlayCentre = new(562.5f, 620f);
    public static readonly Vector2 PlaySize = new(640f, 200f);

    /// <summary>The timer gate's grey, which cannot be pressed.</summary>
    public static readonly Color GateGrey = Color.FromHex("#B9B2A6");

    public sealed record Parts(SceneObject Screen, SceneObject Progress, Button Play, Button GateVideo, Button Daily, CategoryIntroUI Packs, ColumnLayout Column);

    public static Parts Build(SceneObject canvas, GlintGameManager manager)
    {
        var screen = GameUi.Screen(canvas, "Home");
        var progress = Ui.Fill(screen, "Progress");
        var column = screen.AddComponent<ColumnLayout>();
        CategoryPanel(progress, manager, column);
        var packs = PackList.Build(progress, manager, column);
        var daily = DailyButton(progress, column);
        var intro = IntroPanel(screen, column);
        var (play, video) = PlayArea(screen, manager, column);

        // The bubbles' holder builds them when it comes into view.
        GameUi.Visible<VisibleOnGameState>(progress, AnimateOnType.None, GameState.HomeScreen);
        GameUi.Visible<VisibleOnGameState>(intro, AnimateOnType.None, GameState.CategoryIntro);
        GameUi.Visible<VisibleOnGameState>(screen, AnimateOnType.None, GameState.HomeScreen, GameState.CategoryIntro);
        // Links lead home; while the screen shows, it is where they arrive.
        screen.AddComponent<HomeNavigationListener>();
        return new Parts(screen, progress, play, video, daily, packs, column);
    }

    /// <summary>The category's name, its bubbles and its meter (not in Packs, whose list shows the packs).</summary>
    private static void CategoryPanel(SceneObject progress, GlintGameManager manager, ColumnLayout column)
    {
        var panel = Ui.Fill(progress, "Category");
        var name = Ui.Label(panel, "Name", string.Empty, new Vector2(562.5f, 1470f), new Vector2(1029f, 120f), Ui.TitleSize, Ui.Text, bold: true);
        name.AutoShrink = true;
        name.SceneObject.AddComponent<GlintCategoryLabel>().label = name;
        column.Add(name.RectTransform, () => TextRoom.FitLabel(name, new Vector2(1029f, 120f)), name);

        var bubbles = Ui.Node(panel, "Bubbles", new Vector2(562.5f, 1330f), new Vector2(1029f, 100f));
        var grid = bubbles.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(BubbleSize);
        grid.Spacing = new Vector2(10f, 10f);
        // Built whenever the holder comes into view (it is empty while hidden).
        bubbles.AddComponent<ProgressBubbleHolder>();
        manager.categoryProgressHolder = bubbles;
        manager.previousPuzzleHolder = new SceneObjectTemplate("Bubble", Bubble, isInterface: true);
        manager.categoriesUISceneObject = panel;
        column.Add(bubbles.RectTransform);

        var meter = Ui.Node(panel, "Meter", new Vector2(562.5f, 1000f), new Vector2(360f, 360f));
        var radial = meter.AddComponent<PartyPointsRadial>();
        var ring = ScoringUi.Ring(meter, "Ring", new Vector2(180f), 360f, Ui.ButtonTextSize * 1.4f, radial);
        var caption = Ui.Label(ring, "Caption", "puzzles done", new Vector2(180f, 110f), new Vector2(280f, 50f), Ui.CaptionSize, Ui.TextSecondary);
        radial.CategoryProgression = ring;
        column.Add(meter.RectTransform, () => FitMeter(meter.RectTransform, caption));
        GameUi.Visible<VisibleOnGameState>(panel, AnimateOnType.None).variants.AddRange(NotPacks);
    }

    /// <summary>
    /// Derived from the enum instead of listed by hand, so a variant added to the enum gets the
    /// category panel without a change here.
    /// </summary>
    public static readonly Variant[] NotPacks = Enum.GetValues<Variant>().Where(v => v != Variant.Packs).ToArray();

    /// <summary>How much larger the category meter may be drawn for a larger text.</summary>
    private const float MaxMeterZoom = 1.3f;

    /// <summary>
    /// The category meter at the text size: it grows with its count as far as <see cref="MaxMeterZoom"/>;
    /// a larger caption no longer fits inside the ring with the count, and goes under it.
    /// </summary>
    private static void FitMeter(RectTransform meter, Label caption)
    {
        var around = TextRoom.Around(meter);
        meter.LayoutScale = Math.Clamp(around, 1f, MaxMeterZoom);
        var box = caption.RectTransform;
        if (around <= 1f)
        {
            TextRoom.Size(box, new Vector2(280f, 50f));
            TextRoom.Place(box, new Vector2(180f, 110f));
            return;
        }
        var width = 1029f / meter.LayoutScale;
        var height = TextRoom.Height(caption, width) + 8f;
        TextRoom.Size(box, new Vector2(width, height));
        TextRoom.Place(box, new Vector2(180f, -12f - height / 2f));
    }

    /// <summary>
    /// Shared by the home bubbles, the intro's grid and the discs made by CategorySizeText, which
    /// keeps the cells and their contents the same size.
    /// </summary>
    public const float BubbleSize = 92f;

    /// <summary>A progress bubble: a light disc, a ring on the puzzle played next, the picture once it is done.</summary>
    private static void Bubble(SceneObject o)
    {
        o.RectTransform.SizeDelta = new Vector2(BubbleSize);
        var bubble = o.AddComponent<ProgressBubble>();
        var background = o.AddComponent<Image>();
        background.Sprite = Sprite.Disc;
        background.Color = RewardUi.Track;
        // Neither the disc nor the ring is a raycast target, so the bubbles do not take pointer
        // input.
        background.RaycastTarget = false;
        bubble.background = background;
        var mark = Ui.Fill(o, "Current").AddComponent<Image>();
        mark.Sprite = Sprite.Ring;
        mark.Color = Ui.Primary;
        mark.RaycastTarget = false;
        bubble.currentMark = mark.SceneObject;
        // A new bubble starts unmarked. The mark is handed over as a whole object, so it is shown
        // or hidden by switching that object on or off.
        mark.SceneObject.SetActive(false);
        bubble.picture = Ui.Fill(o, "Picture").AddComponent<DotPictureView>();
    }

    private static SceneObject IntroPanel(SceneObject screen, ColumnLayout column)
    {
        var intro = Ui.Fill(screen, "Intro");
        var upNext = Ui.Label(intro, "UpNext", string.Empty, new Vector2(562.5f, 1500f), new Vector2(1029f, 80f), Ui.BodySize, Ui.TextSecondary, bold: true);
        var name = Ui.Label(intro, "Name", string.Empty, new Vector2(562.5f, 1330f), new Vector2(1029f, 200f), 130f, Ui.Text, bold: true);
        name.AutoShrink = true;
        var onDeck = intro.AddComponent<GlintCategoryOnDeckLabel>();
        onDeck.upNextLabel = upNext;
        onDeck.categoryLabel = name;
        var size = Ui.Label(intro, "Size", string.Empty, new Vector2(562.5f, 1160f), new Vector2(1029f, 70f), Ui.BodySize, Ui.TextSecondary);
        var sizeText = intro.AddComponent<CategorySizeText>();
        sizeText.label = size;
        foreach (var (label, built) in new[] { (upNext, new Vector2(1029f, 80f)), (name, new Vector2(1029f, 200f)), (size, new Vector2(1029f, 70f)) })
            column.Add(label.RectTransform, () => TextRoom.FitLabel(label, built), label);
        var bubbles = Ui.Node(intro, "Bubbles", new Vector2(562.5f, 1020f), new Vector2(1029f, 100f));
        column.Add(bubbles.RectTransform);
        var grid = bubbles.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(BubbleSize);
        grid.Spacing = new Vector2(10f, 10f);
        sizeText.bubbles = bubbles;
        intro.AddComponent<NewCategoryAnnouncement>();
        return intro;
    }

    /// <summary>The play button, or the timer gate with its countdown and the video that opens it.</summary>
    private static (Button Play, Button Video) PlayArea(SceneObject screen, GlintGameManager manager, ColumnLayout column)
    {
        var area = Ui.Node(screen, "PlayArea", PlayCentre, new Vector2(1029f, 220f));
        var buttons = area.AddComponent<GlintPlayButton>();
        manager.playButtonContainer = buttons;
        manager.playButtonVisibility = GameUi.Visible<VisibleOnGameState>(area, AnimateOnType.ScaleUpElastic, GameState.HomeScreen, GameState.CategoryIntro);

        var play = Ui.Button(area, "Play", "Play", new Vector2(514.5f, 110f), PlaySize, Ui.Primary);
        var caption = play.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!;
        caption.FontSize = 72f;
        // The play triangle at its left end; the caption keeps clear of it.
        RewardUi.Shape(play.SceneObject, "PlayIcon", new Vector2(95f, PlaySize.Y / 2f), new Vector2(84f), Color.White, 0f, Icons.Play);
        caption.RectTransform.Stretch(150f, 16f, 60f, 16f);
        manager.levelButtonText = caption;
        play.Clicked += manager.StartSaga;
        play.SceneObject.AddComponent<DefaultButton>();
        buttons.PlayButton = play.SceneObject;
        buttons.playButtonParticles = RewardUi.Burst(play.SceneObject, Ui.Primary);

        var badge = Ui.Panel(play.SceneObject, "New", new Vector2(600f, 190f), new Vector2(150f, 80f), Ui.Wrong, radius: 40f);
        Ui.Label(badge.SceneObject, "Text", "New", new Vector2(75f, 40f), new Vector2(130f, 60f), Ui.CaptionSize, Color.White, bold: true);
        badge.RaycastTarget = false;
        manager.newBadge = badge.SceneObject;
        badge.SceneObject.SetActive(false);

        // The gate: a grey button that cannot be pressed, the clock and the time left, and the video beside it.
        var gate = Ui.Node(area, "TimerGate", new Vector2(514.5f, 110f), new Vector2(1029f, 220f));
        // Dark on the light grey: the countdown reads at 6.7:1.
        var locked = Ui.Panel(gate, "Locked", new Vector2(400f, 110f), new Vector2(560f, 200f), GateGrey, radius: 54f);
        locked.RaycastTarget = false;
        ScoringUi.Clock(locked.SceneObject, new Vector2(90f, 100f), 1.1f, Ui.Text);
        var countdown = Ui.Label(locked.SceneObject, "Countdown", string.Empty, new Vector2(320f, 100f), new Vector2(400f, 170f), Ui.BodySize, Ui.Text, bold: true);
        countdown.Wrap = true;
        buttons.timerText = countdown;
        var video = RewardUi.RoundButton(gate, "OpenNow", new Vector2(860f, 120f), RewardUi.Video, "Open now");
        video.Button.Clicked += () => manager.adsManager?.IncentivizedShowTimerGateAd();
        buttons.TimerGatePlayButton = gate;
        buttons.timerGateParticles = RewardUi.Burst(gate, Ui.Secondary);
        gate.SetActive(false);
        column.Add(area.RectTransform, () => FitPlayArea(area.RectTransform, play, caption, badge.RectTransform, gate.RectTransform, locked.RectTransform,
            countdown, video), caption, countdown);
        return (play, video.Button);
    }

    /// <summary>
    /// The play area at the text size: the play button as wide and tall as its caption needs (its
    /// "New" badge grown with it, at its corner), or the timer gate, its countdown wrapping in the
    /// grey panel and the video's round button beside it.
    /// </summary>
    private static void FitPlayArea(RectTransform area, Button play, Label caption, RectTransform badge, RectTransform gate, RectTransform locked,
        Label countdown, (Button Button, Label Caption, SceneObject Alert, Image Border) video)
    {
        var around = TextRoom.Around(area);
        var playRect = play.RectTransform;
        TextRoom.FitButton(playRect, caption, PlaySize, 1029f, "Puzzle 888");
        badge.LayoutScale = Math.Clamp(around, 1f, RewardUi.MaxRoundZoom);
        TextRoom.Place(badge, new Vector2(playRect.SizeDelta.X - 40f, playRect.SizeDelta.Y - 10f));

        var videoRect = video.Button.RectTransform;
        RewardUi.FitRoundButton(videoRect, video.Caption, 240f);
        if (around <= 1f)
        {
            TextRoom.Place(badge, new Vector2(600f, 190f));
            TextRoom.Size(locked, new Vector2(560f, 200f));
            TextRoom.Place(locked, new Vector2(400f, 110f));
            TextRoom.Size(countdown.RectTransform, new Vector2(400f, 170f));
            TextRoom.Place(countdown.RectTransform, new Vector2(320f, 100f));
            TextRoom.Place(videoRect, new Vector2(860f, 120f));
            foreach (var o in new[] { area, gate }) TextRoom.Size(o, new Vector2(1029f, 220f));
            TextRoom.Place(gate, new Vector2(514.5f, 110f));
            TextRoom.Place(playRect, new Vector2(514.5f, 110f));
            return;
        }
        var videoWidth = 140f * videoRect.LayoutScale;
        // The grey panel takes what the video leaves of the row; its countdown as many lines as it needs.
        var lockedWidth = MathF.Max(560f, 1029f - videoWidth - 120f);
        var textWidth = lockedWidth - 160f;
        var lockedHeight = MathF.Max(200f, TextRoom.Height(countdown, textWidth) + 30f);
        TextRoom.Size(locked, new Vector2(lockedWidth, lockedHeight));
        TextRoom.Place(locked, new Vector2(120f + lockedWidth / 2f, lockedHeight / 2f + 10f));
        TextRoom.Size(countdown.RectTransform, new Vector2(textWidth, lockedHeight - 30f));
        TextRoom.Place(countdown.RectTransform, new Vector2(160f + textWidth / 2f, lockedHeight / 2f));
        TextRoom.Place(videoRect, new Vector2(1029f - 60f - videoWidth / 2f, 120f * lockedHeight / 200f));

        var height = MathF.Max(220f, MathF.Max(playRect.SizeDelta.Y, lockedHeight) + 20f);
        TextRoom.Size(area, new Vector2(1029f, height));
        TextRoom.Size(gate, new Vector2(1029f, height));
        TextRoom.Place(gate, new Vector2(514.5f, height / 2f));
        TextRoom.Place(playRect, new Vector2(514.5f, height / 2f));
    }

    private static Button DailyButton(SceneObject progress, ColumnLayout column)
    {
        var daily = Ui.Button(progress, "DailyPuzzle", "Daily puzzle", new Vector2(562.5f, 360f), new Vector2(640f, 130f), Ui.Secondary);
        var label = daily.SceneObject.GetComponentInChildren<Label>()!;
        label.FontSize = Ui.BodySize;
        label.AutoShrink = true;
        var pack = daily.SceneObject.AddComponent<PlayDailyPuzzlePack>();
        pack.caption = label;
        column.Add(daily.RectTransform, () => TextRoom.FitButton(daily.RectTransform, label, new Vector2(640f, 130f), 1029f), label);
        return daily;
    }
}

/// <summary>"10 puzzles" and a row of as many empty bubbles: the size of the category the intro announces.</summary>
internal sealed class CategorySizeText : Component
{
    public Label? label;
    public SceneObject? bubbles;

    /// <summary>
    /// Runs each time the component is enabled, so the text and the row follow the category that is
    /// current at that moment.
    /// </summary>
    protected override void OnEnable()
    {
        // Outside a running game scene nothing is touched. The check also covers the Instance that
        // the next line uses without a null test.
        if (!GlintGameManager.inScene) return;
        // Without a current category the count is 0: the label reads "0 puzzles" and the whole row
        // is switched off.
        var count = GlintGameManager.Instance!.CurrentCategory?.puzzles.Length ?? 0;
        if (label is not null) label.Text = count == 1 ? "1 puzzle" : count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " puzzles";
        if (bubbles is null) return;
        var shown = bubbles.Transform.Children;
        // Bubbles are added only where the row is too short, and kept for later use. With 3
        // present and a count of 5, i runs over 3 and 4 and adds two; with a count of 2 the loop
        // does not run.
        for (var i = shown.Count; i < count; i++)
        {
            var bubble = Ui.Node(bubbles, "Bubble", Vector2.Zero, new Vector2(HomeScreen.BubbleSize)).AddComponent<Image>();
            bubble.Sprite = Sprite.Disc;
            bubble.Color = RewardUi.Track;
            bubble.RaycastTarget = false;
        }
        // Surplus bubbles are hidden, not destroyed. Going from a category of 5 to one of 3 turns
        // off the ones at 3 and 4, and a later category of 5 turns them on again.
        for (var i = 0; i < shown.Count; i++) shown[i].SceneObject.SetActive(i < count);
    }
}

/// <summary>The pack list of Packs: one tile per pack, in saga order; a tile plays its pack.</summary>
internal static class PackList
{
    /// <summary>
    /// Used both for the rows of the scroll list and for the tile itself. The two must agree, or
    /// tiles would overlap or leave uneven gaps.
    /// </summary>
    private static readonly Vector2 TileSize = new(1000f, 170f);

    public static CategoryIntroUI Build(SceneObject progress, GlintGameManager manager, ColumnLayout column)
    {
        // The pack being played (or "Pick a pack") over the list.
        var name = Ui.Label(progress, "PackName", string.Empty, new Vector2(562.5f, 1480f), new Vector2(1029f, 110f), Ui.TitleSize * 0.85f, Ui.Text, bold: true);
        name.AutoShrink = true;
        name.SceneObject.AddComponent<GlintCategoryLabel>().label = name;
        GameUi.Visible<VisibleOnGameState>(name.SceneObject, AnimateOnType.None).variants.Add(Variant.Packs);
        column.Add(name.RectTransform, () => TextRoom.FitLabel(name, new Vector2(1029f, 110f)), name);

        var (scroll, content) = RewardUi.ScrollList(progress, "Packs", "Tiles", new Vector2(562.5f, 1080f), new Vector2(1029f, 620f), TileSize, 14f);
        var view = scroll.SceneObject;
        column.Add(view.RectTransform);
        FitListRows.On(content, TileSize, 620f, tile => PlaceTile(tile, 0f), (tile, height) => PlaceTile(tile, height));
        var centre = Ui.Node(view, "Centre", new Vector2(514.5f, 310f), new Vector2(10f));

        var list = view.AddComponent<CategoryIntroUI>();
        list.panel = scroll;
        list.content = content.RectTransform;
        list.center = centre.Transform;
        list.categoryTemplate = new SceneObjectTemplate("Pack", Tile, isInterface: true);
        manager.categoriesSceneObject = view;
        var visibility = GameUi.Visible<VisibleOnGameStateCategories>(view, AnimateOnType.None, GameState.HomeScreen);
        visibility.variants.Add(Variant.Packs);
        visibility.Shown += list.Rebuild;
        return list;
    }

    private const float TilePad = 12f;

    /// <summary>
    /// A pack's tile at a larger text, inside <paramref name="height"/> (0: only measures): the
    /// name from the top, the puzzles' numbers from the bottom, each as tall as its lines, the
    /// picture and the count in the middle. Answers the height the tile needs.
    /// </summary>
    private static float PlaceTile(RectTransform tile, float height)
    {
        Label Text(string path) => tile.Find(path)!.SceneObject.GetComponent<Label>()!;
        var (name, numbers, progress, locked) = (Text("Unlocked/Name"), Text("Unlocked/Numbers"), Text("Unlocked/Progress"), Text("Locked/Name"));
        var nameHeight = TextRoom.Height(name, 560f) + 4f;
        var numbersHeight = TextRoom.Height(numbers, 560f) + 4f;
        var need = MathF.Max(2f * TilePad + nameHeight + numbersHeight, TextRoom.Height(locked, 900f) + 2f * TilePad);
        if (height <= 0f) return need;
        TextRoom.Size(name.RectTransform, new Vector2(560f, nameHeight));
        TextRoom.Place(name.RectTransform, new Vector2(470f, height - TilePad - nameHeight / 2f));
        TextRoom.Size(numbers.RectTransform, new Vector2(560f, numbersHeight));
        TextRoom.Place(numbers.RectTransform, new Vector2(470f, TilePad + numbersHeight / 2f));
        TextRoom.Size(progress.RectTransform, new Vector2(190f, TextRoom.LineHeight(progress) + 4f));
        TextRoom.Place(progress.RectTransform, new Vector2(880f, height / 2f));
        TextRoom.Place((RectTransform)tile.Find("Unlocked/Picture")!, new Vector2(95f, height / 2f));
        TextRoom.Size(locked.RectTransform, new Vector2(900f, height - 2f * TilePad));
        TextRoom.Place(locked.RectTransform, new Vector2(500f, height / 2f));
        if (tile.Find("Arrow") is RectTransform arrow) TextRoom.Place(arrow, new Vector2(870f, height - 25f));
        return need;
    }

    private static void Tile(SceneObject o)
    {
        o.RectTransform.SizeDelta = TileSize;
        var fill = o.AddComponent<Image>();
        fill.Color = Ui.PanelColor;
        fill.CornerRadius = 32f;
        fill.Shadow = true;
        var tile = o.AddComponent<CategoryContainer>();
        tile.CategoryFillImage = fill;

        var border = Ui.Fill(o, "Border", -6f).AddComponent<Image>();
        border.Color = Color.Clear;
        border.CornerRadius = 38f;
        border.OutlineWidth = 6f;
        border.OutlineColor = Ui.Primary;
        border.RaycastTarget = false;
        tile.Border = border.SceneObject;

        var unlocked = Ui.Fill(o, "Unlocked");
        var picture = Ui.Node(unlocked, "Picture", new Vector2(95f, 85f), new Vector2(140f, 140f));
        var disc = picture.AddComponent<Image>();
        disc.Sprite = Sprite.Disc;
        disc.Color = RewardUi.Track;
        disc.RaycastTarget = false;
        tile.Picture = Ui.Fill(picture, "Dots").AddComponent<DotPictureView>();
        tile.CategoryNameUnlocked = Ui.Label(unlocked, "Name", string.Empty, new Vector2(470f, 108f), new Vector2(560f, 70f), Ui.ButtonTextSize, Ui.Text,
            bold: true, alignment: TextAnchor.MiddleLeft);
        tile.CategoryNameUnlocked.AutoShrink = true;
        tile.LevelNumbers = Ui.Label(unlocked, "Numbers", string.Empty, new Vector2(470f, 50f), new Vector2(560f, 50f), Ui.CaptionSize, Ui.TextSecondary,
            alignment: TextAnchor.MiddleLeft);
        tile.Progress = Ui.Label(unlocked, "Progress", string.Empty, new Vector2(880f, 85f), new Vector2(190f, 70f), Ui.BodySize, Ui.Text, bold: true);
        tile.Unlocked = unlocked;

        var arrow = Ui.Panel(o, "Arrow", new Vector2(870f, 145f), new Vector2(190f, 54f), Ui.Primary, radius: 27f, shadow: false);
        arrow.RaycastTarget = false;
        Ui.Label(arrow.SceneObject, "Text", "Playing", new Vector2(95f, 27f), new Vector2(176f, 50f), Ui.CaptionSize, Color.White, bold: true);
        tile.Arrow = arrow.SceneObject;

        var locked = Ui.Fill(o, "Locked");
        tile.CategoryNameLocked = Ui.Label(locked, "Name", string.Empty, new Vector2(500f, 85f), new Vector2(900f, 70f), Ui.ButtonTextSize, Ui.TextSecondary, bold: true);
        tile.Locked = locked;
        locked.SetActive(false);
        o.AddComponent<Button>();
    }
}

/// <summary>
/// The end of a category (saga) or of a pack (Packs): its pictures in a grid, the bonus, and the
/// continue button (Enter too).
/// </summary>
internal static class CategoryOutroScreen
{
    /// <summary>
    /// Sized for ten pictures: five columns take 5 x 190 plus 4 x 16, or 1014 of 1029, and two rows
    /// take 2 x 190 plus 20, or 400 of 420. An eleventh picture would start a row below the grid's
    /// area.
    /// </summary>
    private static readonly Vector2 CellSize = new(190f, 190f);

    public static SceneObject Build(SceneObject canvas, GlintGameManager manager)
    {
        var screen = GameUi.Screen(canvas, "Outro");
        var outro = screen.AddComponent<CategoryOutroUI>();
        outro.title = Ui.Label(screen, "Title", string.Empty, new Vector2(562.5f, 1620f), new Vector2(1029f, 130f), Ui.TitleSize, Ui.Text, bold: true);
        outro.title.AutoShrink = true;
        var subtitle = Ui.Label(screen, "Subtitle", "Every picture of it, named", new Vector2(562.5f, 1510f), new Vector2(1029f, 60f), Ui.BodySize,
            Ui.TextSecondary);
        // At a larger text its parts take the room they need, top to bottom.
        var column = screen.AddComponent<ColumnLayout>();
        var title = outro.title;
        column.Add(title.RectTransform, () => TextRoom.FitLabel(title, new Vector2(1029f, 130f)), title);
        column.Add(subtitle.RectTransform, () => TextRoom.FitLabel(subtitle, new Vector2(1029f, 60f)), subtitle);

        var grid = Ui.Node(screen, "Pictures", new Vector2(562.5f, 1250f), new Vector2(1029f, 420f));
        var layout = grid.AddComponent<GridLayout>();
        layout.CellSize = CellSize;
        layout.Spacing = new Vector2(16f, 20f);
        layout.Columns = 5;
        outro.grid = grid.Transform;
        column.Add(grid.RectTransform);
        outro.pictureTemplate = new SceneObjectTemplate("Picture", o =>
        {
            o.RectTransform.SizeDelta = CellSize;
            var card = o.AddComponent<Image>();
            card.Color = Ui.PanelColor;
            card.CornerRadius = 28f;
            card.RaycastTarget = false;
            o.AddComponent<DotPictureView>().fill = 0.86f;
        }, isInterface: true);

        var bonus = Ui.Panel(screen, "Bonus", new Vector2(562.5f, 880f), new Vector2(760f, 220f), Ui.PanelColor);
        RewardUi.Gift(bonus.SceneObject, new Vector2(120f, 110f), 1.6f);
        var caption = Ui.Label(bonus.SceneObject, "Caption", "Category bonus, won", new Vector2(440f, 150f), new Vector2(480f, 60f), Ui.BodySize,
            Ui.TextSecondary);
        var count = Ui.Label(bonus.SceneObject, "Count", "+0", new Vector2(400f, 75f), new Vector2(300f, 90f), Ui.TitleSize * 0.8f, Ui.Text, bold: true,
            alignment: TextAnchor.MiddleRight);
        var coin = RewardUi.Coin(bonus.SceneObject, new Vector2(620f, 75f), 70f).RectTransform;
        var display = count.SceneObject.AddComponent<IntegerDisplay>();
        display.label = count;
        display.prefix = "+";
        outro.bonusCount = display;
        outro.bonusPanel = bonus.SceneObject;
        column.Add(bonus.RectTransform, () =>
        {
            // The caption over the count, each as tall as its lines.
            var larger = TextRoom.Scale(caption) > 1f;
            var captionHeight = larger ? TextRoom.Height(caption, 480f) + 4f : 60f;
            var countHeight = larger ? TextRoom.LineHeight(count) : 90f;
            var height = larger ? MathF.Max(220f, captionHeight + countHeight + 50f) : 220f;
            TextRoom.Size(bonus.RectTransform, new Vector2(760f, height));
            TextRoom.Size(caption.RectTransform, new Vector2(480f, captionHeight));
            TextRoom.Place(caption.RectTransform, larger ? new Vector2(440f, height - 20f - captionHeight / 2f) : new Vector2(440f, 150f));
            TextRoom.Size(count.RectTransform, new Vector2(300f, countHeight));
            var countY = larger ? 30f + countHeight / 2f : 75f;
            TextRoom.Place(count.RectTransform, new Vector2(400f, countY));
            TextRoom.Place(coin, new Vector2(620f, countY));
        }, count, caption);

        var next = Ui.Button(screen, "Continue", "Continue", new Vector2(562.5f, 560f), new Vector2(640f, 180f), Ui.Primary);
        next.Clicked += () =>
        {
            if (manager.CurrentGameState == GameState.CategoryComplete) manager.ContinueAfterPackComplete();
            else manager.ContinueAfterOutro();
        };
        next.SceneObject.AddComponent<DefaultButton>();
        var nextCaption = next.SceneObject.GetComponentInChildren<Label>()!;
        column.Add(next.RectTransform, () => TextRoom.FitButton(next.RectTransform, nextCaption, new Vector2(640f, 180f), 1029f), nextCaption);
        GameUi.Visible<VisibleOnGameState>(screen, AnimateOnType.None, GameState.CategoryOutro, GameState.CategoryComplete);
        return screen;
    }
}
