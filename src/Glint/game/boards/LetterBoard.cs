using Engine;

namespace Games.Glint;

/// <summary>
/// A board on which the answer is made from letter tiles — the word search and the ring. A drag
/// begun on a tile is judged when the pointer is released; typed letters make the word too
/// (Backspace takes the last one back, Enter submits it), so a click elsewhere neither drags nor
/// judges a typed word. The answer wins; any other word of two letters or more shakes its preview
/// and goes into the puzzle's record.
/// </summary>
public abstract class LetterBoard<T, TTile> : WordBoard<T> where T : LetterBoard<T, TTile>, new() where TTile : BoardLetter
{
    public bool mouseDown;

    /// <summary>The tiles of the word being made, in order.</summary>
    public readonly List<TTile> lettersForWordViaPlayerInput = new();

    public string CurrentWord => string.Concat(lettersForWordViaPlayerInput.Select(t => t.Letter));

    /// <summary>Whether a board has been made to type on.</summary>
    protected abstract bool HasTiles { get; }

    /// <summary>Drops the word being made.</summary>
    public abstract void StartNewWord();

    /// <summary>Takes <paramref name="tile"/> off the word, when it is the last one.</summary>
    public abstract void RemoveLetter(TTile tile);

    /// <summary>Adds a typed letter to the word where the board can; false when it cannot.</summary>
    public abstract bool TypeLetter(char letter);

    protected override void OnEnable()
    {
        base.OnEnable();
        StartNewWord();
        mouseDown = false;
    }

    /// <summary>The frame's typing: letters, then Backspace, then Enter. Not while a drag goes on.</summary>
    protected void TypedLetters()
    {
        var input = Runtime.Input;
        var backspace = input.IsKeyPressed(Key.Backspace);
        var enter = input.IsKeyPressed(Key.Enter);
        if (input.Text.Length == 0 && !backspace && !enter) return;
        if (!HasTiles || mouseDown || !TakesTyping()) return;
        foreach (var c in input.Text)
        {
            if (!char.IsWhiteSpace(c) && !char.IsControl(c) && !TypeLetter(c)) RefusedLetterSign.Refuse(Runtime, RefusedLetterSign.DoesNotFit(c));
        }
        if (backspace && lettersForWordViaPlayerInput.Count > 0) RemoveLetter(lettersForWordViaPlayerInput[^1]);
        if (enter && lettersForWordViaPlayerInput.Count > 0 && EnterKey.TakePress(Runtime)) Submit();
    }

    /// <summary>A release ends a drag, which is judged.</summary>
    protected void JudgeRelease()
    {
        if (!Runtime.Input.PointerReleased) return;
        var dragged = mouseDown;
        mouseDown = false;
        if (dragged && lettersForWordViaPlayerInput.Count > 0) Submit();
    }

    private void Submit()
    {
        var word = CurrentWord;
        StartNewWord();
        if (IsAnswer(word))
        {
            Win();
        }
        else if (word.Length > 1)
        {
            Missed(word);
            ShakePreview(word);
        }
    }
}
