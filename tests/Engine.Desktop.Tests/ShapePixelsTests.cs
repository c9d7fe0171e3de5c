namespace Engine.Desktop.Tests;

public class ShapePixelsTests
{
    private static int Alpha(byte[] rgba, int size, int x, int y) => rgba[(y * size + x) * 4 + 3];

    [Fact]
    public void The_disc_is_opaque_inside_clear_outside_and_soft_at_the_edge()
    {
        const int size = 64;
        var disc = ShapePixels.Disc(size);

        Assert.Equal(255, Alpha(disc, size, 32, 32));
        Assert.Equal(0, Alpha(disc, size, 0, 0));
        Assert.Equal(0, Alpha(disc, size, 63, 63));
        // Along a row through the centre the alpha climbs through in-between values: anti-aliased, not a hard step.
        var partial = Enumerable.Range(0, 8).Select(x => Alpha(disc, size, x, 32)).Count(a => a is > 0 and < 255);
        Assert.InRange(partial, 1, 3);
        // White everywhere, even where transparent, so filtering never darkens the rim.
        for (var i = 0; i < disc.Length; i += 4) Assert.True(disc[i] == 255 && disc[i + 1] == 255 && disc[i + 2] == 255);
    }

    [Fact]
    public void The_ring_is_hollow_and_the_star_has_points()
    {
        var ring = ShapePixels.Ring(128);
        Assert.Equal(0, Alpha(ring, 128, 64, 64));
        Assert.Equal(255, Alpha(ring, 128, 64, 4));

        var star = ShapePixels.Star(128);
        Assert.Equal(255, Alpha(star, 128, 64, 64));
        Assert.True(Alpha(star, 128, 64, 8) > 128, "the top point reaches up");
        Assert.Equal(0, Alpha(star, 128, 20, 20));
    }

    [Fact]
    public void The_outlined_disc_is_white_inside_a_grey_rim_and_keeps_the_rim_s_grey_where_transparent()
    {
        const int size = 64;
        var disc = ShapePixels.OutlinedDisc(size);
        int Grey(int x, int y) => disc[(y * size + x) * 4];
        var shade = (int)MathF.Round(255 * Sprite.OutlineShade);

        Assert.Equal((255, 255), (Alpha(disc, size, 32, 32), Grey(32, 32)));
        // Across the rim (the outer fifth of the radius) the disc is opaque and grey.
        Assert.Equal((255, shade), (Alpha(disc, size, 32, 2), Grey(32, 2)));
        Assert.Equal(0, Alpha(disc, size, 0, 0));
        Assert.Equal(shade, Grey(0, 0));
        // The same outline as the plain disc: only the colour differs.
        var plain = ShapePixels.Disc(size);
        for (var i = 3; i < disc.Length; i += 4) Assert.Equal(plain[i], disc[i]);
    }

    [Fact]
    public void The_soft_disc_fades_from_centre_to_rim()
    {
        var soft = ShapePixels.SoftDisc(128);
        var row = Enumerable.Range(64, 64).Select(x => Alpha(soft, 128, x, 64)).ToArray();
        Assert.True(row[0] > 240);
        Assert.Equal(0, row[^1]);
        for (var i = 1; i < row.Length; i++) Assert.True(row[i] <= row[i - 1], "alpha never rises towards the rim");
    }
}
