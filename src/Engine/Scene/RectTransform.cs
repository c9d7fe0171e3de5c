using System.Numerics;

namespace Engine;

/// <summary>
/// The transform of an interface object: a rectangle placed by anchors in its parent's rectangle.
/// Size = parent size × (anchor max − anchor min) + <see cref="SizeDelta"/>; the pivot's local
/// position = the parent-rectangle point at the anchors (interpolated by the pivot) +
/// <see cref="AnchoredPosition"/>. <see cref="Rect"/> is relative to the pivot. Under a parent
/// without a rectangle the anchors are ignored and the anchored position is the local position.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private float _z;

    internal RectTransform(SceneObject owner) : base(owner)
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; MarkWorldDirty(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; MarkWorldDirty(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; MarkWorldDirty(); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; MarkWorldDirty(); }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; MarkWorldDirty(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor; setting it keeps the other corner.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            MarkWorldDirty();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor; setting it keeps the other corner.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            MarkWorldDirty();
        }
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent is null) return _sizeDelta;
            return parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>Sets the size by changing <see cref="SizeDelta"/>, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect;
        SizeDelta = parent is null ? size : size - parent.Size * (_anchorMax - _anchorMin);
    }

    /// <summary>The rectangle relative to the pivot, in local units.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * anchor;
    }

    protected override Vector3 ComputeLocalPosition()
    {
        var p = AnchorReference() + _anchoredPosition;
        return new Vector3(p, _z);
    }

    public override Vector3 LocalPosition
    {
        get => ComputeLocalPosition();
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            _z = value.Z;
            MarkWorldDirty();
        }
    }

    /// <summary>Anchors to the whole parent with no margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        MarkWorldDirty();
    }

    /// <summary>The four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        return
        [
            TransformPoint(new Vector3(r.X, r.Y, 0)),
            TransformPoint(new Vector3(r.X, r.YMax, 0)),
            TransformPoint(new Vector3(r.XMax, r.YMax, 0)),
            TransformPoint(new Vector3(r.XMax, r.Y, 0)),
        ];
    }

    /// <summary>The axis-aligned world bounds of the rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            var c = GetWorldCorners();
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)),
                MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)),
                MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// Whether a world point lies on the rectangle itself, rotation included (a square turned by
    /// 45° is a diamond, not its bounding box). A rectangle scaled to nothing holds no point.
    /// </summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var m = LocalToWorldMatrix;
        // Unrotated and unmirrored: the bounds are the rectangle, and cheaper to test.
        if (m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f) return WorldRect.Contains(world);
        // The plane's own 2 × 2 part: a z scale of 0 must not hide a flat rectangle.
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f) return false;
        var d = world - new Vector2(m.M41, m.M42);
        var local = new Vector2((d.X * m.M22 - d.Y * m.M21) / det, (d.Y * m.M11 - d.X * m.M12) / det);
        return Rect.Contains(local);
    }

    protected override void OnParentChanged() => MarkWorldDirty();
}
