using System.Numerics;

namespace Engine;

/// <summary>The part of a rectangle that a partly filled image covers, in unit coordinates (0..1, y up).</summary>
public static class FillGeometry
{
    /// <summary>
    /// The pie of a radial fill as a triangle fan: the centre, then points on the rectangle's edge
    /// from twelve o'clock round by <paramref name="amount"/> of a turn (clockwise or not).
    /// Empty for nothing to draw.
    /// </summary>
    public static IReadOnlyList<Vector2> RadialFan(float amount, bool clockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return Array.Empty<Vector2>();
        var end = amount * 360f;
        var points = new List<Vector2> { new(0.5f, 0.5f), EdgePoint(0f) };
        for (var corner = 45f; corner < end; corner += 90f) points.Add(EdgePoint(corner));
        points.Add(EdgePoint(end));
        if (!clockwise)
        {
            for (var i = 0; i < points.Count; i++) points[i] = new Vector2(1f - points[i].X, points[i].Y);
        }
        return points;
    }

    /// <summary>Where a ray from the centre at this angle (degrees clockwise from up) leaves the unit square.</summary>
    private static Vector2 EdgePoint(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = new Vector2(0.5f, 0.5f) + d * k;
        return new Vector2(Math.Clamp(p.X, 0f, 1f), Math.Clamp(p.Y, 0f, 1f));
    }

    /// <summary>The covered part of a horizontal (from the left) or vertical (from the bottom) fill.</summary>
    public static Rect LinearPart(FillMethod method, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method == FillMethod.Vertical ? new Rect(0, 0, 1, amount) : new Rect(0, 0, amount, 1);
    }
}
