using System.Globalization;
using Engine;

namespace Games.Glint;

public sealed partial class GlintGameManager
{
    private int _coins;
    private int _stars;
    private int _confetti;
    private int _rocketHints;
    private int _lightbulbHints;
    private int _cachedPartyPointsValue;

    public event GenericIntHandler? OnCoinsChange;
    public event GenericIntHandler? OnStarsChange;
    public event GenericIntHandler? OnRocketHintChange;
    public event GenericIntHandler? OnLightbulbHintChange;
    public event GenericIntHandler? OnConfettiChange;
    public event GenericIntHandler? OnPartyPointsChange;

    // Every assignment raises the value's event; the manager's own handler writes it to storage.

    public int Coins
    {
        get => _coins;
        set => Assign(ref _coins, value, OnCoinsChange);
    }

    public int Stars
    {
        get => _stars;
        set => Assign(ref _stars, value, OnStarsChange);
    }

    public int Confetti
    {
        get => _confetti;
        set => Assign(ref _confetti, value, OnConfettiChange);
    }

    public int RocketHints
    {
        get => _rocketHints;
        set => Assign(ref _rocketHints, value, OnRocketHintChange);
    }

    public int LightbulbHints
    {
        get => _lightbulbHints;
        set => Assign(ref _lightbulbHints, value, OnLightbulbHintChange);
    }

    public int PartyPoints
    {
        get => _cachedPartyPointsValue;
        set => Assign(ref _cachedPartyPointsValue, value, OnPartyPointsChange);
    }

    /// <summary>
    /// Equal values raise the event too, which OpenVariant uses to announce PartyPoints again.
    /// Nothing is clamped here.
    /// </summary>
    private static void Assign(ref int field, int value, GenericIntHandler? changed)
    {
        // Set before the event, so a handler reading the property sees the new amount.
        field = value;
        changed?.Invoke(value);
    }

    /// <summary>
    /// 0 when no picture is loaded.
    /// </summary>
    private int LoadedPuzzleId => currentImageManger?.imageData?.id ?? 0;

    /// <summary>The progress key of the loaded puzzle in the mode it was loaded in.</summary>
    public string CurrentLevelProgressKey => StoredKeyNames.PuzzleProgress(LoadedPuzzleId, _loadedPuzzleMode);

    /// <summary>
    /// Uses the mode kept at load, because entering the home screen resets gameplayMode before
    /// unloading.
    /// </summary>
    public string CurrentLevelHint1Key => StoredKeyNames.PuzzleHint1(LoadedPuzzleId, _loadedPuzzleMode);

    public string CurrentLevelHint2Key => StoredKeyNames.PuzzleHint2(LoadedPuzzleId, _loadedPuzzleMode);

    /// <summary>The board dealt for the loaded puzzle, kept until it is won.</summary>
    public string CurrentLevelBoardKey => StoredKeyNames.PuzzleBoard(LoadedPuzzleId, _loadedPuzzleMode);

    /// <summary>The words found on the loaded puzzle's board, kept until it is won.</summary>
    public string CurrentLevelFoundWordsKey => StoredKeyNames.PuzzleFoundWords(LoadedPuzzleId, _loadedPuzzleMode);

    /// <summary>A board dealt now is kept: the loaded puzzle is in play (not in the onboarding, not won).</summary>
    private bool KeepsBoard => _puzzleInPlay && _cachedGameState == GameState.InPuzzle;

    /// <summary>The stored prefixes of the boards a puzzle can be kept on ("" for the letter board).</summary>
    private static readonly string[] s_boardKinds = { "", WordSearchGrid.StoredPrefix, RingLetters.StoredPrefix, TriviaChoices.StoredPrefix };

    private string BoardKey(string kind) => StoredKeyNames.PuzzleBoard(LoadedPuzzleId, _loadedPuzzleMode, kind);

    /// <summary>Every key a board of the loaded puzzle may be kept under.</summary>
    private IEnumerable<string> BoardKeys() => s_boardKinds.Select(BoardKey);

    /// <summary>
    /// The board of <paramref name="kind"/> (its stored prefix) kept for the loaded puzzle, as
    /// <paramref name="read"/> makes it from the stored text; null when there is none to deal
    /// again, or when it no longer fits the puzzle (another answer, damaged text), so that a
    /// fresh one is dealt.
    /// </summary>
    public TBoard? KeptBoard<TBoard>(string kind, Func<string, TBoard?> read) where TBoard : class
    {
        if (!KeepsBoard) return null;
        var text = Settings.GetString(BoardKey(kind), string.Empty);
        if (text.Length == 0) return null;
        var board = read(text);
        if (board is null) Log.Warning("[Board] The kept board \"" + text + "\" does not fit the puzzle; a new one is dealt.");
        return board;
    }

    /// <summary>
    /// Keeps the board of <paramref name="kind"/> dealt (or shuffled) for the loaded puzzle until
    /// it is won; null for a board the text cannot carry, which drops the one kept before. A
    /// caller that stores what goes with it makes both one write.
    /// </summary>
    public void KeepBoard(string kind, string? text)
    {
        if (!KeepsBoard) return;
        var key = BoardKey(kind);
        if (text is not null) Settings.SetString(key, text);
        else if (Settings.HasKey(key)) Settings.DeleteKey(key);
    }

    /// <summary>
    /// In Packs, CurrentLevelIndex is stored under the current category's key.
    /// </summary>
    public string CategoryPackProgressKey(PuzzleImageCategory? category)
    {
        if (category is null)
        {
            Log.Warning("No category available");
            return string.Empty;
        }
        return StoredKeyNames.CategoryPackProgressPrefix + category.id.ToString(CultureInfo.InvariantCulture);
    }

    public string CurrentCategoryPackProgressKey => CategoryPackProgressKey(CurrentCategory);
}
