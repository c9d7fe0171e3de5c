using Engine;

namespace Games.Glint;

/// <summary>
/// A board on which the answer is made from letter tiles — the word search and the ring. A drag
/// begun on a tile is judged when the pointer is released; typed letters make the word too
/// (Backspace takes the last one back, Enter submits it), so a click elsewhere neither drags nor
/// judges a typed word. The answer wins; any other word of two letters or more shakes its preview
/// and goes into the puzzle's record.
/// </summary>
public abstract class LetterBoard<T, TTile> : WordBoard<T>, ITextInputHandler, IKeyPressHandler
    where T : LetterBoard<T, TTile>, new() where TTile : BoardLetter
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

    /// <summary>Whether the board takes typing now: not before it has tiles, nor while a drag goes on.</summary>
    private bool Typing => HasTiles && !mouseDown && TakesTyping();

    /// <summary>Typed letters make the word; one the board cannot take shows the refused sign.</summary>
    public bool OnTextInput(string text)
    {
        if (!Typing) return false;
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c) && !char.IsControl(c) && !TypeLetter(c)) RefusedLetterSign.Refuse(Runtime, RefusedLetterSign.DoesNotFit(c));
        }
        return true;
    }

    /// <summary>Backspace takes the last letter back, Enter submits the word; a board may answer other keys (<see cref="OnOtherKey"/>).</summary>
    public bool OnKeyPressed(KeyEventData key)
    {
        if (!Typing) return false;
        switch (key.Key)
        {
            case Key.Backspace:
                if (lettersForWordViaPlayerInput.Count > 0) RemoveLetter(lettersForWordViaPlayerInput[^1]);
                return true;
            case Key.Enter when lettersForWordViaPlayerInput.Count > 0:
                Submit();
                return true;
            default:
                return OnOtherKey(key.Key);
        }
    }

    /// <summary>A key other than the typing ones, while the board takes typing; true when the board used it.</summary>
    protected virtual bool OnOtherKey(Key key) => false;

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
