using Engine;

namespace Games.Glint;

/// <summary>The Enter key, reported on the frame it goes down; one press acts once.</summary>
public static class EnterKey
{
    private static Runtime? _takenIn;
    private static int _takenFrame = -1;

    public static bool PressedThisFrame(Input input) => input.IsKeyPressed(Key.Enter);

    /// <summary>True for the first asker in the frame the key went down.</summary>
    public static bool TakePress(Runtime runtime)
    {
        if (!PressedThisFrame(runtime.Input)) return false;
        if (_takenIn == runtime && _takenFrame == runtime.Time.FrameCount) return false;
        _takenIn = runtime;
        _takenFrame = runtime.Time.FrameCount;
        return true;
    }

    /// <summary>
    /// True for the first asker in the frame the key went down, unless a layer above the asker's
    /// is shown (<see cref="KeyboardOverlay"/>): the press belongs to the layer in front.
    /// </summary>
    public static bool TakePress(Component asker) =>
        PressedThisFrame(asker.Runtime.Input) && !KeyboardOverlay.IsCovered(asker) && TakePress(asker.Runtime);

    /// <summary>Whether the press was taken already this frame (by a pop-up's main button, say).</summary>
    public static bool Taken(Runtime runtime) => _takenIn == runtime && _takenFrame == runtime.Time.FrameCount;
}

/// <summary>
/// Enter clicks this button: the main action of its screen or pop-up. A button inside a pop-up
/// asks early in the frame and the screens' buttons late; a screen's button under a shown
/// pop-up or overlay never takes the press. While a focus group around it has another button
/// focused, Enter is that button's.
/// </summary>
public sealed class EnterKeyButton : Component
{
    private Button? _button;
    private bool? _inPopUp;

    protected override void Awake() => _button = SceneObject.GetOrAddComponent<Button>();

    private bool InPopUp => _inPopUp ??= GetComponentInParent<PopUp>() is not null;

    protected override void Update()
    {
        if (InPopUp) TryClick();
    }

    protected override void LateUpdate()
    {
        if (!InPopUp) TryClick();
    }

    private void TryClick()
    {
        if (!EnterKey.PressedThisFrame(Runtime.Input) || _button is null || !_button.IsInteractable()) return;
        if (GetComponentInParent<KeyboardFocus>() is { Focused: { } focused } && focused != _button) return;
        if (EnterKey.TakePress(this)) _button.Click();
    }
}
