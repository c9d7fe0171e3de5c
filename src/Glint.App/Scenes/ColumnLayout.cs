using System.Numerics;
using Engine;

namespace Glint.App.Scenes;

/// <summary>
/// A screen's column at a larger text size: its bands (a row of controls, a title) top to bottom,
/// each as tall as its contents then are, the gaps between them as built while everything fits
/// above <see cref="Bottom"/>, shrunk evenly (not below <see cref="MinGap"/>) when it does not.
/// A band that is hidden takes no room. At the built text size every band keeps its built place.
/// <para>
/// A band is one or more objects moved as one, with an optional arrangement that first lays
/// out what is inside them for the text size. The layout is made again when the text size or
/// the window changes and when a band shows, hides or changes its texts.
/// </para>
/// </summary>
internal sealed class ColumnLayout : Component
{
    private readonly List<Band> _bands = new();
    private IDisposable? _textScale;
    private Screen? _screen;
    private bool _dirty = true;
    private int _signature;

    /// <summary>The lowest the column reaches, in this object's units from its bottom edge.</summary>
    public float Bottom { get; set; } = Ui.Margin;

    public float MinGap { get; set; } = 16f;

    /// <summary>
    /// Adds a band of <paramref name="targets"/> at their built places; <paramref name="arrange"/> lays out their insides for the text
    /// size before the band is placed, and <paramref name="texts"/> are the labels whose changes
    /// need another layout.
    /// </summary>
    public void Add(RectTransform[] targets, Action? arrange = null, params Label[] texts)
    {
        var band = new Band(targets, arrange, texts, targets.Select(t => t.AnchoredPosition).ToArray());
        band.BuiltSpan = band.Span(this, all: true);
        _bands.Add(band);
        // Top to bottom as built.
        _bands.Sort((a, b) => b.BuiltSpan.Top.CompareTo(a.BuiltSpan.Top));
        _dirty = true;
    }

    public void Add(RectTransform target, Action? arrange = null, params Label[] texts) => Add([target], arrange, texts);

    protected override void OnEnable()
    {
        _textScale = TextScale.Follow(SceneObject, MarkDirty);
        _screen = Runtime.Screen;
        _screen.SizeChanged += MarkDirty;
        Apply();
    }

    protected override void OnDisable()
    {
        _textScale?.Dispose();
        _textScale = null;
        if (_screen is not null) _screen.SizeChanged -= MarkDirty;
        _screen = null;
    }

    private void MarkDirty()
    {
        // Its own fitting scale changing is no reason for another layout.
        if (!_applying) _dirty = true;
    }

    protected override void LateUpdate()
    {
        if (_dirty || Signature() != _signature) Apply();
    }

    /// <summary>What the layout depends on besides the text size: which bands show and their texts (a hash: the check runs every frame, without garbage).</summary>
    private int Signature()
    {
        if (TextRoom.Scale(this) / (_fit?.Factor ?? 1f) <= 1f && _signature == 0) return 0;
        var hash = new HashCode();
        for (var b = 0; b < _bands.Count; b++)
        {
            var band = _bands[b];
            hash.Add(band.Shown);
            for (var i = 0; i < band.Texts.Length; i++) hash.Add(band.Texts[i].Text);
        }
        return hash.ToHashCode();
    }

    /// <summary>
    /// Lays the column out; when it does not fit even with its gaps at their smallest, its texts
    /// are drawn smaller (a scale of its own, their smallest sizes kept) until it does.
    /// </summary>
    public void Apply()
    {
        _dirty = false;
        _signature = Signature();
        _applying = true;
        try
        {
            SetFit(1f);
            var outer = TextRoom.Scale(this);
            var smallest = outer > 1f ? Reflow.SmallestFit(SceneObject, outer) : 1f;
            if (Layout() <= 0f || smallest >= 1f) return;
            SetFit(smallest);
            if (Layout() > 0f) return;
            var (low, high) = (smallest, 1f);
            for (var i = 0; i < 6; i++)
            {
                var mid = (low + high) / 2f;
                SetFit(mid);
                if (Layout() <= 0f) low = mid;
                else high = mid;
            }
            SetFit(low);
            Layout();
        }
        finally
        {
            _applying = false;
        }
    }

    private bool _applying;
    private TextScale? _fit;

    private void SetFit(float factor)
    {
        if (factor >= 1f && _fit is null) return;
        _fit ??= SceneObject.AddComponent<TextScale>();
        _fit.Factor = factor;
        _fit.Shrink = 1f / factor;
    }

    /// <summary>Places the bands for the text size as it is now; answers how far they reach below <see cref="Bottom"/> (0 or less: they fit).</summary>
    private float Layout()
    {
        var scale = TextRoom.Scale(this);
        // Built places first: every arrangement and measure starts from them.
        foreach (var band in _bands)
        {
            for (var i = 0; i < band.Targets.Length; i++) TextRoom.Place(band.Targets[i], band.Built[i]);
        }
        foreach (var band in _bands) band.Arrange?.Invoke();
        if (scale <= 1f) return 0f;

        var shown = _bands.Where(b => b.Shown).ToList();
        if (shown.Count == 0) return 0f;
        var builtSpans = shown.Select(b => b.BuiltSpan).ToList();
        var spans = shown.Select(b => b.Span(this)).ToList();
        // The gaps as built, from the first band's top down to the column's bottom.
        var gaps = new float[shown.Count + 1];
        for (var i = 1; i < shown.Count; i++) gaps[i] = MathF.Max(MinGap, builtSpans[i - 1].Bottom - builtSpans[i].Top);
        gaps[^1] = MathF.Max(0f, builtSpans[^1].Bottom - Bottom);
        var heights = spans.Sum(s => s.Top - s.Bottom);
        var room = builtSpans[0].Top - Bottom;
        var gapsTotal = gaps.Sum();
        var squeeze = heights + gapsTotal > room && gapsTotal > 0f ? MathF.Max(0f, (room - heights) / gapsTotal) : 1f;
        var top = builtSpans[0].Top;
        for (var i = 0; i < shown.Count; i++)
        {
            if (i > 0) top -= MathF.Max(MathF.Min(MinGap, gaps[i]), gaps[i] * squeeze);
            var move = top - spans[i].Top;
            foreach (var target in shown[i].Targets) TextRoom.Place(target, target.AnchoredPosition + new Vector2(0f, move));
            top -= spans[i].Top - spans[i].Bottom;
        }
        return Bottom - top;
    }

    private sealed record Band(RectTransform[] Targets, Action? Arrange, Label[] Texts, Vector2[] Built)
    {
        public bool Shown
        {
            get
            {
                for (var i = 0; i < Targets.Length; i++)
                {
                    if (Targets[i].SceneObject.ActiveInHierarchy) return true;
                }
                return false;
            }
        }

        /// <summary>Its top and bottom as built, in the column's units from its bottom edge.</summary>
        public (float Top, float Bottom) BuiltSpan { get; set; }

        /// <summary>
        /// The band's top and bottom in the column's units as it stands now: its shown objects (or
        /// all of them) with what they hold, a caption under a button too.
        /// </summary>
        public (float Top, float Bottom) Span(ColumnLayout column, bool all = false)
        {
            float top = float.MinValue, bottom = float.MaxValue;
            foreach (var t in Targets)
            {
                if (!all && !t.SceneObject.ActiveInHierarchy) continue;
                // In the object's own units first, so that an animation scaling it (a button that pops in) does not count.
                var (low, high) = (float.MaxValue, float.MinValue);
                Extent(t, t, ref low, ref high);
                var local = t.LocalPosition;
                foreach (var y0 in new[] { low, high })
                {
                    var inParent = new Vector3(local.X, local.Y + y0 * t.LayoutScale, 0f);
                    var world = t.Parent is null ? inParent : t.Parent.TransformPoint(inParent);
                    var y = column.Transform.InverseTransformPoint(world).Y - column.RectTransform.Rect.Y;
                    top = MathF.Max(top, y);
                    bottom = MathF.Min(bottom, y);
                }
            }
            return top < bottom ? (0f, 0f) : (top, bottom);
        }

        /// <summary>The lowest and highest points of <paramref name="o"/> and its shown children, in <paramref name="space"/>'s units.</summary>
        private static void Extent(RectTransform space, RectTransform o, ref float low, ref float high)
        {
            var r = o.Rect;
            foreach (var corner in new[] { new Vector3(r.X, r.Y, 0f), new Vector3(r.XMax, r.YMax, 0f) })
            {
                var y = o == space ? corner.Y : space.InverseTransformPoint(o.TransformPoint(corner)).Y;
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }
            // What a mask clips (a list's rows) takes no room beyond it.
            if (o.SceneObject.GetComponent<Mask>() is not null) return;
            foreach (var child in o.Children)
            {
                if (child is RectTransform rt && child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<LayoutIgnore>() is null) Extent(space, rt, ref low, ref high);
            }
        }
    }
}
