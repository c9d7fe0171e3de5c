using System.Numerics;

namespace Engine;

public enum RenderItemKind
{
    /// <summary>An interface image: colour or sprite, rounded, shadowed, filled, outlined.</summary>
    Image,

    /// <summary>A tinted sprite quad (sprite renderers and particles); the hot path for dots.</summary>
    Sprite,

    Text,

    Line,

    /// <summary>From here on, drawing is clipped to <see cref="RenderItem.Clip"/> (none when null).</summary>
    Clip,

    /// <summary>The items up to the matching <see cref="CacheEnd"/> are the cached subtree's drawing.</summary>
    CacheBegin,

    CacheEnd,

    /// <summary>A cached subtree that has not changed: draw its kept picture.</summary>
    CachedPicture,
}

/// <summary>
/// One thing to draw, in canvas units (y up). Quads are given by centre, size and rotation
/// (degrees, counter-clockwise); colours carry the canvas groups' alpha already.
/// </summary>
public struct RenderItem
{
    public RenderItemKind Kind;

    /// <summary>The object that asked for it.</summary>
    public SceneObject? Source;

    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public bool FlipX;
    public bool FlipY;
    public Color Color;

    /// <summary>Null for a plain rectangle (images) or a square particle.</summary>
    public Sprite? Sprite;

    public float CornerRadius;

    /// <summary>A soft shadow <see cref="ShadowBlur"/> wide around the shape, <see cref="ShadowDrop"/> below it (canvas units).</summary>
    public bool Shadow;

    public const float ShadowBlur = 30f;
    public const float ShadowDrop = 10f;

    public bool Filled;
    public FillMethod FillMethod;
    public float FillAmount;
    public bool FillClockwise;
    public bool PreserveAspect;
    public float OutlineWidth;
    public Color OutlineColor;

    /// <summary>Text: the layout in the rectangle's units, placed from <see cref="Center"/> (the pivot).</summary>
    public TextLayout? Layout;

    public Vector2 TextScale;
    public bool Bold;

    /// <summary>Line: points in canvas units, and the width.</summary>
    public Vector2[]? Points;

    public float Width;

    public Rect? Clip;

    public RenderCache? Cache;
    public Rect Area;
    public RenderCacheStamp Stamp;

    /// <summary>Canvas position of a text line's top-left corner.</summary>
    public readonly Vector2 LinePosition(TextLine line) => Center + Rotate(line.Position * TextScale, Rotation);

    /// <summary>Text size in canvas units.</summary>
    public readonly float CanvasFontSize => Layout is null ? 0 : Layout.FontSize * TextScale.Y;

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        var a = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}

/// <summary>What a cached drawing was made from; a different stamp means it must be redrawn.</summary>
public readonly record struct RenderCacheStamp(long Version, Matrix4x4 Matrix, Rect Area);

/// <summary>Told by the drawing host which cached subtrees it still holds a current picture of.</summary>
public interface IRenderCacheValidator
{
    bool IsCurrent(RenderCache cache, in RenderCacheStamp stamp);
}

/// <summary>A frame's drawing, in order; reused from frame to frame to spare the allocator.</summary>
public sealed class RenderList
{
    private RenderItem[] _items = new RenderItem[256];

    public int Count { get; private set; }

    public ref RenderItem this[int index] => ref _items[index];

    public ReadOnlySpan<RenderItem> Items => _items.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public ref RenderItem Add(RenderItemKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[Count++];
        item = default;
        item.Kind = kind;
        return ref item;
    }
}
