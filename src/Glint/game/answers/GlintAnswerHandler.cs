using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// The answer row: one slot per letter of the answer (a gap for each blank), filled from the
/// keyboard or by hints. When every slot is filled the answer is judged: right wins the puzzle,
/// wrong turns the letters coral and shows the feedback label with a shake. The row is laid out
/// <see cref="RowUnits"/> units wide (its side margins follow the answer's length); the scene
/// says how many canvas units one of them is.
/// </summary>
public sealed class GlintAnswerHandler : Singleton<GlintAnswerHandler>
{
    public const float RowUnits = 320f;
    public static readonly Color HintedColor = Color.FromHex("#9EC54F");

    public string targetAnswer = string.Empty;
    public string targetAnswerWithSpaces = string.Empty;
    public readonly List<GlintAnswerLetter> answerLetters = new();
    public SceneObjectTemplate? answerTemplate;
    public SceneObjectTemplate? spaceTemplate;
    public Label? wordPreview;
    public readonly CommandQueue wordPreviewCommand = new();
    public readonly List<Command> commandQueue = new();
    public readonly List<Command> correctAnswerTweens = new();
    public float minOffsetY;
    public float maxOffsetY;

    /// <summary>Canvas units per row unit.</summary>
    public float unitScale = 1f;
    public Color rightColor = Color.Black;
    public Color wrongColor = Color.FromHex("#E4572E");

    /// <summary>The row's visibility, told when a hint shows a letter (the letter boards hide an empty row).</summary>
    public VisibleOnGameStateAnswer? visibility;

    private GlintGameManager? _manager;

    public static float AnswerRowMargin(int letters) => MathF.Max(10f, (RowUnits - 45f * letters) / 2f);

    public static float WonRowMargin(int letters) => MathF.Max(10f, (RowUnits - 30f * letters) / 2f);

    /// <summary>The letters of the filled slots, in slot order.</summary>
    public string CurrentAnswer => string.Concat(answerLetters.Where(s => s.IsFilled).Select(s => s.Text));

    public int FilledSlots => answerLetters.Count(s => s.IsFilled);

    public bool AllLettersFilled => answerLetters.Count > 0 && answerLetters.All(s => s.IsFilled);

    public bool NoLettersFilled => answerLetters.All(s => !s.IsFilled);

    /// <summary>A hint has put a letter in a slot.</summary>
    public bool HasHintedLetter => answerLetters.Any(s => s.powerUpInitiated);

    protected override void SingletonAwake()
    {
        minOffsetY = RectTransform.OffsetMin.Y;
        maxOffsetY = RectTransform.OffsetMax.Y;
        _manager = GlintGameManager.Instance;
        if (_manager is null) return;
        _manager.OnGameStart += ClearQueue;
        _manager.OnLetterPressed += PlaceLetter;
        _manager.OnGameWon += Celebrate;
        _manager.OnTargetAnswerSet += Build;
    }

    protected override void OnDestroy()
    {
        ClearQueue();
        if (_manager is null) return;
        _manager.OnGameStart -= ClearQueue;
        _manager.OnLetterPressed -= PlaceLetter;
        _manager.OnGameWon -= Celebrate;
        _manager.OnTargetAnswerSet -= Build;
    }

    private void Build(string answer, string withSpaces)
    {
        targetAnswer = answer;
        targetAnswerWithSpaces = withSpaces;
        answerLetters.Clear();
        foreach (var child in Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        ForgetLayoutTweens();

        var items = withSpaces.Length;
        for (var i = 0; i < items; i++)
        {
            var blank = withSpaces[i] == ' ';
            var template = blank ? spaceTemplate : answerTemplate;
            if (template is null) continue;
            var item = template.Instantiate(Transform, active: true);
            if (item.Transform is RectTransform rt)
            {
                rt.AnchorMin = new Vector2(i / (float)items, 0f);
                rt.AnchorMax = new Vector2((i + 1) / (float)items, 1f);
                rt.AnchoredPosition = Vector2.Zero;
            }
            if (blank || item.GetComponent<GlintAnswerLetter>() is not { } slot) continue;
            slot.position = answerLetters.Count;
            slot.Text = string.Empty;
            slot.powerUpInitiated = false;
            var trigger = item.GetOrAddComponent<PointerTrigger>();
            trigger.PointerDown += _ => HandleAnswerLetterButtonPress(slot);
            trigger.PointerEnter += _ => HandleAnswerLetterButtonPress(slot);
            answerLetters.Add(slot);
        }

        var margin = AnswerRowMargin(answer.Length) * unitScale;
        RectTransform.OffsetMin = new Vector2(margin, minOffsetY);
        RectTransform.OffsetMax = new Vector2(-margin, maxOffsetY);
        SetColors(rightColor);
        visibility?.Refresh();
    }

    /// <summary>The letter of a pressed key goes to the first free slot (or slot <paramref name="index"/>), then the answer is judged.</summary>
    private void PlaceLetter(GlintLetterInput key, int index)
    {
        var slot = answerLetters.FirstOrDefault(s => !s.IsFilled && (index == -1 || s.position == index));
        if (slot is not null)
        {
            slot.LetterFromWhichICame = key;
            slot.powerUpInitiated = key.wasPowerUpInitiated;
            if (slot.textInput is { } text)
            {
                text.Transform.LocalScale = new Vector3(1f, 0f, 1f);
                var pop = new SceneObjectTweenScaleTo(text.SceneObject, Vector3.One, 0.6f, EaseType.ElasticOut, 0f, true, null);
                commandQueue.Add(pop);
                pop.CompleteEvent += c => commandQueue.Remove(c);
                pop.Execute();
            }
            if (!string.Equals(key.Letter, LetterAt(slot.position), StringComparison.OrdinalIgnoreCase))
                _manager?.LevelAnalyticsTracker?.MarkIncorrectLetterTried();
        }
        CheckAnswer();
    }

    /// <summary>The answer's letter at a slot, upper case.</summary>
    public string LetterAt(int position) =>
        position >= 0 && position < targetAnswer.Length ? targetAnswer[position].ToString().ToUpperInvariant() : string.Empty;

    /// <summary>A press on a slot: in the hint's slot pick an empty slot is revealed; while playing, a typed letter goes back.</summary>
    public void HandleAnswerLetterButtonPress(GlintAnswerLetter answerLetter)
    {
        if (!Runtime.Input.PointerHeld) return;
        var manager = _manager;
        if (manager is null) return;
        if (manager.CurrentGameState == GameState.SelectLetterForHint)
        {
            PickSlotForHint(answerLetter);
            return;
        }
        if (GameStates.IsPlaying(manager.CurrentGameState) && answerLetter.IsFilled && !answerLetter.powerUpInitiated)
            ReturnMeToKeyboard(answerLetter);
    }

    /// <summary>Reveals an empty slot's letter, the slot the player picked for the hint.</summary>
    public void PickSlotForHint(GlintAnswerLetter slot)
    {
        var manager = _manager;
        if (manager is null || manager.CurrentGameState != GameState.SelectLetterForHint || slot.IsFilled) return;
        manager.RevealPickedSlot(slot.position);
    }

    public void ReturnMeToKeyboard(GlintAnswerLetter answerLetter)
    {
        answerLetter.LetterFromWhichICame = null;
        AudioManager.Instance?.PlayLetterOut();
        SelectionHaptic.Tick();
        CheckAnswer();
    }

    /// <summary>Backspace: the last typed letter (not a hinted one) goes back to its key.</summary>
    public bool ReturnLastLetter()
    {
        for (var i = answerLetters.Count - 1; i >= 0; i--)
        {
            var slot = answerLetters[i];
            if (!slot.IsFilled) continue;
            if (slot.powerUpInitiated || slot.LetterFromWhichICame is null) return false;
            ReturnMeToKeyboard(slot);
            return true;
        }
        return false;
    }

    public void CheckAnswer()
    {
        var full = AllLettersFilled;
        var right = full && string.Equals(targetAnswer.ToLowerInvariant(), CurrentAnswer.ToLowerInvariant(), StringComparison.Ordinal);
        var wrong = full && !right;
        SetColors(wrong ? wrongColor : rightColor, keepHinted: !right);
        if (wordPreview is not null)
        {
            wordPreviewCommand.CancelAndClearCommands();
            var label = wordPreview.SceneObject;
            var feedback = wrong
                ? new SerialCommand(
                    new SimpleCommand(() => AudioManager.Instance?.PlayIncorrectAnswer()),
                    new WaitCommand(0.25f),
                    new SimpleCommand(() => label.Transform.LocalScale = Vector3.Zero),
                    new SceneObjectTweenScaleTo(label, new Vector3(1.15f, 1.15f, 1.15f), 0.35f, EaseType.QuadOut, 0f, true, null),
                    new SceneObjectTweenScaleTo(label, Vector3.One, 0.25f, EaseType.QuadOut, 0f, true, null))
                : new SerialCommand(
                    new WaitCommand(0.25f),
                    new SceneObjectTweenScaleTo(label, Vector3.Zero, 0.1f, EaseType.QuadOut, 0f, true, null));
            wordPreviewCommand.AddCommand(feedback);
            wordPreviewCommand.StartProcessingCommands();
        }
        if (right)
        {
            foreach (var slot in answerLetters)
            {
                if (slot.backgroundImage is not null) slot.backgroundImage.Enabled = false;
            }
        }
        ForgetLayoutTweens();
        if (right) DoGameWin();
    }

    private void SetColors(Color color, bool keepHinted = true)
    {
        foreach (var slot in answerLetters)
        {
            var c = keepHinted && slot.powerUpInitiated ? HintedColor : color;
            if (slot.textInput is not null) slot.textInput.Color = c;
            if (slot.letterPlaceholder is not null) slot.letterPlaceholder.OutlineColor = c.WithAlpha(0.35f);
        }
    }

    /// <summary>The right answer, or the answer linked on a board: the row shows it and closes up, then the puzzle is won.</summary>
    public void DoGameWin()
    {
        ForgetLayoutTweens();
        foreach (var slot in answerLetters)
        {
            slot.Text = LetterAt(slot.position);
            if (slot.backgroundImage is not null) slot.backgroundImage.Enabled = false;
            if (slot.letterPlaceholder is not null) slot.letterPlaceholder.Enabled = false;
        }
        var margin = WonRowMargin(answerLetters.Count) * unitScale;
        var rt = RectTransform;
        var y = rt.OffsetMin.Y;
        foreach (var (property, target) in new[] { ("OffsetMin", new Vector2(margin, y)), ("OffsetMax", new Vector2(-margin, rt.OffsetMax.Y)) })
        {
            var tween = new TweenCommand<Vector2>(Tween.Property(rt, property, target, 1f).SetEase(EaseType.ElasticOut.ToEase()));
            correctAnswerTweens.Add(tween);
            tween.Execute();
        }
        visibility?.Refresh();
        _manager?.DoGameWin();
    }

    /// <summary>The win: each slot pops in turn.</summary>
    private void Celebrate(int score)
    {
        var background = Runtime.Camera.BackgroundColor;
        for (var i = 0; i < answerLetters.Count; i++)
        {
            var slot = answerLetters[i];
            var pop = new SceneObjectTweenScaleTo(slot.SceneObject, new Vector3(1.4f, 1.4f, 1.4f), 1.75f, EaseType.ElasticOut, 0.025f * i, true, null);
            commandQueue.Add(pop);
            pop.CompleteEvent += c => commandQueue.Remove(c);
            pop.Execute();
            if (slot.letterPlaceholder is not null) slot.letterPlaceholder.Color = background;
        }
    }

    /// <summary>The first empty slot shows its answer letter, a dark letter in a white slot with the hint's mark (the letter boards' letter hint); false when none is empty.</summary>
    public bool RevealOneLetterAtATime()
    {
        var slot = answerLetters.FirstOrDefault(s => !s.IsFilled);
        if (slot is null) return false;
        ShowHintedLetter(slot);
        return true;
    }

    private void ShowHintedLetter(GlintAnswerLetter slot)
    {
        slot.Text = LetterAt(slot.position);
        slot.powerUpInitiated = true;
        // A filled slot as any other, the hint's mark on it: a dark letter on white reads at any size.
        if (slot.backgroundImage is not null) slot.backgroundImage.Enabled = true;
        if (slot.letterPlaceholder is not null) slot.letterPlaceholder.Enabled = false;
        if (slot.textInput is not null) slot.textInput.Color = rightColor;
        visibility?.Refresh();
    }

    /// <summary>The first slot whose letter is not the answer's, or −1.</summary>
    public int FirstWrongPosition()
    {
        foreach (var slot in answerLetters)
        {
            if (!string.Equals(slot.Text, LetterAt(slot.position), StringComparison.OrdinalIgnoreCase)) return slot.position;
        }
        return -1;
    }

    public GlintAnswerLetter? SlotAt(int position) => answerLetters.FirstOrDefault(s => s.position == position);

    /// <summary>Cancels the running slot animations (a new puzzle starts).</summary>
    public void ClearQueue()
    {
        foreach (var c in commandQueue.ToArray()) c.Cancel();
        commandQueue.Clear();
        wordPreviewCommand.CancelAndClearCommands();
        if (wordPreview is not null) wordPreview.Transform.LocalScale = Vector3.Zero;
        ForgetLayoutTweens();
    }

    private void ForgetLayoutTweens()
    {
        foreach (var t in correctAnswerTweens) t.Cancel();
        correctAnswerTweens.Clear();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["answer"] = CurrentAnswer,
        ["allFilled"] = AllLettersFilled,
    };
}
