using System.Numerics;
using Engine;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// The confetti button: each press shows the next part of the picture, as an accepted word
/// would, without spending the confetti balance, which its counter shows (the confetti won by
/// videos and achievements). It can be pressed only while the picture has dots left (it looks
/// so: <see cref="DisabledLook"/>). Space presses it.
/// </summary>
public sealed class ConfettiCounter : Singleton<ConfettiCounter>, IKeyPressHandler
{
    public Button? confettiButton;
    public SceneObject? counterSceneObject;
    public Label? countUI;
    public PopUp? confettiAdsPopup;
    public ParticleBurst? confettiParticle;

    protected override void SingletonAwake()
    {
        confettiButton ??= GetComponent<Button>();
        if (confettiButton is not null) confettiButton.Clicked += AttemptToUseConfetti;
    }

    private static GlintGameManager? Manager => GlintGameManager.inScene ? GlintGameManager.Instance : null;

    protected override void Update() => Refresh();

    /// <summary>Space presses the button, as it taps the picture where a tap reveals.</summary>
    public bool OnKeyPressed(KeyEventData key)
    {
        if (key.Key != Key.Space || confettiButton is not { } button || !button.IsInteractable()) return false;
        button.Click();
        return true;
    }

    private int? _shown;

    private void Refresh()
    {
        var manager = Manager;
        var interactable = manager?.currentImageManger is { DotsLeft: > 0 };
        if (confettiButton is not null && confettiButton.Interactable != interactable) confettiButton.Interactable = interactable;
        var held = manager?.Confetti ?? 0;
        if (countUI is not null && held != _shown)
        {
            _shown = held;
            countUI.Text = held.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void AttemptToUseConfetti()
    {
        var manager = Manager;
        if (manager is null || manager.CurrentGameState != GameState.InPuzzle) return;
        manager.RevealNextPhaseOfImage(Vector3.Zero, true);
        confettiParticle?.Play();
        Refresh();
    }
}
