using System.Numerics;

namespace Engine;

/// <summary>
/// Where scene objects are on the canvas. Objects under a <see cref="Canvas"/> are placed in
/// canvas units already; every other object is a world object, brought onto the canvas by the
/// runtime's <see cref="Camera"/>.
/// </summary>
public static class SceneSpace
{
    /// <summary>The camera as a matrix from world units to canvas units.</summary>
    public static Matrix4x4 CameraMatrix(Camera camera) =>
        Matrix4x4.CreateScale(camera.PixelsPerUnit, camera.PixelsPerUnit, 1f)
        * Matrix4x4.CreateTranslation(camera.Origin.X, camera.Origin.Y, 0f);

    public static bool IsInCanvas(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null) return true;
        }
        return false;
    }

    /// <summary>The matrix from the object's local units to canvas units.</summary>
    public static Matrix4x4 LocalToCanvas(SceneObject o, Camera camera) =>
        IsInCanvas(o) ? o.Transform.LocalToWorldMatrix : o.Transform.LocalToWorldMatrix * CameraMatrix(camera);

    /// <summary>
    /// The canvas bounds of what the object shows: its rectangle, or its sprite; for other
    /// objects a zero-sized rectangle at its position.
    /// </summary>
    public static Rect CanvasBounds(SceneObject o, Camera camera)
    {
        var m = LocalToCanvas(o, camera);
        Rect local;
        if (o.Transform is RectTransform rt) local = rt.Rect;
        else if (o.GetComponent<SpriteRenderer>() is { } sr) local = Rect.FromCenter(Vector2.Zero, sr.Size);
        else local = new Rect(0, 0, 0, 0);
        return Bounds(local, m);
    }

    /// <summary>The axis-aligned bounds of a local rectangle under a matrix.</summary>
    public static Rect Bounds(Rect local, Matrix4x4 m)
    {
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var c = Vector2.Transform(local.Max, m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The overlap of two rectangles (empty, not negative, when they miss).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
