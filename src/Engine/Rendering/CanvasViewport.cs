using System.Numerics;

namespace Engine;

/// <summary>
/// Where the reference canvas sits in a window: scaled uniformly (to the largest size that fits,
/// unless the scene's canvas scaler says otherwise), centred, the rest of the window left to the
/// background colour. Window pixels have their origin top-left with y down; canvas units have
/// theirs bottom-left with y up.
/// </summary>
public readonly record struct CanvasViewport(int WindowWidth, int WindowHeight, Vector2 CanvasSize, float Scale, Vector2 Offset)
{
    /// <summary>The placement of <paramref name="canvasSize"/> in a window of the given size.</summary>
    public static CanvasViewport Fit(int windowWidth, int windowHeight, Vector2 canvasSize)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var scale = MathF.Min(windowWidth / canvasSize.X, windowHeight / canvasSize.Y);
        var offset = new Vector2((windowWidth - canvasSize.X * scale) / 2f, (windowHeight - canvasSize.Y * scale) / 2f);
        return new CanvasViewport(windowWidth, windowHeight, canvasSize, scale, offset);
    }

    public static CanvasViewport Fit(int windowWidth, int windowHeight) => Fit(windowWidth, windowHeight, Canvas.DefaultReferenceResolution);

    /// <summary>
    /// <paramref name="canvasSize"/> drawn at <paramref name="scale"/> window pixels per unit,
    /// centred in the window; a scale that is not a positive number fits the canvas instead.
    /// </summary>
    public static CanvasViewport Place(int windowWidth, int windowHeight, Vector2 canvasSize, float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale)) return Fit(windowWidth, windowHeight, canvasSize);
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var offset = new Vector2((windowWidth - canvasSize.X * scale) / 2f, (windowHeight - canvasSize.Y * scale) / 2f);
        return new CanvasViewport(windowWidth, windowHeight, canvasSize, scale, offset);
    }

    /// <summary>Where the scene's canvases sit in a window of this size: at the interface's scale (<see cref="Canvas.InterfaceScale"/>), centred.</summary>
    public static CanvasViewport ForScene(int windowWidth, int windowHeight, Scene scene) =>
        Place(windowWidth, windowHeight, Canvas.DefaultReferenceResolution, Canvas.InterfaceScale(scene));

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(Offset.X + canvas.X * Scale, Offset.Y + (CanvasSize.Y - canvas.Y) * Scale);

    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - Offset.X) / Scale, CanvasSize.Y - (window.Y - Offset.Y) / Scale);

    /// <summary>A canvas rectangle as a window rectangle (X, Y is its top-left corner).</summary>
    public Rect CanvasToWindow(Rect canvas)
    {
        var topLeft = CanvasToWindow(new Vector2(canvas.X, canvas.YMax));
        return new Rect(topLeft.X, topLeft.Y, canvas.Width * Scale, canvas.Height * Scale);
    }

    /// <summary>The whole window in canvas units (wider or taller than the canvas where the window is).</summary>
    public Rect WindowInCanvas => Rect.FromMinMax(WindowToCanvas(new Vector2(0, WindowHeight)), WindowToCanvas(new Vector2(WindowWidth, 0)));

    /// <summary>The window rectangle the canvas covers.</summary>
    public Rect CanvasArea => new(Offset.X, Offset.Y, CanvasSize.X * Scale, CanvasSize.Y * Scale);
}
