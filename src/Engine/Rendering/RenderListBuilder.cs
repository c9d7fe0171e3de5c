using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Walks the scene in hierarchy order (roots in order, each depth first, a parent before its
/// children) and writes what to draw into a <see cref="RenderList"/>:
/// <list type="bullet">
/// <item>inactive objects and disabled components draw nothing; a canvas group multiplies the
/// alpha of everything below it, and at alpha 0 its subtree is skipped;</item>
/// <item>a <see cref="Mask"/> clips its descendants (not itself) to its rectangle, intersected
/// with the clips above;</item>
/// <item>a <see cref="RenderCache"/> subtree is written between CacheBegin and CacheEnd, with
/// alpha and clip starting afresh inside (the host applies the outer ones to the kept picture);
/// when the host still holds a current picture (<see cref="Caches"/>) only a CachedPicture is
/// written and the subtree is not walked at all.</item>
/// <item>with <see cref="CacheStillInterface"/>, an interface root (a canvas) that did not change
/// over the last frames is treated as cached over the whole window, so while dots move the
/// interface around them is drawn from one texture; a root that changes is drawn directly.</item>
/// <item>a nested canvas that <see cref="Canvas.Lifts"/> is set aside and drawn after the whole
/// walk, by ascending sorting order (equal orders in hierarchy order), with the clip it had where
/// it sits and its alpha (inside a cache, its alpha starts afresh as the cache's does). A root
/// holding a lifted canvas is not kept as a still picture, so that the lifted part is always
/// drawn over what it is lifted above.</item>
/// <item>the runtime's <see cref="InterfaceTheme"/>, when set, recolours the images, texts and
/// lines of the interface (canvases) and outlines its shadowed images.</item>
/// </list>
/// The list is in canvas units, so it can be checked without a window.
/// </summary>
public sealed class RenderListBuilder
{
    private readonly ConditionalWeakTable<Label, LayoutEntry> _layouts = new();
    private Camera _camera = new();
    private Matrix4x4 _cameraMatrix;
    private ITextMetrics _metrics = new ApproximateTextMetrics();
    private RenderList _list = new();
    private int _cacheDepth;
    private readonly List<LiftedSubtree> _lifted = new();
    private SceneObject? _drawingLifted;
    private InterfaceTheme? _theme;

    private readonly ConditionalWeakTable<SceneObject, StillRoot> _stillRoots = new();

    /// <summary>The host's cached pictures; null draws every cached subtree in full.</summary>
    public IRenderCacheValidator? Caches { get; set; }

    /// <summary>Keep interface roots that stand still in cached pictures (needs <see cref="Caches"/>).</summary>
    public bool CacheStillInterface { get; set; }

    /// <summary>The window in canvas units: the area of an interface root's cached picture.</summary>
    public Rect WindowArea { get; set; } = new(0, 0, 1125, 2001);

    /// <summary>Built frames a root must stay unchanged before it is cached.</summary>
    private const int StillFramesBeforeCaching = 2;

    /// <summary>Fills <paramref name="list"/> with the runtime's scene.</summary>
    public void Build(Runtime runtime, RenderList list) => Build(runtime.Scene, runtime.Camera, runtime.TextMetrics, list);

    public void Build(Scene scene, Camera camera, ITextMetrics metrics, RenderList list)
    {
        _theme = scene.Runtime.Theme;
        _camera = camera;
        _cameraMatrix = SceneSpace.CameraMatrix(camera);
        _metrics = metrics;
        _list = list;
        _cacheDepth = 0;
        list.Clear();
        _lifted.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            var still = StillRootCache(root);
            var before = list.Count;
            var liftedBefore = _lifted.Count;
            Visit(root, inCanvas: false, alpha: 1f, clip: null, new TextScales(1f, 1f), still);
            if (still is not null)
            {
                // Redrawn this frame: note where its picture has anything.
                if (list.Count > before && list[before].Kind == RenderItemKind.CacheBegin) still.Bands = Bands(list, before + 1, list.Count - 1);
                continue;
            }
            if (!_stillRoots.TryGetValue(root, out var entry)) continue;
            // A root that draws nothing (closed pop-ups) is never worth a texture of its own.
            if (list.Count == before) entry.DrawsNothing = true;
            entry.HasLifted = _lifted.Count > liftedBefore;
        }
        DrawLifted();
    }

    private void DrawLifted()
    {
        if (_lifted.Count == 0) return;
        _lifted.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        foreach (var lifted in _lifted)
        {
            if (lifted.Clip is not null) SetClip(lifted.Clip);
            _drawingLifted = lifted.Root;
            Visit(lifted.Root, inCanvas: true, lifted.Alpha, lifted.Clip, lifted.TextScales);
            if (lifted.Clip is not null) SetClip(null);
        }
        _drawingLifted = null;
        _lifted.Clear();
    }

    // Beyond what an item's own shape reaches: its rasterised edge (under a pixel at the smallest scale) and glyph overhangs.
    private const float BandMargin = 4f;

    // Bands closer than this are drawn as one: a draw call costs more than so few rows.
    private const float BandJoin = 24f;

    private readonly List<(float Low, float High)> _spans = new();

    /// <summary>
    /// The horizontal bands of the window that the items from <paramref name="from"/> up to
    /// <paramref name="to"/> reach into (each item's extent, its shadow's included), merged; null
    /// when they cover most of it anyway.
    /// </summary>
    private List<Rect>? Bands(RenderList list, int from, int to)
    {
        var area = WindowArea;
        var spans = _spans;
        spans.Clear();
        for (var i = from; i < to; i++)
        {
            ref readonly var item = ref list[i];
            float low, high;
            if (item.Kind == RenderItemKind.Line && item.Points is { Length: > 0 } points)
            {
                // Segments and the discs at their joints reach half the width beyond the points.
                low = float.MaxValue;
                high = float.MinValue;
                foreach (var p in points)
                {
                    low = MathF.Min(low, p.Y);
                    high = MathF.Max(high, p.Y);
                }
                low -= item.Width / 2f;
                high += item.Width / 2f;
            }
            else if (item.Kind == RenderItemKind.Text && item.Layout is { Lines.Count: > 0 } layout)
            {
                // Each line's box (from its top-left corner, y running up), turned with the text, and
                // half a line beyond it for glyphs that overhang their line.
                low = float.MaxValue;
                high = float.MinValue;
                var lineHeight = layout.LineHeight;
                foreach (var line in layout.Lines)
                {
                    foreach (var corner in (ReadOnlySpan<Vector2>)[new(0, 0), new(line.Width, 0), new(0, -lineHeight), new(line.Width, -lineHeight)])
                    {
                        var y = item.Center.Y + RenderItem.Rotate((line.Position + corner) * item.TextScale, item.Rotation).Y;
                        low = MathF.Min(low, y);
                        high = MathF.Max(high, y);
                    }
                }
                var overhang = lineHeight / 2f * MathF.Max(item.TextScale.X, item.TextScale.Y);
                low -= overhang;
                high += overhang;
            }
            else if (item.Kind is RenderItemKind.Image or RenderItemKind.Sprite)
            {
                var (sin, cos) = MathF.SinCos(item.Rotation * MathF.PI / 180f);
                var half = (MathF.Abs(item.Size.X * sin) + MathF.Abs(item.Size.Y * cos)) / 2f;
                // A rotated shadow turns with its shape: its reach, drop included, may point any way.
                if (item.Kind == RenderItemKind.Image && item.Shadow) half += RenderItem.ShadowBlur + RenderItem.ShadowDrop;
                low = item.Center.Y - half;
                high = item.Center.Y + half;
            }
            else
            {
                continue;
            }
            low = MathF.Max(area.Y, low - BandMargin);
            high = MathF.Min(area.YMax, high + BandMargin);
            if (high > low) spans.Add((low, high));
        }
        spans.Sort();
        var bands = new List<Rect>();
        var covered = 0f;
        for (var i = 0; i < spans.Count; i++)
        {
            var (low, high) = spans[i];
            while (i + 1 < spans.Count && spans[i + 1].Low <= high + BandJoin) high = MathF.Max(high, spans[++i].High);
            bands.Add(new Rect(area.X, low, area.Width, high - low));
            covered += high - low;
        }
        return covered > area.Height * 0.8f ? null : bands;
    }

    /// <summary>The automatic cache of an interface root that stood still long enough, else null.</summary>
    private RenderCache? StillRootCache(SceneObject root)
    {
        if (!CacheStillInterface || Caches is null || !root.ActiveInHierarchy) return null;
        var isInterface = false;
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RenderCache { Enabled: true }) return null;
            if (components[i] is Canvas { Enabled: true }) isInterface = true;
        }
        if (!isInterface) return null;
        var still = _stillRoots.GetValue(root, r => new StillRoot(RenderCache.For(r)));
        var version = root.Transform.SubtreeVersion;
        if (version != still.Version)
        {
            still.Version = version;
            still.Frames = 0;
            still.DrawsNothing = false;
            return null;
        }
        if (still.DrawsNothing || still.HasLifted || ++still.Frames < StillFramesBeforeCaching) return null;
        if (still.Cache.Area != WindowArea) still.Cache.Bands = null;
        still.Cache.Area = WindowArea;
        return still.Cache;
    }

    private void Visit(SceneObject o, bool inCanvas, float alpha, Rect? clip, TextScales textScale, RenderCache? stillRoot = null)
    {
        if (!o.ActiveInHierarchy) return;

        Canvas? canvas = null;
        CanvasGroup? group = null;
        Mask? mask = null;
        RenderCache? cache = null;
        TextScale? ownTextScale = null;
        var drawables = 0;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when c.Enabled: canvas = c; break;
                case CanvasGroup g when g.Enabled: group = g; break;
                case Mask m when m.Enabled: mask = m; break;
                case RenderCache r when r.Enabled: cache = r; break;
                case TextScale t when t.Enabled: ownTextScale = t; break;
                case Graphic or SpriteRenderer or LineRenderer or ParticleBurst or SpriteCloud: drawables++; break;
            }
        }
        cache ??= stillRoot;
        if (canvas is not null && inCanvas && canvas.Lifts && _drawingLifted is null)
        {
            _lifted.Add(new LiftedSubtree(o, canvas.SortingOrder, _lifted.Count, alpha, _cacheDepth == 0 ? clip : null, textScale));
            return;
        }
        if (canvas is not null) inCanvas = true;
        if (group is not null) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        textScale = textScale.Under(ownTextScale, o.Transform.LayoutScale);

        var transform = o.Transform;
        var matrix = inCanvas ? transform.LocalToWorldMatrix : transform.LocalToWorldMatrix * _cameraMatrix;

        // A cache inside a cached subtree is simply part of the outer picture.
        if (cache is not null && _cacheDepth == 0)
        {
            var stamp = new RenderCacheStamp(transform.SubtreeVersion, matrix, cache.Area);
            if (Caches is not null && Caches.IsCurrent(cache, stamp))
            {
                AddCacheItem(RenderItemKind.CachedPicture, o, cache, stamp, alpha);
                return;
            }
            AddCacheItem(RenderItemKind.CacheBegin, o, cache, stamp, alpha);
            _cacheDepth++;
            VisitContents(o, components, drawables, mask, matrix, inCanvas, 1f, null, textScale);
            _cacheDepth--;
            AddCacheItem(RenderItemKind.CacheEnd, o, cache, stamp, alpha);
            return;
        }
        VisitContents(o, components, drawables, mask, matrix, inCanvas, alpha, clip, textScale);
    }

    private void AddCacheItem(RenderItemKind kind, SceneObject o, RenderCache cache, RenderCacheStamp stamp, float alpha)
    {
        ref var item = ref _list.Add(kind);
        item.Source = o;
        item.Cache = cache;
        item.Area = cache.Area;
        item.Stamp = stamp;
        item.Color = Color.White.WithAlpha(alpha);
    }

    private void VisitContents(SceneObject o, IReadOnlyList<Component> components, int drawables, Mask? mask,
        Matrix4x4 matrix, bool inCanvas, float alpha, Rect? clip, TextScales textScale)
    {
        if (drawables > 0)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled) continue;
                switch (c)
                {
                    case Image image: AddImage(o, image, matrix, alpha, inCanvas ? _theme : null); break;
                    case Label label: AddLabel(o, label, matrix, alpha, textScale, inCanvas ? _theme : null); break;
                    case SpriteRenderer sprite: AddSprite(o, sprite, matrix, alpha); break;
                    case LineRenderer line: AddLine(o, line, matrix, inCanvas, alpha, inCanvas ? _theme : null); break;
                    case ParticleBurst burst: AddParticles(o, burst, inCanvas, alpha); break;
                    case SpriteCloud cloud: AddCloud(o, cloud, matrix, alpha); break;
                }
            }
        }

        var children = o.Transform.Children;
        if (children.Count == 0) return;
        var childClip = clip;
        if (mask is not null && o.Transform is RectTransform rt)
        {
            var own = SceneSpace.Bounds(rt.Rect, matrix);
            childClip = clip is { } outer ? SceneSpace.Intersect(outer, own) : own;
            SetClip(childClip);
        }
        for (var i = 0; i < children.Count; i++) Visit(children[i].SceneObject, inCanvas, alpha, childClip, textScale);
        if (childClip != clip) SetClip(clip);
    }

    private void SetClip(Rect? clip)
    {
        ref var item = ref _list.Add(RenderItemKind.Clip);
        item.Clip = clip;
    }

    /// <summary>Centre, size, rotation and mirroring of a local rectangle under a matrix.</summary>
    private static void Place(ref RenderItem item, Rect local, Matrix4x4 m)
    {
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        var sx = axisX.Length();
        var sy = axisY.Length();
        item.Center = Vector2.Transform(local.Center, m);
        item.Size = new Vector2(local.Width * sx, local.Height * sy);
        item.Rotation = sx > 0 ? MathF.Atan2(axisX.Y, axisX.X) * 180f / MathF.PI : 0f;
        item.FlipX = axisX.X * axisY.Y - axisX.Y * axisY.X < 0;
    }

    private void AddImage(SceneObject o, Image image, Matrix4x4 m, float alpha, InterfaceTheme? theme)
    {
        if (o.Transform is not RectTransform rt) return;
        if (image.Filled && image.FillAmount <= 0f) return;
        var color = image.Color;
        var outlineWidth = image.OutlineWidth;
        var outlineColor = image.OutlineColor;
        if (theme is not null)
        {
            color = theme.Map(color);
            outlineColor = theme.Map(outlineColor);
            if (image.Shadow && (outlineWidth <= 0 || outlineColor.A <= 0) && theme.PanelOutlineWidth > 0)
            {
                outlineWidth = theme.PanelOutlineWidth;
                outlineColor = theme.PanelOutlineColor.WithAlpha(theme.PanelOutlineColor.A * color.A);
            }
        }
        var outline = outlineWidth > 0 && outlineColor.A > 0;
        if (color.A * alpha <= 0f && !outline) return;
        ref var item = ref _list.Add(RenderItemKind.Image);
        item.Source = o;
        if (image.CoversWindow) Place(ref item, WindowArea, Matrix4x4.Identity);
        else Place(ref item, rt.Rect, m);
        var scale = MathF.Min(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        item.Color = color.WithAlpha(color.A * alpha);
        item.Sprite = image.Sprite;
        item.CornerRadius = image.CornerRadius * scale;
        item.Shadow = image.Shadow;
        item.Filled = image.Filled && image.FillAmount < 1f;
        item.FillMethod = image.FillMethod;
        item.FillAmount = image.FillAmount;
        item.FillClockwise = image.FillClockwise;
        item.PreserveAspect = image.PreserveAspect;
        item.OutlineWidth = outline ? outlineWidth * scale : 0f;
        item.OutlineColor = outlineColor.WithAlpha(outlineColor.A * alpha);
    }

    private void AddLabel(SceneObject o, Label label, Matrix4x4 m, float alpha, TextScales textScale, InterfaceTheme? theme)
    {
        if (label.Text.Length == 0 || label.Color.A * alpha <= 0f || o.Transform is not RectTransform rt) return;
        var box = rt.Rect;
        var key = new LayoutKey(label.Text, box, label.FontSize, label.Bold, label.Alignment, label.AutoShrink, label.MinFontSize, label.Wrap, textScale, _metrics);
        var entry = _layouts.GetOrCreateValue(label);
        if (entry.Layout is null || entry.Key != key)
        {
            entry.Key = key;
            entry.Layout = label.LayOut(box, textScale.Size, textScale.Minimum, _metrics);
        }
        ref var item = ref _list.Add(RenderItemKind.Text);
        item.Source = o;
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        item.Center = Vector2.Transform(Vector2.Zero, m);
        item.Size = box.Size * new Vector2(axisX.Length(), axisY.Length());
        item.TextScale = new Vector2(axisX.Length(), axisY.Length());
        item.Rotation = MathF.Atan2(axisX.Y, axisX.X) * 180f / MathF.PI;
        item.Layout = entry.Layout;
        item.Bold = label.Bold;
        var color = theme?.Map(label.Color) ?? label.Color;
        item.Color = color.WithAlpha(color.A * alpha);
    }

    private void AddSprite(SceneObject o, SpriteRenderer sprite, Matrix4x4 m, float alpha)
    {
        if (sprite.Sprite is null || sprite.Color.A * alpha <= 0f) return;
        ref var item = ref _list.Add(RenderItemKind.Sprite);
        item.Source = o;
        Place(ref item, Rect.FromCenter(Vector2.Zero, sprite.Size), m);
        item.Sprite = sprite.Sprite;
        item.Color = sprite.Color.WithAlpha(sprite.Color.A * alpha);
    }

    private void AddCloud(SceneObject o, SpriteCloud cloud, Matrix4x4 m, float alpha)
    {
        var items = cloud.Items;
        if (items.Count == 0) return;
        var axisX = new Vector2(m.M11, m.M12);
        var scale = new Vector2(axisX.Length(), new Vector2(m.M21, m.M22).Length());
        var rotation = scale.X > 0 ? MathF.Atan2(axisX.Y, axisX.X) * 180f / MathF.PI : 0f;
        for (var i = 0; i < items.Count; i++)
        {
            var dot = items[i];
            if (dot.Color.A * alpha <= 0f) continue;
            ref var item = ref _list.Add(RenderItemKind.Sprite);
            item.Source = o;
            item.Center = Vector2.Transform(dot.Position, m);
            item.Size = dot.Size * scale;
            item.Rotation = rotation;
            item.Sprite = dot.Sprite;
            item.Color = dot.Color.WithAlpha(dot.Color.A * alpha);
        }
    }

    private void AddLine(SceneObject o, LineRenderer line, Matrix4x4 m, bool inCanvas, float alpha, InterfaceTheme? theme)
    {
        var count = line.PositionCount;
        if (count < 2 || line.Color.A * alpha <= 0f) return;
        var space = inCanvas ? Matrix4x4.Identity : _cameraMatrix;
        var toCanvas = line.UseWorldSpace ? space : m;
        var points = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var p = line.GetPosition(i);
            points[i] = Vector2.Transform(new Vector2(p.X, p.Y), toCanvas);
        }
        ref var item = ref _list.Add(RenderItemKind.Line);
        item.Source = o;
        item.Points = points;
        item.Width = line.Width * new Vector2(toCanvas.M11, toCanvas.M12).Length();
        var color = theme?.Map(line.Color) ?? line.Color;
        item.Color = color.WithAlpha(color.A * alpha);
    }

    /// <summary>Particles fade out over the last part of their life.</summary>
    public static float ParticleAlpha(float age, float life)
    {
        if (life <= 0) return 0;
        var t = age / life;
        const float fadeFrom = 0.6f;
        return t <= fadeFrom ? 1f : Math.Clamp((1f - t) / (1f - fadeFrom), 0f, 1f);
    }

    private void AddParticles(SceneObject o, ParticleBurst burst, bool inCanvas, float alpha)
    {
        var particles = burst.Particles;
        if (particles.Count == 0) return;
        // Particles are kept in the space the object lives in (its world position at emission).
        var scale = inCanvas ? 1f : _camera.PixelsPerUnit;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var a = p.Color.A * alpha * ParticleAlpha(p.Age, p.Life);
            if (a <= 0f) continue;
            ref var item = ref _list.Add(RenderItemKind.Sprite);
            item.Source = o;
            item.Center = inCanvas ? p.Position : Vector2.Transform(p.Position, _cameraMatrix);
            item.Size = new Vector2(p.Size * scale);
            item.Rotation = burst.Discs ? 0f : p.Rotation;
            item.Sprite = burst.Discs ? Sprite.Disc : null;
            item.Color = p.Color.WithAlpha(a);
        }
    }

    private readonly record struct LayoutKey(string Text, Rect Box, float FontSize, bool Bold, TextAnchor Alignment,
        bool AutoShrink, float MinFontSize, bool Wrap, TextScales TextScale, ITextMetrics Metrics);

    /// <summary>What the labels' sizes and smallest sizes are multiplied by where the walk is (<see cref="Engine.TextScale.Of"/>, <see cref="Engine.TextScale.MinimumOf"/>).</summary>
    private readonly record struct TextScales(float Size, float Minimum)
    {
        public TextScales Under(TextScale? scale, float layoutScale) => scale is null
            ? new TextScales(Size / layoutScale, Minimum / layoutScale)
            : new TextScales(Size * scale.Factor / layoutScale, Minimum * scale.Factor * scale.Shrink / layoutScale);
    }

    private sealed class StillRoot(RenderCache cache)
    {
        public RenderCache Cache { get; } = cache;
        public long Version = -1;
        public int Frames;
        public bool DrawsNothing;
        public bool HasLifted;
    }

    private readonly record struct LiftedSubtree(SceneObject Root, int Order, int Sequence, float Alpha, Rect? Clip, TextScales TextScales);

    private sealed class LayoutEntry
    {
        public LayoutKey Key;
        public TextLayout? Layout;
    }
}
