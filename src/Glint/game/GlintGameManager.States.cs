namespace Games.Glint;

public sealed partial class GlintGameManager
{
    /// <summary>
    /// Assigning a state records the previous one, raises <see cref="OnGameStateChange"/> (all
    /// handlers run first; one that assigns a state runs a nested assignment to completion), then
    /// runs the entry actions of the state current after the handlers (a nested assignment's
    /// state then gets its entry actions from both assignments). Assigning the current
    /// state again runs it in full.
    /// </summary>
    public GameState CurrentGameState
    {
        get => _cachedGameState;
        set
        {
            _previousGameState = _cachedGameState;
            _cachedGameState = value;
            OnGameStateChange?.Invoke(value, _previousGameState);
            RunEntryActions();
        }
    }

    /// <summary>The entry actions of the state current now, which a handler may have changed.</summary>
    private void RunEntryActions()
    {
        switch (_cachedGameState)
        {
            case GameState.HomeScreen:
                // A puzzle left in play saves its progress as it is unloaded (under the mode it was loaded in).
                gameplayMode = GameplayMode.None;
                UnloadCurrentLevel();
                UpdateLevelButton();
                if (variant == Variant.Packs) RestorePacksScrollPosition();
                break;
            case GameState.CategoryIntro:
                UpdateLevelButton();
                if (levelButtonText is not null) levelButtonText.Text = "START";
                UnloadCurrentLevel();
                DailyCheck();
                break;
            case GameState.InPuzzle:
            case GameState.PuzzleComplete:
            case GameState.SelectLetterForHint:
            case GameState.OnboardingPhase1:
            case GameState.OnboardingPhase2:
            case GameState.OnboardingPhase3:
                break;
            case GameState.CategoryOutro:
                // The end-of-category bonus was paid with the category's last win; the outro shows it.
                UnloadCurrentLevel();
                DailyCheck();
                UpdateLevelButton();
                UpdateProgressBubbles(true, false);
                break;
            case GameState.CategoryComplete:
                UnloadCurrentLevel();
                DailyCheck();
                UpdateLevelButton();
                UpdateProgressBubbles(true, false);
                break;
            case GameState.OnboardingPuzzle:
                if (variant is Variant.Timed or Variant.PVP) currentImageManger?.RevealAllDotsOverDuration(25f);
                break;
            case GameState.OnboardingPuzzleComplete:
                Settings.SetInt(StoredKeys.PlayerHasBeenOnboarded, 1);
                break;
            default:
                // Paused, PuzzleSuccess, Onboarding, OnboardingPhase4-6, VariantPicker and any unknown value.
                UnloadCurrentLevel();
                DailyCheck();
                break;
        }
    }

    /// <summary>Leaving the daily puzzle ends its mode; only once today's is solved does the pop-up say so.</summary>
    private void DailyCheck()
    {
        if (gameplayMode != GameplayMode.Daily) return;
        gameplayMode = GameplayMode.None;
        if (!DailyPuzzleAvailable) ShowPopUp(PopUpType.DailyPuzzle);
    }

    /// <summary>The category list's scroll position is restored once the list exists (Packs).</summary>
    private void RestorePacksScrollPosition()
    {
        var list = categoriesSceneObject?.GetComponentInChildren<Engine.ScrollView>(includeInactive: true);
        // Stored as the phone's list reports it (1 = top); ours counts 0 from the top.
        if (list is not null)
            list.NormalizedPosition = 1f - Settings.GetFloat(StoredKeys.PacksScrollPosition, 1f);
    }
}
