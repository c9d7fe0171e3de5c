namespace Engine;

/// <summary>
/// The frame times of a run in constant memory, however long it runs: the count, the mean, the
/// last frame's time and percentiles to the hundredth of a millisecond (times up to
/// <see cref="ResolvedMs"/>; a percentile that falls among slower frames reports the slowest).
/// </summary>
public sealed class FrameTimeStats
{
    /// <summary>Times up to this many milliseconds are kept to the hundredth.</summary>
    public const double ResolvedMs = 1000.0;

    private const int StepsPerMs = 100;
    private readonly int[] _counts = new int[(int)(ResolvedMs * StepsPerMs) + 1];
    private int _slower;
    private double _totalMs;

    public int Count { get; private set; }

    public double LastMs { get; private set; }

    public double MaxMs { get; private set; }

    public double MeanMs => Count == 0 ? 0 : _totalMs / Count;

    public void Add(double ms)
    {
        ms = Math.Max(ms, 0);
        Count++;
        _totalMs += ms;
        LastMs = ms;
        MaxMs = Math.Max(MaxMs, ms);
        if (ms > ResolvedMs) _slower++;
        // The small nudge keeps times such as 0.29 ms (0.28999… in binary) in their own hundredth.
        else _counts[(int)(ms * StepsPerMs + 1e-6)]++;
    }

    /// <summary>Nearest rank: the smallest time that at least <paramref name="share"/> of the frames do not exceed; 0 with no frames.</summary>
    public double Percentile(double share)
    {
        if (Count == 0) return 0;
        var rank = Math.Clamp((int)Math.Ceiling(share * Count), 1, Count);
        var seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return Math.Min((double)i / StepsPerMs, MaxMs);
        }
        return MaxMs;
    }
}
