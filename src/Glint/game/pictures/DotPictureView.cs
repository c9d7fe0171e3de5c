using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// A whole dot picture drawn small inside an interface rectangle (a progress bubble, a pack tile,
/// a cell of the outro's grid): the picture's dots, fitted to the rectangle and centred, drawn as
/// one sprite cloud rather than an object per dot, so that a row of pictures of a thousand dots
/// each is made in a moment. Pale dots take the outlined disc where they are big enough to show a
/// rim. The drawing is kept in a cache of its own and redrawn only when the view moves or
/// changes, so it costs nothing while it stands still.
/// </summary>
public sealed class DotPictureView : Component
{
    /// <summary>Below this diameter on the canvas a rim would darken the whole dot: pale dots stay plain.</summary>
    public const float MinOutlinedDotSize = 6f;

    /// <summary>Share of the rectangle the picture fills.</summary>
    public float fill = 0.92f;

    private SpriteCloud? _cloud;
    private RenderCache? _cache;
    private Rect _cachedFor;

    public PuzzleImageData? Picture { get; private set; }

    public int DotCount => _cloud?.Items.Count ?? 0;

    public void Show(PuzzleImageData picture)
    {
        Clear();
        Picture = picture;
        var elements = picture.HasUsableDots ? picture.elements : new List<PuzzleImageDataElement>();
        if (elements.Count == 0) return;
        var rect = RectTransform.Rect;
        var size = rect.Size * fill;
        var (offset, box) = PuzzleImageData.CentredBox(elements);
        var b = MathF.Max(box.Width, box.Height);
        if (b <= 0f) return;
        var k = PuzzleImageData.FitSize(box.Width, box.Height, size.X, size.Y) / b;
        var centre = rect.Center;
        _cloud ??= SceneObject.GetComponent<SpriteCloud>() ?? SceneObject.AddComponent<SpriteCloud>();
        foreach (var e in elements)
        {
            var p = e.position + offset;
            var diameter = k * e.scale.X * 10f;
            var sprite = diameter >= MinOutlinedDotSize ? PaleDots.SpriteFor(e.color) : Sprite.Disc;
            _cloud.Add(new Vector2(centre.X + (p.X - box.Center.X) * k, centre.Y + (p.Y - box.Center.Y) * k), diameter, e.color, sprite);
        }
        _cache ??= SceneObject.GetComponent<RenderCache>() ?? SceneObject.AddComponent<RenderCache>();
        FitCache();
    }

    public void Clear()
    {
        _cloud?.Clear();
        Picture = null;
    }

    protected override void LateUpdate() => FitCache();

    /// <summary>The cache covers the view where it stands, with room for a pop-in that overshoots.</summary>
    private void FitCache()
    {
        if (_cache is null) return;
        var rect = RectTransform.WorldRect;
        if (rect == _cachedFor) return;
        _cachedFor = rect;
        var grow = MathF.Max(rect.Width, rect.Height) * 0.25f;
        _cache.Area = new Rect(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
    }
}
