namespace Games.Glint;

/// <summary>The screens of the game; stored and compared as integers.</summary>
public enum GameState
{
    HomeScreen = 0,
    Paused = 1,
    CategoryIntro = 2,
    InPuzzle = 3,
    PuzzleSuccess = 4,
    Onboarding = 5,
    CategoryOutro = 6,
    PuzzleComplete = 7,
    SelectLetterForHint = 8,
    OnboardingPhase1 = 9,
    OnboardingPhase2 = 10,
    OnboardingPhase3 = 11,
    OnboardingPhase4 = 12,
    OnboardingPhase5 = 13,
    OnboardingPhase6 = 14,
    OnboardingPuzzle = 15,
    OnboardingPuzzleComplete = 16,
    CategoryComplete = 17,
    VariantPicker = 18,
}

public delegate void GameStateChangedHandler(GameState newState, GameState previousState);

public static class GameStates
{
    /// <summary>Onboarding steps whose pictures start at 5 % and need two reveals.</summary>
    public static bool IsOnboardingReveal(GameState s) =>
        s is GameState.OnboardingPhase1 or GameState.OnboardingPhase2 or GameState.OnboardingPhase3 or GameState.OnboardingPuzzle;

    /// <summary>The onboarding puzzle's steps: a win in any of them ends the onboarding.</summary>
    public static bool IsOnboarding(GameState s) =>
        IsOnboardingReveal(s) || s is GameState.Onboarding or GameState.OnboardingPhase4 or GameState.OnboardingPhase5 or GameState.OnboardingPhase6;

    /// <summary>States in which the answer entry takes letters.</summary>
    public static bool IsPlaying(GameState s) => s is GameState.InPuzzle or GameState.OnboardingPuzzle;
}
