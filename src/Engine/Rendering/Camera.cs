using System.Numerics;

namespace Engine;

/// <summary>
/// Maps world units (objects outside any canvas, such as the picture's dots) onto the canvas:
/// canvas = <see cref="Origin"/> + world × <see cref="PixelsPerUnit"/>, y up in both. The camera
/// looks at the middle of the canvas, so the world's origin is the canvas centre.
/// </summary>
public sealed class Camera
{
    public Vector2 Origin { get; set; } = new(1125f / 2f, 2001f / 2f);

    public float PixelsPerUnit { get; set; } = 10f;

    /// <summary>The colour behind everything, also outside the canvas in the window.</summary>
    public Color BackgroundColor { get; set; } = Color.FromHex("#FAF7F0");

    public Vector2 WorldToCanvas(Vector3 world) => Origin + new Vector2(world.X, world.Y) * PixelsPerUnit;

    public Vector3 CanvasToWorld(Vector2 canvas, float z = 0f)
    {
        var w = (canvas - Origin) / PixelsPerUnit;
        return new Vector3(w, z);
    }
}
