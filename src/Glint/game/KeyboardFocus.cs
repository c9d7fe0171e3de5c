using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// Keyboard use of a screen or pop-up. Tab moves a focus ring to the next of its buttons that can
/// be pressed, Shift+Tab to the previous one, in the order of <see cref="buttons"/>; an arrow moves
/// it to the nearest button that way (unless <see cref="arrows"/> is off because the screen's own
/// controls use them). The first move lands on the main button when there is one. Enter presses
/// the focused button, or the main one while nothing has focus; Escape presses <see cref="back"/>
/// when it is set. Typing drops the focus, so that Enter submits the typed word again.
/// A group answers only while no layer above its own is shown (<see cref="KeyboardOverlay"/>); a
/// screen's group also offers the buttons of every shown <see cref="SharedKeyboardFocus"/> (the
/// top bar's), before its own. One group per screen or pop-up.
/// </summary>
public sealed class KeyboardFocus : Component
{
    public readonly List<Button> buttons = new();

    /// <summary>The button Enter presses while nothing has focus; null for none.</summary>
    public Func<Button?>? main;

    /// <summary>The button Escape presses; null leaves Escape to the screen's own back and close buttons.</summary>
    public Func<Button?>? back;

    /// <summary>Drawn around the focused button: the focus ring.</summary>
    public RectTransform? ring;

    /// <summary>Whether the arrows move the focus; off where the screen's own controls take them (boards, the slot pick).</summary>
    public bool arrows = true;

    /// <summary>How far the ring stands out from the focused button, on each side.</summary>
    public float ringOutset = 10f;

    private Button? _focused;

    /// <summary>The focused button, or null.</summary>
    public Button? Focused => _focused;

    protected override void OnDisable() => SetFocus(null);

    protected override void Update()
    {
        // A focused button that went away takes the ring with it.
        if (_focused is not null && !Usable(_focused)) SetFocus(null);
        var input = Runtime.Input;
        var arrow = Arrow(input);
        var tab = input.IsKeyPressed(Key.Tab);
        var move = tab || (arrows && arrow is not null);
        var enter = EnterKey.PressedThisFrame(input);
        var escape = back is not null && BackKey.PressedThisFrame(input);
        var typed = _focused is not null && (input.Text.Length > 0 || input.IsKeyPressed(Key.Backspace) || (!arrows && arrow is not null));
        if (!move && !enter && !escape && !typed) return;
        if (KeyboardOverlay.IsCovered(this)) return;
        if (typed) SetFocus(null);
        if (move)
        {
            Move(tab ? null : arrow, backwards: tab && input.IsKeyHeld(Key.Shift));
            return;
        }
        if (escape && back!.Invoke() is { } backButton && backButton.IsInteractable() && BackKey.TakePress(this)) backButton.Click();
        if (enter && (_focused ?? main?.Invoke()) is { } target && target.IsInteractable() && EnterKey.TakePress(this)) target.Click();
    }

    private static Vector2? Arrow(Input input)
    {
        if (input.IsKeyPressed(Key.Right)) return Vector2.UnitX;
        if (input.IsKeyPressed(Key.Left)) return -Vector2.UnitX;
        if (input.IsKeyPressed(Key.Up)) return Vector2.UnitY;
        if (input.IsKeyPressed(Key.Down)) return -Vector2.UnitY;
        return null;
    }

    private static bool Usable(Button button) => Component.Exists(button) && button.IsInteractable();

    /// <summary>The buttons the focus can move to now, in Tab order.</summary>
    private List<Button> Candidates()
    {
        var list = new List<Button>();
        if (KeyboardOverlay.OrderOf(this) == KeyboardOverlay.ScreenOrder)
        {
            foreach (var shared in Runtime.Scene.FindObjectsOfType<SharedKeyboardFocus>())
                list.AddRange(shared.buttons.Where(Usable));
        }
        list.AddRange(buttons.Where(Usable));
        return list;
    }

    private void Move(Vector2? direction, bool backwards)
    {
        var candidates = Candidates();
        if (candidates.Count == 0)
        {
            SetFocus(null);
            return;
        }
        if (_focused is null || !candidates.Contains(_focused))
        {
            var start = main?.Invoke();
            SetFocus(start is not null && candidates.Contains(start) ? start : backwards ? candidates[^1] : candidates[0]);
            return;
        }
        if (direction is { } d)
        {
            SetFocus(Nearest(candidates, _focused, d) ?? _focused);
            return;
        }
        var at = candidates.IndexOf(_focused) + (backwards ? -1 : 1);
        SetFocus(candidates[(at + candidates.Count) % candidates.Count]);
    }

    private static Button? Nearest(IEnumerable<Button> candidates, Button from, Vector2 d) =>
        ArrowNavigation.Nearest(candidates, from, d, b => b.RectTransform.WorldRect.Center);

    private void SetFocus(Button? button)
    {
        _focused = button;
        // One focus at a time on a screen: a board that keeps its own (the trivia names) lets go of it.
        if (button is not null)
        {
            foreach (var other in GetComponentsInChildren<IKeyboardFocusHolder>()) other.DropKeyboardFocus();
        }
        // A button in a scrolling list (the packs, the achievements) comes into view, its ring too.
        if (button is not null && Component.Exists(button)) button.GetComponentInParent<ScrollView>()?.ScrollIntoView(button.RectTransform, ringOutset);
        if (ring is null || ring.SceneObject.IsDestroyed) return;
        if (button is null || !Component.Exists(button))
        {
            ring.SceneObject.SetActive(false);
            return;
        }
        var target = button.RectTransform;
        if (ring.Parent != target.Parent) ring.SetParent(target.Parent, worldPositionStays: false);
        // Among a list's cells the ring must not take one of its own.
        ring.SceneObject.GetOrAddComponent<LayoutIgnore>();
        ring.AnchorMin = target.AnchorMin;
        ring.AnchorMax = target.AnchorMax;
        ring.Pivot = target.Pivot;
        ring.AnchoredPosition = target.AnchoredPosition;
        ring.SizeDelta = target.SizeDelta + new Vector2(2f * ringOutset);
        if (ring.SceneObject.GetComponent<Image>() is { } ringImage && target.SceneObject.GetComponent<Image>() is { } face)
            ringImage.CornerRadius = face.CornerRadius + ringOutset;
        // Just after the button among its siblings: drawn over its shadow.
        var at = target.GetSiblingIndex();
        ring.SetSiblingIndex(ring.GetSiblingIndex() < at ? at : at + 1);
        ring.SceneObject.SetActive(true);
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["focused"] = _focused?.SceneObject.Name,
    };
}

/// <summary>What an arrow key moves a keyboard focus to among things laid out on the canvas.</summary>
public static class ArrowNavigation
{
    /// <summary>
    /// The item nearest to <paramref name="from"/> in the direction <paramref name="d"/> (canvas
    /// units, y up): ahead of it, and counting a step sideways twice as far as one straight on,
    /// so that the arrows keep to a row or column of a grid while there is one, and cross to the
    /// next column or row when there is none. Null at the edge.
    /// </summary>
    public static T? Nearest<T>(IEnumerable<T> candidates, T from, Vector2 d, Func<T, Vector2> centre) where T : class
    {
        var origin = centre(from);
        T? best = null;
        var bestScore = float.MaxValue;
        foreach (var item in candidates)
        {
            if (ReferenceEquals(item, from)) continue;
            var offset = centre(item) - origin;
            var ahead = Vector2.Dot(offset, d);
            if (ahead < 1f) continue;
            var score = ahead + 2f * MathF.Abs(offset.X * d.Y - offset.Y * d.X);
            if (score < bestScore)
            {
                bestScore = score;
                best = item;
            }
        }
        return best;
    }
}

/// <summary>
/// A control with a keyboard focus of its own under a <see cref="KeyboardFocus"/> group (a board
/// whose arrows move between its names): it drops that focus when the group takes the focus, and
/// the group drops its own when the arrows it leaves to the board are pressed.
/// </summary>
public interface IKeyboardFocusHolder
{
    void DropKeyboardFocus();
}

/// <summary>
/// Buttons that every screen's <see cref="KeyboardFocus"/> offers while they show, before its
/// own: the top bar's back and settings buttons, which sit above several screens.
/// </summary>
public sealed class SharedKeyboardFocus : Component
{
    public readonly List<Button> buttons = new();
}
