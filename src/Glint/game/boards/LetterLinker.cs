using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// The ring board: the answer's letters, shuffled, on a circle. The player links them in any
/// order — dragging across them, or typing (Enter submits) — and wins by linking the answer
/// letter by letter. A button in the middle deals the letters anew.
/// <para>
/// Each frame: typed letters link the next tile that carries them; while the pointer is held the
/// link line's loose end follows it; a release judges the dragged word. Presses and entries reach
/// the board through its tiles, before the frame's update.
/// </para>
/// </summary>
public sealed class LetterLinker : LetterBoard<LetterLinker, LetterForLetterLinker>
{
    public SceneObjectTemplate? letterForWordSearch;
    public LineRenderer? lineRenderer;

    /// <summary>For each tile in ring order, the index drawn from the letters left when it was dealt.</summary>
    public readonly List<int> indexOfActualAnswerLetters = new();

    /// <summary>The tiles in ring order, from the top clockwise.</summary>
    public readonly List<LetterForLetterLinker> lettersGrid = new();

    // The look, set by the scene.
    /// <summary>Canvas units per unit of the ring's radius (60 or 70 units).</summary>
    public float ringUnit = 1f;
    public float minimumTileSize = 60f;
    public float maximumTileSize = 140f;
    public float linkLineWidth = 10f;

    private string _word = string.Empty;
    private bool _firstLetterShown;

    protected override bool HasTiles => lettersGrid.Count > 0;

    protected override IEnumerable<SceneObject> EntryItems() => lettersGrid.Where(Exists).Select(t => t.SceneObject);

    // Making a ring.

    public override void GenerateGridWithWords(string[] words)
    {
        StartNewWord();
        indexOfActualAnswerLetters.Clear();
        foreach (var child in Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        lettersGrid.Clear();
        _firstLetterShown = false;
        _word = words.Length > 0 ? words[0] : string.Empty;
        if (letterForWordSearch is null) return;

        var count = _word.Length;
        var radius = RingLetters.Radius(count) * ringUnit;
        var chord = count > 1 ? 2f * radius * MathF.Sin(MathF.PI / count) : maximumTileSize;
        var size = Math.Clamp(chord * 0.82f, minimumTileSize, maximumTileSize);
        for (var i = 0; i < count; i++)
        {
            var o = letterForWordSearch.Instantiate(Transform, active: true);
            var tile = o.GetComponent<LetterForLetterLinker>() ?? o.AddComponent<LetterForLetterLinker>();
            var rt = o.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(size, size);
            rt.AnchoredPosition = RingLetters.Position(i, count, radius);
            tile.index = i;
            tile.isNecessary = true;
            lettersGrid.Add(tile);
        }
        // A puzzle left in play comes back with its letters in the order it was left in.
        if (Manager?.KeptBoard(RingLetters.StoredPrefix, text => RingLetters.FromStoredText(text, _word)) is { } kept) Place(kept);
        else Deal();
        BoardMade(TilesInAnswerOrder());
    }

    /// <summary>The word's letters onto the tiles, in a new order, which is kept.</summary>
    private void Deal()
    {
        var random = Runtime.Random;
        var before = string.Concat(lettersGrid.Select(t => t.Letter));
        var dealt = RingLetters.Deal(_word, random);
        // A shuffle shows a new order where the word has one (a few tries: "aaab" has only four).
        for (var tries = 0; tries < 8 && string.Concat(dealt.Select(d => d.Letter)) == before; tries++) dealt = RingLetters.Deal(_word, random);
        random.ReseedFromClock();
        Place(dealt);
        if (dealt.Length > 0) Manager?.KeepBoard(RingLetters.StoredPrefix, RingLetters.ToStoredText(dealt));
    }

    private void Place(RingLetters.Tile[] dealt)
    {
        indexOfActualAnswerLetters.Clear();
        for (var i = 0; i < dealt.Length && i < lettersGrid.Count; i++)
        {
            var tile = lettersGrid[i];
            tile.SetLetter(dealt[i].Letter);
            tile.answerPosition = dealt[i].AnswerPosition;
            tile.isHighlighted = _firstLetterShown && dealt[i].AnswerPosition == 0;
            indexOfActualAnswerLetters.Add(dealt[i].DrawnIndex);
        }
    }

    private IEnumerable<Transform> TilesInAnswerOrder() => lettersGrid.OrderBy(t => t.answerPosition).Select(t => t.Transform);

    /// <summary>The button in the middle (or Space): the letters are dealt anew, and a word being made is dropped.</summary>
    public void Shuffle()
    {
        if (lettersGrid.Count < 2 || !TakesShuffle()) return;
        AudioManager.Instance?.PlayClick();
        StartNewWord();
        Deal();
        if (tutorial is { Running: true }) tutorial.Begin(TilesInAnswerOrder());
    }

    private bool TakesShuffle()
    {
        var state = State;
        return GameStates.IsPlaying(state) || GameStates.IsOnboardingReveal(state);
    }

    // Linking.

    /// <summary>A press on a tile starts a drag (a typed word goes on with it).</summary>
    public void PressLetter(LetterForLetterLinker tile)
    {
        mouseDown = true;
        AddLetter(tile);
    }

    /// <summary>
    /// Any tile may follow any other. Going back onto the second-to-last tile unlinks the last
    /// one; a tile already linked further back is ignored.
    /// </summary>
    public void AddLetter(LetterForLetterLinker tile)
    {
        var word = lettersForWordViaPlayerInput;
        if (tile.IsLinked)
        {
            if (word.Count > 1 && word[^2] == tile)
            {
                while (word[^1] != tile) RemoveLetter(word[^1]);
            }
            return;
        }
        word.Add(tile);
        tile.OnLinked();
        DebugWord();
    }

    public override void RemoveLetter(LetterForLetterLinker tile)
    {
        var word = lettersForWordViaPlayerInput;
        if (word.Count == 0 || word[^1] != tile) return;
        word.RemoveAt(word.Count - 1);
        tile.OnUnlinked();
        DebugWord();
    }

    public override void StartNewWord()
    {
        foreach (var t in lettersForWordViaPlayerInput)
        {
            if (Exists(t)) t.OnUnlinked();
        }
        lettersForWordViaPlayerInput.Clear();
        lineRenderer?.Clear();
        StopPreviewAnimation();
        SetPreview(string.Empty);
    }

    /// <summary>The preview shows the linked letters; the line runs through them and on to the pointer.</summary>
    public void DebugWord()
    {
        LinkLine.Through(lineRenderer, lettersForWordViaPlayerInput, linkLineWidth);
        StopPreviewAnimation();
        SetPreview(CurrentWord);
    }

    // Each frame.

    /// <summary>The link line's loose end to a dragging pointer, then a release.</summary>
    protected override void Update()
    {
        if (mouseDown && lineRenderer is { PositionCount: > 0 } line)
            line.SetPosition(line.PositionCount - 1, new Vector3(Runtime.Input.PointerPosition, 89f));
        JudgeRelease();
    }

    // The keyboard.

    /// <summary>Space deals the letters anew, as the button in the middle does.</summary>
    protected override bool OnOtherKey(Key key)
    {
        if (key != Key.Space) return false;
        Shuffle();
        return true;
    }

    /// <summary>Links the next tile that carries <paramref name="letter"/> (the highlighted one first); false when none is left.</summary>
    public override bool TypeLetter(char letter)
    {
        var text = letter.ToString();
        var tile = lettersGrid
            .Where(t => !t.IsLinked && string.Equals(t.Letter, text, StringComparison.OrdinalIgnoreCase))
            .OrderByDescending(t => t.isHighlighted)
            .FirstOrDefault();
        if (tile is null) return false;
        AddLetter(tile);
        return true;
    }

    // Hints.

    /// <summary>The letter hint: the tile that carries the answer's first letter keeps the linked colours.</summary>
    public override void RevealFirstLetter()
    {
        _firstLetterShown = true;
        foreach (var tile in lettersGrid) tile.isHighlighted = tile.answerPosition == 0;
    }

    public override bool CanRevealFirstLetter => lettersGrid.Count > 0 && !_firstLetterShown;

    /// <summary>The ring has no letters to spare: the remove-letters hint shows the rest of the picture.</summary>
    protected override void OnClearLettersHint(int amount) => Manager?.currentImageManger?.RevealPercentageOfDotsOverTime(1f, 0.75f);

    public override bool ClearHintWouldShowSomething => Manager?.currentImageManger is { DotsLeft: > 0 };

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["word"] = CurrentWord,
        ["ring"] = string.Concat(lettersGrid.Select(t => t.Letter)),
    };
}
