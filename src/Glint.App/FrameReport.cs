using System.Globalization;
using Engine;

namespace Glint.App;

/// <summary>Frame count, mean and 95th-percentile frame time of a run.</summary>
internal readonly record struct FrameReport(int Frames, double MeanMs, double P95Ms)
{
    public static FrameReport From(FrameTimeStats times) => new(times.Count, times.MeanMs, times.Percentile(0.95));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frames {Frames}, mean {MeanMs:0.00} ms, 95th percentile {P95Ms:0.00} ms");
}
