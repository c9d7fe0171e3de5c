using System.Numerics;

namespace Engine;

/// <summary>Clips everything below it to its own rectangle, for drawing and for pointer hits.</summary>
public sealed class Mask : Component
{
}

/// <summary>Marks a child that a layout places no cell for (an overlay among the cells, such as a focus ring).</summary>
public sealed class LayoutIgnore : Component
{
}

/// <summary>Places the active children in a grid of fixed cells, left to right, top to bottom; a <see cref="LayoutIgnore"/> child keeps its own place.</summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    /// <summary>Centre each row (and the whole block) in the rectangle when true.</summary>
    public bool Center { get; set; } = true;

    public float PaddingTop { get; set; }

    protected internal override void LateUpdate() => Arrange();

    /// <summary>Lays the children out now.</summary>
    public void Arrange()
    {
        var rt = RectTransform;
        var children = new List<RectTransform>();
        foreach (var c in rt.Children)
        {
            if (c.SceneObject.ActiveSelf && c is RectTransform r && r.SceneObject.GetComponent<LayoutIgnore>() is null) children.Add(r);
        }
        if (children.Count == 0) return;
        var rect = rt.Rect;
        var columns = Columns > 0
            ? Columns
            : Math.Max(1, (int)((rect.Width + Spacing.X) / (CellSize.X + Spacing.X)));
        var rows = (children.Count + columns - 1) / columns;
        var blockHeight = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var top = Center ? rect.Center.Y + blockHeight / 2f : rect.YMax - PaddingTop;
        for (var i = 0; i < children.Count; i++)
        {
            var row = i / columns;
            var col = i % columns;
            var inRow = Math.Min(columns, children.Count - row * columns);
            var rowWidth = inRow * CellSize.X + (inRow - 1) * Spacing.X;
            var left = Center ? rect.Center.X - rowWidth / 2f : rect.X;
            var child = children[i];
            var centre = new Vector2(left + col * (CellSize.X + Spacing.X) + CellSize.X / 2f,
                top - row * (CellSize.Y + Spacing.Y) - CellSize.Y / 2f);
            var targetPos = new Vector3(centre, 0);
            if (child.AnchorMin != new Vector2(0.5f) || child.AnchorMax != new Vector2(0.5f))
            {
                child.AnchorMin = new Vector2(0.5f);
                child.AnchorMax = new Vector2(0.5f);
            }
            if (child.SizeDelta != CellSize) child.SizeDelta = CellSize;
            if (child.LocalPosition != targetPos) child.LocalPosition = targetPos;
        }
    }
}

/// <summary>
/// A vertical (or horizontal) scrolling list: <see cref="Content"/> moves inside the object's
/// rectangle, which clips it. Drag to scroll; the wheel scrolls too when the host reports it.
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    public RectTransform? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>0 at the top (or left), 1 at the bottom (or right).</summary>
    public float NormalizedPosition
    {
        get
        {
            var (range, offset) = Range();
            return range <= 0 ? 0 : Math.Clamp(offset / range, 0, 1);
        }
        set
        {
            if (Content is null) return;
            var (range, _) = Range();
            var offset = Math.Clamp(value, 0, 1) * Math.Max(0, range);
            var p = Content.AnchoredPosition;
            Content.AnchoredPosition = Vertical ? new Vector2(p.X, offset) : new Vector2(-offset, p.Y);
        }
    }

    protected override void Awake() => SceneObject.GetOrAddComponent<Mask>();

    private (float range, float offset) Range()
    {
        if (Content is null) return (0, 0);
        var view = RectTransform.Rect;
        var size = Content.Size;
        return Vertical
            ? (size.Y - view.Height, Content.AnchoredPosition.Y)
            : (size.X - view.Width, -Content.AnchoredPosition.X);
    }

    public void ScrollBy(float units)
    {
        var (range, offset) = Range();
        if (range <= 0) return;
        NormalizedPosition = (offset + units) / range;
    }

    /// <summary>
    /// Scrolls the least that brings <paramref name="target"/> (inside the content), with
    /// <paramref name="margin"/> around it, into the view; nothing when it shows already. Assumes
    /// the content is not scaled against the view.
    /// </summary>
    public void ScrollIntoView(RectTransform target, float margin = 0f)
    {
        if (Content is null) return;
        var view = RectTransform.WorldRect;
        var t = target.WorldRect;
        if (Vertical)
        {
            // The content moves up as the offset grows: a target below the view needs more of it.
            if (t.Y - margin < view.Y) ScrollBy(view.Y - (t.Y - margin));
            else if (t.YMax + margin > view.YMax) ScrollBy(view.YMax - (t.YMax + margin));
        }
        else
        {
            if (t.XMax + margin > view.XMax) ScrollBy(t.XMax + margin - view.XMax);
            else if (t.X - margin < view.X) ScrollBy(t.X - margin - view.X);
        }
    }

    public void OnBeginDrag(PointerEventData data)
    {
    }

    public void OnDrag(PointerEventData data) => ScrollBy(Vertical ? data.Delta.Y : -data.Delta.X);

    public void OnEndDrag(PointerEventData data)
    {
    }
}
