using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// The answer keyboard of the keyboard variants, rebuilt for every puzzle: the full keyboard in
/// <see cref="Variant.Keyboard"/>, else two rows of the answer's letters mixed with filler letters.
/// Its letters are drawn after seeding the engine's generator with 5, so the same answer always
/// gets the same keyboard (and the remove-letters hint the same letters). The physical keyboard
/// types on it while a puzzle is played: a letter uses a key that still has it, Backspace gives
/// the last typed letter back. The keyboard is laid out <see cref="GlintAnswerHandler.RowUnits"/>
/// units wide; the scene says how many canvas units one of them is.
/// </summary>
public sealed class KeyboardManager : Singleton<KeyboardManager>, ITextInputHandler, IKeyPressHandler
{
    public const string FillerLetters = "abcdefghiklmnoprstuv";
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz";
    private static readonly string[] s_fullRows = ["qwertyuiop", "asdfghjkl", "zxcvbnm"];

    public static int randomRotationAmount = 4;

    public SceneObject? row1;
    public SceneObject? row2;
    public SceneObject? row3;
    public SceneObjectTemplate? letterTemplate;
    public readonly List<GlintLetterInput> letters = new();
    public string targetAnswer = string.Empty;
    public readonly CommandQueue tutorialQueue = new();

    /// <summary>Canvas units per keyboard unit, and the gap between keys in canvas units.</summary>
    public float unitScale = 1f;
    public float keySpacing = 12f;

    private GlintGameManager? _manager;

    protected override void SingletonAwake()
    {
        _manager = GlintGameManager.Instance;
        if (_manager is null) return;
        _manager.OnClearLettersHint += ClearRandomLetters;
        _manager.OnTargetAnswerSet += Build;
        _manager.OnGameStart += tutorialQueue.CancelAndClearCommands;
    }

    protected override void OnDestroy()
    {
        tutorialQueue.CancelAndClearCommands();
        if (_manager is null) return;
        _manager.OnClearLettersHint -= ClearRandomLetters;
        _manager.OnTargetAnswerSet -= Build;
        _manager.OnGameStart -= tutorialQueue.CancelAndClearCommands;
    }

    /// <summary>The variants whose answer is typed on this keyboard.</summary>
    public static bool HasKeyboard(Variant variant) => variant is Variant.Control or Variant.Keyboard or Variant.Timed or Variant.PVP;

    /// <summary>Side margin of the scrambled keyboard, in keyboard units.</summary>
    public static float ScrambledMargin(int answerLength) => MathF.Max(5f, (GlintAnswerHandler.RowUnits - (50f * (answerLength / 2) + 100f)) / 2f);

    public const float FullKeyboardMargin = 5f;

    /// <summary>
    /// The scrambled keyboard's letters in key order: the answer's letters and fillers (the filler
    /// alphabet less the answer's letters), (⌊n / 2⌋ + 2) × 2 of them, drawn from the generator.
    /// </summary>
    public static List<char> ScrambledLetters(string answer, EngineRandom random)
    {
        var c = answer.Length / 2;
        var total = (c + 2) * 2;
        var filler = FillerLetters.Where(l => !answer.Contains(l)).ToList();
        // An answer that uses every filler letter still gets a full keyboard.
        if (filler.Count == 0) filler = Alphabet.Where(l => !answer.Contains(l)).ToList();
        if (filler.Count == 0) filler = Alphabet.ToList();
        var pool = answer.ToList();
        while (pool.Count < total) pool.Add(filler[random.Range(0, filler.Count)]);
        var keys = new List<char>(total);
        for (var i = 0; i < total; i++)
        {
            var k = random.Range(0, pool.Count);
            keys.Add(pool[k]);
            pool.RemoveAt(k);
        }
        return keys;
    }

    private void Build(string answer, string withSpaces)
    {
        var random = Runtime.Random;
        random.InitState(5);
        try
        {
            targetAnswer = answer;
            ClearLetters();
            var variant = _manager?.variant ?? Variant.None;
            if (!HasKeyboard(variant) || row1 is null || row2 is null) return;
            float margin;
            if (variant == Variant.Keyboard)
            {
                row3?.SetActive(true);
                var rows = new[] { row1, row2, row3 };
                for (var r = 0; r < s_fullRows.Length; r++)
                {
                    if (rows[r] is not { } row) continue;
                    foreach (var letter in s_fullRows[r]) AddLetter(row, letter.ToString());
                }
                margin = FullKeyboardMargin;
            }
            else
            {
                QueueHintTutorial();
                row3?.SetActive(false);
                var perRow = answer.Length / 2 + 2;
                foreach (var letter in ScrambledLetters(answer, random))
                    AddLetter(row1.Transform.ChildCount < perRow ? row1 : row2, letter.ToString());
                margin = ScrambledMargin(answer.Length);
            }
            RectTransform.OffsetMin = new Vector2(margin * unitScale, RectTransform.OffsetMin.Y);
            RectTransform.OffsetMax = new Vector2(-margin * unitScale, RectTransform.OffsetMax.Y);
            Arrange();
        }
        finally
        {
            random.ReseedFromClock();
        }
    }

    /// <summary>The hint tutorials, once each, half a second after the keyboard is built.</summary>
    private void QueueHintTutorial() => _manager?.QueueHintTutorial(tutorialQueue);

    public void AddLetter(SceneObject row, string letter)
    {
        if (letterTemplate is null) return;
        var o = letterTemplate.Instantiate(row.Transform, active: true);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, Runtime.Random.Range(-randomRotationAmount, randomRotationAmount));
        var key = o.GetComponent<GlintLetterInput>() ?? o.AddComponent<GlintLetterInput>();
        key.SetLetter(letter);
        letters.Add(key);
        // Keys pop in one after another, along the rows.
        key.isDisabled = true;
        var step = _manager?.variant == Variant.Keyboard ? 0.075f : 0.1f;
        var rowIndex = row == row1 ? 0 : row == row2 ? 1 : 2;
        key.Enable(step * (o.Transform.GetSiblingIndex() + rowIndex));
    }

    public void ClearLetters()
    {
        foreach (var row in new[] { row1, row2, row3 })
        {
            if (row is null) continue;
            foreach (var child in row.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        }
        letters.Clear();
    }

    /// <summary>Places the keys of each row side by side, centred, all of one size: as large as the longest row allows.</summary>
    public void Arrange()
    {
        var widest = new[] { row1, row2, row3 }.Max(r => r is { ActiveSelf: true } ? r.Transform.ChildCount : 0);
        foreach (var row in new[] { row1, row2, row3 })
        {
            if (row is null || row.Transform is not RectTransform rowRect) continue;
            var keys = rowRect.Children.OfType<RectTransform>().ToList();
            if (keys.Count == 0) continue;
            var size = rowRect.Size;
            var cell = MathF.Min((size.X - keySpacing * (widest - 1)) / widest, size.Y);
            var width = keys.Count * cell + (keys.Count - 1) * keySpacing;
            for (var i = 0; i < keys.Count; i++)
            {
                var k = keys[i];
                k.AnchorMin = k.AnchorMax = new Vector2(0.5f, 0.5f);
                k.SizeDelta = new Vector2(cell, MathF.Min(size.Y, cell * 1.25f));
                k.AnchoredPosition = new Vector2(-width / 2f + cell / 2f + i * (cell + keySpacing), 0f);
            }
        }
    }

    private static bool Matches(GlintLetterInput key, char letter) =>
        key.Letter.Length == 1 && char.ToUpperInvariant(key.Letter[0]) == char.ToUpperInvariant(letter);

    /// <summary>The number of copies of a key's letter the answer needs (at least one).</summary>
    private int Copies(GlintLetterInput key) =>
        Math.Max(1, targetAnswer.Count(c => Matches(key, c)));

    /// <summary>On the full keyboard a key stays usable while the answer needs more of its letter than the slots hold from it.</summary>
    public bool HasCopyLeft(GlintLetterInput key)
    {
        if (_manager?.variant != Variant.Keyboard) return false;
        var handler = GlintAnswerHandler.inScene ? GlintAnswerHandler.Instance : null;
        var held = handler?.answerLetters.Count(s => s.LetterFromWhichICame == key) ?? 0;
        return held < Copies(key);
    }

    /// <summary>
    /// The key a hint takes for <paramref name="letter"/>, and the slot it must first leave (a
    /// slot the player filled, preferring one where it is wrong); null when no key has it.
    /// </summary>
    private (GlintLetterInput Key, GlintAnswerLetter? From)? KeyForHint(char letter, bool force)
    {
        var handler = GlintAnswerHandler.inScene ? GlintAnswerHandler.Instance : null;
        foreach (var key in letters)
        {
            if (!Matches(key, letter)) continue;
            if (!key.isDisabled) return (key, null);
            if (!force || handler is null) continue;
            var typed = handler.answerLetters.Where(s => s.LetterFromWhichICame == key && !s.powerUpInitiated).ToList();
            var from = typed.FirstOrDefault(s => !Matches(key, handler.LetterAt(s.position)[0])) ?? typed.FirstOrDefault();
            if (from is not null) return (key, from);
        }
        return null;
    }

    /// <summary>Whether a hint for this letter would find a key.</summary>
    public bool CanUseTargetLetter(string targetLetter, bool force) =>
        targetLetter.Length == 1 && KeyForHint(targetLetter[0], force) is not null;

    /// <summary>A hint places <paramref name="targetLetter"/> in slot <paramref name="index"/>, taking the key from a slot if it must.</summary>
    public void UseTargetLetter(string targetLetter, bool force, int index)
    {
        if (targetLetter.Length != 1 || KeyForHint(targetLetter[0], force) is not { } found) return;
        if (found.From is { } slot) GlintAnswerHandler.Instance?.ReturnMeToKeyboard(slot);
        found.Key.UseMe(true, index);
    }

    /// <summary>A quick second press on a used key goes to the first usable key with its letter.</summary>
    public void TryDoubleLetterPress(string targetLetter)
    {
        var key = letters.FirstOrDefault(k => !k.isDisabled && targetLetter.Length == 1 && Matches(k, targetLetter[0]));
        key?.UseMe(false, -1);
    }

    /// <summary>The keys the remove-letters hint may take: usable keys whose letter the answer does not have.</summary>
    public List<GlintLetterInput> RemovableLetters()
    {
        if (row1 is null) return new List<GlintLetterInput>();
        var full = _manager?.variant == Variant.Keyboard;
        return letters.Where(k => !k.isDisabled
                && (k.Transform.Parent == row1.Transform || k.Transform.Parent == row2?.Transform || (full && k.Transform.Parent == row3?.Transform))
                && !targetAnswer.Any(c => Matches(k, c)))
            .ToList();
    }

    public void ClearRandomLetters(int numberToClear)
    {
        if (row1 is null) return;
        var candidates = RemovableLetters();
        var random = Runtime.Random;
        random.InitState(5);
        try
        {
            for (var i = 0; i < numberToClear && candidates.Count > 0; i++)
            {
                var k = random.Range(0, candidates.Count);
                candidates[k].Disable();
                candidates.RemoveAt(k);
            }
        }
        finally
        {
            random.ReseedFromClock();
        }
    }

    /// <summary>A letter typed on the physical keyboard: the first usable key with it, as a press would.</summary>
    public bool TypeLetter(char letter)
    {
        var key = letters.FirstOrDefault(k => !k.isDisabled && Matches(k, letter));
        if (key is null) return false;
        key.UseMe(false, -1);
        return true;
    }

    /// <summary>Typed letters use the keys; in the onboarding's first steps they are refused, since it wants taps on the picture first.</summary>
    public bool OnTextInput(string text)
    {
        var manager = _manager;
        if (manager is null) return false;
        var state = manager.CurrentGameState;
        var playing = GameStates.IsPlaying(state);
        if (!playing && !GameStates.IsOnboardingReveal(state)) return false;
        foreach (var c in text)
        {
            if (!char.IsLetterOrDigit(c) && c is not '-' and not '\'') continue;
            if (!playing) RefusedLetterSign.Refuse(Runtime, RefusedLetterSign.TapFirstText);
            else if (!TypeLetter(c)) RefusedLetterSign.Refuse(Runtime, RefusedLetterSign.DoesNotFit(c));
        }
        return true;
    }

    /// <summary>Backspace gives the last typed letter back.</summary>
    public bool OnKeyPressed(KeyEventData key)
    {
        if (key.Key != Key.Backspace || _manager is null || !GameStates.IsPlaying(_manager.CurrentGameState)) return false;
        GlintAnswerHandler.Instance?.ReturnLastLetter();
        return true;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["keys"] = letters.Count,
        ["usable"] = string.Concat(letters.Where(k => !k.isDisabled).Select(k => k.Letter)),
    };
}
