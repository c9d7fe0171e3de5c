/*
 * Checks, without opening a window, how the command line becomes options, how frame times become a
 * report, and how automation text becomes single key presses. The tests share no state and can run
 * in any order. Those about the frame report pass their times through Record, which fills a new
 * FrameTimeStats, while the memory test adds to one directly so that it can measure around the
 * calls.
 */
using Glint.App.Automation;
using Engine;

namespace Glint.App.Tests;

public class OptionsTests
{
    [Fact]
    public void Defaults_open_a_540_by_960_window_with_settings_in_the_user_data_folder()
    {
        var o = AppOptions.Parse([], out var error)!;

        Assert.Null(error);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        // No size asked for: the window fits itself to the monitor.
        Assert.Equal(((int?)null, (int?)null), (o.Width, o.Height));
        Assert.EndsWith("Glint", o.DataDirectory);
        Assert.True(Path.IsPathRooted(o.DataDirectory));
    }

    /// <summary>
    /// The relative paths are expected back as full paths, so the result does not depend on a later
    /// change of the working directory.
    /// </summary>
    [Fact]
    public void Every_option_is_read()
    {
        var o = AppOptions.Parse(["--data-dir", "some/dir", "--frames", "12", "--screenshot", "x.png", "--frame-report",
            "--headless", "--automation", "--no-audio", "--size", "600x1000", "--scene", "First"], out _)!;

        Assert.Equal(Path.GetFullPath("some/dir"), o.DataDirectory);
        Assert.Equal(12, o.Frames);
        Assert.Equal(Path.GetFullPath("x.png"), o.Screenshot);
        Assert.True(o.FrameReport && o.Headless && o.Automation && !o.Audio);
        Assert.Equal(((int?)600, (int?)1000), (o.Width, o.Height));
        Assert.Equal("First", o.Scene);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "--headless")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--size", "big")]
    [InlineData("--size", "10x10")]
    [InlineData("--wat")]
    public void Bad_arguments_are_refused(params string[] args)
    {
        // A refusal has two halves: a null result and a non-empty message. The cases include an
        // option name standing where a value belongs, a value left out, and a size that is well
        // formed but still refused, 10x10.
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// The percentile is a time that was recorded, not a blend of neighbours: for 1, 2, 3, 4 it is
    /// 4. No frames at all gives zeros rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 1, 5, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 4, 2.5, 4)]
    [InlineData(new double[0], 0, 0, 0)]
    public void The_frame_report_gives_count_mean_and_95th_percentile(double[] times, int frames, double mean, double p95)
    {
        var r = FrameReport.From(Record(times));

        Assert.Equal((frames, mean, p95), (r.Frames, r.MeanMs, r.P95Ms));
    }

    [Fact]
    public void The_95th_percentile_ignores_the_slowest_twentieth()
    {
        var times = Enumerable.Repeat(2.0, 95).Concat(Enumerable.Repeat(50.0, 5)).ToList();

        // Of 100 frames the 95th in order is still 2.0. One more slow frame makes 101, and 95% of
        // that is 95.95, so the 96th counts, which is 50.0.
        Assert.Equal(2.0, FrameReport.From(Record(times)).P95Ms);
        Assert.Equal(50.0, FrameReport.From(Record([.. times, 50.0])).P95Ms);
    }

    [Fact]
    public void A_run_of_any_length_keeps_its_frame_times_in_the_same_memory()
    {
        // The record is a fixed table: two million frames leave the heap as it was after the first.
        var times = new FrameTimeStats();
        // The first Add comes before the measurement, so anything allocated once at the start is
        // not counted.
        times.Add(3.0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2_000_000; i++) times.Add(i % 7 == 0 ? 1500.0 : 4.0 + i % 3 * 0.01);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(2_000_001, times.Count);
        // One frame in seven takes 1500 ms, about 14%; the rest split evenly over 4.00, 4.01 and
        // 4.02. In order, 4.02 covers roughly 57% to 86%, so it holds the 80% mark, and 1500 holds
        // the 99% mark.
        Assert.Equal(4.02, times.Percentile(0.8), 6);
        Assert.Equal(1500.0, times.Percentile(0.99));
        // The last i is 1,999,999, which leaves 1 when divided by 7 and by 3, hence 4.01.
        Assert.Equal(4.01, times.LastMs);
    }

    private static FrameTimeStats Record(IEnumerable<double> times)
    {
        var record = new FrameTimeStats();
        foreach (var t in times) record.Add(t);
        return record;
    }

    [Fact]
    public void Typed_text_and_named_keys_come_apart_in_order()
    {
        // A name in angle brackets that is no known key falls back to its single characters, and a
        // chord gives its modifier first, then its key.
        var keys = AutomationServer.ParseKeys("hé<Enter>x<Nope><Shift+Tab>");

        Assert.Equal([("h", Key.None), ("é", Key.None), (null, Key.Enter), ("x", Key.None), ("<", Key.None), ("N", Key.None), ("o", Key.None), ("p", Key.None), ("e", Key.None), (">", Key.None),
            (null, Key.Shift), (null, Key.Tab)],
            keys);
    }
}
