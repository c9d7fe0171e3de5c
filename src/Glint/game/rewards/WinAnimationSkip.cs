using Engine;

namespace Games.Glint;

/// <summary>
/// On a won puzzle's screen, until its continue button shows: a click (off the screen's buttons)
/// or Enter skips the win's animation, so that the continue button comes at once
/// (<see cref="GlintGameManager.SkipWinAnimation"/>). Nothing waits behind a pop-up.
/// </summary>
public sealed class WinAnimationSkip : Component
{
    /// <summary>The continue button; once it shows, Enter is its own.</summary>
    public SceneObject? continueButton;

    protected override void Update()
    {
        if (!GlintGameManager.inScene || continueButton is null || continueButton.ActiveInHierarchy) return;
        var input = Runtime.Input;
        var click = input.PointerPressed && !PopUp.AnyOpen(Runtime) && !OnAButton(input.PointerPosition);
        if (click || EnterKey.TakePress(this)) GlintGameManager.Instance!.SkipWinAnimation();
    }

    private bool OnAButton(System.Numerics.Vector2 at) =>
        Runtime.EventSystem.Raycast(at) is { } hit && hit.GetComponentInParent<Button>() is { } button && button.IsInteractable();
}
