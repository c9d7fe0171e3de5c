using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.App.Scenes;

/// <summary>
/// The puzzle's pop-ups and tutorials: the hint's yes/no and slot pick, the found-words list,
/// the feature tutorials, and the onboarding's and the coin letters' hand-holding over the board.
/// A tutorial's scrim and frame are lifted canvases, so they cover everything, and the controls
/// a tutorial is about are lifted above them.
/// </summary>
internal static class PuzzlePopUps
{
    /// <summary>
    /// The frame's order must stay above the scrim's, or the dimming would cover the text card and
    /// the ring as well.
    /// </summary>
    private const int ScrimOrder = 2;
    private const int FrameOrder = 3;

    public static void Build(SceneObject popUps, GlintGameManager manager, PuzzleScreen.Parts parts)
    {
        var layout = parts.Layout;
        manager.hintUseConfirmationPopUp = HintConfirmation(popUps);
        RefusedLetter(popUps, layout);
        SlotPick(popUps, parts.AnswerRow, layout);
        FoundWords(popUps, manager);

        Canvas Lift(string path) => parts.HintButtons.Transform.Find(path)!.SceneObject.GetComponent<Canvas>()!;
        const string firstLetter = "The lightbulb lights up the answer's first letter on the board, once a puzzle: free while you hold hints, then for coins.";
        manager.letterHintsUITutorialPopup = Tutorial(popUps, "LetterHintsTutorial", "Stuck?",
            "The lightbulb shows a letter of the answer: free while you hold hints, then for coins.",
            new()
            {
                [Variant.WordSearch] = firstLetter,
                [Variant.Linker] = firstLetter,
                [Variant.Trivia] = "The lightbulb shows the answer's first letter, once a puzzle: free while you hold hints, then for coins.",
            },
            layout, Lift("LetterHint"), Lift("BoardLetterHint"));
        const string boardClear = "The eraser shows you the whole picture, once a puzzle.";
        manager.imageHintsUITutorialPopup = Tutorial(popUps, "ImageHintsTutorial", "Need a hand?",
            "The eraser takes away the letters that are not in the answer, once a puzzle.",
            new()
            {
                [Variant.Linker2] = boardClear,
                [Variant.Packs] = boardClear,
                [Variant.Linker] = boardClear,
                [Variant.Trivia] = "The eraser takes away four wrong names, once a puzzle.",
            },
            layout, Lift("ClearHint"), Lift("BoardClearHint"));
        var minimum = parts.Screen.Transform.Find("BoardArea/MinimumLetters")!.SceneObject;
        manager.minimumLettersRequiredTutorialPopup = Tutorial(popUps, "MinimumLettersTutorial", "Longer words",
            "On this puzzle every word needs 4 letters or more.", null, layout, minimum.GetOrAddComponent<Canvas>());

        var board = parts.Screen.GetComponentInChildren<LetterLinker2>(includeInactive: true)!;
        var input = OnboardingTutorial(popUps, board, layout);
        manager.inputTutorial = input;
        manager.coinLetterTutorial = CoinTutorial(popUps, board, layout);
        var boards = BoardsTutorial(popUps, parts.Screen, layout);
        // The rings that trace the board grow with it.
        layout.LaidOut += () => input.highlightScale = boards.highlightScale = layout.Split ? layout.ControlsScale : 1f;
    }

    /// <summary>Keeps a card built over the picture over it in every layout of the puzzle screen.</summary>
    private static void OverPicture(SceneObject card, PuzzleLayout layout) => card.AddComponent<OverPicture>().Puzzle = layout;

    /// <summary>
    /// The tutorials the category meter's chain shows on the home screen after puzzles were won,
    /// once each; the reward row lifts its buttons into them (<see cref="LiftInto"/>).
    /// </summary>
    public static void FeatureTutorials(SceneObject popUps, GlintGameManager manager)
    {
        manager.starRewardTutorialPopup = Tutorial(popUps, "StarRewardTutorial", "Star reward",
            "You have 30 stars: tap the star to trade them for 25 coins.", null);
        // The stars the player holds when it shows, which may be more than the 30 it takes.
        manager.starRewardTutorialPopup.Transform.Find("Panel/Body")!.SceneObject.GetComponent<VariantText>()!.Live = m =>
            m.Stars <= GlintStarRewardUI._STAR_REQUIREMENT_FOR_REWARD
                ? "You have 30 stars: tap the star to trade them for 25 coins."
                : $"You have {m.Stars.ToString(System.Globalization.CultureInfo.InvariantCulture)} stars: tap the star to trade 30 of them for 25 coins.";
        manager.dailyRewardTutorialPopup = Tutorial(popUps, "DailyRewardTutorial", "Free coins",
            "Tap the gift for free coins, again every four hours.", null);
        manager.achievementsTutorialPopup = Tutorial(popUps, "AchievementsTutorial", "An award!",
            "You earned an award: tap the trophy to collect it.", null);
        manager.adUITutorialPopup = Tutorial(popUps, "AdTutorial", "More coins",
            "Watch a short video here for 25 coins or 5 confetti.", null);
        // They come up by themselves, after the screen: a click meant for the screen does not dismiss them unseen.
        foreach (var tutorial in new[] { manager.starRewardTutorialPopup, manager.dailyRewardTutorialPopup, manager.achievementsTutorialPopup, manager.adUITutorialPopup })
            tutorial.clickGuardSeconds = 0.5f;
    }

    /// <summary>Lifts <paramref name="control"/> above the tutorial's scrim while it shows.</summary>
    public static void LiftInto(GenericTutorialForUIPopup? tutorial, Component control)
    {
        // A tutorial that was not built is simply skipped, so callers need no test of their own.
        if (tutorial is null) return;
        // The two lists grow in step, one entry in each per control, with null where the control
        // has no text. Adding to one alone would shift the pairs that follow.
        tutorial.layersBroughtToFront.Add(control.SceneObject.GetOrAddComponent<Canvas>());
        tutorial.textOfHighlightedUI.Add(null);
    }

    private static (SceneObject Root, SceneObject Panel) Card(SceneObject popUps, string name, Vector2 centre, Vector2 size)
    {
        var root = Ui.Fill(popUps, name);
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        var panel = Ui.Card(root, "Panel", centre, size);
        return (root, panel);
    }

    private static Button MainButton(SceneObject panel, string caption, Vector2 centre, Vector2 size)
    {
        var button = Ui.Button(panel, caption.Replace(" ", string.Empty, StringComparison.Ordinal), caption, centre, size, Ui.Primary);
        button.SceneObject.AddComponent<DefaultButton>();
        return button;
    }

    /// <summary>
    /// Closes its pop-up but does not listen for Enter. Its name comes from the caption too, and
    /// FoundWords finds its button by that name.
    /// </summary>
    private static Button CloseButton(SceneObject panel, string caption, Vector2 centre, Vector2 size, Color color)
    {
        var button = Ui.Button(panel, caption.Replace(" ", string.Empty, StringComparison.Ordinal), caption, centre, size, color);
        button.SceneObject.AddComponent<ClosePopUpButton>();
        return button;
    }

    /// <summary>The sign that a typed letter was not taken: a coral pill at the foot of the picture, over it but clear of the controls.</summary>
    private static void RefusedLetter(SceneObject popUps, PuzzleLayout layout)
    {
        var place = Ui.Node(popUps, "RefusedLetterPlace", new Vector2(562.5f, 880f), Vector2.Zero);
        place.AddComponent<OverPicture>().Puzzle = layout;
        var pill = Ui.Panel(place, "RefusedLetter", Vector2.Zero, new Vector2(640f, 100f), Ui.Wrong, radius: 50f);
        pill.RaycastTarget = false;
        var sign = pill.SceneObject.AddComponent<RefusedLetterSign>();
        sign.text = Ui.Label(pill.SceneObject, "Text", string.Empty, new Vector2(320f, 50f), new Vector2(600f, 84f), Ui.BodySize, Color.White, bold: true);
        sign.text.AutoShrink = true;
        pill.SceneObject.AddComponent<FitsItsMessage>().Message = sign.text;
        pill.SceneObject.SetActive(false);
    }

    private static HintUseConfirmationPopUp HintConfirmation(SceneObject popUps)
    {
        var (root, panel) = Card(popUps, "HintPopUp", new Vector2(562.5f, 1000f), new Vector2(900f, 560f));
        var title = Ui.Label(panel, "Title", string.Empty, new Vector2(450f, 430f), new Vector2(820f, 160f), 64f, Ui.Text, bold: true);
        title.Wrap = true;
        var subtitle = Ui.Label(panel, "Subtitle", string.Empty, new Vector2(450f, 290f), new Vector2(820f, 80f), Ui.BodySize, Ui.TextSecondary);
        var no = CloseButton(panel, "No", new Vector2(230f, 110f), new Vector2(360f, 140f), Ui.Secondary);
        var yes = MainButton(panel, "Yes", new Vector2(670f, 110f), new Vector2(360f, 140f));
        var keys = panel.AddComponent<KeyboardFocus>();
        keys.Buttons.AddRange([no, yes]);
        keys.Default = () => yes;
        keys.Ring = Ui.FocusRing(panel);
        var popUp = root.AddComponent<HintUseConfirmationPopUp>();
        popUp.titleText = title;
        popUp.subtitleText = subtitle;
        // Alone, the title sits midway between the card's top and its buttons.
        popUp.titleShiftWithoutSubtitle = new Vector2(0f, -60f);
        popUp.actionButton = yes;
        root.SetActive(false);
        return popUp;
    }

    private static void SlotPick(SceneObject popUps, SceneObject answerRow, PuzzleLayout layout)
    {
        var (root, panel) = Card(popUps, "PickLetterPopUp", new Vector2(562.5f, 1380f), new Vector2(900f, 420f));
        // The answer's slots have to stay in reach while this card is up, so the card is kept on
        // the picture and does not stay at its fixed place when the layout changes.
        OverPicture(panel, layout);
        Ui.Label(panel, "Title", "Pick a letter to reveal", new Vector2(450f, 320f), new Vector2(820f, 100f), 64f, Ui.Text, bold: true);
        Ui.Label(panel, "Body", "Tap an empty slot of the answer, or press its number", new Vector2(450f, 215f), new Vector2(820f, 80f),
            Ui.CaptionSize, Ui.TextSecondary);
        CloseButton(panel, "Cancel", new Vector2(450f, 90f), new Vector2(360f, 130f), Ui.Secondary);
        var popUp = root.AddComponent<RevealLetterHintPopUp>();
        // Nothing is returned or stored on the manager for this pop-up; its type is what
        // identifies it.
        popUp.PopUpType = PopUpType.HintLetterReveal;
        // Lifts the answer row above the dimming so its slots can be tapped. The row must already
        // have a Canvas.
        popUp.layersBroughtToFront.Add(answerRow.GetComponent<Canvas>()!);
        root.SetActive(false);
    }

    private static void FoundWords(SceneObject popUps, GlintGameManager manager)
    {
        var (root, panel) = Card(popUps, "FoundWordsPopUp", new Vector2(562.5f, 1000f), new Vector2(800f, 1000f));
        Ui.Label(panel, "Title", "Words found", new Vector2(400f, 900f), new Vector2(720f, 100f), 64f, Ui.Text, bold: true);
        var list = Ui.Label(panel, "List", string.Empty, new Vector2(400f, 500f), new Vector2(700f, 640f), Ui.BodySize, Ui.Text);
        list.Wrap = true;
        CloseButton(panel, "Done", new Vector2(400f, 100f), new Vector2(400f, 130f), Ui.Primary);
        root.GetOrAddComponent<PopUp>().PopUpType = PopUpType.BonusWords;
        root.SetActive(false);
        var counter = manager.bonusWordsCounter!;
        counter.bonusWordsPopUp = root.GetComponent<PopUp>();
        counter.bonusWordsText = list;
        counter.noWordsText = "No words yet. Every word you link shows more of the picture, and pays a coin and a star when the puzzle is solved.";
        root.Transform.Find("Panel/Done")!.SceneObject.AddComponent<DefaultButton>();
    }

    /// <summary>A feature tutorial: a card over the scrim, the feature's controls lifted above it, "Got it" to close.</summary>
    private static GenericTutorialForUIPopup Tutorial(SceneObject popUps, string name, string title, string body,
        Dictionary<Variant, string>? byVariant, PuzzleLayout? layout = null, params Canvas[] lifted)
    {
        var (root, panel) = Card(popUps, name, new Vector2(562.5f, 1250f), new Vector2(900f, 520f));
        // A puzzle's tutorial lies over the picture: clear of the controls it lifts, in every layout.
        if (layout is not null) OverPicture(panel, layout);
        Ui.Label(panel, "Title", title, new Vector2(450f, 430f), new Vector2(820f, 100f), 64f, Ui.Text, bold: true);
        // Left empty because the VariantText added below holds the texts and picks by variant.
        var text = Ui.Label(panel, "Body", string.Empty, new Vector2(450f, 270f), new Vector2(800f, 180f), Ui.BodySize, Ui.TextSecondary);
        text.Wrap = true;
        var texts = text.SceneObject.AddComponent<VariantText>();
        texts.Default = body;
        // A null dictionary counts as an empty one, which leaves just the default text.
        foreach (var (variant, value) in byVariant ?? new()) texts.ByVariant[variant] = value;
        var gotIt = MainButton(panel, "Got it", new Vector2(450f, 90f), new Vector2(400f, 130f));
        // Together with the Enter key from MainButton, this makes both a press and Enter close the
        // card.
        gotIt.SceneObject.AddComponent<ClosePopUpButton>();
        var popUp = root.AddComponent<GenericTutorialForUIPopup>();
        popUp.layersBroughtToFront.AddRange(lifted);
        // Adds one null per lifted canvas, so that the two lists stay the same length: two
        // canvases give two nulls. LiftInto keeps the same rule.
        foreach (var _ in lifted) popUp.textOfHighlightedUI.Add(null);
        root.SetActive(false);
        return popUp;
    }

    private static SceneObject LiftedScrim(SceneObject parent, bool keyLayer = true)
    {
        var scrim = Ui.Fill(parent, "Scrim");
        var canvas = scrim.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ScrimOrder;
        var image = scrim.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.45f);
        image.CoversWindow = true;
        if (keyLayer) TypingLayer(scrim);
        return scrim;
    }

    /// <summary>The screen's buttons are out of reach under it, by keys as by the pointer; the word it asks for is still typed.</summary>
    private static void TypingLayer(SceneObject o)
    {
        var keys = o.AddComponent<KeyLayer>();
        keys.Order = KeyLayers.PopUpOrder;
        keys.LetsTypingThrough = true;
    }

    private static SceneObject LiftedFrame(SceneObject parent)
    {
        // The frame has no image of its own, so just its card and ring cover what lies below.
        var frame = Ui.Fill(parent, "Frame");
        var canvas = frame.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = FrameOrder;
        frame.AddComponent<HiddenUnderPopUps>();
        return frame;
    }

    /// <summary>A tutorial's root over the whole window, inactive until the tutorial starts.</summary>
    private static SceneObject TutorialRoot(SceneObject popUps, string name)
    {
        // Created inactive, so the components added afterwards do not start before their fields
        // are set. That is why these tutorials need no SetActive(false) at the end, unlike the
        // cards.
        var root = SceneObject.CreateInactive(name, isInterface: true);
        root.Transform.SetParent(popUps.Transform, worldPositionStays: false);
        root.RectTransform.Stretch();
        return root;
    }

    /// <summary>The ring a tutorial moves over what it shows.</summary>
    private static SceneObject Highlight(SceneObject frame, float size)
    {
        // Placed at zero because the tutorial sets its position when it runs.
        var ring = Ui.Node(frame, "Highlight", Vector2.Zero, new Vector2(size, size));
        var image = ring.AddComponent<Image>();
        image.Sprite = Sprite.Ring;
        image.Color = Ui.Secondary;
        // The ring lies right over the letters the player has to press, so it must not take the
        // pointer from them.
        image.RaycastTarget = false;
        return ring;
    }

    private static SceneObject TextCard(SceneObject frame, string title, string body, float y)
    {
        // As wide as the pop-up cards: no wider than the picture it lies on in a square window.
        var card = Ui.Card(frame, "Textbox", new Vector2(562.5f, y), new Vector2(900f, 300f));
        card.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Label(card, "Title", title, new Vector2(450f, 215f), new Vector2(840f, 90f), 60f, Ui.Text, bold: true);
        var text = Ui.Label(card, "Body", body, new Vector2(450f, 95f), new Vector2(840f, 140f), Ui.BodySize, Ui.TextSecondary);
        text.Wrap = true;
        return card;
    }

    private static InputTutorial OnboardingTutorial(SceneObject popUps, LetterLinker2 board, PuzzleLayout layout)
    {
        var root = TutorialRoot(popUps, "InputTutorial");
        var scrim = LiftedScrim(root);
        var frame = LiftedFrame(root);
        // The text is written for the word LOG, so it holds only on a puzzle that has these
        // letters. Another first puzzle needs another text.
        var textbox = TextCard(frame, "Make a word", "Link L, O and G to spell LOG: drag across them, tap them, or type log", 1250f);
        OverPicture(textbox, layout);
        var ring = Highlight(frame, 200f);
        var tutorial = root.AddComponent<InputTutorial>();
        tutorial.tutorialScrim = scrim;
        tutorial.tutorialPopup = frame;
        tutorial.tutorialTextbox = textbox;
        tutorial.circleHighlight = ring;
        tutorial.gameboard = board;
        // A board without a word preview gives null here. The preview is read once, so it has to
        // be in place before the pop-ups are built.
        tutorial.answerPreview = board.wordPreview?.SceneObject;
        return tutorial;
    }

    private static CoinLetterTutorial CoinTutorial(SceneObject popUps, LetterLinker2 board, PuzzleLayout layout)
    {
        var root = TutorialRoot(popUps, "CoinLetterTutorial");
        // Its scrim shows as long as it does, and Escape ends it: the whole tutorial is the layer.
        TypingLayer(root);
        var scrim = LiftedScrim(root, keyLayer: false);
        var frame = LiftedFrame(root);
        OverPicture(TextCard(frame, "Gold letters", "A gold letter pays a coin when a new word uses it. Make a word to go on.", 1250f), layout);
        var tutorial = root.AddComponent<CoinLetterTutorial>();
        tutorial.tutorialScrim = scrim;
        tutorial.tutorialPopup = frame;
        tutorial.gameboard = board;
        tutorial.answerPreview = board.wordPreview?.SceneObject;
        return tutorial;
    }

    /// <summary>
    /// The onboarding on the word-search, ring and trivia boards: a card at the top of the picture
    /// says what to do, and a ring traces the answer on the board. One tutorial serves the three.
    /// </summary>
    private static BoardTutorial BoardsTutorial(SceneObject popUps, SceneObject screen, PuzzleLayout layout)
    {
        var root = TutorialRoot(popUps, "BoardTutorial");
        // No scrim is built here, so the board is not dimmed and no keyboard overlay stands in the
        // way of the Enter and arrow keys that the texts mention.
        var frame = LiftedFrame(root);
        // Built with empty texts, since the two VariantText components below supply them. At 1590
        // the card sits higher than the other tutorials' cards, spanning 1440 to 1740.
        var card = TextCard(frame, string.Empty, string.Empty, 1590f);
        OverPicture(card, layout);
        var title = card.Transform.Find("Title")!.SceneObject.AddComponent<VariantText>();
        var body = card.Transform.Find("Body")!.SceneObject.AddComponent<VariantText>();
        // Title and body are set in pairs for the three variants, and no default is given. A
        // further board type needs both entries here and a loop below.
        title.ByVariant[Variant.WordSearch] = "Find the name";
        body.ByVariant[Variant.WordSearch] = "It hides in the letters: drag from its first letter to its last, or type it and press Enter";
        title.ByVariant[Variant.Linker] = "Link its letters";
        body.ByVariant[Variant.Linker] = "Drag across the letters in the order of the picture's name, or type it and press Enter";
        title.ByVariant[Variant.Trivia] = "Pick its name";
        body.ByVariant[Variant.Trivia] = "Click the name that fits the picture, or choose it with the arrow keys and press Enter";
        var ring = Highlight(frame, 170f);
        var tutorial = root.AddComponent<BoardTutorial>();
        tutorial.tutorialPopup = frame;
        tutorial.circleHighlight = ring;
        // Boards are handed the tutorial even while inactive, since the variant in play may show
        // them later. A kind of board that the screen does not have is passed over without an
        // error.
        foreach (var board in screen.GetComponentsInChildren<WordSearch>(includeInactive: true)) board.tutorial = tutorial;
        foreach (var board in screen.GetComponentsInChildren<LetterLinker>(includeInactive: true)) board.tutorial = tutorial;
        foreach (var board in screen.GetComponentsInChildren<TriviaPicker>(includeInactive: true)) board.tutorial = tutorial;
        return tutorial;
    }
}
