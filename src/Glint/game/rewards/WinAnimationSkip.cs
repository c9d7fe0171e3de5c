using Engine;

namespace Games.Glint;

/// <summary>
/// On a won puzzle's screen, until its continue button shows: a click (off the screen's buttons)
/// or Enter skips the win's animation, so that the continue button comes at once
/// (<see cref="GlintGameManager.SkipWinAnimation"/>). Nothing waits behind a pop-up.
/// </summary>
public sealed class WinAnimationSkip : Component, IKeyPressHandler
{
    /// <summary>The continue button; once it shows, Enter is its own.</summary>
    public SceneObject? continueButton;

    private bool Skippable => GlintGameManager.inScene && continueButton is not null && !continueButton.ActiveInHierarchy;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.PointerPressed && Skippable && !PopUp.AnyOpen(Runtime) && !OnAButton(input.PointerPosition)) GlintGameManager.Instance!.SkipWinAnimation();
    }

    public bool OnKeyPressed(KeyEventData key)
    {
        if (key.Key != Key.Enter || !Skippable) return false;
        GlintGameManager.Instance!.SkipWinAnimation();
        return true;
    }

    private bool OnAButton(System.Numerics.Vector2 at) =>
        Runtime.EventSystem.Raycast(at) is { } hit && hit.GetComponentInParent<Button>() is { } button && button.IsInteractable();
}
