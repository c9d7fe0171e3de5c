using System.Numerics;

namespace Engine;

/// <summary>Something drawn in a rectangle; the pointer can hit it when <see cref="RaycastTarget"/>.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    /// <summary>Tint; tweens find it under the name "color".</summary>
    public Color Color
    {
        get => _color;
        set
        {
            // Components that set their look every frame leave a still screen still.
            if (_color == value) return;
            _color = value;
            MarkVisualChanged();
        }
    }

    public bool RaycastTarget
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    } = true;
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A tinted rectangle or sprite; optionally rounded, shadowed, or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;
    private bool _filled;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            MarkVisualChanged();
        }
    }

    /// <summary>
    /// Drawn over the whole window rather than its own rectangle: the dimming behind a pop-up,
    /// which must also cover the window beyond the canvas.
    /// </summary>
    public bool CoversWindow
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    }

    /// <summary>Corner radius in canvas units, for plain (sprite-less) panels and buttons.</summary>
    public float CornerRadius
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    }

    /// <summary>A soft drop shadow below the rectangle.</summary>
    public bool Shadow
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    }

    /// <summary>Draw only <see cref="FillAmount"/> of the image, as <see cref="FillMethod"/> says.</summary>
    public bool Filled
    {
        get => _filled;
        set
        {
            _filled = value;
            MarkVisualChanged();
        }
    }

    public FillMethod FillMethod
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    } = FillMethod.Radial360;

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped == _fillAmount) return;
            _fillAmount = clamped;
            MarkVisualChanged();
        }
    }

    /// <summary>Radial fills run clockwise from the top when true.</summary>
    public bool FillClockwise
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    } = true;

    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    }

    /// <summary>An outline of this width (0 for none), drawn in <see cref="OutlineColor"/>.</summary>
    public float OutlineWidth
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    }

    public Color OutlineColor
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    } = Color.Black;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text in the UI font. With <see cref="AutoShrink"/> it shrinks to fit its box instead of clipping.</summary>
public sealed class Label : Graphic
{
    private string _text = string.Empty;
    private float _fontSize = 44f;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            MarkVisualChanged();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = value;
            MarkVisualChanged();
        }
    }

    public bool Bold
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    }

    public TextAnchor Alignment
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    } = TextAnchor.MiddleCenter;

    public bool AutoShrink
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    } = true;

    public float MinFontSize
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    } = 16f;

    /// <summary>Break lines at spaces to fit the box width.</summary>
    public bool Wrap
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    }

    /// <summary>
    /// The text laid out in <paramref name="box"/> as it is drawn under a <see cref="TextScale"/>
    /// of <paramref name="scale"/> (<paramref name="minimumScale"/> for its smallest size): its
    /// sizes multiplied, and, when larger, free to wrap to more lines before it shrinks.
    /// </summary>
    public TextLayout LayOut(Rect box, float scale, float minimumScale, ITextMetrics metrics) =>
        TextLayout.Build(Text, box, FontSize * scale, Bold, Alignment, AutoShrink, MathF.Min(FontSize * scale, MinFontSize * minimumScale),
            Wrap || scale > 1f, metrics);

    /// <summary>The text laid out in its box as it is drawn where it is.</summary>
    public TextLayout LayOut(ITextMetrics metrics) =>
        LayOut(RectTransform.Rect, TextScale.Of(SceneObject), TextScale.MinimumOf(SceneObject), metrics);
}

/// <summary>A sprite in world space (outside canvases) with a size in world units at scale 1.</summary>
public sealed class SpriteRenderer : Component
{
    private Color _color = Color.White;
    private Sprite? _sprite = Sprite.Disc;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            MarkVisualChanged();
        }
    }

    /// <summary>Tint; tweens find it under the name "color".</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            MarkVisualChanged();
        }
    }

    /// <summary>Width and height in local units at scale 1 (a dot of scale s is s wide).</summary>
    public Vector2 Size { get; set; } = Vector2.One;
}

/// <summary>A polyline of constant width; points are world positions or local ones.</summary>
public sealed class LineRenderer : Component
{
    private readonly List<Vector3> _points = new();

    public Color Color { get; set; } = Color.Black;

    public float Width { get; set; } = 10f;

    /// <summary>Points are in the space the object lives in (world or canvas) when true, else local to it.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            value = Math.Max(0, value);
            while (_points.Count > value) _points.RemoveAt(_points.Count - 1);
            while (_points.Count < value) _points.Add(_points.Count > 0 ? _points[^1] : Vector3.Zero);
            MarkVisualChanged();
        }
    }

    public IReadOnlyList<Vector3> Points => _points;

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPosition(int index, Vector3 value)
    {
        _points[index] = value;
        MarkVisualChanged();
    }

    public void AddPosition(Vector3 value)
    {
        _points.Add(value);
        MarkVisualChanged();
    }

    public void Clear()
    {
        _points.Clear();
        MarkVisualChanged();
    }
}
