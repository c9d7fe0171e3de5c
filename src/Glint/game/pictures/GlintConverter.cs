using System.Numerics;
using Engine;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// Authoring component that turns the icon shown by <see cref="originalSpriteRenderer"/> into a few
/// dozen round dots of posterized shades by circle packing: for each shade in turn it finds the
/// point deepest inside that shade's area, keeps a circle there and paints it out, until the
/// shade's share of the circle budget is spent or only small circles are left. The dots are
/// created under <see cref="parent"/> and written as a dot picture (<see cref="createdPuzzle"/>);
/// the processed picture, with the circles painted in, is shown by <see cref="previewSpriteRenderer"/>.
/// Pixel coordinates are those of the working image: x right, y up, with a one-pixel white border.
/// </summary>
public sealed class GlintConverter : Singleton<GlintConverter>
{
    /// <summary>Where the created picture is meant to be staged; the conversion only names the path.</summary>
    public const string StagingFolder = "content/staging/";

    public SpriteRenderer? originalSpriteRenderer;
    public SpriteRenderer? previewSpriteRenderer;

    /// <summary>Holder of the created dots; this component's own object when not set.</summary>
    public Transform? parent;

    /// <summary>One dot; a disc one unit wide at scale 1 when not set.</summary>
    public SceneObjectTemplate? dotTemplate;

    /// <summary>Working width in pixels.</summary>
    public int resizeWidth = 100;

    /// <summary>Shades after posterizing, white included; at least 2.</summary>
    public int numberOfColors = 3;

    public float brighten = 1f;
    public float contrastAmount = 1f;

    /// <summary>Circle budget, shared equally among the shades (white counted).</summary>
    public int loopsCountMax = 60;

    /// <summary>Largest circle radius in pixels.</summary>
    public float maxRadius = 20f;

    /// <summary>A circle at or below this radius ends its shade (it is still kept).</summary>
    public float minRadius = 0.75f;

    /// <summary>Dot scale per pixel of radius.</summary>
    public float radiusMod = 0.2f;

    /// <summary>Only process and preview; create nothing.</summary>
    public bool stopAtPreview;

    public bool useOriginalImageColors;

    /// <summary>The dots' colour (unless <see cref="useOriginalImageColors"/>) and the colour circles are painted with in the preview.</summary>
    public Color colorForPaintedPixels = Color.Black;

    /// <summary>Pixels of the shade being processed.</summary>
    public int blackPixelCount;

    public string urlForImage = string.Empty;
    public IconServiceSettings iconService = new();

    /// <summary>Why the last download failed; null after one that succeeded.</summary>
    public string? fetchError;

    /// <summary>The picture made by the last <see cref="PowerUp"/>; null before one, or after a preview only.</summary>
    public PuzzleImageData? createdPuzzle;

    /// <summary>The processed picture of the last <see cref="PowerUp"/>, circles painted in.</summary>
    public Texture2D? preview;

    /// <summary>Raised after each shade: shades done, shades to do.</summary>
    public event Action<int, int>? ShadeProcessed;

    private Transform Holder => parent ?? Transform;

    /// <summary>Converts the source icon.</summary>
    public PuzzleImageData? PowerUp()
    {
        var sprite = originalSpriteRenderer?.Sprite;
        if (sprite?.Texture is not { } source)
        {
            Log.Error("[GlintConverter] No source picture: set originalSpriteRenderer to a sprite made from a texture.");
            return null;
        }
        if (numberOfColors < 2) throw new ArgumentException("numberOfColors must be at least 2.");

        // Transparency becomes white and a half-transparent edge grey, whatever the pixel's colour.
        var px = source.GetPixels();
        for (var i = 0; i < px.Length; i++)
        {
            if (px[i].A < 1)
            {
                var g = 1 - px[i].A;
                px[i] = new Color(g, g, g, 1);
            }
        }
        var working = new Texture2D(source.Width, source.Height);
        working.SetPixels(px);
        working.Apply();
        working = ImageProcessing.Apply1pxBorderToTexture(ImageProcessing.ResizeTextureToMaxWidth(working, resizeWidth));
        var colourSource = working.GetPixels();
        ImageProcessing.Grayscale(working, numberOfColors, brighten);
        ImageProcessing.Contrast(working, contrastAmount);
        ImageProcessing.Posterize(working, numberOfColors);
        int w = working.Width, h = working.Height;

        if (!stopAtPreview)
        {
            var processed = working.GetPixels();
            var shades = new List<Color>();
            var seen = new HashSet<Color>();
            foreach (var c in processed)
            {
                if (seen.Add(c)) shades.Add(c);
            }
            var circles = new List<PositionAndRadius>();
            var dark = shades.Where(s => s != Color.White).ToList();
            for (var s = 0; s < dark.Count; s++)
            {
                ProcessImageByColor((Color[])processed.Clone(), dark[s], w, h, shades.Count, circles);
                ShadeProcessed?.Invoke(s + 1, dark.Count);
            }

            foreach (var child in Holder.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
            var data = new PuzzleImageData();
            Holder.LocalScale = Vector3.One;
            var template = dotTemplate ?? DefaultDot;
            foreach (var circle in circles)
            {
                ImageProcessing.DrawCircleIntoColorArray(circle.radius, circle.position, processed, w, h, colorForPaintedPixels);
                var r = MathF.Min(circle.radius, maxRadius);
                var colour = useOriginalImageColors ? colourSource[circle.pixelIndex] : colorForPaintedPixels;
                var position = new Vector3(circle.position.x * 0.1f - w * 0.05f, circle.position.y * 0.1f - h * 0.05f, 0);
                var dot = template.Instantiate(Holder, active: false);
                if (dot.GetComponent<SpriteRenderer>() is { } renderer) renderer.Color = colour;
                dot.Transform.LocalPosition = position;
                var s = radiusMod * r;
                dot.Transform.LocalScale = new Vector3(s * 10, s * 10, s * 10);
                dot.SetActive(true);
                data.elements.Add(new PuzzleImageDataElement { color = colour, position = position, scale = new Vector3(s, s, s) });
            }
            // The dots' drawn boxes, as the renderers of unit-wide dots under a holder at scale 1 span them.
            data.bounds = ImageConverter.DrawnBounds(data.elements);
            working.SetPixels(processed);
            working.Apply();
            FitImageInBounds(Holder, data.bounds, Vector2.One);
            createdPuzzle = data;
            Log.Info("Created puzzle: " + StagingFolder + SpriteName(sprite) + ".asset");
        }
        else
        {
            createdPuzzle = null;
        }

        preview = working;
        if (previewSpriteRenderer is not null) previewSpriteRenderer.Sprite = Sprite.FromTexture("preview", working);
        return createdPuzzle;
    }

    /// <summary>
    /// Circle packing of one shade: its pixels become black and all others white; then, for at
    /// most <see cref="loopsCountMax"/> ÷ <paramref name="shadeCount"/> passes, the centre-most black
    /// point is kept as a circle and painted white, so that the next pass finds the next largest
    /// free spot. A circle not above <see cref="minRadius"/> ends the shade and is kept; a pass that
    /// finds no black pixel left ends it without a circle.
    /// </summary>
    public void ProcessImageByColor(Color[] pixels, Color shade, int width, int height, int shadeCount, List<PositionAndRadius> circles)
    {
        blackPixelCount = 0;
        for (var i = 0; i < pixels.Length; i++)
        {
            var isShade = pixels[i] == shade;
            pixels[i] = isShade ? Color.Black : Color.White;
            if (isShade) blackPixelCount++;
        }
        for (var j = 0; blackPixelCount > 1 && j < loopsCountMax / (float)shadeCount; j++)
        {
            var found = ImageProcessing.PositionAndRadiusOfCenterMostPoint(pixels, width, height, maxRadius);
            // Radius 0 means the shade is used up: the answer is then pixel 0 of the white border,
            // and a dot there would pull the picture's centre and bounds off the subject.
            if (found.radius <= 0) break;
            circles.Add(found);
            if (found.radius <= minRadius) break;
            ImageProcessing.DrawCircleIntoColorArray(found.radius, found.position, pixels, width, height, Color.White);
        }
    }

    /// <summary>Scales the object so that the bounds' larger half-extent becomes the matching size component.</summary>
    public static void FitImageInBounds(Transform target, Vector3 bounds, Vector2 size)
    {
        var s = bounds.X > bounds.Y ? size.X / bounds.X : size.Y / bounds.Y;
        // An empty picture has no extent to fit.
        if (!float.IsFinite(s)) return;
        target.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Downloads <see cref="urlForImage"/> (from an allowed host) and makes it the source sprite.</summary>
    public Routine DownloadImageStarter()
    {
        fetchError = null;
        return StartRoutine(IconService.Fetch(iconService, urlForImage, UseAsSource, Fail));
    }

    private void UseAsSource(Texture2D texture)
    {
        if (originalSpriteRenderer is null)
        {
            Fail("No sprite renderer to show the picture: set originalSpriteRenderer.");
            return;
        }
        originalSpriteRenderer.Sprite = Sprite.FromTexture(Path.GetFileNameWithoutExtension(new Uri(urlForImage).AbsolutePath), texture);
    }

    private void Fail(string error)
    {
        fetchError = error;
        Log.Error("[GlintConverter] " + error);
    }

    /// <summary>A sprite's file or texture name without folders and extension, or "temp" for one without a name.</summary>
    private static string SpriteName(Sprite sprite)
    {
        if (sprite.IsBuiltIn) return "temp";
        var key = sprite.Key.StartsWith("texture:", StringComparison.Ordinal) ? sprite.Key["texture:".Length..] : sprite.Key;
        var name = Path.GetFileNameWithoutExtension(key);
        return name.Length > 0 ? name : "temp";
    }

    private static readonly SceneObjectTemplate DefaultDot = new("Dot", o =>
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Disc;
        r.Size = Vector2.One;
    });
}
