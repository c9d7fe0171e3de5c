using System.Numerics;

namespace Engine;

/// <summary>
/// A focus group: keyboard use of a screen or dialog. Tab moves a focus ring to the next of its
/// buttons that can be pressed, Shift+Tab to the previous one, in the order of
/// <see cref="Buttons"/> (after the <see cref="SharedKeyboardFocus"/> buttons of its layer); an
/// arrow moves it to the nearest button that way, unless <see cref="Arrows"/> is off because the
/// screen's own controls use them. The first move lands on the default button when there is one.
/// Enter presses the focused button, or the <see cref="Default"/> one while nothing has focus;
/// Escape presses <see cref="Cancel"/> when it is set. Typing drops the focus, so that Enter
/// goes to the word being typed again. Only the front group of a key layer answers (see
/// <see cref="EventSystem"/>); one group per screen or dialog.
/// </summary>
public sealed class KeyboardFocus : Component, IKeyPressHandler
{
    public List<Button> Buttons { get; } = new();

    /// <summary>The button Enter presses while nothing has focus, and where the first move lands; null for none.</summary>
    public Func<Button?>? Default { get; set; }

    /// <summary>The button Escape presses; null leaves Escape to the other handlers (cancel buttons).</summary>
    public Func<Button?>? Cancel { get; set; }

    /// <summary>Drawn around the focused button: the focus ring.</summary>
    public RectTransform? Ring { get; set; }

    /// <summary>Whether the arrows move the focus; off where the screen's own controls take them (a board).</summary>
    public bool Arrows { get; set; } = true;

    /// <summary>How far the ring stands out from the focused button, on each side.</summary>
    public float RingOutset { get; set; } = 10f;

    private Button? _focused;

    /// <summary>The focused button, or null.</summary>
    public Button? Focused => _focused;

    protected override void OnDisable() => SetFocus(null);

    protected internal override void Update()
    {
        // A focused button that went away takes the ring with it; one that a layout moved or grew takes it along.
        if (_focused is null) return;
        if (!Usable(_focused)) SetFocus(null);
        else if (_ringPlacedFor != Placement(_focused.RectTransform)) PlaceRing(_focused);
    }

    private (Vector2, Vector2, float, Transform?) _ringPlacedFor;

    private static (Vector2, Vector2, float, Transform?) Placement(RectTransform target) =>
        (target.AnchoredPosition, target.SizeDelta, target.LayoutScale, target.Parent);

    /// <summary>
    /// The route's first offer in the group's layer: Enter presses the focused button; typing, and
    /// the arrows the group leaves to the screen's controls, drop the focus and go on.
    /// </summary>
    internal bool OfferToFocused(KeyEventData? key, string text)
    {
        if (_focused is null) return false;
        if (key is { Key: Key.Enter })
        {
            if (!Usable(_focused)) return false;
            _focused.Click();
            return true;
        }
        if (key is null ? text.Length > 0 : key.Key == Key.Backspace || (!Arrows && key.Arrow is not null)) SetFocus(null);
        return false;
    }

    public bool OnKeyPressed(KeyEventData key)
    {
        if (key.Key == Key.Tab)
        {
            Move(null, backwards: key.Shift);
            return true;
        }
        if (key.Arrow is { } direction && Arrows)
        {
            Move(direction, backwards: false);
            return true;
        }
        var target = key.Key == Key.Enter ? Default?.Invoke() : key.IsCancel ? Cancel?.Invoke() : null;
        if (target is null || !target.IsInteractable()) return false;
        target.Click();
        return true;
    }

    private static bool Usable(Button button) => Exists(button) && button.IsInteractable();

    /// <summary>The buttons the focus can move to now, in Tab order.</summary>
    private List<Button> Candidates()
    {
        var list = new List<Button>();
        foreach (var shared in Runtime.EventSystem.SharedFocusOf(this)) list.AddRange(shared.Buttons.Where(Usable));
        list.AddRange(Buttons.Where(Usable));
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
            var start = Default?.Invoke();
            SetFocus(start is not null && candidates.Contains(start) ? start : backwards ? candidates[^1] : candidates[0]);
            return;
        }
        if (direction is { } d)
        {
            SetFocus(ArrowNavigation.Nearest(candidates, _focused, d, b => b.RectTransform.WorldRect.Center) ?? _focused);
            return;
        }
        var at = candidates.IndexOf(_focused) + (backwards ? -1 : 1);
        SetFocus(candidates[(at + candidates.Count) % candidates.Count]);
    }

    private void SetFocus(Button? button)
    {
        _focused = button;
        // One focus at a time on a screen: a control that keeps its own (a board's names) lets go of it.
        if (button is not null)
        {
            foreach (var other in GetComponentsInChildren<IKeyboardFocusHolder>()) other.DropKeyboardFocus();
        }
        // A button in a scrolling list comes into view, its ring too.
        if (button is not null && Exists(button)) button.GetComponentInParent<ScrollView>()?.ScrollIntoView(button.RectTransform, RingOutset);
        if (Ring is { } ring && !ring.SceneObject.IsDestroyed && (button is null || !Exists(button))) ring.SceneObject.SetActive(false);
        else if (button is not null) PlaceRing(button);
    }

    private void PlaceRing(Button button)
    {
        var ring = Ring;
        if (ring is null || ring.SceneObject.IsDestroyed) return;
        var target = button.RectTransform;
        _ringPlacedFor = Placement(target);
        if (ring.Parent != target.Parent) ring.SetParent(target.Parent, worldPositionStays: false);
        // Among a list's cells the ring must not take one of its own.
        ring.SceneObject.GetOrAddComponent<LayoutIgnore>();
        ring.AnchorMin = target.AnchorMin;
        ring.AnchorMax = target.AnchorMax;
        ring.Pivot = target.Pivot;
        ring.AnchoredPosition = target.AnchoredPosition;
        // Around the button as it is drawn, grown by a layout too; the ring's own stroke keeps its width.
        var zoom = target.LayoutScale;
        ring.SizeDelta = target.SizeDelta * zoom + new Vector2(2f * RingOutset);
        if (ring.SceneObject.GetComponent<Image>() is { } ringImage && target.SceneObject.GetComponent<Image>() is { } face)
            ringImage.CornerRadius = face.CornerRadius * zoom + RingOutset;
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

/// <summary>
/// Buttons that every focus group of the same key layer offers while they show, before its own:
/// a bar's buttons that sit above several screens.
/// </summary>
public sealed class SharedKeyboardFocus : Component
{
    public List<Button> Buttons { get; } = new();
}

/// <summary>
/// A control with a keyboard focus of its own under a <see cref="KeyboardFocus"/> group (a board
/// whose arrows move between its names): it drops that focus when the group takes the focus, and
/// the group drops its own when the arrows it leaves to the control are pressed.
/// </summary>
public interface IKeyboardFocusHolder
{
    void DropKeyboardFocus();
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
