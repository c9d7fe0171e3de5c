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
        set
        {
            _coins = value;
            OnCoinsChange?.Invoke(value);
        }
    }

    public int Stars
    {
        get => _stars;
        set
        {
            _stars = value;
            OnStarsChange?.Invoke(value);
        }
    }

    public int Confetti
    {
        get => _confetti;
        set
        {
            _confetti = value;
            OnConfettiChange?.Invoke(value);
        }
    }

    public int RocketHints
    {
        get => _rocketHints;
        set
        {
            _rocketHints = value;
            OnRocketHintChange?.Invoke(value);
        }
    }

    public int LightbulbHints
    {
        get => _lightbulbHints;
        set
        {
            _lightbulbHints = value;
            OnLightbulbHintChange?.Invoke(value);
        }
    }

    public int PartyPoints
    {
        get => _cachedPartyPointsValue;
        set
        {
            _cachedPartyPointsValue = value;
            OnPartyPointsChange?.Invoke(value);
        }
    }

    private int LoadedPuzzleId => currentImageManger?.imageData?.id ?? 0;

    /// <summary>The progress key of the loaded puzzle in the current mode.</summary>
    public string CurrentLevelProgressKey => StoredKeyNames.PuzzleProgress(LoadedPuzzleId, gameplayMode);

    public string CurrentLevelHint1Key => StoredKeyNames.PuzzleHint1(LoadedPuzzleId, gameplayMode);

    public string CurrentLevelHint2Key => StoredKeyNames.PuzzleHint2(LoadedPuzzleId, gameplayMode);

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
