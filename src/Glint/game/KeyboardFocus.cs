using Engine;

namespace Games.Glint;

/// <summary>
/// Keyboard use of a screen or pop-up: Tab, Right and Down move a focus ring to the next of its
/// buttons that can be pressed, Left and Up to the previous one; Enter presses the focused
/// button, or the main one while nothing has focus. A group outside a pop-up does
/// nothing while a pop-up or another overlay is open above it.
/// </summary>
public sealed class KeyboardFocus : Component
{
    public readonly List<Button> buttons = new();

    /// <summary>The button Enter presses while nothing has focus; null for none.</summary>
    public Func<Button?>? main;

    /// <summary>Drawn behind the focused button, a little larger: the focus ring.</summary>
    public RectTransform? ring;

    /// <summary>Whether something above this group takes the keys now (an open pop-up, a video).</summary>
    public Func<bool>? covered;

    private int _focused = -1;
    private bool? _inPopUp;

    private bool InPopUp => _inPopUp ??= GetComponentInParent<PopUp>() is not null;

    protected override void OnDisable() => SetFocus(-1);

    protected override void Update()
    {
        var input = Runtime.Input;
        var next = input.IsKeyPressed(Key.Tab) || input.IsKeyPressed(Key.Right) || input.IsKeyPressed(Key.Down);
        var previous = input.IsKeyPressed(Key.Left) || input.IsKeyPressed(Key.Up);
        var enter = input.IsKeyPressed(Key.Enter);
        if (!next && !previous && !enter) return;
        if (!InPopUp && AnyPopUpOpen()) return;
        if (covered?.Invoke() == true) return;
        if (next || previous)
        {
            Move(next ? 1 : -1);
            return;
        }
        var target = _focused >= 0 && _focused < buttons.Count && buttons[_focused].IsInteractable() ? buttons[_focused] : main?.Invoke();
        // One press acts once, also with the screens' own Enter buttons about.
        if (target is not null && EnterKey.TakePress(Runtime)) target.Click();
    }

    private bool AnyPopUpOpen()
    {
        foreach (var popUp in Runtime.Scene.FindObjectsOfType<PopUp>())
        {
            if (popUp.SceneObject.ActiveInHierarchy) return true;
        }
        return false;
    }

    private void Move(int step)
    {
        for (var tries = 0; tries < buttons.Count; tries++)
        {
            var at = _focused < 0 ? (step > 0 ? tries : buttons.Count - 1 - tries) : ((_focused + step * (tries + 1)) % buttons.Count + buttons.Count) % buttons.Count;
            if (buttons[at].IsInteractable())
            {
                SetFocus(at);
                return;
            }
        }
        SetFocus(-1);
    }

    private void SetFocus(int index)
    {
        _focused = index;
        if (ring is null) return;
        if (index < 0 || !Component.Exists(buttons[index]))
        {
            ring.SceneObject.SetActive(false);
            return;
        }
        var target = buttons[index].RectTransform;
        if (ring.Parent != target.Parent) ring.SetParent(target.Parent, worldPositionStays: false);
        ring.AnchorMin = target.AnchorMin;
        ring.AnchorMax = target.AnchorMax;
        ring.Pivot = target.Pivot;
        ring.AnchoredPosition = target.AnchoredPosition;
        ring.SizeDelta = target.SizeDelta + new System.Numerics.Vector2(24f);
        if (ring.SceneObject.GetComponent<Image>() is { } ringImage && target.SceneObject.GetComponent<Image>() is { } face)
            ringImage.CornerRadius = face.CornerRadius + 12f;
        // Just before the target among its siblings, so that the button draws over it.
        var at = target.GetSiblingIndex();
        ring.SetSiblingIndex(ring.GetSiblingIndex() < at ? at - 1 : at);
        ring.SceneObject.SetActive(true);
    }

    /// <summary>The focused button, or null.</summary>
    public Button? Focused => _focused >= 0 && _focused < buttons.Count ? buttons[_focused] : null;
}
