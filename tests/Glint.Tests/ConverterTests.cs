/*
 * Checks the turning of a picture into dots, from the pixel helpers up to the saved puzzle data.
 * Converter tests paint a two-tone texture, wrap it in a seeded ImageConverter, call ConvertImage
 * first and then a step such as DoFullProcess or UpdateDots, and read back points, weights or
 * saved data. The stippler test compares one relaxation with a brute-force search, and the image
 * tests use small inputs whose results can be worked out by hand.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

public class ConverterTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body replaces the handler;
    /// Dispose can therefore restore what was there before.
    /// </summary>
    private readonly ILogHandler _previousLog = Log.Handler;

    public ConverterTests() => Log.Handler = new RecordingLogHandler();

    public void Dispose()
    {
        Log.Handler = _previousLog;
        _host.Dispose();
    }

    /// <summary>w × h: columns left of split are <paramref name="left"/>, the rest <paramref name="right"/>.</summary>
    private static Texture2D TwoTone(int w, int h, int split, Color left, Color right)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) t.SetPixel(x, y, x < split ? left : right);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Resizing to the source's own width keeps dot coordinates in source pixels, so tests can
    /// state positions directly. ConvertImage is left to the caller, who may change settings first.
    /// </summary>
    private static ImageConverter Converter(Texture2D source, int dots, int seed)
    {
        var renderer = new SceneObject("Source").AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.FromTexture("test", source);
        var c = new SceneObject("Converter").AddComponent<ImageConverter>();
        c.image = renderer;
        c.resizeImageTo = source.Width;
        c.numberOfDots = dots;
        c.useGrayscale = true;
        c.random = new EngineRandom(seed);
        return c;
    }

    [Fact]
    public void Dots_gather_where_the_picture_is_dark()
    {
        // Black on the left, light grey (darkness 0.2) on the right: the dark half must hold clearly more dots.
        var c = Converter(TwoTone(40, 20, 20, Color.Black, new Color(0.8f, 0.8f, 0.8f)), 120, 3);
        c.ConvertImage();
        c.DoFullProcess();
        var left = c.m_points!.Count(p => p.X < 20);
        // Of 120 dots, the left must hold more than twice the rest, which means at least 81.
        Assert.True(left > 2 * (120 - left), $"{left} of 120 dots on the dark half");
        Assert.All(c.m_points!, p => Assert.InRange(p.X, 0, 40));
    }

    [Fact]
    public void White_parts_get_no_dots_and_dots_spread_over_the_dark_part()
    {
        var c = Converter(TwoTone(40, 20, 20, Color.Black, Color.White), 80, 11);
        c.ConvertImage();
        c.DoFullProcess();
        // The split is at x = 20; counting starts past 21 and two strays are allowed, so dots
        // resting on the edge do not fail the test.
        Assert.True(c.m_points!.Count(p => p.X > 21) <= 2, "dots on the white half");
        // Relaxed dots share the dark area fairly evenly: no dot takes much more than its share.
        var weights = c.weights.ToArray();
        var share = weights.Sum() / weights.Length;
        Assert.True(weights.Max() < 3 * share, $"largest region {weights.Max():0.0}, mean {share:0.0}");
    }

    [Fact]
    public void The_same_seed_gives_the_same_picture_and_another_seed_another()
    {
        string Run(int seed)
        {
            var c = Converter(TwoTone(30, 30, 12, new Color(0.2f, 0.1f, 0.5f), new Color(0.9f, 0.7f, 0.1f)), 60, seed);
            c.useColorFromSource = true;
            c.ConvertImage();
            c.DoFullProcess();
            var json = c.Save().ToJson();
            SceneObject.Destroy(c.SceneObject);
            return json;
        }

        var first = Run(5);
        Assert.Equal(first, Run(5));
        Assert.NotEqual(first, Run(6));
    }

    [Fact]
    public void Full_process_leaves_its_jitter_schedule_for_later_steps()
    {
        var c = Converter(TwoTone(20, 20, 10, Color.Black, Color.White), 10, 1);
        c.ConvertImage();
        c.DoFullProcess();
        Assert.Equal(0.55f, c.wiggleMagicNumber);
        // With 10 dots the expected jitter is 10 × 80^-0.85, about 0.241.
        Assert.Equal(10f * MathF.Pow(80, -0.85f), c.wiggle, 5);
        Assert.Contains(((RecordingLogHandler)Log.Handler).Entries, e => e.Message.StartsWith("Time for MyExpensiveFunction: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_maps_a_width_of_100_onto_minus_5_to_5()
    {
        var c = Converter(TwoTone(100, 100, 50, Color.Black, Color.Black), 2, 1);
        c.ConvertImage();
        // The points are overwritten after ConvertImage has created them, and UpdateDots must
        // follow so that Save sees the new places. Pixels map by (p - 50) / 10: 50 gives 0, 0.5
        // gives -4.95 and 99.5 gives 4.95. With sizeMod 0, the size 1.2 is saved as 0.006.
        c.m_points![0] = new Vector2(50, 50);
        c.m_points![1] = new Vector2(0.5f, 99.5f);
        c.minSize = 1.2f;
        c.sizeMod = 0;
        c.UpdateDots();
        var data = c.Save();
        Assert.Equal(Vector3.Zero, data.elements[0].position);
        Assert.Equal(0.006f, data.elements[0].scale.X, 6);
        Assert.Equal(-4.95f, data.elements[1].position.X, 5);
        Assert.Equal(4.95f, data.elements[1].position.Y, 5);
        // The box holds the origin and the corner dot's drawn square (0.06 wide).
        Assert.Equal(2.505f, data.bounds.X, 4);
        // Bounds are half extents: 4.95 between the two centres plus one drawn width of 0.06 is
        // 5.01, and half of that is 2.505.
        Assert.Equal(2.505f, data.bounds.Y, 4);
        Assert.Equal(0, data.bounds.Z);
    }

    [Fact]
    public void The_reveal_preview_shows_the_same_seeded_share_every_time()
    {
        var c = Converter(TwoTone(20, 20, 20, Color.Black, Color.Black), 200, 1);
        c.ConvertImage();
        c.percentRevealed = 0.35f;
        c.RevealCertainPercentage();
        var first = c.Dots.Select(d => d.SceneObject.ActiveSelf).ToArray();
        // 200 dots × 0.35 gives 70. The last assertion takes 201 × 0.03 = 6.03 and expects 7, so
        // the fraction rounds up.
        Assert.Equal(70, first.Count(a => a));
        c.RevealCertainPercentage();
        Assert.Equal(first, c.Dots.Select(d => d.SceneObject.ActiveSelf));
        Assert.Equal(7, ImageConverter.PickRevealed(201, 0.03f, new EngineRandom()).Count(s => s));
    }

    [Fact]
    public void Mosaic_makes_one_square_per_cell_in_the_cell_colour()
    {
        // An 8 × 4 picture in cells of 2 gives 4 × 2 = 8 squares although numberOfDots is 0. The
        // first cell covers pixels 0 and 1 each way, so its centre is (1, 1) and its scale 2; the
        // last lies in the white half.
        var c = Converter(TwoTone(8, 4, 4, Color.Black, Color.White), 0, 1);
        c.conversionMode = ConversionMode.Mosaic;
        c.pixelSizeMosaic = 2;
        c.ConvertImage();
        Assert.Equal(8, c.Dots.Count);
        var first = c.Dots[0];
        Assert.Equal(new Vector3(1, 1, 0), first.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), first.LocalScale);
        Assert.Equal(Color.Black, first.SceneObject.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(Color.White, c.Dots[^1].SceneObject.GetComponent<SpriteRenderer>()!.Color);
    }
}

public class StipplerTests
{
    /// <summary>
    /// Against a nearest-dot search per pixel (lowest index on ties): every pixel's darkness must
    /// reach the same dot. Sizes cover partial tiles and several levels of the index; some dots
    /// coincide (ties) and some sit on the picture's edge, where the relaxation clamps them.
    /// </summary>
    [Theory]
    [InlineData(37, 29, 25, 9)]
    [InlineData(150, 70, 400, 3)]
    [InlineData(8, 8, 1, 1)]
    [InlineData(5, 90, 12, 4)]
    public void Every_pixel_goes_to_its_nearest_dot(int w, int h, int count, int seed)
    {
        var rng = new EngineRandom(seed);
        var darkness = new float[w * h];
        for (var i = 0; i < darkness.Length; i++) darkness[i] = rng.Value < 0.3f ? 0 : rng.Value;
        for (var y = 0; y < h / 3; y++)
            for (var x = 0; x < w / 2; x++) darkness[y * w + x] = 0; // an empty corner, so whole squares are skipped
        // Every ninth dot from index 4 sits on the right edge, and every seventh from index 3 on
        // the exact centre unless the first rule took it; with 25 dots, 3, 10, 17 and 24 coincide
        // there.
        var points = Enumerable.Range(0, count).Select(i => i % 9 == 4 ? new Vector2(w, rng.Value * h)
            : i % 7 == 3 ? new Vector2(w * 0.5f, h * 0.5f)
            : new Vector2(rng.Value * w, rng.Value * h)).ToArray();

        var sums = new double[points.Length, 3];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                var best = 0;
                // The strict comparison keeps the earlier dot on a tie, so of several coinciding
                // dots the first collects the darkness and the others stay at zero.
                for (var d = 1; d < points.Length; d++)
                    if (Vector2.DistanceSquared(points[d], centre) < Vector2.DistanceSquared(points[best], centre)) best = d;
                var wgt = darkness[y * w + x];
                sums[best, 0] += wgt; sums[best, 1] += (x + 0.5) * wgt; sums[best, 2] += (y + 0.5) * wgt;
            }
        }

        var stippler = new Stippler(darkness, w, h);
        var moved = (Vector2[])points.Clone();
        // With wiggle 0 there is no jitter, so one pass must put each dot on the darkness-weighted
        // centre of its pixels. The copy above keeps the old places for the comparison.
        float wiggle = 0, factor = 1;
        stippler.Relax(moved, 1, false, ref wiggle, ref factor, 0.5f, new EngineRandom(1));
        for (var d = 0; d < points.Length; d++)
        {
            Assert.Equal(sums[d, 0], stippler.Weights[d], 6);
            // A dot that won no darkness has no centre to move to, as the division would be by
            // zero, and must stay where it was.
            var expected = sums[d, 0] > 0 ? new Vector2((float)(sums[d, 1] / sums[d, 0]), (float)(sums[d, 2] / sums[d, 0])) : points[d];
            Assert.Equal(expected.X, moved[d].X, 3);
            Assert.Equal(expected.Y, moved[d].Y, 3);
        }
    }
}

public class ImageProcessingTests
{
    /// <summary>
    /// Level 2 doubles the distance from 0.5: 0.6 is 0.1 above and becomes 0.7. Level 0 leaves the
    /// value alone, and alpha is untouched.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f, 0.75f)]
    [InlineData(2f, 0.75f, 1f)]
    [InlineData(2f, 0.25f, 0f)]
    [InlineData(2f, 0.6f, 0.7f)]
    public void Contrast_stretches_around_the_middle(float level, float value, float expected)
    {
        var px = new[] { new Color(value, value, value, 0.3f) };
        ImageProcessing.Contrast(px, level);
        Assert.Equal(expected, px[0].R, 5);
        Assert.Equal(0.3f, px[0].A);
    }

    /// <summary>
    /// Three levels are 0, 0.5 and 1, reached by rounding value × 2: 0.3 gives 0.6, rounds to 1 and
    /// becomes 0.5; 0.25 gives 0.5 and rounds to the even 0; 0.75 gives 1.5, rounds to 2 and
    /// becomes 1. Alpha is set to 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0.75f, 1f)]
    public void Posterize_rounds_halves_to_even(float value, float expected)
    {
        var px = new[] { new Color(value, value, value, 0.2f) };
        ImageProcessing.Posterize(px, 3);
        Assert.Equal(expected, px[0].R, 5);
        Assert.Equal(1f, px[0].A);
    }

    [Fact]
    public void Resize_keeps_the_aspect_and_a_flat_colour()
    {
        var t = new Texture2D(40, 20);
        t.SetPixels(Enumerable.Repeat(new Color(0.2f, 0.4f, 0.6f), 800).ToArray());
        var r = ImageProcessing.ResizeTextureToMaxWidth(t, 10);
        Assert.Equal((10, 5), (r.Width, r.Height));
        Assert.All(r.GetPixels(), c => Assert.Equal(t.GetPixel(0, 0), c));
    }

    [Fact]
    public void The_centre_most_point_of_a_dark_square_is_its_middle()
    {
        const int w = 11, h = 11;
        var px = Enumerable.Repeat(Color.White, w * h).ToArray();
        for (var y = 2; y <= 8; y++)
            for (var x = 2; x <= 8; x++) px[y * w + x] = Color.Black;
        // The dark square spans 2 to 8, so from its middle 5 the nearest white pixel is at 9, a
        // distance of 4. The last argument caps the radius, as the call with 2 shows. An all-white
        // picture gives index 0 and radius 0.
        var found = ImageProcessing.PositionAndRadiusOfCenterMostPoint(px, w, h, 100);
        Assert.Equal((5, 5), found.position);
        Assert.Equal(4f, found.radius);
        Assert.Equal(2f, ImageProcessing.PositionAndRadiusOfCenterMostPoint(px, w, h, 2).radius);

        var white = ImageProcessing.PositionAndRadiusOfCenterMostPoint(Enumerable.Repeat(Color.White, w * h).ToArray(), w, h, 100);
        Assert.Equal((0, 0f), (white.pixelIndex, white.radius));
    }

    [Fact]
    public void A_drawn_disc_colours_each_row_span_once_and_a_border_grows_the_texture()
    {
        const int w = 21;
        var px = new Color[w * w];
        // With radius 5.9 around (10, 10), x = 5 is 5 away and gets painted, while x = 16 and row
        // 4 are 6 away and must not be.
        ImageProcessing.DrawCircleIntoColorArray(5.9f, (10, 10), px, w, w, Color.Black);
        Assert.Equal(Color.Black, px[10 * w + 10]);
        Assert.Equal(Color.Black, px[10 * w + 5]);
        Assert.NotEqual(Color.Black, px[10 * w + 16]);
        Assert.NotEqual(Color.Black, px[4 * w + 10]);

        var bordered = ImageProcessing.Apply1pxBorderToTexture(new Texture2D(3, 2));
        Assert.Equal((5, 4), (bordered.Width, bordered.Height));
        Assert.Equal(Color.White, bordered.GetPixel(0, 0));
        Assert.Equal(Color.Clear, bordered.GetPixel(1, 1));
    }
}
