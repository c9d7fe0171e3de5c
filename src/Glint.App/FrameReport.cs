using System.Globalization;

namespace Glint.App;

/// <summary>Frame count, mean and 95th-percentile frame time of a run.</summary>
internal readonly record struct FrameReport(int Frames, double MeanMs, double P95Ms)
{
    public static FrameReport From(IReadOnlyList<double> frameMs)
    {
        if (frameMs.Count == 0) return new FrameReport(0, 0, 0);
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        // Nearest rank: the smallest time that at least 95 % of the frames do not exceed.
        var rank = (int)Math.Ceiling(0.95 * sorted.Length);
        return new FrameReport(sorted.Length, sorted.Average(), sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)]);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frames {Frames}, mean {MeanMs:0.00} ms, 95th percentile {P95Ms:0.00} ms");
}
