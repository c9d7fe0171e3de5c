using System.Numerics;
using Engine;

namespace Games.Glint;

public enum ConversionMode
{
    Stippling = 0,
    Mosaic = 1,
}

/// <summary>
/// Authoring component that turns the picture shown by <see cref="image"/> into dots by weighted
/// stippling (or into a mosaic of squares), previews the start reveal and saves a dot picture.
/// Pixel coordinates are those of the working image: x right, y up (texture row 0 first).
/// It needs no window: under a headless host the dots are plain child objects.
/// </summary>
public sealed class ImageConverter : Component
{
    public SpriteRenderer? image;

    /// <summary>One stipple dot; a disc whose drawn width is half its scale when not set (what the game shows).</summary>
    public SceneObjectTemplate? dot;

    /// <summary>One mosaic square; a unit square when not set.</summary>
    public SceneObjectTemplate? square;

    public ConversionMode conversionMode = ConversionMode.Stippling;

    /// <summary>Working width in pixels; <see cref="Save"/> maps a width of 100 onto −5 … 5.</summary>
    public int resizeImageTo = 100;

    /// <summary>Contrast factor; 0 leaves the image unchanged.</summary>
    public float contrast;

    public int numberOfDots = 500;

    /// <summary>Relaxation iterations of one <see cref="Step"/>.</summary>
    public int loops = 1;

    public bool doWiggle;
    public float wiggle = 1f;
    public float wiggleMagicNumber = 1.8f;
    public float wiggleOffset = 0.5f;

    /// <summary>Dot size gained per unit of darkness.</summary>
    public float sizeMod = 0.1f;

    /// <summary>Dot size at zero darkness.</summary>
    public float minSize = 1f;

    public bool useColorFromSource;
    public bool useGrayscale;
    public int pixelSizeMosaic = 4;
    public float percentRevealed = 0.35f;
    public PuzzleImageData? puzzleDataToEdit;

    /// <summary>
    /// Bucket size of a bucketed nearest-neighbour index. Kept with the other settings; the
    /// stippler's index (a quadtree of candidate lists over 8 × 8 tiles) has no buckets.
    /// </summary>
    public int maxPointsPerLeafNode = 32;

    /// <summary>The icon search's term (<see cref="DoSearch"/>) and an icon's id (<see cref="FetchNounProjectImage"/>).</summary>
    public string searchTerm = string.Empty;
    public string nounProjectID = string.Empty;

    /// <summary>The picture <see cref="DownloadImageStarter"/> fetches.</summary>
    public string urlForImage = string.Empty;

    public IconServiceSettings iconService = new();

    /// <summary>Why the last search or download failed; null after one that succeeded.</summary>
    public string? fetchError;

    /// <summary>
    /// Optional picture of the same aspect whose darkness places and relaxes the dots instead of the
    /// source's (colours and sizes still come from the source). Lets flat, light-coloured artwork
    /// get dots spread over its whole shape rather than only on its darkest parts.
    /// </summary>
    public Texture2D? densityImage;

    /// <summary>The generator for placement and jitter; the engine's when not set.</summary>
    public EngineRandom? random;

    // Working state.
    public Color[] colorsOriginal = Array.Empty<Color>();
    public Color[] colors = Array.Empty<Color>();
    public int width;
    public int height;
    public Vector2[] pointsToDraw = Array.Empty<Vector2>();
    public Vector2[]? m_points;
    private Stippler? _stippler;
    private float _sourceAspect = 1f;

    private EngineRandom Rng => random ?? Runtime.Random;

    /// <summary>Darkness mass each dot gathered in the last relaxation iteration.</summary>
    public ReadOnlySpan<double> weights => _stippler is null ? ReadOnlySpan<double>.Empty : _stippler.Weights;

    /// <summary>The dot objects, in point order.</summary>
    public IReadOnlyList<Transform> Dots => Transform.Children;

    /// <summary>Prepares the working image and builds the dots (stippling) or squares (mosaic).</summary>
    public void ConvertImage()
    {
        var source = image?.Sprite?.Texture;
        if (source is null)
        {
            Log.Error("[ImageConverter] No source picture: set image to a sprite made from a texture.");
            return;
        }
        var working = ImageProcessing.ResizeTextureToMaxWidth(source, resizeImageTo);
        colorsOriginal = working.GetPixels();
        var contrasted = (Color[])colorsOriginal.Clone();
        ImageProcessing.Contrast(contrasted, contrast);

        _sourceAspect = source.Height / (float)source.Width;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.X * _sourceAspect, p.Z);

        colors = contrasted;
        for (var i = 0; i < colors.Length; i++)
        {
            if (colors[i] == Color.Clear) colors[i] = Color.White;
        }
        width = working.Width;
        height = working.Height;

        if (conversionMode == ConversionMode.Mosaic)
        {
            BuildMosaic();
            return;
        }

        _stippler = new Stippler(DarknessField(), width, height);
        pointsToDraw = _stippler.InitialPoints(numberOfDots, Rng);
        m_points = (Vector2[])pointsToDraw.Clone();
        DestroyChildren();
        var template = dot ?? DefaultDot;
        for (var i = 0; i < m_points.Length; i++) template.Instantiate(Transform);
        UpdateDots();
    }

    private float[] DarknessField()
    {
        var field = colors;
        if (densityImage is not null)
        {
            field = ImageProcessing.ResizeBilinear(densityImage.GetPixels(), densityImage.Width, densityImage.Height, width, height);
            for (var i = 0; i < field.Length; i++)
            {
                if (field[i] == Color.Clear) field[i] = Color.White;
            }
        }
        var darkness = new float[field.Length];
        for (var i = 0; i < field.Length; i++) darkness[i] = Math.Clamp(1f - Value(field[i]), 0f, 1f);
        return darkness;
    }

    private float Value(Color c) => useGrayscale ? ImageProcessing.Grayscale(c) : c.R;

    public void DoStepProcess()
    {
        loops = 1;
        doWiggle = false;
        Step();
    }

    public void DoFullProcess()
    {
        loops = 80;
        doWiggle = true;
        Step();
    }

    /// <summary><see cref="loops"/> relaxation iterations, then <see cref="UpdateDots"/>.</summary>
    public void Step()
    {
        if (_stippler is null || m_points is null) return;
        var started = Runtime.Time.UtcNow;
        _stippler.Relax(m_points, loops, doWiggle, ref wiggle, ref wiggleMagicNumber, wiggleOffset, Rng);
        Log.Info("Time for MyExpensiveFunction: " + (Runtime.Time.UtcNow - started).TotalSeconds.ToString("F6", System.Globalization.CultureInfo.InvariantCulture));
        UpdateDots();
    }

    /// <summary>Places, colours and sizes the dot objects from <see cref="m_points"/>.</summary>
    public void UpdateDots()
    {
        if (m_points is null) return;
        var children = Transform.Children;
        for (var i = 0; i < m_points.Length && i < children.Count; i++)
        {
            var (x, y) = (m_points[i].X, m_points[i].Y);
            var child = children[i];
            child.LocalPosition = new Vector3(x, y, 0);
            var p = (int)MathF.Floor(x) + (int)MathF.Floor(y) * width;
            var inside = p >= 0 && p < colorsOriginal.Length;
            var renderer = child.SceneObject.GetComponent<SpriteRenderer>();
            if (renderer is not null) renderer.Color = !useColorFromSource ? Color.Black : inside ? colorsOriginal[p] : Color.Clear;
            if (inside)
            {
                var s = minSize + (1 - Value(colorsOriginal[p])) * sizeMod;
                child.LocalScale = new Vector3(s, s, s);
            }
        }
    }

    /// <summary>Shows only the seeded (5) start reveal of ⌈percentRevealed × dots⌉ children.</summary>
    public void RevealCertainPercentage()
    {
        var children = Transform.Children.ToArray();
        var shown = PickRevealed(children.Length, percentRevealed, Runtime.Random);
        for (var i = 0; i < children.Length; i++) children[i].SceneObject.SetActive(shown[i]);
    }

    /// <summary>
    /// The start reveal: seed with 5, draw child indices one by one uniformly among those left while
    /// count × fraction exceeds the number drawn, re-seed from the tick count.
    /// </summary>
    public static bool[] PickRevealed(int count, float fraction, EngineRandom generator)
    {
        generator.InitState(5);
        var left = Enumerable.Range(0, count).ToList();
        var shown = new bool[count];
        for (var k = 0; count * fraction > k && left.Count > 0; k++)
        {
            var pick = generator.Range(0, left.Count);
            shown[left[pick]] = true;
            left.RemoveAt(pick);
        }
        generator.ReseedFromClock();
        return shown;
    }

    /// <summary>Writes the dots into <see cref="puzzleDataToEdit"/> (emptied first) or a new picture.</summary>
    public PuzzleImageData Save()
    {
        var target = puzzleDataToEdit ?? new PuzzleImageData();
        target.elements.Clear();
        var aspect = image?.Sprite?.Texture is { } t ? t.Height / (float)t.Width : _sourceAspect;
        foreach (var child in Transform.Children)
        {
            var renderer = child.SceneObject.GetComponent<SpriteRenderer>();
            var local = child.LocalPosition;
            var s = child.LocalScale / 200f;
            target.elements.Add(new PuzzleImageDataElement
            {
                color = renderer?.Color ?? Color.Black,
                position = new Vector3(local.X * 0.1f - 5f, local.Y * 0.1f - aspect * 5f, 0),
                scale = s,
            });
        }
        target.bounds = DrawnBounds(target.elements);
        return target;
    }

    /// <summary>Half-extents of the box holding the origin and every dot's drawn square (scale × 10 wide, flat).</summary>
    public static Vector3 DrawnBounds(IEnumerable<PuzzleImageDataElement> elements)
    {
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        foreach (var e in elements)
        {
            var half = new Vector3(e.scale.X * 5f, e.scale.Y * 5f, 0);
            min = Vector3.Min(min, e.position - half);
            max = Vector3.Max(max, e.position + half);
        }
        return (max - min) / 2f;
    }

    /// <summary>Searches the icon service for <see cref="searchTerm"/> and downloads the first result's preview.</summary>
    public Routine DoSearch()
    {
        fetchError = null;
        return StartRoutine(Search());
    }

    private System.Collections.IEnumerator Search()
    {
        var search = IconService.Search(iconService, searchTerm);
        yield return search;
        if (search.Error is not null)
        {
            Fail(search.Error);
            yield break;
        }
        urlForImage = search.Icons[0].preview_url;
        yield return DownloadImageStarter();
    }

    /// <summary>Downloads the icon <see cref="nounProjectID"/> from the icon image host.</summary>
    public Routine FetchNounProjectImage()
    {
        fetchError = null;
        if (IconService.CheckBaseUrl(iconService.imageHostUrl, "the icon image host") is { } refused) return StartRoutine(Refuse(refused));
        urlForImage = IconService.ImageUrl(iconService, nounProjectID);
        return DownloadImageStarter();
    }

    private System.Collections.IEnumerator Refuse(string error)
    {
        Fail(error);
        yield break;
    }

    /// <summary>
    /// Downloads <see cref="urlForImage"/> (from an allowed host); the picture becomes the source,
    /// is converted, relaxed by one plain step when stippling, and previewed.
    /// </summary>
    public Routine DownloadImageStarter()
    {
        fetchError = null;
        return StartRoutine(IconService.Fetch(iconService, urlForImage, UseDownloadedPicture, Fail));
    }

    private void UseDownloadedPicture(Texture2D texture)
    {
        if (image is null)
        {
            Fail("No sprite renderer to show the picture: set image.");
            return;
        }
        image.Sprite = Sprite.FromTexture("download", texture);
        ConvertImage();
        if (conversionMode == ConversionMode.Stippling) DoStepProcess();
        RevealCertainPercentage();
    }

    private void Fail(string error)
    {
        fetchError = error;
        Log.Error("[ImageConverter] " + error);
    }

    /// <summary>What the editor does when a setting changes.</summary>
    public void OnValidate()
    {
        if (conversionMode == ConversionMode.Stippling) UpdateDots();
        RevealCertainPercentage();
    }

    private void BuildMosaic()
    {
        DestroyChildren();
        m_points = null;
        if (pixelSizeMosaic <= 0) return;
        int columns = width / pixelSizeMosaic, rows = height / pixelSizeMosaic;
        if (columns <= 0 || rows <= 0) return;
        var template = square ?? DefaultSquare;
        for (var e = 0; e < columns; e++)
        {
            for (var i = 0; i < rows; i++)
            {
                var o = template.Instantiate(Transform);
                float x = (e + 0.5f) * width / columns, y = (i + 0.5f) * height / rows;
                o.Transform.LocalPosition = new Vector3(x, y, 0);
                var p = (int)MathF.Floor(x) + (int)MathF.Floor(y) * width;
                var renderer = o.GetComponent<SpriteRenderer>();
                if (renderer is not null) renderer.Color = p >= 0 && p < colors.Length ? colors[p] : Color.Clear;
                o.Transform.LocalScale = new Vector3(width / (float)columns, height / (float)rows, 1);
            }
        }
    }

    private void DestroyChildren()
    {
        foreach (var child in Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
    }

    private static readonly SceneObjectTemplate DefaultDot = new("Dot", o =>
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Disc;
        r.Size = new Vector2(0.5f, 0.5f);
    });

    private static readonly SceneObjectTemplate DefaultSquare = new("Square", o =>
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = null;
        r.Size = Vector2.One;
    });
}
