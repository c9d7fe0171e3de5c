/*
 * Counts finished items against a fixed total and reports elapsed time with an estimate of the
 * rest; Quiet silences the Step lines but not the counting.
 */
using System.Diagnostics;

namespace Glint.Authoring;

/// <summary>One line per finished item on standard error: "[3/120] apple (1.2 s)".</summary>
public sealed class Progress
{
    private readonly int _total;
    private readonly string _what;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private int _done;

    public Progress(string what, int total)
    {
        _what = what;
        _total = total;
        if (total > 1) Console.Error.WriteLine($"{what}: {total} to do");
    }

    public bool Quiet { get; set; }

    public void Step(string item, string detail = "")
    {
        _done++;
        if (Quiet) return;
        var elapsed = _watch.Elapsed.TotalSeconds;
        // Assumes the remaining items take the average time so far: 3 of 12 done in 6 s gives 6 /
        // 3 × 9 = 18 s.
        var eta = _done < _total ? $", about {elapsed / _done * (_total - _done):0} s left" : string.Empty;
        Console.Error.WriteLine($"[{_done}/{_total}] {_what} {item}{(detail.Length > 0 ? " " + detail : "")} ({elapsed:0.0} s{eta})");
    }
}
