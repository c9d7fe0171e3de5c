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

    private static void Assign(ref int field, int value, GenericIntHandler? changed)
    {
        field = value;
        changed?.Invoke(value);
    }

    private int LoadedPuzzleId => currentImageManger?.imageData?.id ?? 0;

    /// <summary>The progress key of the loaded puzzle in the mode it was loaded in.</summary>
    public string CurrentLevelProgressKey => StoredKeyNames.PuzzleProgress(LoadedPuzzleId, _loadedPuzzleMode);

    public string CurrentLevelHint1Key => StoredKeyNames.PuzzleHint1(LoadedPuzzleId, _loadedPuzzleMode);

    public string CurrentLevelHint2Key => StoredKeyNames.PuzzleHint2(LoadedPuzzleId, _loadedPuzzleMode);

    /// <summary>The letter board dealt for the loaded puzzle, kept until it is won.</summary>
    public string CurrentLevelBoardKey => StoredKeyNames.PuzzleBoard(LoadedPuzzleId, _loadedPuzzleMode);

    /// <summary>The words found on the loaded puzzle's board, kept until it is won.</summary>
    public string CurrentLevelFoundWordsKey => StoredKeyNames.PuzzleFoundWords(LoadedPuzzleId, _loadedPuzzleMode);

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
