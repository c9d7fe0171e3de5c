using System.Numerics;
using Engine;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// A whole dot picture drawn small inside an interface rectangle (a progress bubble, a tile of
/// the outro's grid): the picture's dots, fitted to the rectangle and centred, as pooled dots of
/// its own. Pale dots take the outlined disc where they are big enough to show a rim. The
/// drawing is kept in a cache of its own and redrawn only when the view moves or changes, so a
/// row of pictures of a thousand dots each costs nothing while it stands still. Its owner gives
/// the dots back (<see cref="Clear"/>, or the pool's DespawnAll) before it destroys the view.
/// </summary>
public sealed class DotPictureView : Component
{
    /// <summary>Below this diameter on the canvas a rim would darken the whole dot: pale dots stay plain.</summary>
    public const float MinOutlinedDotSize = 6f;

    /// <summary>Share of the rectangle the picture fills.</summary>
    public float fill = 0.92f;

    private readonly List<SceneObject> _dots = new();
    private SceneObjectPool? _pool;
    private RenderCache? _cache;
    private Rect _cachedFor;

    public PuzzleImageData? Picture { get; private set; }

    public int DotCount => _dots.Count;

    /// <summary>Draws <paramref name="picture"/>; its dots come from <paramref name="pool"/> (made here when null).</summary>
    public void Show(PuzzleImageData picture, SceneObjectPool? pool)
    {
        Clear();
        Picture = picture;
        _pool = pool;
        var elements = picture.HasUsableDots ? picture.elements : new List<PuzzleImageDataElement>();
        if (elements.Count == 0) return;
        var size = RectTransform.Rect.Size * fill;
        var (offset, box) = PuzzleImageData.CentredBox(elements);
        var b = MathF.Max(box.Width, box.Height);
        if (b <= 0f) return;
        var fitted = PuzzleImageData.FitSize(box.Width, box.Height, size.X, size.Y);
        var k = fitted / b;
        var centre = RectTransform.Rect.Center;
        foreach (var e in elements)
        {
            var p = e.position + offset;
            var dot = pool is not null ? pool.Spawn(Transform).SceneObject : new SceneObject("Dot");
            if (dot.Transform.Parent != Transform) dot.Transform.SetParent(Transform, worldPositionStays: false);
            var renderer = dot.GetComponent<SpriteRenderer>() ?? dot.AddComponent<SpriteRenderer>();
            var diameter = k * e.scale.X * 10f;
            renderer.Color = e.color;
            renderer.Sprite = diameter >= MinOutlinedDotSize ? PaleDots.SpriteFor(e.color) : Sprite.Disc;
            dot.Transform.LocalRotation = Quaternion.Identity;
            dot.Transform.LocalPosition = new Vector3(centre.X + (p.X - box.Center.X) * k, centre.Y + (p.Y - box.Center.Y) * k, 0);
            dot.Transform.LocalScale = new Vector3(diameter, diameter, 1f);
            dot.SetActive(true);
            _dots.Add(dot);
        }
        _cache ??= SceneObject.GetComponent<RenderCache>() ?? SceneObject.AddComponent<RenderCache>();
        FitCache();
    }

    /// <summary>Gives the dots back to their pool; ones the pool took back already (or handed to another view) are left alone.</summary>
    public void Clear()
    {
        foreach (var dot in _dots)
        {
            if (!SceneObject.Exists(dot) || dot.Transform.Parent != Transform) continue;
            if (dot.GetComponent<PooledObject>() is { Pool: { } pool, IsDespawning: false } marker) pool.Despawn(marker);
            else if (dot.GetComponent<PooledObject>() is null) SceneObject.Destroy(dot);
        }
        _dots.Clear();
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
