using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the pointer's and the keyboard's state into handler calls, once per frame before Start
/// and Update.
/// <para>The pointer first. The target is the topmost hit graphic (the last drawn whose rectangle
/// holds the pointer, inside every mask above it, not under a canvas group that blocks nothing);
/// each kind of call goes to the nearest object, from the hit up, that handles it. Order within a
/// frame: exit and enter, down, drag, up, click. A drag starts once the pointer moved
/// <see cref="DragThreshold"/> units from the press; a drag cancels the click.</para>
/// <para>Then the keys: the frame's typed text, then each pressed key in the order pressed, goes
/// front to back through the shown <see cref="KeyLayer"/>s (by order; the base layer of objects
/// under none comes last). In each layer the focused button of its front
/// <see cref="KeyboardFocus"/> group is offered it first, then the layer's live
/// <see cref="ITextInputHandler"/>s or <see cref="IKeyPressHandler"/>s, front to back (drawn
/// later first, children before their parents). The first that answers true consumes it; a
/// layer consumes what it leaves too, except typing where it lets typing through.</para>
/// </summary>
public sealed class EventSystem
{
    private readonly Runtime _runtime;
    private readonly PointerEventData _data = new();
    private SceneObject? _hovered;
    private SceneObject? _downTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private bool _dragging;
    private readonly KeyRoute _keys = new();

    internal EventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The key layers shown now, in no order (what covers the screens, for those that hold still under it).</summary>
    public IReadOnlyCollection<KeyLayer> ShownKeyLayers => _keys.Layers;

    /// <summary>A component went live: the key route keeps the ones it routes to.</summary>
    internal void Track(Component c) => _keys.Track(c);

    internal void Untrack(Component c) => _keys.Untrack(c);

    /// <summary>The shared buttons that <paramref name="group"/> offers: those of its own key layer.</summary>
    internal IEnumerable<SharedKeyboardFocus> SharedFocusOf(KeyboardFocus group) => _keys.SharedIn(KeyRoute.LayerOf(group));

    public float DragThreshold { get; set; } = 12f;

    /// <summary>The object the pointer is over, or null.</summary>
    public SceneObject? Hovered => _hovered;

    internal void Process()
    {
        var input = _runtime.Input;
        var pos = input.PointerPosition;
        _data.Position = pos;
        _data.Delta = input.PointerDelta;
        _data.WorldPosition = _runtime.Camera.CanvasToWorld(pos);
        _data.IsHeld = input.PointerHeld;

        var hit = CachedRaycast(pos, input.PointerPressed || input.PointerReleased);
        var enterTarget = FindHandler<IPointerEnterHandler>(hit);
        if (enterTarget != _hovered)
        {
            if (_hovered is not null && !_hovered.IsDestroyed) Call<IPointerExitHandler>(_hovered, h => h.OnPointerExit(_data));
            _hovered = enterTarget;
            if (_hovered is not null) Call<IPointerEnterHandler>(_hovered, h => h.OnPointerEnter(_data));
        }

        if (input.PointerPressed)
        {
            _data.PressPosition = pos;
            _downTarget = FindHandler<IPointerDownHandler>(hit);
            _clickTarget = FindHandler<IPointerClickHandler>(hit);
            _dragTarget = FindHandler<IDragHandler>(hit);
            _dragging = false;
            _data.PressTarget = _downTarget ?? _clickTarget;
            if (_downTarget is not null) Call<IPointerDownHandler>(_downTarget, h => h.OnPointerDown(_data));
        }

        if (input.PointerHeld && _dragTarget is not null && !_dragTarget.IsDestroyed)
        {
            if (!_dragging && Vector2.Distance(pos, _data.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                _data.Dragging = true;
                Call<IDragHandler>(_dragTarget, h => h.OnBeginDrag(_data));
            }
            if (_dragging && _data.Delta != Vector2.Zero) Call<IDragHandler>(_dragTarget, h => h.OnDrag(_data));
        }

        if (input.PointerReleased)
        {
            if (_downTarget is not null && !_downTarget.IsDestroyed) Call<IPointerUpHandler>(_downTarget, h => h.OnPointerUp(_data));
            if (_dragging && _dragTarget is not null && !_dragTarget.IsDestroyed) Call<IDragHandler>(_dragTarget, h => h.OnEndDrag(_data));
            var releasedOver = FindHandler<IPointerClickHandler>(hit);
            if (!_dragging && _clickTarget is not null && releasedOver == _clickTarget && !_clickTarget.IsDestroyed)
                Call<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(_data));
            _downTarget = _clickTarget = _dragTarget = null;
            _dragging = false;
            _data.Dragging = false;
            _data.PressTarget = null;
        }

        _keys.Process(input);
    }

    private static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            // Indexed: a foreach over the read-only list would box its enumerator, every frame.
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsLive) return t.SceneObject;
            }
        }
        return null;
    }

    private static void Call<T>(SceneObject target, Action<T> call) where T : class
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is T h && c.IsLive) c.Invoke(() => call(h));
        }
    }

    private SceneObject? _lastHit;
    private Vector2 _lastHitPosition = new(float.NaN);
    private long _lastSceneVersion = -1;

    /// <summary>
    /// The hit of the last frame while the pointer stood still over an unchanged scene: walking
    /// every object (thousands of dots) each frame costs more than the rest of the dispatch.
    /// </summary>
    private SceneObject? CachedRaycast(Vector2 position, bool edge)
    {
        long version = 17;
        var roots = _runtime.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            version = unchecked(version * 31 + roots[i].Transform.SubtreeVersion * 2 + (roots[i].ActiveSelf ? 1 : 0));
        if (edge || position != _lastHitPosition || version != _lastSceneVersion || (_lastHit is not null && _lastHit.IsDestroyed))
        {
            _lastHit = Raycast(position);
            _lastHitPosition = position;
            _lastSceneVersion = version;
        }
        return _lastHit;
    }

    /// <summary>
    /// The topmost pointer-hit graphic at a canvas position, or null. Lifted canvases (see
    /// <see cref="Canvas"/>) are tested after everything else, in the order they are drawn.
    /// </summary>
    public SceneObject? Raycast(Vector2 canvasPosition)
    {
        SceneObject? hit = null;
        _lifted.Clear();
        foreach (var root in _runtime.Scene.Roots)
        {
            Visit(root, canvasPosition, inCanvas: false, ref hit);
        }
        if (_lifted.Count > 0)
        {
            var lifted = _lifted.ToArray();
            _lifted.Clear();
            // Stable: equal orders keep hierarchy order.
            var order = Enumerable.Range(0, lifted.Length).OrderBy(i => lifted[i].Order).ThenBy(i => i);
            foreach (var i in order)
            {
                _inLifted = true;
                Visit(lifted[i].Root, canvasPosition, inCanvas: true, ref hit);
                _inLifted = false;
            }
        }
        return hit;
    }

    private readonly List<(SceneObject Root, int Order)> _lifted = new();
    private bool _inLifted;

    private void Visit(SceneObject o, Vector2 p, bool inCanvas, ref SceneObject? hit)
    {
        if (!o.ActiveInHierarchy) return;
        var canvas = o.GetComponent<Canvas>();
        if (canvas is not null && inCanvas && !_inLifted && canvas.Lifts)
        {
            _lifted.Add((o, canvas.SortingOrder));
            return;
        }
        inCanvas |= canvas is not null;
        if (!inCanvas)
        {
            foreach (var child in o.Transform.Children) Visit(child.SceneObject, p, false, ref hit);
            return;
        }
        var group = o.GetComponent<CanvasGroup>();
        if (group is not null && (!group.BlocksRaycasts || group.Alpha <= 0f)) return;
        var rt = o.Transform as RectTransform;
        if (rt is not null && o.GetComponent<Mask>() is not null && !rt.ContainsWorldPoint(p)) return;
        var g = o.GetComponent<Graphic>();
        // A window-wide dimming catches taps beyond the canvas too.
        if (g is not null && g.Enabled && g.RaycastTarget && rt is not null && (g is Image { CoversWindow: true } || rt.ContainsWorldPoint(p))) hit = o;
        foreach (var child in o.Transform.Children) Visit(child.SceneObject, p, true, ref hit);
    }
}
