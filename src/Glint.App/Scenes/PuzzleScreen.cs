using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.App.Scenes;

/// <summary>
/// The puzzle screen, top to bottom under the top bar: the picture, the answer row, then either
/// the letter board (the letter-linking variants: the word preview above it, the hint buttons and
/// the found-words counter beside it) or a row of the reveal meter and the hint buttons over the
/// keyboard (the keyboard variants). A won puzzle shows the next-puzzle button where the board was.
/// </summary>
internal static class PuzzleScreen
{
    /// <summary>The area under the picture, in canvas units.</summary>
    public const float AnswerRowY = 745f;
    public const float BoardSize = 530f;
    public static readonly Vector2 BoardCentre = new(562.5f, Ui.Margin + BoardSize / 2f);
    public const float RowWidth = 1029f;

    /// <summary>
    /// Everything under the picture: from the bottom margin to the answer row's top, the row's
    /// width. In a square or landscape window it moves beside the picture as one (<see cref="PuzzleLayout"/>).
    /// </summary>
    public static readonly Rect ControlsArea = new(Ui.Margin, Ui.Margin, RowWidth, AnswerRowY + 55f - Ui.Margin);

    /// <summary>
    /// The controls of the word search and the ring, whose answer row stays hidden while they are
    /// played: the board and the band over it, up to the row's place. Beside the picture they
    /// grow by this area, further than the others (<see cref="PuzzleLayout.MaxCompactControlsScale"/>).
    /// </summary>
    public static readonly Rect CompactControlsArea = new(Ui.Margin, Ui.Margin, RowWidth, AnswerRowY - 55f - Ui.Margin);

    /// <summary>The variants whose controls are <see cref="CompactControlsArea"/>.</summary>
    public static readonly Variant[] CompactControlsVariants = [Variant.WordSearch, Variant.Linker];

    /// <summary>Canvas units per unit of the 320-unit rows the answer entry lays out.</summary>
    public const float RowUnit = RowWidth / GlintAnswerHandler.RowUnits;

    public static readonly Variant[] BoardVariants = [Variant.Packs, Variant.Linker2];
    public static readonly Variant[] KeyboardVariants = [Variant.Control, Variant.Keyboard, Variant.Timed, Variant.PVP];

    /// <summary>The hint buttons beside the board (the ring leaves room there), and on the row above it (the word search and trivia fill the board's width).</summary>
    public static readonly Variant[] BesideBoardHintVariants = [.. BoardVariants, Variant.Linker];
    public static readonly Variant[] AboveBoardHintVariants = [.. KeyboardVariants, Variant.WordSearch, Variant.Trivia];

    /// <summary>States in which the puzzle is being played (the board, keys and hints show).</summary>
    public static readonly GameState[] PlayStates =
    [
        GameState.InPuzzle, GameState.SelectLetterForHint, GameState.OnboardingPhase1, GameState.OnboardingPhase2,
        GameState.OnboardingPhase3, GameState.OnboardingPuzzle,
    ];

    /// <summary>What the built screen hands to the rest of the scene.</summary>
    public sealed record Parts(SceneObject Picture, SceneObject Screen, SceneObject AnswerRow, SceneObject HintButtons, PuzzleLayout Layout);

    public static Parts Build(SceneObject canvas, GlintGameManager manager)
    {
        var screen = GameUi.Screen(canvas, "Puzzle");
        var area = GameScene.PictureArea;
        var picture = Ui.Node(screen, "PictureArea", area.Center, area.Size);
        // Taps reveal the picture where a reveal is the player's own action: not on the letter
        // board (words do it) and not in Timed (it shows itself).
        var tap = Ui.Fill(picture, "Tap");
        tap.AddComponent<Image>().Color = Color.Clear;
        tap.AddComponent<RevealNextPortionOfImageTapEvents>();
        var tapVisibility = GameUi.Visible<VisibleOnGameState>(tap, AnimateOnType.None, PlayStates);
        tapVisibility.variants.AddRange([Variant.Control, Variant.Keyboard, Variant.PVP]);

        var row = AnswerRowBuilder.Build(screen, manager);
        var hints = Ui.Node(screen, "Hints", BoardCentre, new Vector2(RowWidth, BoardSize));
        RevealRow(screen, manager);
        KeyboardBuilder.Build(screen);
        BoardBuilder.Build(screen, manager);
        OtherBoards.Build(screen);
        HintButtons.Build(hints, manager);
        var confetti = ConfettiButton(screen);
        var next = CompletePanel(screen, manager);
        Keys(screen, hints, next, confetti);

        var layout = screen.AddComponent<PuzzleLayout>();
        layout.picture = picture.RectTransform;
        layout.manager = manager;
        GameUi.Visible<VisibleOnGameState>(screen, AnimateOnType.None, GameUi.PuzzleStates);
        return new Parts(picture, screen, row, hints, layout);
    }

    /// <summary>The keyboard variants' row over the keys: how much of the picture is still hidden, and what reveals it.</summary>
    private static void RevealRow(SceneObject screen, GlintGameManager manager)
    {
        var row = Ui.Node(screen, "RevealRow", new Vector2(562.5f, 630f), new Vector2(RowWidth, 110f));
        var (ring, _, fill) = RewardUi.RadialRing(row, "Meter", new Vector2(55f, 55f), 100f, Ui.Secondary);
        ring.AddComponent<VisualizeDotsLeft>().radialImage = fill;
        var count = Ui.Label(ring, "Count", string.Empty, new Vector2(50f, 50f), new Vector2(80f, 64f), Ui.BodySize, Ui.Text, bold: true);
        count.AutoShrink = true;
        GrowsWithText.On(ring.RectTransform, max: 1.4f);
        ring.AddComponent<RevealsLeftCounter>().label = count;
        manager.numberOfColorReveals = count;
        // Timed counts no steps: the picture shows itself.
        var countVisibility = GameUi.Visible<VisibleOnGameState>(count.SceneObject, AnimateOnType.None);
        countVisibility.variants.AddRange([Variant.Control, Variant.Keyboard, Variant.PVP]);

        // Up to the hint pills at the row's right end.
        var caption = Ui.Label(row, "Hint", string.Empty, new Vector2(385f, 55f), new Vector2(510f, 100f), Ui.CaptionSize,
            Ui.TextSecondary, alignment: TextAnchor.MiddleLeft);
        caption.Wrap = true;
        var texts = caption.SceneObject.AddComponent<VariantText>();
        texts.Default = "Tap the picture (or press Space) to see more of it";
        texts.ByVariant[Variant.Timed] = "The picture is showing itself: name it before it is whole";
        caption.SceneObject.AddComponent<WholePictureCaption>();
        // The wrong answer's pill pops up in the caption's place.
        caption.SceneObject.AddComponent<GivesWayTo>().other = screen.Transform.Find("NotQuite")?.SceneObject;

        var visibility = GameUi.Visible<VisibleOnGameState>(row, AnimateOnType.None, PlayStates);
        visibility.variants.AddRange(KeyboardVariants);
    }

    /// <summary>
    /// Tab reaches the hint buttons, the found words, the confetti button and the continue button (and the top
    /// bar's buttons); the arrows stay with the boards and the slot pick, and Enter with the typed
    /// word while nothing is focused.
    /// </summary>
    private static void Keys(SceneObject screen, SceneObject hints, Button next, Button confetti)
    {
        var keys = screen.AddComponent<KeyboardFocus>();
        keys.Arrows = false;
        keys.Buttons.AddRange(hints.GetComponentsInChildren<Button>(includeInactive: true));
        keys.Buttons.Add(screen.Transform.Find("BoardArea/FoundWords")!.SceneObject.GetComponent<Button>()!);
        keys.Buttons.Add(confetti);
        keys.Buttons.Add(next);
        keys.Ring = Ui.FocusRing(screen);
    }

    /// <summary>
    /// Where the board was, once the puzzle is won: the meter and the words' reward, then the
    /// continue button, which the meter shows when its sequence ends (Enter too).
    /// </summary>
    private static Button CompletePanel(SceneObject screen, GlintGameManager manager)
    {
        var next = Ui.Button(screen, "Next", "Continue", new Vector2(562.5f, 160f), new Vector2(640f, 170f), Ui.Primary);
        next.Clicked += manager.ContinueAfterPuzzle;
        next.SceneObject.AddComponent<DefaultButton>();
        var shown = GameUi.Visible<VisibleOnRequest>(next.SceneObject, AnimateOnType.ScaleUpElastic, GameState.PuzzleComplete,
            GameState.OnboardingPuzzleComplete);
        PuzzleCompletePanel.Build(screen, manager, shown);
        screen.Transform.Find("Complete")!.SceneObject.AddComponent<WinAnimationSkip>().continueButton = next.SceneObject;
        return next;
    }

    /// <summary>Bottom right of the letter board: the confetti button, which shows more of the picture for free (Space too).</summary>
    private static Button ConfettiButton(SceneObject screen)
    {
        var button = Ui.Panel(screen, "Confetti", new Vector2(PuzzleScreen.RowWidth - 110f + (1125f - RowWidth) / 2f, Ui.Margin + 110f),
            new Vector2(150f, 150f), Ui.PanelColor, radius: 75f);
        var click = button.SceneObject.AddComponent<Button>();
        foreach (var (x, y, color) in new[] { (48f, 92f, Ui.Wrong), (88f, 104f, Ui.Secondary), (100f, 62f, Ui.Primary), (62f, 54f, Ui.Coins), (76f, 80f, Ui.Stars) })
            RewardUi.Shape(button.SceneObject, "Bit", new Vector2(x, y), new Vector2(26f), color, 0f, Sprite.Star);
        // Its caption grows down from under it, as far as the window's margin.
        var caption = Ui.Label(button.SceneObject, "Caption", "Reveal", new Vector2(75f, -28f), new Vector2(200f, 56f), Ui.CaptionSize, Ui.Text, bold: true);
        caption.AutoShrink = true;
        GrowsWithText.On(caption.RectTransform, max: 1.4f, fromTop: true);
        // The confetti held, in the button's top corner.
        var badge = Ui.Panel(button.SceneObject, "Count", new Vector2(128f, 128f), new Vector2(76f, 56f), Ui.Wrong, radius: 28f, shadow: false);
        GrowsWithText.On(badge.RectTransform, max: 1.5f);
        badge.RaycastTarget = false;
        var count = Ui.Label(badge.SceneObject, "Value", string.Empty, new Vector2(38f, 28f), new Vector2(72f, 52f), Ui.CaptionSize, Color.White, bold: true);
        count.AutoShrink = true;
        // With nothing left to show it takes no press, looks faded and wears a barred circle.
        button.SceneObject.AddComponent<DisabledLook>().mark = Marks.Barred(button.SceneObject, new Vector2(0f, 1f), new Vector2(22f, -22f));
        var confetti = button.SceneObject.AddComponent<ConfettiCounter>();
        confetti.confettiButton = click;
        confetti.counterSceneObject = badge.SceneObject;
        confetti.countUI = count;
        // Not in the onboarding, which teaches words.
        var visibility = GameUi.Visible<VisibleOnGameState>(button.SceneObject, AnimateOnType.ScaleUp, GameState.InPuzzle);
        visibility.variants.AddRange(BoardVariants);
        return click;
    }
}

/// <summary>The answer row: one slot per letter, filled white with a dark letter, empty ones a light outline.</summary>
internal static class AnswerRowBuilder
{
    public static SceneObject Build(SceneObject screen, GlintGameManager manager)
    {
        var area = Ui.Node(screen, "AnswerArea", new Vector2(562.5f, PuzzleScreen.AnswerRowY), new Vector2(PuzzleScreen.RowWidth, 110f));
        var row = Ui.Fill(area, "AnswerRow");
        // Its own canvas: the slot pick of the letter hint lifts the row above its scrim.
        row.AddComponent<Canvas>();
        var handler = row.AddComponent<GlintAnswerHandler>();
        handler.unitScale = PuzzleScreen.RowUnit;
        handler.rightColor = Ui.Text;
        handler.wrongColor = Ui.Wrong;
        handler.answerTemplate = new SceneObjectTemplate("Slot", Slot, isInterface: true);
        handler.spaceTemplate = new SceneObjectTemplate("Gap", _ => { }, isInterface: true);

        // Beside the row, not in it: the row's children are its slots. In the reveal row's caption's
        // place, left of the hint pills at the row's right end.
        var feedback = Ui.Panel(screen, "NotQuite", new Vector2(Ui.Margin + 385f, 630f), new Vector2(510f, 90f), Ui.Wrong, radius: 45f);
        feedback.RaycastTarget = false;
        var text = feedback.SceneObject.AddComponent<Label>();
        text.Text = "Not quite, try again";
        text.FontSize = Ui.BodySize;
        text.Bold = true;
        text.Color = Color.White;
        feedback.Transform.LocalScale = Vector3.Zero;
        handler.wordPreview = text;

        handler.visibility = GameUi.Visible<VisibleOnGameStateAnswer>(row, AnimateOnType.None, GameUi.PuzzleStates);
        return row;
    }

    private static void Slot(SceneObject o)
    {
        o.RectTransform.SizeDelta = new Vector2(-10f, -6f);
        var slot = o.AddComponent<GlintAnswerLetter>();
        var background = o.AddComponent<Image>();
        background.Color = Ui.PanelColor;
        background.CornerRadius = 22f;
        background.Shadow = true;
        slot.backgroundImage = background;
        var placeholder = Ui.Fill(o, "Placeholder", 6f).AddComponent<Image>();
        placeholder.Color = Color.Clear;
        placeholder.CornerRadius = 18f;
        placeholder.OutlineWidth = 4f;
        placeholder.OutlineColor = Ui.Text.WithAlpha(0.35f);
        placeholder.RaycastTarget = false;
        slot.letterPlaceholder = placeholder;
        var letter = Ui.Fill(o, "Letter").AddComponent<Label>();
        letter.FontSize = Ui.ButtonTextSize;
        letter.Bold = true;
        letter.Color = Ui.Text;
        slot.textInput = letter;
        slot.hintMark = Marks.HintBulb(o, Vector2.One, new Vector2(-12f, -12f));
        slot.focusRing = GameUi.FocusRing(o, 8f, 28f);
    }
}

/// <summary>The answer keyboard's three rows; a used key leaves its place dimmed.</summary>
internal static class KeyboardBuilder
{
    public static void Build(SceneObject screen)
    {
        var area = Ui.Node(screen, "KeyboardArea", new Vector2(562.5f, Ui.Margin + 256f), new Vector2(PuzzleScreen.RowWidth, 512f));
        var keyboard = Ui.Fill(area, "Keyboard");
        var manager = keyboard.AddComponent<KeyboardManager>();
        manager.unitScale = PuzzleScreen.RowUnit;
        manager.keySpacing = 12f;
        SceneObject Row(string name, float bottom, float top)
        {
            var row = new SceneObject(name, isInterface: true);
            row.Transform.SetParent(keyboard.Transform, worldPositionStays: false);
            var rt = row.RectTransform;
            rt.AnchorMin = new Vector2(0f, bottom);
            rt.AnchorMax = new Vector2(1f, top);
            rt.SizeDelta = new Vector2(0f, -16f);
            return row;
        }
        // Two rows fill the area; the full keyboard's third row takes the bottom third.
        manager.row1 = Row("Row1", 0.5f, 1f);
        manager.row2 = Row("Row2", 0f, 0.5f);
        manager.row3 = Row("Row3", 0f, 0.34f);
        var full = keyboard.AddComponent<FullKeyboardRows>();
        full.keyboard = manager;
        manager.letterTemplate = new SceneObjectTemplate("Key", Key, isInterface: true);
        var visibility = GameUi.Visible<VisibleOnGameState>(area, AnimateOnType.None, PuzzleScreen.PlayStates);
        visibility.variants.AddRange(PuzzleScreen.KeyboardVariants);
    }

    private static void Key(SceneObject o)
    {
        // The key's place: dim, and what the pointer hits, so a used key still takes a quick second press.
        var place = o.AddComponent<Image>();
        place.Color = Ui.PanelColor.WithAlpha(0.3f);
        place.CornerRadius = 24f;
        var key = o.AddComponent<GlintLetterInput>();
        var face = Ui.Fill(o, "Face").AddComponent<Image>();
        face.Color = Ui.PanelColor;
        face.CornerRadius = 24f;
        face.Shadow = true;
        face.RaycastTarget = false;
        key.backgroundImage = face;
        var letter = Ui.Fill(o, "Letter").AddComponent<Label>();
        letter.FontSize = Ui.ButtonTextSize;
        letter.Bold = true;
        letter.Color = Ui.Text;
        key.letterTextField = letter;
    }
}

/// <summary>
/// The full keyboard puts three rows in the space of two: while its third row is shown, the
/// rows take thirds of the area, else halves.
/// </summary>
internal sealed class FullKeyboardRows : Component
{
    public KeyboardManager? keyboard;
    private bool? _three;

    protected override void LateUpdate()
    {
        if (keyboard?.row1 is null || keyboard.row2 is null || keyboard.row3 is null) return;
        var three = keyboard.row3.ActiveSelf;
        if (_three == three) return;
        _three = three;
        var r1 = keyboard.row1.RectTransform;
        var r2 = keyboard.row2.RectTransform;
        (r1.AnchorMin, r1.AnchorMax) = three ? (new Vector2(0f, 0.66f), Vector2.One) : (new Vector2(0f, 0.5f), Vector2.One);
        (r2.AnchorMin, r2.AnchorMax) = three ? (new Vector2(0f, 0.33f), new Vector2(1f, 0.66f)) : (Vector2.Zero, new Vector2(1f, 0.5f));
        keyboard.Arrange();
    }
}

/// <summary>The letter board with its link line, word preview and found-words counter.</summary>
internal static class BoardBuilder
{
    public static void Build(SceneObject screen, GlintGameManager manager)
    {
        var area = Ui.Node(screen, "BoardArea", PuzzleScreen.BoardCentre, new Vector2(PuzzleScreen.RowWidth, PuzzleScreen.BoardSize));
        var centre = new Vector2(PuzzleScreen.RowWidth / 2f, PuzzleScreen.BoardSize / 2f);
        var link = Ui.Node(area, "Link", centre, new Vector2(PuzzleScreen.BoardSize));
        link.AddComponent<Canvas>();
        var line = link.AddComponent<LineRenderer>();
        line.Color = Ui.Primary;
        var boardObject = Ui.Node(area, "Board", centre, new Vector2(PuzzleScreen.BoardSize));
        var board = boardObject.AddComponent<LetterLinker2>();
        board.lineRenderer = line;
        board.linkLineWidth = 20f;
        board.horizontalSpacing = 24f;
        // The 4 × 4 board keeps the look's touch target with a narrower spacing.
        board.minimumTileSize = 120f;
        board.shakeDistance = 18f;
        board.letterForWordSearch = new SceneObjectTemplate("Tile", Tile, isInterface: true);
        board.validWordPreviewColor = Ui.Primary;
        board.validWordPreviewInTutorialColor = Ui.Secondary;
        board.defaultWordPreviewColor = Ui.TextSecondary;
        board.invalidWordPreviewColor = Ui.Wrong;

        // Midway between the board's top (578) and the answer row beside it (from 704).
        var preview = Ui.Node(screen, "WordPreview", new Vector2(562.5f, 641f), new Vector2(300f, 84f));
        preview.AddComponent<Canvas>();
        board.wordPreviewBackground = preview.AddComponent<Image>();
        board.wordPreviewBackground.RaycastTarget = false;
        board.wordPreviewBackground.Color = Color.Clear;
        var text = preview.AddComponent<Label>();
        text.FontSize = 48f;
        text.Bold = true;
        text.Color = Color.White;
        board.wordPreview = text;
        GameUi.WordMarks(preview);

        FoundWords(area, manager);

        var visibility = GameUi.Visible<VisibleOnGameState>(area, AnimateOnType.None, PuzzleScreen.PlayStates);
        visibility.variants.AddRange(PuzzleScreen.BoardVariants);
        var previewVisibility = GameUi.Visible<VisibleOnGameState>(preview, AnimateOnType.None, PuzzleScreen.PlayStates);
        previewVisibility.variants.AddRange(PuzzleScreen.BoardVariants);
    }

    private static void Tile(SceneObject o)
    {
        var tile = o.AddComponent<LetterForLetterLinker2>();
        tile.canvas = o.AddComponent<Canvas>();
        var glow = Ui.Fill(o, "Used").AddComponent<Image>();
        glow.Color = Ui.Primary.WithAlpha(0.45f);
        glow.CornerRadius = 40f;
        glow.RaycastTarget = false;
        tile.usedLetterIndicator = glow;
        var background = Ui.Fill(o, "Background").AddComponent<Image>();
        background.CornerRadius = 36f;
        background.Shadow = true;
        background.RaycastTarget = false;
        tile.background = background;
        var letter = Ui.Fill(o, "Letter").AddComponent<Label>();
        letter.FontSize = 72f;
        letter.Bold = true;
        tile.letter = letter;
        // The coin a coin tile holds, in its corner: a gold disc in a white one, which reads on the tile's gold.
        var coin = Ui.Node(o, "CoinMark", Vector2.Zero, new Vector2(34f));
        coin.RectTransform.AnchorMin = coin.RectTransform.AnchorMax = new Vector2(0f, 1f);
        coin.RectTransform.AnchoredPosition = new Vector2(24f, -24f);
        var rim = coin.AddComponent<Image>();
        rim.Sprite = Sprite.Disc;
        rim.Color = Color.White;
        rim.RaycastTarget = false;
        RewardUi.Coin(coin, new Vector2(17f), 22f);
        coin.SetActive(false);
        tile.coinMark = coin;
        var hit = Ui.Fill(o, "Hit").AddComponent<Image>();
        hit.Color = Color.Clear;
        tile.hitArea = hit;
        var coins = Ui.Fill(o, "Coins");
        var burst = coins.AddComponent<ParticleBurst>();
        burst.Count = 14;
        burst.Speed = 420f;
        burst.Gravity = -900f;
        burst.Lifetime = 0.8f;
        burst.Size = 22f;
        burst.Discs = true;
        burst.Colors.Add(Ui.Coins);
        tile.coinParticles = burst;
    }

    /// <summary>Bottom left of the board: the words found on this puzzle; its button lists them.</summary>
    private static void FoundWords(SceneObject area, GlintGameManager manager)
    {
        var pill = Ui.Panel(area, "FoundWords", new Vector2(110f, 90f), new Vector2(180f, 150f), Ui.PanelColor, radius: 36f);
        pill.SceneObject.AddComponent<Button>();
        var counter = pill.SceneObject.AddComponent<BonusWordsCounter>();
        counter.countUI = Ui.Label(pill.SceneObject, "Count", "0", new Vector2(90f, 95f), new Vector2(160f, 70f), Ui.ButtonTextSize, Ui.Text, bold: true);
        counter.captionUI = Ui.Label(pill.SceneObject, "Caption", "words", new Vector2(90f, 45f), new Vector2(160f, 50f), Ui.CaptionSize, Ui.TextSecondary);
        counter.countUI.AutoShrink = counter.captionUI.AutoShrink = true;
        GrowsWithText.On(pill.RectTransform, max: 1.6f);
        var bar = Ui.Panel(pill.SceneObject, "Bar", new Vector2(90f, 16f), new Vector2(130f, 12f), Color.FromHex("#E6E1D6"), radius: 6f, shadow: false);
        bar.RaycastTarget = false;
        var fill = Ui.Fill(bar.SceneObject, "Fill").AddComponent<Image>();
        fill.Color = Ui.Primary;
        fill.CornerRadius = 6f;
        fill.Filled = true;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        counter.progressionOnLevel = fill;

        var badge = Ui.Panel(area, "MinimumLetters", new Vector2(110f, 250f), new Vector2(200f, 130f), Ui.Secondary, radius: 30f);
        badge.RaycastTarget = false;
        counter.minimumLettersText = Ui.Label(badge.SceneObject, "Text", "more than 3 letters", new Vector2(100f, 65f), new Vector2(180f, 116f), Ui.CaptionSize,
            Color.White, bold: true);
        counter.minimumLettersText.Wrap = true;
        counter.minimumLettersRequired = badge.SceneObject;
        badge.SceneObject.SetActive(false);
        manager.bonusWordsCounter = counter;
    }
}

/// <summary>
/// The two hint buttons, each with its count of free hints or its price (a coin and the number)
/// inside it, where neither the focus ring nor a board can cover it. Beside the letter board and
/// the ring they are tall tiles, the icon over the tag; above the other boards they are pills in
/// the band between the board and the answer row, the tag beside the icon.
/// </summary>
internal static class HintButtons
{
    private static readonly Vector2 TallSize = new(150f, 200f);
    private static readonly Vector2 WideSize = new(176f, 110f);

    /// <summary>The wide pills' row, in the hints' area: clear of the board under it and the answer row over it.</summary>
    public const float WideRowY = 586f;

    public static void Build(SceneObject hints, GlintGameManager manager)
    {
        Hint(hints, "BoardLetterHint", new Vector2(110f, 435f), TallSize, RewardTypes.RocketHints, manager, PuzzleScreen.BesideBoardHintVariants);
        Hint(hints, "BoardClearHint", new Vector2(PuzzleScreen.RowWidth - 110f, 435f), TallSize, RewardTypes.LightbulbHints, manager,
            PuzzleScreen.BesideBoardHintVariants);
        var clearX = PuzzleScreen.RowWidth - WideSize.X / 2f;
        Hint(hints, "LetterHint", new Vector2(clearX - WideSize.X - 10f, WideRowY), WideSize, RewardTypes.RocketHints, manager,
            PuzzleScreen.AboveBoardHintVariants);
        Hint(hints, "ClearHint", new Vector2(clearX, WideRowY), WideSize, RewardTypes.LightbulbHints, manager, PuzzleScreen.AboveBoardHintVariants);
    }

    /// <summary>How much larger a pill's count or price tag is drawn at <paramref name="textScale"/>.</summary>
    public static float TagScale(float textScale) => Math.Clamp(textScale, 1f, TagMax);

    private const float TagMax = 1.5f;

    private static void Hint(SceneObject parent, string name, Vector2 centre, Vector2 size, RewardTypes reward, GlintGameManager manager, Variant[] variants)
    {
        var letterHint = reward == RewardTypes.RocketHints;
        var tall = size.Y > size.X;
        var button = Ui.Panel(parent, name, centre, size, Ui.PanelColor, radius: tall ? 48f : size.Y / 2f);
        button.SceneObject.AddComponent<Canvas>();
        var click = button.SceneObject.AddComponent<Button>();
        click.Clicked += letterHint ? manager.TryUseLetterHint : manager.TryUseClearLetterHint;
        // The icon in a square of its own: the top of a tile, the left end of a pill.
        var iconSide = tall ? size.X : size.Y;
        var icon = Ui.Node(button.SceneObject, "Icon", tall ? new Vector2(size.X / 2f, size.Y - iconSide / 2f) : new Vector2(iconSide / 2f + 4f, size.Y / 2f),
            new Vector2(iconSide));
        if (letterHint) Icons.Lightbulb(icon, iconSide);
        else Icons.Eraser(icon, iconSide);

        var tag = tall ? new Vector2(size.X / 2f, 42f) : new Vector2(size.X - 52f, size.Y / 2f);
        var badge = Ui.Panel(button.SceneObject, "Count", tag, new Vector2(60f, 60f), Ui.Secondary, radius: 30f, shadow: false);
        GrowsWithText.On(badge.RectTransform, max: TagMax);
        badge.RaycastTarget = false;
        var count = Ui.Label(badge.SceneObject, "Value", "1", new Vector2(30f, 30f), new Vector2(54f, 50f), Ui.CaptionSize, Color.White, bold: true);
        var price = Ui.Node(button.SceneObject, "Price", tag, new Vector2(100f, 56f));
        GrowsWithText.On(price.RectTransform, max: TagMax);
        if (!tall) button.SceneObject.AddComponent<TallerWithText>().icon = icon.RectTransform;
        RewardUi.Coin(price, new Vector2(tall ? 22f : 30f, 28f), 34f);
        var priceText = Ui.Label(price, "Value", "50", new Vector2(tall ? 66f : 70f, 28f), new Vector2(tall ? 70f : 56f, 50f), Ui.CaptionSize, Ui.Text, bold: true,
            alignment: TextAnchor.MiddleLeft);
        priceText.AutoShrink = true;
        var priceLabel = priceText.SceneObject.AddComponent<UpdateIGPUPrice>();
        priceLabel.type = letterHint ? IGPUType.RevealALetter : IGPUType.RemoveExtraLetters;
        priceLabel.label = priceText;
        var counter = button.SceneObject.AddComponent<IGPUCounter>();
        counter.countUI = count;
        counter.counterSceneObject = badge.SceneObject;
        counter.IGPUPrice = price;
        counter.IGPUreward = reward;
        // Used up on this puzzle, too dear, or nothing left to show: it takes no press, looks faded and wears a barred circle.
        button.SceneObject.AddComponent<HintButtonState>().letterHint = letterHint;
        button.SceneObject.AddComponent<DisabledLook>().mark = Marks.Barred(icon, new Vector2(0.5f), new Vector2(iconSide * 0.22f, -iconSide * 0.18f));

        var visibility = GameUi.Visible<VisibleOnGameState>(button.SceneObject, AnimateOnType.ScaleUp, GameState.InPuzzle,
            GameState.SelectLetterForHint);
        visibility.variants.AddRange(variants);
        // The hints come with their tutorials, earlier for a player who holds some already.
        visibility.LevelNumberToRevealAt = letterHint ? manager.LevelToRevealLetterHints : manager.LevelToRevealImageHints;
        visibility.associatedReward = reward;
    }
}

/// <summary>
/// A wide hint pill at a larger text: its count or price tag, drawn larger, goes under the icon
/// instead of beside it, both centred, and the pill grows upwards to hold both, its bottom edge kept. As built
/// at 100 %.
/// </summary>
internal sealed class TallerWithText : Component
{
    public RectTransform? icon;

    private IDisposable? _textScale;
    private (Vector2 Size, Vector2 At, Vector2 IconAt, Vector2 CountAt, Vector2 PriceAt)? _built;

    protected override void OnEnable()
    {
        _textScale = TextScale.Follow(SceneObject, Apply);
        Apply();
    }

    protected override void OnDisable()
    {
        _textScale?.Dispose();
        _textScale = null;
    }

    private void Apply()
    {
        if (icon is null || RectTransform.Find("Count") is not RectTransform count || RectTransform.Find("Price") is not RectTransform price) return;
        var pill = RectTransform;
        _built ??= (pill.SizeDelta, pill.AnchoredPosition, icon.AnchoredPosition, count.AnchoredPosition, price.AnchoredPosition);
        var b = _built.Value;
        var scale = HintButtons.TagScale(TextRoom.Around(pill));
        if (scale <= 1f)
        {
            TextRoom.Size(pill, b.Size);
            TextRoom.Place(pill, b.At);
            TextRoom.Place(icon, b.IconAt);
            TextRoom.Place(count, b.CountAt);
            TextRoom.Place(price, b.PriceAt);
            return;
        }
        // The taller of the two tags, as it is drawn.
        var tag = MathF.Max(count.SizeDelta.Y, price.SizeDelta.Y) * scale + 8f;
        var size = b.Size + new Vector2(0f, tag);
        TextRoom.Size(pill, size);
        TextRoom.Place(pill, b.At + new Vector2(0f, tag / 2f));
        TextRoom.Place(icon, new Vector2(size.X / 2f, size.Y - b.Size.Y / 2f));
        TextRoom.Place(count, new Vector2(size.X / 2f, tag / 2f + 4f));
        TextRoom.Place(price, new Vector2(size.X / 2f, tag / 2f + 4f));
    }
}

/// <summary>The lightbulb (letter hint) and eraser (clear hint) icons, as shapes; the play triangle as a sprite of its own.</summary>
internal static class Icons
{
    public static readonly Color Bulb = Color.FromHex("#FFC83D");

    /// <summary>A white triangle pointing right, its corners softly rounded by its smooth edge; tinted per use.</summary>
    public static Sprite Play => s_play ??= Sprite.FromTexture("play", PlayPixels(64));

    private static Sprite? s_play;

    private static Texture2D PlayPixels(int size)
    {
        var texture = new Texture2D(size, size);
        // Corners in units of the texture's side: pointing right, its weight a little left of the centre.
        var (a, b, c) = (new Vector2(0.22f, 0.1f), new Vector2(0.22f, 0.9f), new Vector2(0.92f, 0.5f));
        static float Side(Vector2 p, Vector2 from, Vector2 to) => (to.X - from.X) * (p.Y - from.Y) - (to.Y - from.Y) * (p.X - from.X);
        const int samples = 4;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inside = 0;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                        if (Side(p, a, c) >= 0f && Side(p, c, b) >= 0f && Side(p, b, a) >= 0f) inside++;
                    }
                }
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, inside / (float)(samples * samples)));
            }
        }
        texture.Apply();
        return texture;
    }

    public static void Lightbulb(SceneObject button, float size)
    {
        var s = size / 150f;
        var bulb = Ui.Node(button, "Bulb", new Vector2(size / 2f, size * 0.56f), new Vector2(70f * s, 70f * s)).AddComponent<Image>();
        bulb.Sprite = Sprite.Disc;
        bulb.Color = Bulb;
        bulb.RaycastTarget = false;
        var screw = Ui.Panel(button, "Base", new Vector2(size / 2f, size * 0.3f), new Vector2(34f * s, 22f * s), Ui.TextSecondary, radius: 6f * s, shadow: false);
        screw.RaycastTarget = false;
    }

    public static void Eraser(SceneObject button, float size)
    {
        var s = size / 150f;
        var body = Ui.Node(button, "Eraser", new Vector2(size / 2f, size / 2f), new Vector2(80f * s, 44f * s));
        body.Transform.LocalEulerAngles = new Vector3(0, 0, 35f);
        var back = Ui.Fill(body, "Back").AddComponent<Image>();
        back.Color = Ui.Wrong;
        back.CornerRadius = 10f * s;
        back.RaycastTarget = false;
        var tip = Ui.Node(body, "Tip", new Vector2(60f * s, 22f * s), new Vector2(40f * s, 44f * s)).AddComponent<Image>();
        tip.Color = Ui.PanelColor.WithAlpha(0.9f);
        tip.CornerRadius = 10f * s;
        tip.OutlineWidth = 3f * s;
        tip.OutlineColor = Ui.Wrong;
        tip.RaycastTarget = false;
    }
}

/// <summary>A label whose text follows the variant being played (or what <see cref="Live"/> says then), set each time it shows.</summary>
internal sealed class VariantText : Component
{
    public string Default = string.Empty;
    public readonly Dictionary<Variant, string> ByVariant = new();

    /// <summary>Made afresh each time it shows, in place of <see cref="Default"/> (a count the player holds).</summary>
    public Func<GlintGameManager, string>? Live;

    protected override void OnEnable()
    {
        var label = GetComponent<Label>();
        if (label is null) return;
        var manager = GlintGameManager.inScene ? GlintGameManager.Instance : null;
        var variant = manager?.variant ?? Variant.None;
        label.Text = ByVariant.TryGetValue(variant, out var text) ? text : Live is not null && manager is not null ? Live(manager) : Default;
    }
}

/// <summary>The reveal row's caption once the whole picture shows: it stops asking to see more of it.</summary>
internal sealed class WholePictureCaption : Component
{
    public const string WholeText = "The whole picture shows: name it";

    private Label? _label;
    private string? _before;
    private bool _whole;

    protected override void OnEnable()
    {
        _label = GetComponent<Label>();
        _whole = false;
        _before = null;
    }

    protected override void LateUpdate()
    {
        if (_label is null) return;
        var whole = GlintGameManager.inScene && GlintGameManager.Instance!.currentImageManger is { TotalDots: > 0 } picture
            && picture.RevealedDots >= picture.TotalDots;
        if (whole == _whole) return;
        _whole = whole;
        if (whole)
        {
            _before = _label.Text;
            _label.Text = WholeText;
        }
        else if (_before is not null)
        {
            _label.Text = _before;
        }
    }
}
