using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.App.Scenes;

/// <summary>
/// The word-search board, the ring and the picture-trivia board, each in the board's place under
/// the answer row and shown only in its own variant; the word-search and ring boards have the word
/// preview above them, the ring its shuffle button in the middle.
/// </summary>
internal static class OtherBoards
{
    /// <summary>The ring's centre, so that its largest tiles stay clear of the preview and the bottom margin.</summary>
    public static readonly Vector2 RingCentre = new(562.5f, 318f);

    /// <summary>Canvas units per unit of the ring's radius: 60 and 70 units become 174 and 203.</summary>
    public const float RingUnit = 2.9f;

    public static void Build(SceneObject screen)
    {
        WordSearchBoard(screen);
        Ring(screen);
        Trivia(screen);
    }

    /// <summary>
    /// Both conditions come from one component: the play states passed to Visible and the variant
    /// added after it. Variant.Linker, the ring, is a different variant from Linker2, so mixing
    /// them up would bring the ring's area into the wrong game.
    /// </summary>
    private static VisibleOnGameState ShowIn(SceneObject o, Variant variant)
    {
        var visibility = GameUi.Visible<VisibleOnGameState>(o, AnimateOnType.None, PuzzleScreen.PlayStates);
        visibility.variants.Add(variant);
        return visibility;
    }

    /// <summary>The preview's pill above the board, shown with it.</summary>
    private static (Label Text, Image Pill) Preview(SceneObject screen, string name, Variant variant)
    {
        var preview = Ui.Node(screen, name, new Vector2(562.5f, 648f), new Vector2(300f, 84f));
        var pill = preview.AddComponent<Image>();
        pill.RaycastTarget = false;
        pill.Color = Color.Clear;
        var text = preview.AddComponent<Label>();
        text.FontSize = 48f;
        text.Bold = true;
        text.Color = Color.White;
        GameUi.WordMarks(preview);
        ShowIn(preview, variant);
        return (text, pill);
    }

    private static void WordSearchBoard(SceneObject screen)
    {
        var area = Ui.Node(screen, "WordSearchArea", PuzzleScreen.BoardCentre, new Vector2(PuzzleScreen.RowWidth, PuzzleScreen.BoardSize));
        // The cell lines: the board's panel shows between the tiles.
        var panel = Ui.Node(area, "Lines", new Vector2(PuzzleScreen.RowWidth, PuzzleScreen.BoardSize) / 2f, Vector2.Zero).AddComponent<Image>();
        // The panel is created with no size of its own, centred in the area, and reaches the board
        // as cellLines. It is created before the board so that it lies behind the tiles.
        panel.Color = Color.FromHex("#BDB8AE");
        panel.CornerRadius = 12f;
        panel.RaycastTarget = false;
        var board = Ui.Fill(area, "Board").AddComponent<WordSearch>();
        board.cellSpacing = 4f;
        board.letterForWordSearch = new SceneObjectTemplate("Cell", Cell, isInterface: true);
        (board.wordPreview, board.wordPreviewBackground) = Preview(screen, "WordSearchPreview", Variant.WordSearch);
        board.wordPreviewColor = Ui.Primary;
        board.wrongWordPreviewColor = Ui.Wrong;
        board.cellLines = panel;
        ShowIn(area, Variant.WordSearch);
    }

    private static void Cell(SceneObject o)
    {
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var tile = o.AddComponent<LetterForWordSearch>();
        // The face is the tile's first child: the remove-letters hint takes it off.
        var face = Ui.Fill(o, "Face");
        var background = face.AddComponent<Image>();
        background.CornerRadius = 10f;
        background.RaycastTarget = false;
        tile.background = background;
        var letter = Ui.Fill(face, "Letter").AddComponent<Label>();
        letter.FontSize = 64f;
        letter.Bold = true;
        tile.letter = letter;
        tile.face = face;
        tile.hintMark = Marks.HintBulb(face, Vector2.One, new Vector2(-10f, -10f), 18f);
    }

    private static void Ring(SceneObject screen)
    {
        var area = Ui.Node(screen, "RingArea", PuzzleScreen.BoardCentre, new Vector2(PuzzleScreen.RowWidth, PuzzleScreen.BoardSize));
        // Converts a canvas point to the area's own coordinates, which start at its lower left
        // corner: subtract the area's centre, then add half its size. The link, the shuffle button
        // and the board all use this centre.
        var centre = RingCentre - PuzzleScreen.BoardCentre + new Vector2(PuzzleScreen.RowWidth, PuzzleScreen.BoardSize) / 2f;
        // Same centre and size as the board below, so a point has the same local coordinates in
        // both; change the two together.
        var link = Ui.Node(area, "Link", centre, new Vector2(600f));
        link.AddComponent<Canvas>();
        var line = link.AddComponent<LineRenderer>();
        line.Color = Ui.Primary;

        // A radius of half the width makes the panel a circle. At the smaller ring radius, 174,
        // the largest tiles reach in to 174 - 75 = 99 units from the centre, clear of the button's
        // 65.
        var shuffle = Ui.Panel(area, "Shuffle", centre, new Vector2(130f), Ui.PanelColor, radius: 65f);
        var shuffleButton = shuffle.SceneObject.AddComponent<Button>();
        ShuffleIcon(shuffle.SceneObject);

        var board = Ui.Node(area, "Board", centre, new Vector2(600f)).AddComponent<LetterLinker>();
        board.lineRenderer = line;
        board.linkLineWidth = 20f;
        board.ringUnit = RingUnit;
        board.minimumTileSize = 90f;
        // At the larger ring radius, 203, a tile this wide reaches 203 + 75 = 278 units from the
        // centre. Around y = 318 that is 596 at the top, 10 below the preview's pill (648 - 42 =
        // 606), and 40 at the bottom. Raising this, RingUnit or the centre uses up those gaps.
        board.maximumTileSize = 150f;
        board.letterForWordSearch = new SceneObjectTemplate("Letter", RingTile, isInterface: true);
        (board.wordPreview, board.wordPreviewBackground) = Preview(screen, "RingPreview", Variant.Linker);
        board.wordPreviewColor = Ui.Primary;
        board.wrongWordPreviewColor = Ui.Wrong;
        shuffleButton.Clicked += board.Shuffle;
        ShowIn(area, Variant.Linker);
    }

    private static void RingTile(SceneObject o)
    {
        var tile = o.AddComponent<LetterForLetterLinker>();
        var background = o.AddComponent<Image>();
        background.Sprite = Sprite.Disc;
        background.Shadow = true;
        // A corner radius past half the tile's side: its shadow is as round as the disc.
        background.CornerRadius = 1000f;
        tile.background = background;
        var letter = Ui.Fill(o, "Letter").AddComponent<Label>();
        letter.FontSize = 64f;
        letter.Bold = true;
        tile.letter = letter;
        tile.hintMark = Marks.HintBulb(o, new Vector2(0.85f, 0.85f), Vector2.Zero);
    }

    /// <summary>Two arrows chasing each other round a circle.</summary>
    private static void ShuffleIcon(SceneObject button)
    {
        const float inset = 28f;
        // 130 is the shuffle button's width, so the arc's square is 130 - 56 = 74 units wide.
        // Change it with the button.
        var size = 130f - 2f * inset;
        for (var i = 0; i < 2; i++)
        {
            // Each arc runs clockwise from its top for 130°, the second turned half a circle.
            var arc = Ui.Fill(button, "Arc" + i, inset).AddComponent<Image>();
            arc.Sprite = Sprite.Ring;
            arc.Color = Ui.TextSecondary;
            arc.Filled = true;
            arc.FillMethod = FillMethod.Radial360;
            arc.FillAmount = 130f / 360f;
            arc.RaycastTarget = false;
            arc.Transform.LocalEulerAngles = new Vector3(0, 0, 180f * i);
            var end = 130f * MathF.PI / 180f;
            var r = size / 2f - 4f;
            // The angle runs clockwise from the top, so sine gives x and cosine gives y. With r =
            // 37 - 4 = 33, the tip is at about (62.3, 15.8), at the lower right. The head is the
            // arc's child, so the second arc's half turn carries it along.
            var tip = new Vector2(size / 2f + r * MathF.Sin(end), size / 2f + r * MathF.Cos(end));
            var head = Ui.Node(arc.SceneObject, "Head", tip, new Vector2(20f, 20f)).AddComponent<Image>();
            head.Color = Ui.TextSecondary;
            head.RaycastTarget = false;
            head.Transform.LocalEulerAngles = new Vector3(0, 0, 45f);
        }
    }

    private static void Trivia(SceneObject screen)
    {
        var area = Ui.Node(screen, "TriviaArea", PuzzleScreen.BoardCentre, new Vector2(PuzzleScreen.RowWidth, PuzzleScreen.BoardSize));
        var board = Ui.Fill(area, "Board").AddComponent<TriviaPicker>();
        board.spacing = 16f;
        board.maximumButtonHeight = 150f;
        board.shakeDistance = 14f;
        board.letterForWordSearch = new SceneObjectTemplate("Answer", TriviaButton, isInterface: true);
        ShowIn(area, Variant.Trivia);
    }

    private static void TriviaButton(SceneObject o)
    {
        var answer = o.AddComponent<TriviaPickerAnswer>();
        var background = o.AddComponent<Image>();
        background.CornerRadius = 36f;
        background.Shadow = true;
        answer.background = background;
        var text = Ui.Fill(o, "Name", 20f).AddComponent<Label>();
        text.FontSize = Ui.ButtonTextSize;
        text.Bold = true;
        text.AutoShrink = true;
        // No smaller than a caption: still 14 pixels in a window 900 pixels high.
        text.MinFontSize = Ui.CaptionSize;
        answer.letter = text;

        answer.wrongMark = Marks.Cross(o, new Vector2(0f, 0.5f), new Vector2(52f, 0f));
        answer.rightMark = Marks.Tick(o, new Vector2(0f, 0.5f), new Vector2(52f, 0f));

        answer.focusRing = GameUi.FocusRing(o, 10f, 44f);
    }
}
