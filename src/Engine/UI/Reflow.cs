using System.Numerics;

namespace Engine;

/// <summary>
/// Makes room in a built layout for texts drawn larger (<see cref="TextScale"/>). Everything below
/// this object keeps the place it was built at, until a label needs more room than its box: its
/// box grows down, what lies under it moves down by as much, and the objects holding them grow
/// with them, up to this one, which grows about its pivot. Before a text that was one line (or
/// two) wraps a third time this object grows wider, with the children that span it, as far as
/// <see cref="MaxSize"/> and the window allow. At the built text size nothing moves.
/// <para>
/// The layout is made again when the text scale above changes, when the window changes size,
/// when this object is shown and when a text below it changes. A child that someone else moves
/// or resizes (a component placing its buttons) is taken at its new place. The children of a
/// <see cref="GridLayout"/> or a <see cref="ScrollView"/> are placed by them, and a
/// <see cref="LayoutIgnore"/> child (a focus ring) keeps its own place.
/// </para>
/// <para>
/// What does not fit the window (or <see cref="MaxSize"/>) even so has its texts drawn smaller,
/// by a scale of its own, as far as the smallest sizes the scales above allow: larger than built,
/// if not as large as asked.
/// </para>
/// </summary>
public sealed class Reflow : Component
{
    /// <summary>The room this object keeps from the window's edges when it grows (canvas units).</summary>
    public const float WindowMargin = 48f;

    private const float Epsilon = 0.5f;

    private readonly Dictionary<RectTransform, Placement> _placements = new();
    private readonly List<(Label Label, string Text, bool Shown)> _texts = new();
    private IDisposable? _following;
    private Screen? _screen;
    private bool _dirty;
    private float _scale = 1f;

    /// <summary>The largest this object grows to, in its parent's units; 0 on an axis leaves the window as the only limit.</summary>
    public Vector2 MaxSize { get; set; }

    /// <summary>How many lines a text may wrap to before this object grows wider (a text built longer keeps its own count).</summary>
    public int LinesBeforeWidening { get; set; } = 2;

    /// <summary>How much larger than built this object was made, the last time it was laid out.</summary>
    public Vector2 Grown { get; private set; }

    /// <summary>Raised after each layout that changed something.</summary>
    public event Action? Reflowed;

    protected override void OnEnable()
    {
        _following = TextScale.Follow(SceneObject, MarkDirty);
        _screen = Runtime.Screen;
        _screen.SizeChanged += MarkDirty;
        _dirty = true;
        Apply();
    }

    protected override void OnDisable()
    {
        _following?.Dispose();
        _following = null;
        if (_screen is not null) _screen.SizeChanged -= MarkDirty;
        _screen = null;
    }

    private void MarkDirty()
    {
        // Its own fitting scale changing is no reason for another layout.
        if (!_applying) _dirty = true;
    }

    private bool _applying;
    private TextScale? _fit;

    /// <summary>How much smaller than asked the texts below are drawn so that everything fits (1: not at all).</summary>
    public float TextFit => _fit?.Factor ?? 1f;

    protected internal override void LateUpdate()
    {
        if (_dirty || TextsChanged()) Apply();
    }

    private bool TextsChanged()
    {
        // Only larger texts are laid out anew; at the built size the check costs nothing.
        if (Grown == Vector2.Zero && _scale <= 1f) return false;
        foreach (var (label, text, shown) in _texts)
        {
            if (!ReferenceEquals(label.Text, text) && label.Text != text) return true;
            if (label.SceneObject.ActiveInHierarchy != shown) return true;
        }
        return false;
    }

    /// <summary>Lays the subtree out now for the text scale, the window and the texts as they are.</summary>
    public void Apply()
    {
        // A layout that the fitting scale's change sets off again waits for the next frame.
        if (_applying)
        {
            _dirty = true;
            return;
        }
        _dirty = false;
        if (Transform is not RectTransform root) return;
        _applying = true;
        try
        {
            Apply(root);
        }
        finally
        {
            _applying = false;
        }
    }

    private void Apply(RectTransform root)
    {
        _texts.Clear();
        TakeOutsideChanges(root);
        SetFit(1f);
        _scale = TextScale.Of(SceneObject);
        var metrics = Runtime.TextMetrics;
        var own = _placements[root];
        var built = root.Parent is RectTransform parent ? parent.Size * (root.AnchorMax - root.AnchorMin) + own.Design.SizeDelta : own.Design.SizeDelta;
        var limit = Limit(root);
        var (width, growth) = Widest(root, built, limit, metrics);
        // Too tall even so: the largest fitting scale at which everything fits, as far as the smallest sizes allow.
        var smallest = _scale > 1f ? SmallestFit(SceneObject, _scale) : 1f;
        if (built.Y + growth.Height > limit.Y + Epsilon && smallest < 1f)
        {
            var (low, high) = (smallest, 1f);
            SetFit(low);
            var (lowWidth, lowGrowth) = Widest(root, built, limit, metrics);
            if (built.Y + lowGrowth.Height <= limit.Y + Epsilon)
            {
                for (var i = 0; i < 6; i++)
                {
                    var mid = (low + high) / 2f;
                    SetFit(mid);
                    var (w, g) = Widest(root, built, limit, metrics);
                    if (built.Y + g.Height <= limit.Y + Epsilon) (low, lowWidth, lowGrowth) = (mid, w, g);
                    else high = mid;
                }
            }
            SetFit(low);
            (width, growth) = (lowWidth, lowGrowth);
        }
        var grow = new Vector2(width - built.X, MathF.Min(growth.Height, MathF.Max(0f, limit.Y - built.Y)));
        var before = (root.SizeDelta, root.AnchoredPosition);
        root.SizeDelta = own.Design.SizeDelta + grow;
        root.AnchoredPosition = own.Design.AnchoredPosition;
        own.Applied = (root.SizeDelta, root.AnchoredPosition);
        Place(root, built, growth);
        var changed = Grown != grow || before != (root.SizeDelta, root.AnchoredPosition);
        Grown = grow;
        if (changed) Reflowed?.Invoke();
    }

    /// <summary>The narrowest width at which no text wraps more than it may, as far as the limit allows, and the growth there.</summary>
    private (float Width, Need Growth) Widest(RectTransform root, Vector2 built, Vector2 limit, ITextMetrics metrics)
    {
        var width = built.X;
        var widest = MathF.Max(built.X, limit.X);
        var (growth, overWrapped) = Measure(root, built, 0f, metrics);
        for (var step = 1; overWrapped && width < widest; step++)
        {
            width = MathF.Min(widest, built.X * (1f + 0.1f * step));
            (growth, overWrapped) = Measure(root, built, width - built.X, metrics);
        }
        return (width, growth);
    }

    /// <summary>
    /// The smallest fitting scale for texts enlarged <paramref name="scale"/> times: down to their
    /// smallest sizes, and never to the built size, so that they still wrap as a larger text does.
    /// </summary>
    public static float SmallestFit(SceneObject o, float scale) => MathF.Min(1f, MathF.Max(TextScale.MinimumOf(o) / scale, 1.001f / scale));

    /// <summary>Draws the texts below <paramref name="factor"/> times as large as asked, their smallest sizes kept.</summary>
    private void SetFit(float factor)
    {
        if (factor >= 1f && _fit is null) return;
        _fit ??= SceneObject.AddComponent<TextScale>();
        _fit.Factor = factor;
        _fit.Shrink = 1f / factor;
    }

    /// <summary>The largest size allowed: <see cref="MaxSize"/>, and the window less its margins.</summary>
    private Vector2 Limit(RectTransform root)
    {
        var window = WindowSize();
        var scale = root.Parent?.LossyScale ?? Vector3.One;
        var room = new Vector2(window.X / MathF.Max(1e-3f, scale.X), window.Y / MathF.Max(1e-3f, scale.Y)) - new Vector2(2f * WindowMargin);
        return new Vector2(MaxSize.X > 0f ? MathF.Min(MaxSize.X, room.X) : room.X, MaxSize.Y > 0f ? MathF.Min(MaxSize.Y, room.Y) : room.Y);
    }

    private Vector2 WindowSize()
    {
        var screen = Runtime.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return Canvas.DefaultReferenceResolution;
        return CanvasViewport.ForScene(screen.Width, screen.Height, Runtime.Scene).WindowInCanvas.Size;
    }

    /// <summary>
    /// Notes what was built (or last set by someone else) for every object below, setting aside
    /// what this layout wrote itself, and the texts it has to watch.
    /// </summary>
    private void TakeOutsideChanges(RectTransform o)
    {
        var now = (o.SizeDelta, o.AnchoredPosition);
        if (!_placements.TryGetValue(o, out var placement)) _placements[o] = new Placement(now);
        else if (placement.Applied != now) placement.Design = placement.Applied = now;
        if (o.SceneObject.GetComponent<Label>() is { } label) _texts.Add((label, label.Text, o.SceneObject.ActiveInHierarchy));
        if (PlacesOwnChildren(o)) return;
        foreach (var child in o.Children)
        {
            if (child is RectTransform rt && child.SceneObject.GetComponent<LayoutIgnore>() is null) TakeOutsideChanges(rt);
        }
    }

    private static bool PlacesOwnChildren(RectTransform o) =>
        o.SceneObject.GetComponent<GridLayout>() is not null || o.SceneObject.GetComponent<ScrollView>() is not null;

    private static bool Stretched(float min, float max) => min != max;

    /// <summary>A child's built rectangle in its parent's built rectangle of <paramref name="parentSize"/> (origin at its lower-left corner).</summary>
    private Rect RectIn(RectTransform child, Vector2 parentSize)
    {
        var d = _placements[child].Design;
        var anchorMin = parentSize * child.AnchorMin;
        var anchorMax = parentSize * child.AnchorMax;
        var size = anchorMax - anchorMin + d.SizeDelta;
        var pivot = anchorMin + (anchorMax - anchorMin) * child.Pivot + d.AnchoredPosition;
        // A child grown by a layout scale takes that much more room, about its pivot.
        size *= child.LayoutScale;
        var min = pivot - size * child.Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>
    /// How much taller <paramref name="o"/>, built <paramref name="built"/> large, must be when it
    /// is <paramref name="widen"/> wider, with each child's growth and how far it moves down; and
    /// whether a text wraps more than it may at that width.
    /// </summary>
    private (Need, bool) Measure(RectTransform o, Vector2 built, float widen, ITextMetrics metrics)
    {
        var need = 0f;
        var overWrapped = false;
        if (o.SceneObject.GetComponent<Label>() is { Enabled: true } label && label.Text.Length > 0)
        {
            var (height, over) = TextHeight(label, built, built.X + widen, metrics);
            need = MathF.Max(0f, height - built.Y);
            overWrapped = over;
        }
        var growth = new Need();
        if (!PlacesOwnChildren(o))
        {
            var children = new List<(RectTransform Child, Rect Rect, Need Inner)>();
            foreach (var c in o.Children)
            {
                if (c is not RectTransform child || !child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<LayoutIgnore>() is not null) continue;
                var rect = RectIn(child, built);
                var childWiden = Stretched(child.AnchorMin.X, child.AnchorMax.X) ? widen * (child.AnchorMax.X - child.AnchorMin.X)
                    : rect.Width >= 0.75f * built.X ? widen : 0f;
                // One grown by a layout scale has its own layout, which keeps it as it is here.
                if (child.LayoutScale != 1f) childWiden = 0f;
                var (inner, over) = child.LayoutScale != 1f ? (new Need(), false) : Measure(child, rect.Size, childWiden, metrics);
                overWrapped |= over;
                inner.Widen = childWiden;
                children.Add((child, rect, inner));
            }
            // A stretched child grows with this object. The others push down what lies under them,
            // and move with what lies beside them, so that a row moves as one.
            var pushes = new bool[children.Count];
            for (var round = 0; round < children.Count + 1; round++)
            {
                var moved = false;
                for (var i = 0; i < children.Count; i++)
                {
                    var (child, rect, inner) = children[i];
                    if (Stretched(child.AnchorMin.Y, child.AnchorMax.Y)) continue;
                    var move = inner.Move;
                    for (var j = 0; j < children.Count; j++)
                    {
                        var (other, otherRect, otherInner) = children[j];
                        if (j == i || Stretched(other.AnchorMin.Y, other.AnchorMax.Y)) continue;
                        if (otherRect.Y >= rect.YMax - Epsilon && Overlaps(otherRect, rect))
                        {
                            move = MathF.Max(move, otherInner.Move + otherInner.Height);
                            pushes[j] = true;
                        }
                        else if (otherRect.Y < rect.YMax - Epsilon && rect.Y < otherRect.YMax - Epsilon)
                        {
                            move = MathF.Max(move, otherInner.Move);
                        }
                    }
                    if (move > inner.Move + 0.01f) moved = true;
                    inner.Move = move;
                }
                if (!moved) break;
            }
            for (var i = 0; i < children.Count; i++)
            {
                var (child, rect, inner) = children[i];
                // Beside a taller neighbour it stays in the middle of their row.
                for (var j = 0; j < children.Count; j++)
                {
                    var (other, otherRect, otherInner) = children[j];
                    if (j == i || Stretched(other.AnchorMin.Y, other.AnchorMax.Y) || otherInner.Move != inner.Move) continue;
                    if (otherRect.Y < rect.YMax - Epsilon && rect.Y < otherRect.YMax - Epsilon)
                        inner.Centre = MathF.Max(inner.Centre, (otherInner.Height - inner.Height) / 2f);
                }
                growth.Children.Add((child, inner));
                if (Stretched(child.AnchorMin.Y, child.AnchorMax.Y)) need = MathF.Max(need, inner.Height / (child.AnchorMax.Y - child.AnchorMin.Y));
                // What lies lowest keeps its distance from this object's bottom.
                else if (!pushes[i]) need = MathF.Max(need, inner.Move + inner.Height);
            }
        }
        growth.Height = need;
        return (growth, overWrapped);
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax - Epsilon && b.X < a.XMax - Epsilon;

    /// <summary>
    /// The height a label, built <paramref name="built"/> large, needs at <paramref name="width"/>:
    /// its lines at the size it is drawn at, and the room it was built with beyond its text; and
    /// whether it wraps to more lines than it may.
    /// </summary>
    private (float Height, bool OverWrapped) TextHeight(Label label, Vector2 built, float width, ITextMetrics metrics)
    {
        var scale = TextScale.Of(label.SceneObject);
        if (scale <= 1f) return (0f, false);
        var builtLines = Lines(label, built.X, label.FontSize, label.Wrap, metrics);
        var spare = MathF.Max(0f, built.Y - builtLines * label.FontSize * TextLayout.LineHeightEm);
        var size = label.FontSize * scale;
        var lines = Lines(label, width, size, true, metrics);
        return (lines * size * TextLayout.LineHeightEm + spare, lines > Math.Max(LinesBeforeWidening, builtLines));
    }

    private static int Lines(Label label, float width, float size, bool wrap, ITextMetrics metrics) =>
        TextLayout.Build(label.Text, new Rect(0f, 0f, width, 1e6f), size, label.Bold, label.Alignment, false, size, wrap, metrics).Lines.Count;

    /// <summary>Writes the measured layout: each child moved down and grown as measured, in its parent's new size.</summary>
    private void Place(RectTransform o, Vector2 built, Need growth)
    {
        var size = o.Size;
        foreach (var (child, inner) in growth.Children)
        {
            var placement = _placements[child];
            var rect = RectIn(child, built);
            var (sizeDelta, position) = placement.Design;
            if (!Stretched(child.AnchorMin.X, child.AnchorMax.X))
            {
                sizeDelta.X += inner.Widen;
                var width = rect.Width + inner.Widen;
                // A child that widens keeps its left edge's distance; a narrow one its place from the middle.
                var left = inner.Widen > 0f ? rect.X : rect.Center.X + (size.X - built.X) / 2f - width / 2f;
                position.X = left + width * child.Pivot.X - size.X * child.AnchorMin.X;
            }
            if (!Stretched(child.AnchorMin.Y, child.AnchorMax.Y))
            {
                sizeDelta.Y += inner.Height;
                // Its top keeps its distance from this object's top, less what pushes it down.
                var height = rect.Height + inner.Height;
                var top = size.Y - (built.Y - rect.YMax) - inner.Move - inner.Centre;
                position.Y = top - height + height * child.Pivot.Y - size.Y * child.AnchorMin.Y;
            }
            child.SizeDelta = sizeDelta;
            child.AnchoredPosition = position;
            placement.Applied = (sizeDelta, position);
            if (child.LayoutScale == 1f) Place(child, rect.Size, inner);
        }
    }

    private sealed class Placement((Vector2 SizeDelta, Vector2 AnchoredPosition) design)
    {
        public (Vector2 SizeDelta, Vector2 AnchoredPosition) Design = design;
        public (Vector2 SizeDelta, Vector2 AnchoredPosition) Applied = design;
    }

    private sealed class Need
    {
        public float Height;
        public float Widen;
        public float Move;
        public float Centre;
        public readonly List<(RectTransform Child, Need Inner)> Children = new();
    }
}
