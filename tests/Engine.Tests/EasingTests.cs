/*
 * Pins the easing curves to a table of expected values at five points of progress. A second test
 * reads that table back by reflection and fails if an ease has no row, so the table and the enum
 * must change together. A third holds progress outside the range to the end values, without any
 * tolerance.
 */
using System.Numerics;
using System.Reflection;
using Engine;

namespace Engine.Tests;

public sealed class EasingTests
{
    // Expected values from Robert Penner's original (t, b, c, d) equations with b = 0, c = 1,
    // d = 1 (period 0.3, or 0.45 for elastic in-out; overshoot 1.70158, scaled by 1.525 for
    // back in-out), evaluated independently in double precision.
    [Theory]
    [InlineData(Ease.Linear, 0, 0.25, 0.5, 0.75, 1)]
    [InlineData(Ease.SineIn, 0, 0.07612047, 0.2928932, 0.6173166, 1)]
    [InlineData(Ease.SineOut, 0, 0.3826834, 0.7071068, 0.9238795, 1)]
    [InlineData(Ease.SineInOut, 0, 0.1464466, 0.5, 0.8535534, 1)]
    [InlineData(Ease.QuadIn, 0, 0.0625, 0.25, 0.5625, 1)]
    [InlineData(Ease.QuadOut, 0, 0.4375, 0.75, 0.9375, 1)]
    [InlineData(Ease.QuadInOut, 0, 0.125, 0.5, 0.875, 1)]
    [InlineData(Ease.CubicIn, 0, 0.015625, 0.125, 0.421875, 1)]
    [InlineData(Ease.CubicOut, 0, 0.578125, 0.875, 0.984375, 1)]
    [InlineData(Ease.CubicInOut, 0, 0.0625, 0.5, 0.9375, 1)]
    [InlineData(Ease.QuartIn, 0, 0.00390625, 0.0625, 0.3164062, 1)]
    [InlineData(Ease.QuartOut, 0, 0.6835938, 0.9375, 0.9960938, 1)]
    [InlineData(Ease.QuartInOut, 0, 0.03125, 0.5, 0.96875, 1)]
    [InlineData(Ease.QuintIn, 0, 0.0009765625, 0.03125, 0.2373047, 1)]
    [InlineData(Ease.QuintOut, 0, 0.7626953, 0.96875, 0.9990234, 1)]
    [InlineData(Ease.QuintInOut, 0, 0.015625, 0.5, 0.984375, 1)]
    [InlineData(Ease.ExpoIn, 0, 0.005524272, 0.03125, 0.1767767, 1)]
    [InlineData(Ease.ExpoOut, 0, 0.8232233, 0.96875, 0.9944757, 1)]
    [InlineData(Ease.ExpoInOut, 0, 0.015625, 0.5, 0.984375, 1)]
    [InlineData(Ease.CircIn, 0, 0.03175416, 0.1339746, 0.3385622, 1)]
    [InlineData(Ease.CircOut, 0, 0.6614378, 0.8660254, 0.9682458, 1)]
    [InlineData(Ease.CircInOut, 0, 0.0669873, 0.5, 0.9330127, 1)]
    [InlineData(Ease.ElasticIn, 0, -0.005524272, -0.015625, 0.08838835, 1)]
    [InlineData(Ease.ElasticOut, 0, 0.9116117, 1.015625, 1.005524, 1)]
    [InlineData(Ease.ElasticInOut, 0, 0.01196944, 0.5, 0.9880306, 1)]
    [InlineData(Ease.BackIn, 0, -0.06413656, -0.0876975, 0.1825903, 1)]
    [InlineData(Ease.BackOut, 0, 0.8174097, 1.087697, 1.064137, 1)]
    [InlineData(Ease.BackInOut, 0, -0.09968184, 0.5, 1.099682, 1)]
    [InlineData(Ease.BounceIn, 0, 0.02734375, 0.234375, 0.5273438, 1)]
    [InlineData(Ease.BounceOut, 0, 0.4726562, 0.765625, 0.9726562, 1)]
    [InlineData(Ease.BounceInOut, 0, 0.1171875, 0.5, 0.8828125, 1)]
    public void Each_ease_matches_the_standard_equations(Ease ease, double at0, double at25, double at50, double at75, double at100)
    {
        // The end points are more than a formality. The bare exponential 2^(10(t-1)) gives about
        // 0.00098 at t = 0, which differs from 0 at five decimals, so Evaluate has to return the
        // end value itself there. Between the ends, BackIn gives -0.0877 at 0.5: results may leave
        // the range 0 to 1 and must not be clamped.
        Assert.Equal(at0, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(at25, Easing.Evaluate(ease, 0.25f), 5);
        Assert.Equal(at50, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(at75, Easing.Evaluate(ease, 0.75f), 5);
        Assert.Equal(at100, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void The_table_covers_all_31_eases()
    {
        // GetMethod with only a name finds public methods and throws if the name is overloaded, so
        // the theory must stay public and its name unique. InlineData hands back its own values
        // and does not need the method argument, hence the null.
        var rows = typeof(EasingTests).GetMethod(nameof(Each_ease_matches_the_standard_equations))!
            .GetCustomAttributes<InlineDataAttribute>()
            .Select(a => (Ease)a.GetData(null!).Single()[0])
            .ToHashSet();
        Assert.Equal(31, Enum.GetValues<Ease>().Length);
        // Compared as sets: the order of the rows does not matter, a missing ease does.
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), rows);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    public void Progress_outside_0_to_1_is_clamped(float t, float expected)
    {
        foreach (var ease in Enum.GetValues<Ease>()) Assert.Equal(expected, Easing.Evaluate(ease, t));
    }
}
