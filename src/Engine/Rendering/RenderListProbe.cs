using System.Numerics;

namespace Engine;

/// <summary>
/// What a render list draws at a point, read from its items without a window: the colour
/// that the items before one build up there (each blended over the last, on the window's
/// clear colour), and whether anything drawn after it lies over the point. Shapes are taken
/// as drawn: rounded rectangles and their outlines, discs, rings, partial fills, rotated
/// quads, lines, clips and cached subtrees' areas; soft shadows are left out, and a star or a
/// picture file counts as its inner disc or its rectangle. Text counts as covering nothing.
/// </summary>
public static class RenderListProbe
{
    /// <summary>The colour under <paramref name="point"/> (canvas units) made by the items before <paramref name="index"/>, opaque.</summary>
    public static Color ColorAt(RenderList list, int index, Vector2 point, Color clear)
    {
        var result = clear.WithAlpha(1f);
        Walk(list, 0, index, point, (in RenderItem item, Color drawn) => result = Over(drawn, result));
        return result;
    }

    /// <summary>True when an item after <paramref name="index"/> draws something at <paramref name="point"/>.</summary>
    public static bool CoveredAt(RenderList list, int index, Vector2 point)
    {
        var covered = false;
        Walk(list, index + 1, list.Count, point, (in RenderItem item, Color drawn) => covered |= drawn.A > 0.01f);
        return covered;
    }

    /// <summary>Points on a text item's lines (canvas units): a quarter, half and three quarters along each, at mid height.</summary>
    public static IEnumerable<Vector2> TextPoints(RenderItem text)
    {
        // A text scaled to nothing (hidden by its scale) shows nowhere.
        if (text.Kind != RenderItemKind.Text || text.Layout is not { } layout || MathF.Abs(text.TextScale.X * text.TextScale.Y) < 1e-6f) yield break;
        var height = layout.LineHeight * text.TextScale.Y;
        foreach (var line in layout.Lines)
        {
            var corner = text.LinePosition(line);
            var width = line.Width * text.TextScale.X;
            foreach (var along in new[] { 0.25f, 0.5f, 0.75f })
                yield return corner + RenderItem.Rotate(new Vector2(width * along, -height / 2f), text.Rotation);
        }
    }

    /// <summary><paramref name="top"/> blended over an opaque <paramref name="under"/>.</summary>
    public static Color Over(Color top, Color under)
    {
        var a = Math.Clamp(top.A, 0f, 1f);
        return new Color(top.R * a + under.R * (1f - a), top.G * a + under.G * (1f - a), top.B * a + under.B * (1f - a));
    }

    /// <summary>Two translucent colours as one: <paramref name="top"/> over <paramref name="under"/>.</summary>
    private static Color OverTranslucent(Color top, Color under)
    {
        var a = top.A + under.A * (1f - top.A);
        if (a <= 0f) return Color.Clear;
        return new Color((top.R * top.A + under.R * under.A * (1f - top.A)) / a, (top.G * top.A + under.G * under.A * (1f - top.A)) / a,
            (top.B * top.A + under.B * under.A * (1f - top.A)) / a, a);
    }

    private delegate void Drawn(in RenderItem item, Color color);

    /// <summary>Calls <paramref name="drawn"/> with the colour each item from <paramref name="from"/> up to <paramref name="to"/> puts at the point.</summary>
    private static void Walk(RenderList list, int from, int to, Vector2 point, Drawn drawn)
    {
        // The clip and the open caches (area, alpha) in force, read from the list's start.
        Rect? clip = null;
        var caches = new Stack<(Rect Area, float Alpha, Rect? Clip)>();
        var alpha = 1f;
        for (var i = 0; i < Math.Min(to, list.Count); i++)
        {
            ref readonly var item = ref list[i];
            switch (item.Kind)
            {
                case RenderItemKind.Clip:
                    clip = item.Clip;
                    continue;
                case RenderItemKind.CacheBegin:
                    caches.Push((item.Area, alpha, clip));
                    alpha *= item.Color.A;
                    clip = null;
                    continue;
                case RenderItemKind.CacheEnd:
                    if (caches.Count > 0) (_, alpha, clip) = caches.Pop();
                    continue;
            }
            if (i < from) continue;
            if (clip is { } c && !c.Contains(point)) continue;
            if (caches.Any(open => !open.Area.Contains(point))) continue;
            var color = ColorOf(item, point);
            if (color.A <= 0f) continue;
            drawn(item, color.WithAlpha(color.A * alpha));
        }
    }

    /// <summary>The colour one item puts at the point, transparent where it draws nothing.</summary>
    private static Color ColorOf(in RenderItem item, Vector2 point)
    {
        switch (item.Kind)
        {
            case RenderItemKind.Image:
            {
                var local = RenderItem.Rotate(point - item.Center, -item.Rotation);
                var half = item.Size / 2f;
                if (!Inside(item, local, half, 0f)) return Color.Clear;
                // The outline's band: the outline over the fill (an opaque fill is drawn inside the band only).
                if (item.OutlineWidth > 0f && !Inside(item, local, half, item.OutlineWidth))
                    return item.Color.A >= 0.999f || item.Color.A <= 0f ? item.OutlineColor : OverTranslucent(item.OutlineColor, item.Color);
                return item.Color;
            }
            case RenderItemKind.Sprite:
            {
                var local = RenderItem.Rotate(point - item.Center, -item.Rotation);
                var half = item.Size / 2f;
                var inside = item.Sprite is null ? MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y : InEllipse(local, half, 1f);
                return inside ? item.Color : Color.Clear;
            }
            case RenderItemKind.Line when item.Points is { Length: > 1 } points:
            {
                for (var i = 1; i < points.Length; i++)
                {
                    if (DistanceToSegment(point, points[i - 1], points[i]) <= item.Width / 2f) return item.Color;
                }
                return Color.Clear;
            }
            default:
                return Color.Clear;
        }
    }

    /// <summary>Whether a point (in the item's frame, from its centre) lies in its shape, shrunk by <paramref name="inset"/> on every side.</summary>
    private static bool Inside(in RenderItem item, Vector2 local, Vector2 half, float inset)
    {
        var h = half - new Vector2(inset);
        if (h.X <= 0f || h.Y <= 0f) return false;
        if (item.Filled && !InFill(item, local, half)) return false;
        var sprite = item.Sprite;
        if (sprite is null)
        {
            if (MathF.Abs(local.X) > h.X || MathF.Abs(local.Y) > h.Y) return false;
            var r = MathF.Max(0f, MathF.Min(item.CornerRadius, MathF.Min(half.X, half.Y)) - inset);
            var corner = new Vector2(MathF.Abs(local.X) - (h.X - r), MathF.Abs(local.Y) - (h.Y - r));
            return corner.X <= 0f || corner.Y <= 0f || corner.LengthSquared() <= r * r;
        }
        if (ReferenceEquals(sprite, Sprite.Disc) || ReferenceEquals(sprite, Sprite.OutlinedDisc)) return InEllipse(local, h, 1f);
        // The ring's band is 16 % of its radius.
        if (ReferenceEquals(sprite, Sprite.Ring)) return InEllipse(local, half, 1f) && !InEllipse(local, half, 0.84f);
        if (ReferenceEquals(sprite, Sprite.Star)) return InEllipse(local, h, 0.45f);
        if (sprite.Texture is { } texture)
        {
            var u = (local.X / half.X + 1f) / 2f;
            var v = (local.Y / half.Y + 1f) / 2f;
            var x = Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1);
            var y = Math.Clamp((int)(v * texture.Height), 0, texture.Height - 1);
            return texture.GetPixel(x, y).A >= 0.5f;
        }
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y;
    }

    private static bool InFill(in RenderItem item, Vector2 local, Vector2 half)
    {
        var unit = new Vector2((local.X / half.X + 1f) / 2f, (local.Y / half.Y + 1f) / 2f);
        if (item.FillMethod != FillMethod.Radial360) return FillGeometry.LinearPart(item.FillMethod, item.FillAmount).Contains(unit);
        // Degrees from twelve o'clock, clockwise (or the other way round).
        var degrees = MathF.Atan2(local.X, local.Y) * 180f / MathF.PI;
        if (!item.FillClockwise) degrees = -degrees;
        if (degrees < 0f) degrees += 360f;
        return degrees <= item.FillAmount * 360f;
    }

    private static bool InEllipse(Vector2 local, Vector2 half, float share)
    {
        if (half.X <= 0f || half.Y <= 0f) return false;
        var x = local.X / (half.X * share);
        var y = local.Y / (half.Y * share);
        return x * x + y * y <= 1f;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
