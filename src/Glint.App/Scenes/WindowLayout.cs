using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.App.Scenes;

/// <summary>
/// The window in canvas units and its shape. The canvas scaler fits the portrait reference
/// canvas into the window, so most screens are a portrait column, centred; a window wide enough
/// to hold the picture and the controls side by side, each at least at its size in the column
/// (<see cref="Wide"/>), has room beside the column, which the puzzle screen uses. A square
/// window is not: side by side both would be smaller than the column that fills its height.
/// </summary>
internal readonly record struct WindowShape(Rect Window, bool Wide)
{
    /// <summary>The shape of the runtime's window now, or null while it has no size (minimised): nothing is laid out then.</summary>
    public static WindowShape? Of(Runtime runtime)
    {
        var screen = runtime.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return null;
        // Placed as the host places it, at the scale the canvas scalers gave the interface.
        var viewport = CanvasViewport.ForScene(screen.Width, screen.Height, runtime.Scene);
        var window = viewport.WindowInCanvas;
        return new WindowShape(window, screen.Width > screen.Height && PuzzleLayout.SplitKeepsPortraitSize(window));
    }
}

/// <summary>
/// Lays the puzzle screen out for the window's shape, whenever the screen shows and whenever the
/// window changes size while it does. In a portrait window the screen is the column as built: the
/// picture over the answer row, the board and the hints. In a square or landscape window the
/// picture takes the left and the controls under it (<see cref="PuzzleScreen.ControlsArea"/>) the
/// right, each grown by the same factor until the window's height or <see cref="MaxControlsScale"/>
/// stops it; where the width is short (a square window) both shrink alike.
/// <para>
/// The controls move as one: the whole screen layer is scaled and shifted, so every board, key,
/// slot and hint keeps its own layout (and its tweens, hits and tutorials their meaning), and the
/// picture area alone is placed back on the left. The picture's dots, its cache and the confetti
/// follow the picture area. <see cref="LaidOut"/> tells the pieces outside the screen (the top
/// bar, the cards over the picture, the tutorials' rings) after every layout, and when the screen
/// hides.
/// </para>
/// </summary>
internal sealed class PuzzleLayout : Component
{
    /// <summary>How much larger than in portrait the controls may grow: beyond it the board only gets bigger, not better.</summary>
    public const float MaxControlsScale = 1.5f;

    /// <summary>The word search and the ring, smaller boards, may grow further into the room beside the picture.</summary>
    public const float MaxCompactControlsScale = 1.9f;

    public RectTransform? picture;
    public GlintGameManager? manager;
    private Screen? _screen;
    private bool _shown;

    /// <summary>The shape last laid out for (a portrait one until the screen first shows).</summary>
    public WindowShape Shape { get; private set; } = new(new Rect(0f, 0f, Canvas.DefaultReferenceResolution.X, Canvas.DefaultReferenceResolution.Y), false);

    /// <summary>Where the picture area is, in canvas units.</summary>
    public Rect PictureRect { get; private set; } = GameScene.PictureArea;

    /// <summary>How much larger than in portrait the controls are drawn.</summary>
    public float ControlsScale { get; private set; } = 1f;

    /// <summary>True while the screen shows with the picture beside the controls.</summary>
    public bool Split => _shown && Shape.Wide;

    /// <summary>Raised after each layout, and when the screen hides.</summary>
    public event Action? LaidOut;

    protected override void OnEnable()
    {
        _shown = true;
        _screen = Runtime.Screen;
        // Heard after the canvas scalers, which were made (and subscribed) before the screens.
        _screen.SizeChanged += Apply;
        _textScale = TextScale.Follow(SceneObject, Apply);
        Apply();
    }

    private IDisposable? _textScale;

    protected override void OnDisable()
    {
        _textScale?.Dispose();
        _textScale = null;
        if (_screen is not null) _screen.SizeChanged -= Apply;
        _screen = null;
        _shown = false;
        LaidOut?.Invoke();
    }

    /// <summary>Where the picture and the controls go in a square or landscape window (canvas units), and the controls' scale.</summary>
    public static (Rect Picture, Rect Controls, float Scale) SplitLayout(Rect window) => SplitLayout(window, PuzzleScreen.ControlsArea, MaxControlsScale);

    /// <summary>The split for controls of <paramref name="controlsArea"/> (canvas units at portrait size), grown up to <paramref name="maxControlsScale"/>.</summary>
    public static (Rect Picture, Rect Controls, float Scale) SplitLayout(Rect window, Rect controlsArea, float maxControlsScale)
    {
        var picture0 = GameScene.PictureArea.Width;
        var controls0 = controlsArea.Size;
        var bottom = window.Y + Ui.Margin;
        var height = MathF.Max(0f, window.YMax - Ui.Margin - TopBar.Height - Ui.Margin - bottom);
        // Margins on both sides and a gap between the halves.
        var width = MathF.Max(0f, window.Width - 3f * Ui.Margin);
        var pictureMax = height / picture0;
        var controlsMax = MathF.Min(maxControlsScale, height / controls0.Y);
        // Both grow alike until one reaches its limit; the other takes what width is left.
        var both = width / (picture0 + controls0.X);
        float pictureScale, controlsScale;
        if (both <= MathF.Min(pictureMax, controlsMax))
        {
            pictureScale = controlsScale = both;
        }
        else if (pictureMax < controlsMax)
        {
            pictureScale = pictureMax;
            controlsScale = MathF.Min(controlsMax, (width - picture0 * pictureScale) / controls0.X);
        }
        else
        {
            controlsScale = controlsMax;
            pictureScale = MathF.Min(pictureMax, (width - controls0.X * controlsScale) / picture0);
        }
        var side = picture0 * pictureScale;
        var controls = controls0 * controlsScale;
        // What width is still left goes evenly to the two margins and the gap.
        var spare = (width - side - controls.X) / 3f;
        var pictureRect = new Rect(window.X + Ui.Margin + spare, bottom + (height - side) / 2f, side, side);
        var controlsRect = new Rect(pictureRect.XMax + Ui.Margin + spare, bottom + (height - controls.Y) / 2f, controls.X, controls.Y);
        return (pictureRect, controlsRect, controlsScale);
    }

    /// <summary>Whether, side by side in <paramref name="window"/>, the picture and the controls are both at least their portrait size.</summary>
    public static bool SplitKeepsPortraitSize(Rect window)
    {
        var (picture, _, scale) = SplitLayout(window);
        return Math.Min(picture.Width / GameScene.PictureArea.Width, scale) >= 1f - 0.001f;
    }

    private (RectTransform Answer, Vector2 AnswerAt, RectTransform Row, Vector2 RowAt, Vector2 RowSize, Label Hint, Vector2 HintAt, Vector2 HintSize)? _revealRow;

    /// <summary>
    /// The keyboards' reveal row at the text size: as tall as its hint's lines, the answer row
    /// above it risen by as much; answers how far (0 at the built size or without the row).
    /// </summary>
    private float LiftForRevealRow()
    {
        if (_revealRow is null && RectTransform.Find("AnswerArea") is RectTransform answer && RectTransform.Find("RevealRow") is RectTransform row
            && row.Find("Hint")?.SceneObject.GetComponent<Label>() is { } hint)
            _revealRow = (answer, answer.AnchoredPosition, row, row.AnchoredPosition, row.SizeDelta, hint, hint.RectTransform.AnchoredPosition,
                hint.RectTransform.SizeDelta);
        if (_revealRow is not { } r) return 0f;
        _revealShown = (r.Row.SceneObject.ActiveSelf, r.Hint.Text);
        var need = r.Row.SceneObject.ActiveSelf && TextRoom.Scale(r.Hint) > 1f ? TextRoom.Height(r.Hint, r.HintSize.X) + 10f : 0f;
        var lift = MathF.Max(0f, need - r.RowSize.Y);
        TextRoom.Place(r.Answer, r.AnswerAt + new Vector2(0f, lift));
        TextRoom.Size(r.Row, r.RowSize + new Vector2(0f, lift));
        TextRoom.Place(r.Row, r.RowAt + new Vector2(0f, lift / 2f));
        TextRoom.Size(r.Hint.RectTransform, r.HintSize + new Vector2(0f, lift));
        TextRoom.Place(r.Hint.RectTransform, r.HintAt + new Vector2(0f, lift / 2f));
        return lift;
    }

    private (bool Active, string Text) _revealShown;

    // The reveal row shows (and says) what the variant has once the screen is up: its lines need another layout.
    protected override void LateUpdate()
    {
        if (_revealRow is { } r && (r.Row.SceneObject.ActiveSelf != _revealShown.Active || !ReferenceEquals(r.Hint.Text, _revealShown.Text))) Apply();
    }

    /// <summary>Lays the screen out for the window as it is now; a window without a size changes nothing.</summary>
    public void Apply()
    {
        if (WindowShape.Of(Runtime) is not { } shape || picture is null) return;
        var layer = RectTransform;
        layer.LocalScale = Vector3.One;
        layer.AnchoredPosition = Vector2.Zero;
        Rect pictureRect;
        var scale = 1f;
        var lift = LiftForRevealRow();
        if (!shape.Wide)
        {
            // At a larger text the level takes a row under the bar, and the answer row rises for
            // the reveal row's text: the picture keeps clear of both, square and on its base.
            pictureRect = GameScene.PictureArea;
            var levelRow = TopBar.LevelRowHeight(TextScale.Of(SceneObject)) + lift;
            if (levelRow > 0f)
            {
                var cut = MathF.Min(levelRow, pictureRect.Height / 2f);
                pictureRect = new Rect(pictureRect.X + cut / 2f, pictureRect.Y + lift, pictureRect.Width - cut, pictureRect.Height - cut);
            }
            picture.SizeDelta = pictureRect.Size;
            picture.AnchoredPosition = pictureRect.Center;
        }
        else
        {
            var compact = manager is not null && PuzzleScreen.CompactControlsVariants.Contains(manager.variant);
            var area = compact ? PuzzleScreen.CompactControlsArea : PuzzleScreen.ControlsArea;
            (pictureRect, var controls, scale) = SplitLayout(shape.Window, area, compact ? MaxCompactControlsScale : MaxControlsScale);
            if (!(scale > 0f)) return;
            // Scaled about the layer's pivot and shifted so that the controls' area lands on its
            // place; the builders place things from the layer's bottom-left corner.
            var pivot = new Vector2(layer.Position.X, layer.Position.Y);
            var controlsFromPivot = layer.Rect.Min + area.Center;
            layer.LocalScale = new Vector3(scale, scale, 1f);
            layer.AnchoredPosition = controls.Center - pivot - scale * controlsFromPivot;
            picture.SizeDelta = pictureRect.Size / scale;
            picture.Position = new Vector3(pictureRect.Center, 0f);
        }
        Shape = shape;
        PictureRect = pictureRect;
        ControlsScale = scale;
        if (manager is not null)
        {
            GameScene.PlacePicture(manager, pictureRect);
            if (Exists(manager.currentImageManger)) manager.currentImageManger!.FitToContainer();
        }
        LaidOut?.Invoke();
    }
}

/// <summary>
/// Something outside the puzzle screen that follows its layout: laid out when it shows, and
/// after every layout of the puzzle screen while it shows (also when set while it shows).
/// </summary>
internal abstract class FollowsPuzzleLayout : Component
{
    private PuzzleLayout? _puzzle;
    private bool _listening;
    private IDisposable? _textScale;

    public PuzzleLayout? Puzzle
    {
        get => _puzzle;
        set
        {
            Listen(false);
            _puzzle = value;
            if (!IsLive) return;
            Listen(true);
            Follow();
        }
    }

    protected override void OnEnable()
    {
        Listen(true);
        // A larger text may need another layout too.
        _textScale = TextScale.Follow(SceneObject, Follow);
        Follow();
    }

    protected override void OnDisable()
    {
        Listen(false);
        _textScale?.Dispose();
        _textScale = null;
    }

    private void Listen(bool on)
    {
        if (_puzzle is null || on == _listening) return;
        if (on) _puzzle.LaidOut += Follow;
        else _puzzle.LaidOut -= Follow;
        _listening = on;
    }

    /// <summary>Lays this out for the puzzle screen's layout as it is now.</summary>
    protected abstract void Follow();
}

/// <summary>
/// The top bar: as wide as the window over a puzzle screen split in two (back and level at the
/// left end, the counters and the gear at the right), the column's width everywhere else. The
/// counters' pills grow with their numbers' text; at a larger text size the level moves to a row
/// of its own under a bar as wide as the column, since beside the counters it would have to shrink.
/// </summary>
internal sealed class TopBarLayout : FollowsPuzzleLayout
{
    /// <summary>The gap between the stars and the gear, and between the counters.</summary>
    private const float GearGap = 27f;
    private const float CounterGap = 20f;

    /// <summary>Where the level's box starts, right of the back button.</summary>
    private const float LevelLeft = 195f;

    private float _columnWidth;
    public Label? level;
    public Label? coins;
    public Label? stars;
    public RectTransform? gear;
    public ScoreIndicator? gain;

    protected override void Awake() => _columnWidth = RectTransform.SizeDelta.X;

    protected override void Follow()
    {
        var split = Puzzle is { Split: true };
        var width = split ? Puzzle!.Shape.Window.Width : _columnWidth;
        var rt = RectTransform;
        if (rt.SizeDelta.X != width) rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
        if (coins is null || stars is null || gear is null || level is null) return;

        // Right to left from the gear: the stars, then the coins, each as wide as its number needs.
        var right = gear.AnchoredPosition.X - gear.SizeDelta.X / 2f - GearGap;
        right = PlaceCounter(stars, right) - CounterGap;
        var coinsLeft = PlaceCounter(coins, right);
        if (gain is not null) PlaceGain(gain, coins.Transform.Parent as RectTransform);

        var scale = TextRoom.Scale(level);
        var rowHeight = split ? 0f : TopBar.LevelRowHeight(scale);
        var box = level.RectTransform;
        box.AnchorMin = box.AnchorMax = Vector2.Zero;
        if (rowHeight <= 0f)
        {
            // Between the back button and the coins.
            var end = width + coinsLeft - CounterGap;
            TextRoom.Size(box, new Vector2(MathF.Max(0f, end - LevelLeft), 90f));
            TextRoom.Place(box, new Vector2((LevelLeft + end) / 2f, TopBar.Height / 2f));
        }
        else
        {
            TextRoom.Size(box, new Vector2(width - 2f * Ui.Margin, rowHeight));
            TextRoom.Place(box, new Vector2(width / 2f, -rowHeight / 2f));
        }
    }

    /// <summary>Sizes a counter's pill for its number at the text size, its right end at <paramref name="right"/> (from the bar's right end); returns its left end.</summary>
    private static float PlaceCounter(Label value, float right)
    {
        var pill = (RectTransform)value.Transform.Parent!;
        var text = TextRoom.Width(value, "8888");
        var size = Vector2.Max(TopBar.CounterSize, new Vector2(TopBar.CounterTextLeft + TopBar.CounterTextRight + text, TextRoom.LineHeight(value) + 20f));
        TextRoom.Size(pill, size);
        TextRoom.Place(pill, new Vector2(right - size.X / 2f, pill.AnchoredPosition.Y));
        return right - size.X;
    }

    /// <summary>The gap between the coins' pill and their "+n" under it, as built.</summary>
    private const float GainGap = 20f;

    /// <summary>The coins' "+n" under their pill, as tall as its text and as far below it as built; it rises from there.</summary>
    private static void PlaceGain(ScoreIndicator gain, RectTransform? pill)
    {
        if (pill is null || gain.text is not { } label) return;
        var box = label.RectTransform;
        var height = MathF.Max(60f, TextRoom.LineHeight(label) + 8f);
        TextRoom.Size(box, new Vector2(pill.SizeDelta.X, height));
        TextRoom.Place(box, new Vector2(0f, -(pill.SizeDelta.Y / 2f + GainGap + height / 2f)));
        gain.startPosition = box.LocalPosition;
    }
}

/// <summary>
/// A card built over the portrait picture (a tutorial's text, the letter hint's slot pick, the
/// bonus) keeps its place over the picture wherever the puzzle screen puts it: the same share of
/// the way across and up.
/// </summary>
internal sealed class OverPicture : FollowsPuzzleLayout
{
    private Vector2 _built;

    protected override void Awake()
    {
        _built = new Vector2(Transform.Position.X, Transform.Position.Y);
        // A card that grows for its texts is placed again at its new size.
        if (SceneObject.GetComponent<Reflow>() is { } card) card.Reflowed += Follow;
    }

    protected override void Follow()
    {
        var from = GameScene.PictureArea;
        // Beside the controls, or in portrait made smaller for a larger text's rows.
        var to = Puzzle is { } puzzle && (puzzle.Split || !puzzle.Shape.Wide) ? puzzle.PictureRect : from;
        var centre = to.Min + (_built - from.Min) * (to.Size / from.Size);
        if (SceneObject.GetComponent<Reflow>() is { Grown.Y: > 0f } && Transform is RectTransform rt)
        {
            // Grown, it keeps above the picture's foot, clear of the controls under it, and over the picture; it may rise past its top.
            // Its size as laid out, not as an entrance's scale has it now.
            var half = rt.Size.Y * rt.LayoutScale * ((rt.Parent?.LossyScale.Y ?? 1f) / Transform.Root.LossyScale.Y) / 2f;
            var ceiling = (Puzzle?.Shape.Window.YMax ?? Canvas.DefaultReferenceResolution.Y) - Ui.Margin;
            centre.Y = Math.Clamp(MathF.Min(MathF.Max(centre.Y, to.Y + half), ceiling - half), to.Y, to.YMax);
        }
        var position = Transform.Position;
        if (position.X != centre.X || position.Y != centre.Y) Transform.Position = new Vector3(centre, position.Z);
        // A card grown for a larger text stays over the picture: beyond it, its texts are drawn smaller.
        foreach (var card in SceneObject.GetComponentsInChildren<Reflow>(includeInactive: true))
        {
            // As wide as the picture beside the controls, the column over it; as tall as from its
            // foot to the window's top margin, rising over the top bar if it must.
            var window = Puzzle?.Shape.Window ?? new Rect(0f, 0f, Canvas.DefaultReferenceResolution.X, Canvas.DefaultReferenceResolution.Y);
            var width = Puzzle is { Split: true } ? to.Width : window.Width - 2f * Ui.Margin;
            var room = new Vector2(width, window.YMax - Ui.Margin - to.Y) / MathF.Max(1e-3f, card.Transform.Parent?.LossyScale.X / Transform.Root.LossyScale.X ?? 1f);
            if (card.MaxSize == room) continue;
            card.MaxSize = room;
            card.Apply();
        }
    }
}
