namespace Engine;

/// <summary>A key pressed during the frame, as the key route offers it.</summary>
public sealed class KeyEventData
{
    public KeyEventData(Key key, bool shift)
    {
        Key = key;
        Shift = shift;
    }

    public Key Key { get; }

    /// <summary>Whether a Shift key was held with it (Shift+Tab goes back).</summary>
    public bool Shift { get; }

    /// <summary>Escape or the device's back key: what a cancel button answers.</summary>
    public bool IsCancel => Key is Key.Escape or Key.Back;

    /// <summary>The keys that belong to typing a word: they pass a layer that lets typing through.</summary>
    public bool IsTyping => Key is Key.Backspace or Key.Enter;

    /// <summary>The arrow's direction on the canvas (y up), or null for another key.</summary>
    public System.Numerics.Vector2? Arrow => Key switch
    {
        Key.Right => System.Numerics.Vector2.UnitX,
        Key.Left => -System.Numerics.Vector2.UnitX,
        Key.Up => System.Numerics.Vector2.UnitY,
        Key.Down => -System.Numerics.Vector2.UnitY,
        _ => null,
    };
}

/// <summary>A component that answers pressed keys; true consumes the key (see <see cref="EventSystem"/>).</summary>
public interface IKeyPressHandler
{
    bool OnKeyPressed(KeyEventData key);
}

/// <summary>
/// A component that takes the frame's typed text; true consumes it. Past a layer that lets
/// typing through, only these are offered the text, and Backspace and Enter (as key presses).
/// </summary>
public interface ITextInputHandler
{
    bool OnTextInput(string text);
}

/// <summary>
/// Marks a layer that takes the keys from what lies under it while it is shown (a dialog, an
/// overlay): objects under it answer keys before everything of a lower <see cref="Order"/>, and
/// nothing behind it hears a key it leaves, unless <see cref="LetsTypingThrough"/>. Objects under no
/// layer form the base layer, behind every shown one. Among layers of one order the one drawn
/// later is in front.
/// </summary>
public sealed class KeyLayer : Component
{
    public int Order { get; set; }

    /// <summary>
    /// Typing (the text, Backspace and Enter) that no one in the layer took goes on to the text
    /// handlers behind it, never to their buttons: a hint that asks for a word covers the screen's
    /// buttons, not its letters.
    /// </summary>
    public bool LetsTypingThrough { get; set; }
}

/// <summary>Enter clicks this button while it can be pressed: the main action of its screen or dialog.</summary>
public sealed class DefaultButton : Component, IKeyPressHandler
{
    private Button? _button;

    protected override void Awake() => _button = SceneObject.GetOrAddComponent<Button>();

    public bool OnKeyPressed(KeyEventData key)
    {
        if (key.Key != Key.Enter || _button is null || !_button.IsInteractable()) return false;
        _button.Click();
        return true;
    }
}

/// <summary>Escape (or the device's back key) clicks this button while it can be pressed: back, close, cancel.</summary>
public sealed class CancelButton : Component, IKeyPressHandler
{
    private Button? _button;

    protected override void Awake() => _button = SceneObject.GetOrAddComponent<Button>();

    public bool OnKeyPressed(KeyEventData key)
    {
        if (!key.IsCancel || _button is null || !_button.IsInteractable()) return false;
        _button.Click();
        return true;
    }
}

/// <summary>
/// The live pieces of the key route (layers, focus groups, shared buttons, handlers), kept as
/// components go live and dormant, and the route itself: each frame's typed text, then each
/// pressed key in the order pressed, goes to the shown layers front to back. In each layer the
/// focused button of its front focus group is offered it first, then the layer's handlers, front
/// to back (children before their parents); the first that answers true consumes it.
/// </summary>
internal sealed class KeyRoute
{
    private readonly HashSet<Component> _pieces = new();
    private readonly HashSet<KeyLayer> _layers = new();

    /// <summary>The key layers shown now, in no order.</summary>
    public IReadOnlyCollection<KeyLayer> Layers => _layers;

    // Every component passes here as it goes live or dormant (thousands of dots): a type test is all most cost.
    private static bool Routed(Component c) => c is IKeyPressHandler or ITextInputHandler or SharedKeyboardFocus;

    public void Track(Component c)
    {
        if (c is KeyLayer layer) _layers.Add(layer);
        else if (Routed(c)) _pieces.Add(c);
    }

    public void Untrack(Component c)
    {
        if (c is KeyLayer layer) _layers.Remove(layer);
        else if (Routed(c)) _pieces.Remove(c);
    }

    public void Process(Input input)
    {
        if (input.Text.Length == 0 && input.KeysPressed.Count == 0) return;
        if (input.Text.Length > 0) Offer(null, input.Text);
        var shift = input.IsKeyHeld(Key.Shift);
        foreach (var key in input.KeysPressed.ToArray())
        {
            if (key != Key.Shift) Offer(new KeyEventData(key, shift), string.Empty);
        }
    }

    /// <summary>The layer <paramref name="c"/> belongs to: its nearest shown layer, its own object's included; null for the base layer.</summary>
    public static KeyLayer? LayerOf(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<KeyLayer>() is { IsLive: true } layer) return layer;
        }
        return null;
    }

    /// <summary>The shared buttons of the layer <paramref name="layer"/> (null: the base layer), front first.</summary>
    public IEnumerable<SharedKeyboardFocus> SharedIn(KeyLayer? layer) =>
        Live().OfType<SharedKeyboardFocus>().Where(s => LayerOf(s) == layer);

    private List<Component> Live() => _pieces.Where(c => c.IsLive).ToList();

    private void Offer(KeyEventData? key, string text)
    {
        var live = Live();
        var byLayer = new Dictionary<KeyLayer, List<Component>>();
        var baseLayer = new List<Component>();
        foreach (var c in live)
        {
            if (LayerOf(c) is { } layer)
            {
                if (!byLayer.TryGetValue(layer, out var list)) byLayer[layer] = list = new List<Component>();
                list.Add(c);
            }
            else
            {
                baseLayer.Add(c);
            }
        }
        var layers = _layers.Where(l => l.IsLive).Select(l => (Layer: (KeyLayer?)l, Order: l.Order, Path: HierarchyPath.Of(l.SceneObject))).ToList();
        layers.Sort((a, b) => a.Order != b.Order ? b.Order.CompareTo(a.Order) : HierarchyPath.Compare(b.Path, a.Path));
        layers.Add((null, int.MinValue, []));

        var typingOnly = false;
        foreach (var (layer, _, _) in layers)
        {
            var members = layer is null ? baseLayer : byLayer.GetValueOrDefault(layer) ?? new List<Component>();
            if (OfferInLayer(members, key, text, typingOnly)) return;
            if (layer is null) return;
            var typing = key is null || key.IsTyping;
            if (!layer.LetsTypingThrough || !typing) return;
            typingOnly = true;
        }
    }

    private static bool OfferInLayer(List<Component> members, KeyEventData? key, string text, bool typingOnly)
    {
        var ordered = members
            .Select(c => (Component: c, Path: HierarchyPath.Of(c.SceneObject), Index: IndexOn(c)))
            .ToList();
        // Front first: drawn later, children after their parents; on one object, the later component.
        ordered.Sort((a, b) =>
        {
            var byPath = HierarchyPath.Compare(b.Path, a.Path);
            return byPath != 0 ? byPath : b.Index.CompareTo(a.Index);
        });
        var group = ordered.Select(o => o.Component).OfType<KeyboardFocus>().FirstOrDefault();
        if (!typingOnly && group is not null && Answer(group, () => group.OfferToFocused(key, text))) return true;
        foreach (var c in ordered.Select(o => o.Component))
        {
            if (typingOnly && c is not ITextInputHandler) continue;
            // One focus group answers per layer: the one in front.
            if (c is KeyboardFocus other && other != group) continue;
            var taken = key is null
                ? c is ITextInputHandler t && Answer(c, () => t.OnTextInput(text))
                : c is IKeyPressHandler k && Answer(c, () => k.OnKeyPressed(key));
            if (taken) return true;
        }
        return false;
    }

    private static int IndexOn(Component c)
    {
        var all = c.SceneObject.Components;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] == c) return i;
        }
        return -1;
    }

    /// <summary>A handler that throws is logged; the key counts as its own.</summary>
    private static bool Answer(Component c, Func<bool> call)
    {
        var taken = true;
        c.Invoke(() => taken = call());
        return taken;
    }
}

/// <summary>Where an object stands in drawing order: its root's index, then each sibling index down to it.</summary>
internal static class HierarchyPath
{
    public static int[] Of(SceneObject o)
    {
        var path = new List<int>();
        for (var t = o.Transform; t is not null; t = t.Parent) path.Add(t.GetSiblingIndex());
        path.Reverse();
        return path.ToArray();
    }

    /// <summary>Negative when <paramref name="a"/> is drawn first; an ancestor is drawn before its descendants.</summary>
    public static int Compare(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        }
        return a.Length.CompareTo(b.Length);
    }
}
