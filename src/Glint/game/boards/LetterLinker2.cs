using System.Globalization;
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// The letter-linking board. The player links neighbouring tiles into a word — dragging across
/// them, tapping them one by one, or typing the word on the keyboard (Enter submits) — and the
/// word is judged when the pointer is released: every new dictionary word reveals the next part
/// of the picture, the answer wins. Above the board a preview shows the word being made, the
/// outcome of each word, and prompts when the player has been idle.
/// <para>
/// Each frame: the link line's loose end follows a dragging pointer; an idle prompt is queued
/// when the preview has nothing to show; a release judges the word (or, after a single tap,
/// enters tap mode). Pointer presses and entries reach the board through its tiles, before the
/// frame's update.
/// </para>
/// </summary>
public sealed class LetterLinker2 : Singleton<LetterLinker2>, IWordBoard, ITextInputHandler, IKeyPressHandler
{
    public const float _DELAY_BETWEEN_WORD_HINTS = 12f;
    public const float _DELAY_FOR_EARLY_HINT_REVEAL = 2f;
    public const int _MAX_LEVEL_FOR_MAKE_WORDS_HINT = 20;
    /// <summary>
    /// Kept in lower case because it is compared with the lowered word. The fixed board DO/GL
    /// spells it through cells 3, 1 and 2, and finishing it moves the state from OnboardingPhase1
    /// to OnboardingPuzzle.
    /// </summary>
    public const string TUTORIAL_STEP_ONE_ANSWER = "log";

    public bool mouseDown;
    /// <summary>
    /// While true, a release leaves the word open instead of judging it. A tap on the last tile of
    /// a longer word, or a drag, turns it off, so that the release that follows submits the word.
    /// </summary>
    public bool tapperMode;
    public SceneObjectTemplate? letterForWordSearch;
    /// <summary>
    /// Its last point is the loose end, which Update moves, so the last linked tile is at the point
    /// before it.
    /// </summary>
    public LineRenderer? lineRenderer;
    public readonly List<LetterForLetterLinker2> lettersForWordViaPlayerInput = new();
    /// <summary>
    /// In cell order, so lettersGrid[k].cell == k. TypeLetter uses the cells of a found path
    /// directly as indexes into this list.
    /// </summary>
    public readonly List<LetterForLetterLinker2> lettersGrid = new();
    public Label? wordPreview;
    public Color validWordPreviewInTutorialColor = Color.FromHex("#4FA3E0");
    public Color validWordPreviewColor = Color.FromHex("#93C834");
    public Color defaultWordPreviewColor = Color.FromHex("#676767");
    public int numberOfColumns = 4;
    public int numberOfRows = 4;
    public bool haveShownEarlyHint;
    public int minimumLettersRequiredForWord = 3;
    /// <summary>
    /// The entry animation of the current board's tiles, held so that a new board or OnDisable can
    /// cancel it.
    /// </summary>
    public Command? currentCommand;
    public readonly CommandQueue wordPreviewCommand = new();

    /// <summary>The word list, built once when the content loads.</summary>
    public WordList dictionary = WordList.Empty;
    /// <summary>
    /// The preview's resting place, recorded once. Each shake is computed from it and ends on it,
    /// so repeated shakes do not drift.
    /// </summary>
    public Vector3 wordPreviewStartingPosition;
    /// <summary>
    /// The animation last given to the preview queue, idle prompts included. StartNewWord cancels
    /// it through this reference.
    /// </summary>
    public SerialCommand? answerOutcomeAnimation;
    public LetterForLetterLinker2? currentHoverLetter;
    /// <summary>
    /// False after a press on a tile that could not follow the word. The release then goes on to
    /// FinishWord instead of entering tap mode.
    /// </summary>
    public bool addedALetter;
    /// <summary>
    /// Stays true once the word has had two tiles, even if it shrinks again. Dragging from A to B
    /// and back to A leaves one tile, yet the release judges it rather than taking it for a tap.
    /// </summary>
    public bool linkedLettersThisTurn;

    // The look, set by the scene.
    public Color invalidWordPreviewColor = Color.FromHex("#E4572E");
    public float horizontalSpacing = 24f;

    /// <summary>A tile's smallest side (a touch target): a larger board narrows its spacing to keep it, down to a third of the spacing.</summary>
    public float minimumTileSize;
    public float linkLineWidth = 10f;
    public float shakeDistance = 3f;

    /// <summary>The preview's pill: its background, sized to the word.</summary>
    public Image? wordPreviewBackground;

    /// <summary>
    /// The wait before the next idle prompt. QueueIdlePrompt sets it anew on levels 1 to 3; on
    /// later levels it keeps its value until a prompt has played to its end.
    /// </summary>
    private float _hintDelay = 10f;
    private bool _previewPlaced;
    private LetterGrid? _grid;
    private GlintGameManager? _manager;

    public LetterGrid? Grid => _grid;

    /// <summary>
    /// The letters in linking order. They come from the grid in upper case, so callers lower the
    /// text before comparing it with the answer or the dictionary.
    /// </summary>
    public string CurrentWord => string.Concat(lettersForWordViaPlayerInput.Select(t => t.Letter));

    /// <summary>
    /// Without a manager the state reads as HomeScreen and the level as 0, and level 0 keeps
    /// QueueIdlePrompt from queuing anything.
    /// </summary>
    private GameState State => _manager?.CurrentGameState ?? GameState.HomeScreen;

    private int Level => _manager?.CurrentLevel ?? 0;

    protected override void SingletonAwake() => _manager = GlintGameManager.Instance;

    protected override void OnEnable()
    {
        // Drops a word left from before the board was disabled, along with its line, its tap mode
        // and its preview.
        StartNewWord(true);
        mouseDown = false;
        // Only the first enable records the position; later ones reuse it, so the reference for
        // the shakes stays the same for the life of the board.
        if (wordPreview is not null && !_previewPlaced)
        {
            wordPreviewStartingPosition = wordPreview.Transform.LocalPosition;
            _previewPlaced = true;
        }
        if (_manager is not null) _manager.OnClearLettersHint += RevealRestOfPicture;
    }

    protected override void OnDisable()
    {
        // Pairs with the subscription in OnEnable; without it, each disable and enable would add
        // one more handler, and a single hint would run the reveal several times.
        if (_manager is not null) _manager.OnClearLettersHint -= RevealRestOfPicture;
        wordPreviewCommand.CancelAndClearCommands();
        answerOutcomeAnimation = null;
        if (wordPreview is not null && _previewPlaced)
        {
            // A shake cut short leaves the preview where it belongs.
            wordPreview.Transform.LocalScale = Vector3.One;
            wordPreview.Transform.LocalPosition = wordPreviewStartingPosition;
        }
        currentCommand?.Cancel();
        currentCommand = null;
    }

    /// <summary>On this board the remove-letters hint shows the rest of the picture.</summary>
    private void RevealRestOfPicture(int amount) => _manager?.currentImageManger?.RevealPercentageOfDotsOverTime(1f, 0.75f);

    // Making a board.

    public void GenerateGridWithWords(string[] words)
    {
        var manager = _manager;
        var level = Level;
        var state = State;
        var answer = manager?.targetAnswer ?? (words.Length > 0 ? words[0] : string.Empty);
        var tutorialShown = ShowTutorialsAndMinimum(level, answer);
        haveShownEarlyHint = false;

        var first = words.Length > 0 ? words[0] : string.Empty;
        var n = LetterLinkerRules.GridSize(state, first, level);
        var random = Runtime.Random;
        // A puzzle left in play comes back with its board, its coin and the words found on it.
        var keptCoin = -1;
        var kept = manager?.KeptBoard("", text => LetterGrid.FromStoredText(text, answer, out keptCoin));
        _grid = kept
            ?? LetterGridGenerator.FixedBoard(state, level, answer)
            ?? LetterGridGenerator.Generate(words, n, LetterLinkerRules.DiagonalPathSteps(manager?.gameplayMode ?? GameplayMode.None, level), random);
        numberOfColumns = numberOfRows = _grid.Size;

        dictionary.Prepare();
        StartNewWord(true);
        foreach (var child in Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        lettersGrid.Clear();
        MakeTiles(_grid);
        if (kept is null) PlaceCoin(state, level, random, tutorialShown);
        else if (keptCoin >= 0 && keptCoin < lettersGrid.Count) ShowCoin(lettersGrid[keptCoin]);

        var entry = new ParallelCommand();
        for (var k = 0; k < lettersGrid.Count; k++)
        {
            var tile = lettersGrid[k].SceneObject;
            tile.Transform.LocalScale = new Vector3(1f, 0f, 1f);
            entry.AddCommand(new SceneObjectTweenScaleTo(tile, Vector3.One, 0.45f, EaseType.BackOut, 0.025f * k, true, null));
        }
        currentCommand?.Cancel();
        currentCommand = entry;
        entry.Execute();

        if (state == GameState.OnboardingPhase1 && manager?.inputTutorial is { } tutorial)
        {
            // Each onboarding board starts the tutorial afresh on its own tiles.
            tutorial.SceneObject.SetActive(false);
            tutorial.SceneObject.SetActive(true);
        }
        var counter = FoundWordsCounter;
        counter?.ResetFoundWords();
        if (kept is not null) counter?.RestoreFoundWords(Runtime.Settings.GetString(manager!.CurrentLevelFoundWordsKey, string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        else if (state == GameState.InPuzzle && manager is not null) KeepPlay(manager);
        StartNewWord(true);
    }

    private BonusWordsCounter? FoundWordsCounter => _manager?.bonusWordsCounter ?? (BonusWordsCounter.inScene ? BonusWordsCounter.Instance : null);

    /// <summary>
    /// Keeps the board, its coin and the words found so far for the loaded puzzle; a caller that
    /// pays with it (a found word's coin) makes both one write.
    /// </summary>
    private void KeepPlay(GlintGameManager manager)
    {
        if (_grid is null) return;
        var settings = Runtime.Settings;
        var coin = lettersGrid.FindIndex(t => t.hasCoinMechanic);
        using (settings.Batch())
        {
            manager.KeepBoard("", _grid.ToStoredText(coin));
            settings.SetString(manager.CurrentLevelFoundWordsKey, string.Join("\n", FoundWordsCounter?.foundWords ?? new List<string>()));
        }
    }

    /// <summary>The tutorial pop-up due on this board, if any (true when one showed), and the minimum word length.</summary>
    private bool ShowTutorialsAndMinimum(int level, string answer)
    {
        var manager = _manager;
        var settings = Runtime.Settings;
        var counter = manager?.bonusWordsCounter;
        // At most one pop-up appears per board: the letter hint is tested first, then the image
        // hint, then the minimum length. Each has a stored flag, set as it is shown, so it appears
        // once; a player who is due both hint tutorials gets the second on the next board.
        if (manager is not null && settings.GetInt(StoredKeyNames.LetterHintTutorial, 0) == 0 && level >= manager.LevelToRevealLetterHints)
        {
            settings.SetInt(StoredKeyNames.LetterHintTutorial, 1);
            manager.letterHintsUITutorialPopup?.ShowPopUp();
            return true;
        }
        else if (manager is not null && settings.GetInt(StoredKeyNames.ImageHintTutorial, 0) == 0 && level >= manager.LevelToRevealImageHints)
        {
            settings.SetInt(StoredKeyNames.ImageHintTutorial, 1);
            manager.imageHintsUITutorialPopup?.ShowPopUp();
            return true;
        }
        if (!LetterLinkerRules.AsksForLongWords(level, answer.Length))
        {
            minimumLettersRequiredForWord = 3;
            counter?.HideMinimumRequiredLetters();
            return false;
        }
        var shown = false;
        if (settings.GetInt(StoredKeyNames.MinimumLetterRequiredTutorial, 0) == 0)
        {
            settings.SetInt(StoredKeyNames.MinimumLetterRequiredTutorial, 1);
            manager?.minimumLettersRequiredTutorialPopup?.ShowPopUp();
            shown = true;
        }
        // Judge and the preview colour both read this value, so from here a three-letter
        // dictionary word no longer turns the preview green unless it is the answer.
        minimumLettersRequiredForWord = 4;
        counter?.ShowMinimumRequiredLetters(4);
        return shown;
    }

    /// <summary>Square tiles in n columns, as large as the board allows.</summary>
    private void MakeTiles(LetterGrid grid)
    {
        if (letterForWordSearch is null) return;
        var n = grid.Size;
        var size = RectTransform.Size;
        var spacing = horizontalSpacing;
        if (n > 1 && (size.X - spacing * (n - 1)) / n < minimumTileSize)
            spacing = Math.Max(horizontalSpacing / 3f, (size.X - minimumTileSize * n) / (n - 1));
        var cell = (size.X - spacing * (n - 1)) / n;
        if (size.Y < cell * n) cell = size.Y / n;
        var step = cell + spacing;
        var block = new Vector2(n * cell + (n - 1) * spacing);
        for (var k = 0; k < grid.CellCount; k++)
        {
            var o = letterForWordSearch.Instantiate(Transform, active: true);
            var tile = o.GetComponent<LetterForLetterLinker2>() ?? o.AddComponent<LetterForLetterLinker2>();
            var rt = o.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(cell, cell);
            rt.AnchoredPosition = new Vector2(-block.X / 2f + cell / 2f + k % n * step, block.Y / 2f - cell / 2f - k / n * step);
            tile.cell = k;
            tile.SetLetter(grid.Letters[k]);
            tile.isNecessary = grid.IsAnswerCell(k);
            tile.smallHitAreaInset = cell * (1f - 1f / MathF.Sqrt(2f)) / 2f;
            lettersGrid.Add(tile);
        }
    }

    /// <summary>
    /// From the coin-letter level on, one tile off the answer's path carries a coin, paid when a
    /// new word uses it. The first such board without another tutorial shows the coin-letter tutorial.
    /// </summary>
    private void PlaceCoin(GameState state, int level, EngineRandom random, bool tutorialShown)
    {
        var manager = _manager;
        if (manager is null || state != GameState.InPuzzle || level < manager.InitialCoinLetterLevel) return;
        var spare = lettersGrid.Where(t => !t.isNecessary).ToList();
        if (spare.Count == 0) return;
        ShowCoin(spare[random.Range(0, spare.Count)]);
        var settings = Runtime.Settings;
        if (!tutorialShown && manager.coinLetterTutorial is { } tutorial && settings.GetInt(CoinLetterTutorial.ShownKey, 0) == 0)
        {
            settings.SetInt(CoinLetterTutorial.ShownKey, 1);
            tutorial.SceneObject.SetActive(false);
            tutorial.SceneObject.SetActive(true);
        }
    }

    private static void ShowCoin(LetterForLetterLinker2 tile)
    {
        tile.hasCoinMechanic = true;
        tile.ShowColours();
    }

    // Building a word.

    public List<int> GetNeighboringIndexes(int startPosition) => LetterGrid.GetNeighboringIndexes(startPosition, numberOfColumns);

    private bool AreNeighbours(LetterForLetterLinker2 a, LetterForLetterLinker2 b) => LetterGrid.AreNeighbours(a.cell, b.cell, numberOfColumns);

    public void AddLetter(LetterForLetterLinker2 tile, bool addViaDrag)
    {
        var word = lettersForWordViaPlayerInput;
        // A drag ends tap mode, so a word begun with taps and continued by dragging is judged on
        // release.
        if (addViaDrag)
        {
            foreach (var t in word) t.ResetValidWordIndicator();
            tapperMode = false;
        }
        addedALetter = true;
        // All tiles use the small hit area while a word is being made. This comes before the
        // neighbour test because StartNewWord, called when that test fails, has to make them big
        // again.
        foreach (var t in lettersGrid) t.MakeHitAreaSmall();

        var inWord = word.Contains(tile);
        // A tile that is neither linked nor next to the last one drops the whole word and is not
        // linked itself; the player has to press it again to start from it.
        if (word.Count > 0 && !inWord && !AreNeighbours(word[^1], tile))
        {
            StartNewWord(true);
            addedALetter = false;
            return;
        }
        if (inWord && word.Count > 1)
        {
            // In tap mode a second tap on the last tile means submit: the word is left as it is,
            // and with tap mode off the coming release judges it. Any other linked tile cuts the
            // word back until that tile is last.
            if (tapperMode && tile == word[^1])
            {
                tapperMode = false;
            }
            else
            {
                AudioManager.Instance?.PlayLetterOut();
                while (word.Count > 0 && word[^1] != tile) RemoveLetter(word[^1]);
            }
        }
        else
        {
            if ((word.Count == 0 || tile != word[^1]) && !inWord)
            {
                word.Add(tile);
                tile.OnAdded();
                DebugWord();
            }
            // A second tap on the only tile of a tapped word unlinks it. inWord was read before
            // the tile could be added, so the tap that first links a tile does not undo itself.
            if (word.Count == 1 && word[0] == tile && tapperMode && inWord) StartNewWord(true);
        }
        if (word.Count > 1) linkedLettersThisTurn = true;
    }

    public void RemoveLetter(LetterForLetterLinker2 tile)
    {
        var word = lettersForWordViaPlayerInput;
        // Only the last tile can be unlinked, which keeps the rest of the word a chain of
        // neighbours; a call for any other tile does nothing.
        if (word.Count == 0 || word[^1] != tile) return;
        word.RemoveAt(word.Count - 1);
        tile.OnRemoved();
        DebugWord();
    }

    public void StartNewWord(bool clearPreview)
    {
        tapperMode = false;
        linkedLettersThisTurn = false;
        // Stops a running prompt or outcome and restores the scale, since an animation cut short
        // may have left the preview shrunk or enlarged. Callers that want to show an outcome
        // therefore queue it after this call.
        if (answerOutcomeAnimation is not null)
        {
            answerOutcomeAnimation.Cancel();
            answerOutcomeAnimation = null;
            if (wordPreview is not null) wordPreview.Transform.LocalScale = Vector3.One;
        }
        foreach (var t in lettersForWordViaPlayerInput)
        {
            if (!Exists(t)) continue;
            t.OnRemoved();
        }
        lettersForWordViaPlayerInput.Clear();
        lineRenderer?.Clear();
        foreach (var t in lettersGrid) t.MakeHitAreaBig();
        // FinishWord passes false when its feedback is going to animate the word still in the
        // preview.
        if (clearPreview) SetPreview(string.Empty, defaultWordPreviewColor);
    }

    /// <summary>The preview and the link line follow the word.</summary>
    public void DebugWord()
    {
        var word = lettersForWordViaPlayerInput;
        var text = CurrentWord;
        LinkLine.Through(lineRenderer, word, linkLineWidth);
        var lower = text.ToLowerInvariant();
        var target = _manager?.targetAnswer ?? string.Empty;
        var isAnswer = lower.Length > 0 && lower == target;
        if (tapperMode)
        {
            for (var i = 0; i < word.Count; i++)
            {
                var last = i == word.Count - 1;
                if (last && word.Count >= 3 && (dictionary.Contains(lower) || isAnswer))
                {
                    word[i].hasBeenUsed = false;
                    word[i].Pulse();
                }
                else
                {
                    word[i].ResetValidWordIndicator();
                }
            }
        }
        Color colour;
        if (lower == TUTORIAL_STEP_ONE_ANSWER && State == GameState.OnboardingPhase1)
        {
            colour = validWordPreviewInTutorialColor;
            HapticManager.TriggerMedium();
        }
        else if (State != GameState.OnboardingPhase1 && ((dictionary.Contains(lower) && lower.Length >= minimumLettersRequiredForWord) || isAnswer))
        {
            colour = validWordPreviewColor;
            HapticManager.TriggerMedium();
        }
        else
        {
            colour = defaultWordPreviewColor;
        }
        SetPreview(text, colour, colour == defaultWordPreviewColor ? WordSignal.None : WordSignal.Right);
    }

    private void SetPreview(string text, Color colour, WordSignal signal = WordSignal.None) =>
        WordPreview.Set(wordPreview, wordPreviewBackground, text, colour, signal);

    // Each frame.

    protected override void Update()
    {
        var input = Runtime.Input;
        if (mouseDown && lineRenderer is { PositionCount: > 0 } line)
        {
            var last = line.PositionCount - 1;
            var end = tapperMode && last > 0 ? line.GetPosition(last - 1) : new Vector3(input.PointerPosition, 89f);
            line.SetPosition(last, new Vector3(end.X, end.Y, 89f));
            wordPreviewCommand.CancelAndClearCommands();
            answerOutcomeAnimation = null;
            if (wordPreview is not null) wordPreview.Transform.LocalScale = Vector3.One;
        }

        QueueIdlePrompt();

        if (input.PointerReleased)
        {
            mouseDown = false;
            if (((lettersForWordViaPlayerInput.Count == 1 && !linkedLettersThisTurn) || tapperMode) && addedALetter && currentHoverLetter is not null)
            {
                tapperMode = true;
                return;
            }
            FinishWord();
        }
        if (input.PointerPressed) mouseDown = true;
        if (input.PointerReleased) mouseDown = false;
    }

    private void QueueIdlePrompt()
    {
        // A prompt is queued only when the queue is idle, so it does not cut off an outcome that
        // is still playing.
        if (wordPreviewCommand.IsRunning || Level <= 0 || tapperMode) return;
        var display = _manager?.currentImageManger;
        var mostlyShown = display is not null && display.TotalDots > 0 && display.RevealedDots / (float)display.TotalDots > 0.8f;
        // Forgetting the earlier prompt brings the short wait back on levels 1 to 3: with 81 of
        // 100 dots shown the next prompt waits 2 instead of 12.
        if (mostlyShown) haveShownEarlyHint = false;
        if (Level <= 3) _hintDelay = haveShownEarlyHint ? _DELAY_BETWEEN_WORD_HINTS : _DELAY_FOR_EARLY_HINT_REVEAL;
        else if (haveShownEarlyHint) _hintDelay = _DELAY_BETWEEN_WORD_HINTS;
        if (State == GameState.OnboardingPhase1 || wordPreview is null) return;

        var label = wordPreview.SceneObject;
        var prompt = new SerialCommand(
            new WaitCommand(_hintDelay),
            new SimpleCommand(() =>
            {
                var level = Level;
                // The revealed share is measured again here because the picture may have advanced
                // during the wait. Past level 20, and on the first coin-letter level, the text
                // stays as it is unless the picture is mostly shown.
                var text = mostlyShown || RevealedShare() > 0.8f ? "Guess the\nimage above!"
                    : level <= _MAX_LEVEL_FOR_MAKE_WORDS_HINT && level != (_manager?.InitialCoinLetterLevel ?? -1) ? "Make any word\nto reveal the image"
                    : wordPreview.Text;
                SetPreview(text, defaultWordPreviewColor);
                label.Transform.LocalScale = Vector3.Zero;
            }),
            new SceneObjectTweenScaleTo(label, new Vector3(1.15f, 1.15f, 1.15f), 0.35f, EaseType.QuadOut, 0f, true, null),
            new SceneObjectTweenScaleTo(label, Vector3.One, 0.25f, EaseType.QuadOut, 0f, true, null),
            new WaitCommand(3f),
            new SceneObjectTweenScaleTo(label, Vector3.Zero, 0.1f, EaseType.QuadOut, 0f, true, null),
            new SimpleCommand(() =>
            {
                SetPreview(string.Empty, defaultWordPreviewColor);
                label.Transform.LocalScale = Vector3.One;
                // Set only at the end of the sequence, so a prompt cancelled halfway does not
                // count as shown.
                haveShownEarlyHint = true;
            }));
        Queue(prompt);
    }

    private float RevealedShare()
    {
        // A missing picture or one without dots counts as not revealed, which also avoids dividing
        // by zero.
        var display = _manager?.currentImageManger;
        return display is null || display.TotalDots == 0 ? 0f : display.RevealedDots / (float)display.TotalDots;
    }

    /// <summary>Replaces whatever the preview was showing.</summary>
    private void Queue(SerialCommand animation)
    {
        wordPreviewCommand.CancelAndClearCommands();
        wordPreviewCommand.AddCommand(animation);
        answerOutcomeAnimation = animation;
        wordPreviewCommand.StartProcessingCommands();
    }

    // Judging.

    /// <summary>Judges the word made and plays its outcome; an empty word is not judged at all.</summary>
    public WordOutcome FinishWord()
    {
        var word = CurrentWord.ToLowerInvariant();
        var manager = _manager;
        var state = State;
        var level = Level;
        var counter = manager?.bonusWordsCounter ?? (BonusWordsCounter.inScene ? BonusWordsCounter.Instance : null);
        var found = (IReadOnlyCollection<string>?)counter?.foundWords ?? Array.Empty<string>();
        var outcome = LetterLinkerRules.Judge(word, manager?.targetAnswer ?? string.Empty, minimumLettersRequiredForWord,
            manager is not null && state != GameState.OnboardingPhase1, dictionary, found);
        var tracker = manager?.LevelAnalyticsTracker;
        switch (outcome)
        {
            case WordOutcome.Empty:
                break;
            case WordOutcome.TooShort:
                StartNewWord(true);
                tracker?.MarkInvalidWordLength();
                Queue(TooShortFeedback());
                break;
            case WordOutcome.Answer:
                if (state == GameState.OnboardingPuzzle) manager!.inputTutorial?.FinishTutorial(2);
                manager!.coinLetterTutorial?.FinishTutorial();
                using (Runtime.Settings.Batch())
                {
                    CollectCoins();
                    UpdateValidWordAchievements(word);
                    tracker?.MarkValidWord();
                    counter?.AddFoundWord(word);
                    haveShownEarlyHint = false;
                    GlintAnswerHandler.Instance?.DoGameWin();
                }
                break;
            case WordOutcome.NewWord:
            case WordOutcome.RepeatedWord:
                manager?.coinLetterTutorial?.FinishTutorial();
                // What a found word leaves behind (the word, its coin, its count, the picture's
                // share) is one write.
                using (Runtime.Settings.Batch())
                {
                    if (counter?.AddFoundWord(word) ?? outcome == WordOutcome.NewWord) TakeNewWord(word, state, tracker);
                }
                StartNewWord(false);
                Queue(ValidFeedback());
                break;
            default:
                StartNewWord(false);
                tracker?.AddNewInvalidWord(word);
                tracker?.MarkInvalidWord();
                Queue(InvalidFeedback());
                break;
        }
        return outcome;
    }

    /// <summary>A word new on this puzzle: the onboarding's first step, or its coins, its count and a part of the picture.</summary>
    private void TakeNewWord(string word, GameState state, GlintLevelAnalyticsTracker? tracker)
    {
        var manager = _manager;
        if (state == GameState.OnboardingPhase1)
        {
            if (word == TUTORIAL_STEP_ONE_ANSWER)
            {
                manager?.inputTutorial?.FinishTutorial(1);
                if (manager is not null) manager.CurrentGameState = GameState.OnboardingPuzzle;
            }
            else
            {
                AudioManager.Instance?.PlayEndOfImage();
            }
        }
        if (State != GameState.OnboardingPhase1)
        {
            CollectCoins();
            UpdateValidWordAchievements(word);
            tracker?.MarkValidWord();
            manager?.RevealNextPhaseOfImage(Vector3.Zero, false);
        }
        if (State == GameState.InPuzzle && manager is not null) KeepPlay(manager);
    }

    private void CollectCoins()
    {
        foreach (var tile in lettersForWordViaPlayerInput)
        {
            if (!tile.hasCoinMechanic) continue;
            tile.CollectCoin();
            if (_manager is not null) _manager.Coins += 1;
        }
    }

    private SerialCommand ValidFeedback()
    {
        var label = wordPreview!.SceneObject;
        // Under calm motion the word stays, with its tick, as long as it would have popped.
        return new SerialCommand(
            Runtime.ReducedMotion
                ? new WaitCommand(0.725f)
                : new SerialCommand(
                    new SceneObjectTweenScaleTo(label, new Vector3(1.5f, 1.5f, 1.5f), 0.175f, EaseType.QuadOut, 0f, true, null),
                    new SceneObjectTweenScaleTo(label, Vector3.One, 0.55f, EaseType.BackOut, 0f, true, null)),
            new SimpleCommand(() => SetPreview(string.Empty, defaultWordPreviewColor)));
    }

    private SerialCommand InvalidFeedback()
    {
        var label = wordPreview!.SceneObject;
        var start = wordPreviewStartingPosition;
        return new SerialCommand(
            new SimpleCommand(() =>
            {
                AudioManager.Instance?.PlayEndOfImage();
                SetPreview(wordPreview.Text, invalidWordPreviewColor, WordSignal.Wrong);
            }),
            // Under calm motion the word stays, with its cross, as long as it would have shaken.
            WordPreview.Shake(Runtime, label, start, shakeDistance),
            new SimpleCommand(() => SetPreview(string.Empty, defaultWordPreviewColor)));
    }

    private SerialCommand TooShortFeedback()
    {
        var label = wordPreview!.SceneObject;
        return new SerialCommand(
            new SimpleCommand(() =>
            {
                AudioManager.Instance?.PlayEndOfImage();
                SetPreview("Use " + minimumLettersRequiredForWord.ToString(CultureInfo.InvariantCulture) + " letters or more", defaultWordPreviewColor);
                label.Transform.LocalScale = Vector3.Zero;
            }),
            new SceneObjectTweenScaleTo(label, new Vector3(1.15f, 1.15f, 1.15f), 0.35f, EaseType.QuadOut, 0f, true, null),
            new SceneObjectTweenScaleTo(label, Vector3.One, 0.25f, EaseType.QuadOut, 0f, true, null),
            new WaitCommand(1.5f),
            new SceneObjectTweenScaleTo(label, Vector3.Zero, 0.1f, EaseType.QuadOut, 0f, true, null),
            new SimpleCommand(() =>
            {
                // The message has shrunk to nothing by now; the text is emptied before the scale
                // returns to 1, so it does not flash up again and the next word is visible.
                SetPreview(string.Empty, defaultWordPreviewColor);
                label.Transform.LocalScale = Vector3.One;
            }));
    }

    /// <summary>Counts an accepted word by its length for the achievements.</summary>
    public void UpdateValidWordAchievements(string validWord)
    {
        var key = validWord.Length switch
        {
            3 => GlintAchievementProgress.ThreeLetterWordsKey,
            4 => GlintAchievementProgress.FourLetterWordsKey,
            >= 5 => GlintAchievementProgress.FivePlusLetterWordsKey,
            _ => null,
        };
        if (key is null) return;
        var settings = Runtime.Settings;
        settings.SetInt(key, settings.GetInt(key, 0) + 1);
    }

    /// <summary>This board's letter hint: paid with a rocket hint or coins, it shows the answer's first hidden letter.</summary>
    public void RevealFirstLetter()
    {
        var manager = _manager;
        var row = GlintAnswerHandler.inScene ? GlintAnswerHandler.Instance : null;
        if (manager is null || row is null || row.answerLetters.All(s => s.IsFilled)) return;
        manager.PayForLetterHint();
        row.RevealOneLetterAtATime();
    }

    // The keyboard.

    /// <summary>
    /// Typed letters link the word on the board (a letter the board cannot link next shows the refused sign),
    /// Backspace unlinks the last letter and Enter submits. Only while a puzzle is played, and in
    /// the onboarding's first step only towards the word it asks for; not during a drag.
    /// </summary>
    private bool Typing
    {
        get
        {
            var state = State;
            return (GameStates.IsPlaying(state) || state == GameState.OnboardingPhase1) && _grid is not null && !mouseDown;
        }
    }

    public bool OnTextInput(string text)
    {
        if (!Typing) return false;
        foreach (var c in text)
        {
            if (char.IsLetter(c) && !TypeLetter(c)) RefusedLetterSign.Refuse(Runtime, RefusedLetterSign.DoesNotFit(c));
        }
        return true;
    }

    public bool OnKeyPressed(KeyEventData key)
    {
        if (!Typing) return false;
        if (key.Key == Key.Backspace)
        {
            if (lettersForWordViaPlayerInput.Count == 0) return true;
            AudioManager.Instance?.PlayLetterOut();
            RemoveLetter(lettersForWordViaPlayerInput[^1]);
            if (lettersForWordViaPlayerInput.Count == 0) StartNewWord(true);
            return true;
        }
        if (key.Key != Key.Enter || lettersForWordViaPlayerInput.Count == 0) return false;
        FinishWord();
        return true;
    }

    /// <summary>Links the word so far plus <paramref name="letter"/>, keeping the tiles already linked where it can.</summary>
    public bool TypeLetter(char letter)
    {
        if (_grid is null) return false;
        var word = (CurrentWord + letter).ToLowerInvariant();
        // With "lo" linked only g passes, since "log" begins with the new word; any other letter
        // is refused.
        if (State == GameState.OnboardingPhase1 && !TUTORIAL_STEP_ONE_ANSWER.StartsWith(word, StringComparison.Ordinal)) return false;
        var current = lettersForWordViaPlayerInput.Select(t => t.cell).ToList();
        var path = _grid.FindPath(word, current);
        if (path is null) return false;
        // Counts the linked tiles the new path shares from its start; only those after them are
        // replaced. On ELO/TPP/BOA with the O of cell 2 linked, typing t finds no T beside it, so
        // the path becomes cells 7 and 3: keep is 0, cell 2 is unlinked and both new cells are
        // linked. The path is one longer than the current word, so the index stays in range.
        var keep = 0;
        while (keep < current.Count && current[keep] == path[keep]) keep++;
        while (lettersForWordViaPlayerInput.Count > keep) RemoveLetter(lettersForWordViaPlayerInput[^1]);
        // Typing is tapping by other means: the word waits for Enter (or a tap on its last tile).
        tapperMode = true;
        addedALetter = true;
        // Update keeps a word open on release only when a hover tile is set, so typing sets one as
        // a tap would.
        currentHoverLetter = lettersGrid[path[^1]];
        for (var i = keep; i < path.Length; i++)
        {
            var tile = lettersGrid[path[i]];
            // Added directly, as FindPath has already ensured that the cells are neighbours and
            // unused; DebugWord then runs once for the finished word.
            lettersForWordViaPlayerInput.Add(tile);
            tile.OnAdded();
        }
        if (lettersForWordViaPlayerInput.Count > 1) linkedLettersThisTurn = true;
        DebugWord();
        return true;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["word"] = CurrentWord,
        ["tapMode"] = tapperMode,
        ["size"] = numberOfColumns,
        ["board"] = _grid?.ToString(),
        ["minimumLetters"] = minimumLettersRequiredForWord,
    };
}
