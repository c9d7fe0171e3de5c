using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// The word-search board: the answer hides in a grid of letters, written across or down, and the
/// player finds it by dragging from its first letter along the line (or by typing it; Enter
/// submits). Only the answer counts: no other word reveals anything.
/// <para>
/// Each frame: typed letters select the run that spells them; while the pointer is held the
/// selection is the straight run from its first tile towards the pointer; a release judges it.
/// Presses and entries reach the board through its tiles, before the frame's update.
/// </para>
/// </summary>
public sealed class WordSearch : LetterBoard<WordSearch, LetterForWordSearch>
{
    public SceneObjectTemplate? letterForWordSearch;
    public readonly List<int> indexOfActualAnswerLetters = new();
    public int numberOfColumns = 8;
    public int numberOfRows = 4;

    /// <summary>The pointer's position when the selection began.</summary>
    public Vector2 startPosition;

    /// <summary>Every tile, in cell order.</summary>
    public readonly List<LetterForWordSearch> lettersGrid = new();

    /// <summary>The gap between tiles, in canvas units: the board's thin cell lines.</summary>
    public float cellSpacing = 4f;

    /// <summary>A panel behind the tiles, sized to the block they fill, so the gaps between them read as thin lines.</summary>
    public Image? cellLines;

    private WordSearchGrid? _grid;

    public WordSearchGrid? Grid => _grid;

    protected override bool HasTiles => _grid is not null;

    protected override IEnumerable<SceneObject> EntryItems() => lettersGrid.Where(Exists).Select(t => t.SceneObject);

    // Making a board.

    public override void GenerateGridWithWords(string[] words)
    {
        StartNewWord();
        var first = words.Length > 0 ? words[0] : string.Empty;
        numberOfRows = WordSearchGenerator.Rows(State);
        numberOfColumns = WordSearchGenerator.Columns(first);
        indexOfActualAnswerLetters.Clear();
        foreach (var child in Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        lettersGrid.Clear();

        // A puzzle left in play comes back with the board it was dealt.
        _grid = Manager?.KeptBoard(WordSearchGrid.StoredPrefix, text => WordSearchGrid.FromStoredText(text, first));
        if (_grid is null)
        {
            var random = Runtime.Random;
            _grid = WordSearchGenerator.Generate(words, numberOfColumns, numberOfRows, random);
            random.ReseedFromClock();
            Manager?.KeepBoard(WordSearchGrid.StoredPrefix, _grid.ToStoredText());
        }
        numberOfColumns = _grid.Columns;
        numberOfRows = _grid.Rows;
        indexOfActualAnswerLetters.AddRange(_grid.AnswerCells);
        MakeTiles(_grid);
        BoardMade(indexOfActualAnswerLetters.Select(c => lettersGrid[c].Transform));
    }

    /// <summary>Square tiles, row by row from the top, as large as the board allows.</summary>
    private void MakeTiles(WordSearchGrid grid)
    {
        if (letterForWordSearch is null) return;
        var size = RectTransform.Size;
        var cell = size.X / grid.Columns;
        if (size.Y < cell * grid.Rows) cell = size.Y / grid.Rows;
        var block = new Vector2(grid.Columns * cell, grid.Rows * cell);
        if (cellLines is not null) cellLines.RectTransform.SizeDelta = block + new Vector2(cellSpacing * 2f);
        for (var k = 0; k < grid.CellCount; k++)
        {
            var o = letterForWordSearch.Instantiate(Transform, active: true);
            var tile = o.GetComponent<LetterForWordSearch>() ?? o.AddComponent<LetterForWordSearch>();
            var rt = o.RectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(cell - cellSpacing, cell - cellSpacing);
            rt.AnchoredPosition = new Vector2(-block.X / 2f + cell / 2f + k % grid.Columns * cell, block.Y / 2f - cell / 2f - k / grid.Columns * cell);
            tile.cell = k;
            tile.SetLetter(grid.Letters[k]);
            tile.isNecessary = grid.IsAnswerCell(k);
            lettersGrid.Add(tile);
        }
    }

    // Selecting.

    /// <summary>A press on a tile starts a drag there; a typed selection gives way to it.</summary>
    public void PressLetter(LetterForWordSearch tile)
    {
        if (!mouseDown && lettersForWordViaPlayerInput.Count > 0) StartNewWord();
        mouseDown = true;
        AddLetter(tile);
    }

    /// <summary>
    /// A press starts the selection on <paramref name="tile"/>; a selected tile cuts the selection
    /// back to it. Tiles after the first are added by the frame step, along the pointer's line.
    /// </summary>
    public void AddLetter(LetterForWordSearch tile)
    {
        var selection = lettersForWordViaPlayerInput;
        if (selection.Count == 0) startPosition = Runtime.Input.PointerPosition;
        if (selection.Contains(tile))
        {
            while (selection[^1] != tile) RemoveLetter(selection[^1]);
            return;
        }
        if (selection.Count > 0 && Exists(selection[^1])) return;
        selection.Clear();
        selection.Add(tile);
        tile.OnAdded();
        DebugWord();
    }

    public override void RemoveLetter(LetterForWordSearch tile)
    {
        var selection = lettersForWordViaPlayerInput;
        if (selection.Count == 0 || selection[^1] != tile) return;
        selection.RemoveAt(selection.Count - 1);
        tile.OnRemoved();
        DebugWord();
    }

    public override void StartNewWord()
    {
        foreach (var t in lettersForWordViaPlayerInput)
        {
            if (Exists(t)) t.OnRemoved();
        }
        lettersForWordViaPlayerInput.Clear();
        StopPreviewAnimation();
        SetPreview(string.Empty);
    }

    /// <summary>The preview shows the selected letters (a shake of the last word tried stops).</summary>
    public void DebugWord()
    {
        StopPreviewAnimation();
        SetPreview(CurrentWord);
    }

    /// <summary>
    /// Makes the selection the run of <paramref name="cells"/>: tiles past the part both share go,
    /// the rest are added, so a tile that stays selected makes no sound.
    /// </summary>
    private void Select(IReadOnlyList<int> cells)
    {
        var selection = lettersForWordViaPlayerInput;
        var keep = 0;
        while (keep < selection.Count && keep < cells.Count && selection[keep].cell == cells[keep]) keep++;
        if (keep == selection.Count && keep == cells.Count) return;
        while (selection.Count > keep) RemoveLetter(selection[^1]);
        for (var i = keep; i < cells.Count; i++)
        {
            var tile = lettersGrid[cells[i]];
            selection.Add(tile);
            tile.OnAdded();
        }
        DebugWord();
    }

    // Each frame.

    /// <summary>The run towards a dragging pointer, then a release.</summary>
    protected override void Update()
    {
        if (mouseDown && lettersForWordViaPlayerInput.Count > 0) FollowPointer(Runtime.Input.PointerPosition);
        JudgeRelease();
    }

    /// <summary>The selection becomes the straight run from its first tile towards the pointer.</summary>
    private void FollowPointer(Vector2 pointer)
    {
        var first = lettersForWordViaPlayerInput[0];
        if (!Exists(first)) return;
        var pitch = CellPitch();
        if (pitch <= 0f) return;
        var from = first.Transform.Position;
        var run = WordSearchGrid.RunTowards(first.cell, numberOfColumns, numberOfRows, (pointer.X - from.X) / pitch, (pointer.Y - from.Y) / pitch);
        Select(run);
    }

    /// <summary>The distance between the centres of neighbouring cells, in world units.</summary>
    private float CellPitch()
    {
        if (lettersGrid.Count < 2) return lettersGrid.Count == 1 ? lettersGrid[0].RectTransform.WorldRect.Width : 0f;
        return numberOfColumns > 1
            ? lettersGrid[1].Transform.Position.X - lettersGrid[0].Transform.Position.X
            : lettersGrid[0].Transform.Position.Y - lettersGrid[1].Transform.Position.Y;
    }

    // The keyboard.

    /// <summary>Selects the run that spells the word so far plus <paramref name="letter"/>, from the same first tile where it can.</summary>
    public override bool TypeLetter(char letter)
    {
        if (_grid is null) return false;
        var word = CurrentWord + letter;
        var start = lettersForWordViaPlayerInput.Count > 0 ? lettersForWordViaPlayerInput[0].cell : (int?)null;
        var run = _grid.FindRun(word, start);
        if (run is null) return false;
        Select(run);
        return true;
    }

    // Hints.

    /// <summary>The letter hint: the answer's first tile keeps the selected colours.</summary>
    public override void RevealFirstLetter()
    {
        if (indexOfActualAnswerLetters.Count == 0 || lettersGrid.Count == 0) return;
        lettersGrid[indexOfActualAnswerLetters[0]].isHighlighted = true;
    }

    public override bool CanRevealFirstLetter => indexOfActualAnswerLetters.Count > 0 && lettersGrid.Count > 0
        && !lettersGrid[indexOfActualAnswerLetters[0]].isHighlighted;

    /// <summary>The remove-letters hint: every tile that is not in the answer loses its face.</summary>
    protected override void OnClearLettersHint(int amount)
    {
        foreach (var tile in lettersGrid)
        {
            if (!tile.isNecessary) tile.HideFace();
        }
    }

    public override bool ClearHintWouldShowSomething => lettersGrid.Any(t => !t.isNecessary && t.FaceShown);

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["word"] = CurrentWord,
        ["columns"] = numberOfColumns,
        ["rows"] = numberOfRows,
        ["board"] = _grid?.ToString(),
    };
}
