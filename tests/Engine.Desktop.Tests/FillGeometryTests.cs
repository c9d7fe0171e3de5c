/*
 * Checks the shapes FillGeometry gives for partly filled images in a unit square with y pointing
 * up. Radial fills come back as a triangle fan, which FanArea turns into a covered area to compare
 * with the asked amount. Linear fills come back as a Rect anchored at the origin.
 */
using System.Numerics;
using Engine;

namespace Engine.Desktop.Tests;

public class FillGeometryTests
{
    /// <summary>
    /// Sums the triangles that share fan[0], each half the cross product of two edges. Abs drops
    /// the winding, so clockwise and counter-clockwise fans both count as positive; fewer than
    /// three points give 0.
    /// </summary>
    private static float FanArea(IReadOnlyList<Vector2> fan)
    {
        var area = 0f;
        for (var i = 1; i < fan.Count - 1; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2f;
        }
        return area;
    }

    [Theory]
    // At every eighth of a turn the swept part of the square is exactly that share of it.
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.625f)]
    [InlineData(1f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(float amount)
    {
        Assert.Equal(amount, FanArea(FillGeometry.RadialFan(amount, clockwise: true)), 4);
        Assert.Equal(amount, FanArea(FillGeometry.RadialFan(amount, clockwise: false)), 4);
    }

    [Fact]
    public void A_radial_fill_starts_at_twelve_o_clock_and_turns_the_asked_way()
    {
        // A quarter runs from the top middle through the corner (1, 1) to the right middle (1,
        // 0.5).
        var cw = FillGeometry.RadialFan(0.25f, clockwise: true);
        Assert.Equal(new Vector2(0.5f, 0.5f), cw[0]);
        Assert.Equal(new Vector2(0.5f, 1f), cw[1]);
        Assert.Equal(new Vector2(1f, 1f), cw[2]);
        Assert.Equal(1f, cw[^1].X, 4);
        Assert.Equal(0.5f, cw[^1].Y, 4);

        var ccw = FillGeometry.RadialFan(0.25f, clockwise: false);
        Assert.Equal(0f, ccw[^1].X, 4);
    }

    [Fact]
    public void Nothing_to_draw_for_an_empty_fill()
    {
        Assert.Empty(FillGeometry.RadialFan(0f, true));
        Assert.Empty(FillGeometry.RadialFan(-1f, true));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.3f, 0.3f, 1f)]
    [InlineData(FillMethod.Vertical, 0.3f, 1f, 0.3f)]
    [InlineData(FillMethod.Horizontal, 2f, 1f, 1f)]
    public void Linear_fills_grow_from_the_left_or_the_bottom(FillMethod method, float amount, float w, float h)
    {
        // An amount of 2 is expected to give the full width of 1.
        Assert.Equal(new Rect(0, 0, w, h), FillGeometry.LinearPart(method, amount));
    }
}
