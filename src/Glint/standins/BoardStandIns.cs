using KorvoUtilities;

namespace Games.Glint;

/// <summary>What every word board offers the game manager.</summary>
public interface IWordBoard
{
    void GenerateGridWithWords(string[] words);
}

/// <summary>Stand-in for the first letter-linking board.</summary>
public sealed class LetterLinker : Singleton<LetterLinker>, IWordBoard
{
    public string[] LastWords { get; private set; } = [];

    public void GenerateGridWithWords(string[] words) => LastWords = words;
}

/// <summary>Stand-in for the word-search board.</summary>
public sealed class WordSearch : Singleton<WordSearch>, IWordBoard
{
    public string[] LastWords { get; private set; } = [];

    public void GenerateGridWithWords(string[] words) => LastWords = words;
}

/// <summary>Stand-in for the picture-trivia picker.</summary>
public sealed class TriviaPicker : Singleton<TriviaPicker>, IWordBoard
{
    public string[] LastWords { get; private set; } = [];

    public void GenerateGridWithWords(string[] words) => LastWords = words;
}
