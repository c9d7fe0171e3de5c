namespace Engine;

/// <summary>
/// Draws the texts below it larger: every label in this object's subtree is laid out and drawn at
/// <see cref="Factor"/> times its font size and its smallest size, the factors of nested scales
/// multiplying. A player's text size is one on each root canvas; a part of the interface that is
/// itself drawn larger for the text (a board grown with its letters) gives back what it grew by
/// with one of its own below it. Above 1 a label may also wrap to more lines, which is what a
/// larger text does before it shrinks to fit.
/// </summary>
public sealed class TextScale : Component
{
    private float _factor = 1f;

    /// <summary>How much larger than their font sizes the texts below are drawn; a value that is not a positive number counts as 1.</summary>
    public float Factor
    {
        get => _factor;
        set
        {
            value = float.IsFinite(value) && value > 0f ? value : 1f;
            if (value == _factor) return;
            _factor = value;
            MarkVisualChanged();
            Changed?.Invoke();
        }
    }

    /// <summary>
    /// How far below their enlarged smallest size the texts below may still shrink where room is
    /// short, from 0 to 1 (1, the default: not at all). With a factor of 2 and 0.75, a text whose
    /// smallest size is 40 stops shrinking at 60. Above 1, with a factor below 1, it keeps the
    /// smallest sizes the scales above give: the texts are drawn smaller, but not below those.
    /// </summary>
    public float Shrink
    {
        get => _shrink;
        set
        {
            value = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 100f) : 1f;
            if (value == _shrink) return;
            _shrink = value;
            MarkVisualChanged();
            Changed?.Invoke();
        }
    }

    private float _shrink = 1f;

    /// <summary>Raised when <see cref="Factor"/> or <see cref="Shrink"/> changes, for layouts that make room for the texts.</summary>
    public event Action? Changed;

    /// <summary>
    /// What the labels of <paramref name="o"/> have their sizes multiplied by: the product of the
    /// enabled scales on it and its ancestors, less the <see cref="Transform.LayoutScale"/>s that
    /// draw them larger anyway.
    /// </summary>
    public static float Of(SceneObject o) => Product(o, withShrink: false);

    /// <summary>What the smallest sizes of the labels of <paramref name="o"/> are multiplied by: <see cref="Of"/>, with every <see cref="Shrink"/> on the way.</summary>
    public static float MinimumOf(SceneObject o) => Product(o, withShrink: true);

    private static float Product(SceneObject o, bool withShrink)
    {
        var product = 1f;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            product /= t.LayoutScale;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is TextScale { Enabled: true } scale) product *= withShrink ? scale.Factor * scale.Shrink : scale.Factor;
            }
        }
        return product;
    }

    /// <summary>
    /// Calls <paramref name="changed"/> whenever a scale on <paramref name="o"/> or its ancestors
    /// changes; disposing the result stops it.
    /// </summary>
    public static IDisposable Follow(SceneObject o, Action changed)
    {
        var scales = new List<TextScale>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not TextScale scale) continue;
                scale.Changed += changed;
                scales.Add(scale);
            }
        }
        return new Subscription(scales, changed);
    }

    private sealed class Subscription(List<TextScale> scales, Action changed) : IDisposable
    {
        public void Dispose()
        {
            foreach (var scale in scales) scale.Changed -= changed;
            scales.Clear();
        }
    }

    /// <summary>
    /// Sets the factor (and the shrink) of the scale on every root canvas of <paramref name="scene"/>
    /// (adding one where a canvas has none): the text size of the whole interface.
    /// </summary>
    public static void SetForInterface(Scene scene, float factor, float shrink = 1f)
    {
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<Canvas>() is null) continue;
            var scale = root.GetOrAddComponent<TextScale>();
            scale.Factor = factor;
            scale.Shrink = shrink;
        }
    }
}
