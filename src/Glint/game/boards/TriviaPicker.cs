using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// The picture-trivia board: up to eight names in two columns, the answer among them. Picking the
/// right one — with the pointer, or with the arrow keys and Enter — wins; a wrong one turns coral
/// and the player may try again.
/// </summary>
public sealed class TriviaPicker : WordBoard<TriviaPicker>, IKeyboardFocusHolder, ITextInputHandler, IKeyPressHandler
{
    /// <summary>The names shown before the first puzzle gives its own.</summary>
    public static readonly string[] PlaceholderNames = ["butterfly", "seagull", "zebra", "wasp", "hummingbird", "cupcake"];

    public SceneObjectTemplate? letterForWordSearch;

    /// <summary>The buttons in the order shown: two columns, row by row.</summary>
    public readonly List<TriviaPickerAnswer> answers = new();

    // The look, set by the scene.
    public float spacing = 24f;
    public float maximumButtonHeight = 150f;

    public const string PickWithArrowsText = "Pick a name: arrows and Enter";

    private readonly List<string> _given = new();
    private int _focus = -1;

    public int Focus => _focus;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Only a board that has shown nothing yet takes the placeholder: showing the board again
        // must not replace the puzzle's names.
        if (answers.Count == 0) Lay(PlaceholderNames, keep: false);
    }

    protected override IEnumerable<SceneObject> EntryItems() => answers.Where(a => Exists(a) && a.SceneObject.ActiveSelf).Select(a => a.SceneObject);

    /// <summary>
    /// One button per distinct name, in shuffled order, showing the name in upper case. A puzzle
    /// left in play comes back with its names in the order they were shown.
    /// </summary>
    public override void GenerateGridWithWords(string[] words) => Lay(words, keep: true);

    private void Lay(string[] words, bool keep)
    {
        foreach (var child in Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        answers.Clear();
        _focus = -1;
        _given.Clear();
        _given.AddRange(words.Distinct(StringComparer.Ordinal));
        var shown = keep && _given.Count > 0 ? Manager?.KeptBoard(TriviaChoices.StoredPrefix, text => TriviaChoices.FromStoredText(text, _given)) : null;
        if (shown is null)
        {
            shown = _given.ToList();
            TriviaChoices.Shuffle(shown, Runtime.Random);
            if (keep && shown.Count > 0) Manager?.KeepBoard(TriviaChoices.StoredPrefix, TriviaChoices.ToStoredText(shown));
        }
        if (letterForWordSearch is null) return;

        var rows = (shown.Count + 1) / 2;
        var size = RectTransform.Size;
        var width = (size.X - spacing) / 2f;
        var height = rows == 0 ? 0f : MathF.Min(maximumButtonHeight, (size.Y - spacing * (rows - 1)) / rows);
        var top = (rows * height + (rows - 1) * spacing) / 2f;
        for (var i = 0; i < shown.Count; i++)
        {
            var o = letterForWordSearch.Instantiate(Transform, active: true);
            var answer = o.GetComponent<TriviaPickerAnswer>() ?? o.AddComponent<TriviaPickerAnswer>();
            var rt = o.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(width, height);
            var column = i % 2;
            var row = i / 2;
            // An odd last name sits in the middle of its row.
            var x = i == shown.Count - 1 && shown.Count % 2 == 1 ? 0f : (column == 0 ? -1f : 1f) * (width + spacing) / 2f;
            rt.AnchoredPosition = new Vector2(x, top - height / 2f - row * (height + spacing));
            answer.Home = rt.AnchoredPosition;
            answer.index = i;
            answer.SetText(shown[i].ToUpperInvariant());
            answer.Focused = false;
            answers.Add(answer);
        }
        var right = answers.Where(a => a.Names(TargetAnswer)).Select(a => a.Transform);
        BoardMade(right);
    }

    /// <summary>The right name wins; a wrong one turns coral with a cross and shakes.</summary>
    public void Pick(TriviaPickerAnswer answer)
    {
        if (!answer.Available || answer.State != TriviaPickerAnswer.Choice.Idle || Manager is null) return;
        if (!GameStates.IsPlaying(State) && !GameStates.IsOnboardingReveal(State)) return;
        SetFocus(answers.IndexOf(answer), show: _focus >= 0);
        if (answer.Names(TargetAnswer))
        {
            answer.Show(TriviaPickerAnswer.Choice.Right);
            Win();
            return;
        }
        answer.Show(TriviaPickerAnswer.Choice.Wrong);
        answer.Shake(shakeDistance);
        AudioManager.Instance?.PlayEndOfImage();
        Missed(answer.Text);
    }

    // The keyboard.

    /// <summary>Names are picked, not typed: letters say how.</summary>
    public bool OnTextInput(string text)
    {
        if (answers.Count == 0 || !TakesTyping()) return false;
        if (text.Any(char.IsLetter)) RefusedLetterSign.Refuse(Runtime, PickWithArrowsText);
        return true;
    }

    /// <summary>The arrows move between the names, Enter picks the focused one.</summary>
    public bool OnKeyPressed(KeyEventData key)
    {
        if (answers.Count == 0 || !TakesTyping()) return false;
        if (key.Arrow is { } direction)
        {
            Move(direction);
            return true;
        }
        if (key.Key != Key.Enter || _focus < 0 || !answers[_focus].Available) return false;
        Pick(answers[_focus]);
        return true;
    }

    /// <summary>
    /// The focus moves to the nearest name still there in the arrow's direction: along the row or
    /// column while it has one, else across to the other column (a hint may have taken names
    /// away). With nothing focused yet, the first arrow focuses the first name.
    /// </summary>
    private void Move(Vector2 direction)
    {
        if (_focus < 0 || !answers[_focus].Available)
        {
            SetFocus(answers.FindIndex(a => a.Available), show: true);
            return;
        }
        var next = ArrowNavigation.Nearest(answers.Where(a => a.Available), answers[_focus], direction, a => a.Home);
        if (next is not null) SetFocus(answers.IndexOf(next), show: true);
    }

    /// <summary>The screen's focus group took the focus (Tab to a hint, say): the names let go of theirs.</summary>
    public void DropKeyboardFocus() => SetFocus(-1, show: false);

    private void SetFocus(int index, bool show)
    {
        for (var i = 0; i < answers.Count; i++) answers[i].Focused = show && i == index;
        _focus = show ? index : -1;
    }

    // Hints.

    /// <summary>The letter hint: the answer row, hidden on this board, shows the answer's first letter.</summary>
    public override void RevealFirstLetter() => (GlintAnswerHandler.inScene ? GlintAnswerHandler.Instance : null)?.RevealOneLetterAtATime();

    public override bool CanRevealFirstLetter =>
        GlintAnswerHandler.inScene && GlintAnswerHandler.Instance!.answerLetters.Any(s => !s.IsFilled);

    /// <summary>
    /// The remove-letters hint takes away <paramref name="amount"/> wrong names not picked yet.
    /// They are drawn after seeding with 5 from the names in the order given, so the same puzzle
    /// loses the same names.
    /// </summary>
    protected override void OnClearLettersHint(int amount)
    {
        var candidates = _given.Select(name => Removable().FirstOrDefault(a => a.Text == name.ToUpperInvariant()))
            .OfType<TriviaPickerAnswer>().ToList();
        var random = Runtime.Random;
        random.InitState(5);
        try
        {
            for (var n = 0; n < amount && candidates.Count > 0; n++)
            {
                var k = random.Range(0, candidates.Count);
                candidates[k].Show(TriviaPickerAnswer.Choice.Removed);
                candidates.RemoveAt(k);
            }
        }
        finally
        {
            random.ReseedFromClock();
        }
        if (_focus >= 0 && !answers[_focus].Available) SetFocus(answers.FindIndex(a => a.Available), show: true);
    }

    private IEnumerable<TriviaPickerAnswer> Removable() =>
        answers.Where(a => a.Available && a.State == TriviaPickerAnswer.Choice.Idle && !a.Names(TargetAnswer));

    public override bool ClearHintWouldShowSomething => Removable().Any();

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["choices"] = answers.Select(a => a.Text + ":" + a.State).ToArray(),
        ["focus"] = _focus,
    };
}
