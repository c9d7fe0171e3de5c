namespace Engine.Tests;

public sealed class ClockTests : EngineTest
{
    [Fact]
    public void The_manual_date_time_moves_with_the_frames_and_can_jump()
    {
        var start = Runtime.Time.UtcNow;
        Host.RunFor(10);
        Assert.Equal(10, (Runtime.Time.UtcNow - start).TotalSeconds, 3);

        // The jump adds 14400 seconds to the date, which makes 14410, while the time since startup
        // stays at 10.
        Host.Clock.AdvanceWallClock(TimeSpan.FromHours(4));
        Assert.Equal(4 * 3600 + 10, (Runtime.Time.UtcNow - start).TotalSeconds, 3);
        Assert.Equal(10, Runtime.Time.RealtimeSinceStartupAsDouble, 3);
    }

    [Fact]
    public void Local_time_is_utc_moved_by_the_offset()
    {
        Host.Clock.UtcNow = new DateTime(2026, 3, 1, 23, 30, 0, DateTimeKind.Utc);
        Host.Clock.LocalOffset = TimeSpan.FromHours(2);

        // DateTime equality compares ticks and ignores Kind, so Kind needs asserts of its own.
        Assert.Equal(DateTimeKind.Utc, Runtime.Time.UtcNow.Kind);
        Assert.Equal(DateTimeKind.Local, Runtime.Time.LocalNow.Kind);
        Assert.Equal(new DateTime(2026, 3, 2, 1, 30, 0), DateTime.SpecifyKind(Runtime.Time.LocalNow, DateTimeKind.Unspecified));
    }

    [Fact]
    public void A_host_on_the_system_date_starts_today_in_the_machines_zone_and_moves_only_with_its_frames()
    {
        var before = DateTime.UtcNow;
        using var host = new HeadlessHost(systemDate: true);
        var start = host.Runtime.Time.UtcNow;
        Assert.InRange(start, before, DateTime.UtcNow);
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(start, TimeZoneInfo.Local), DateTime.SpecifyKind(host.Runtime.Time.LocalNow, DateTimeKind.Unspecified));

        // The ninety seconds come from simulated frames, not from waiting.
        host.RunFor(90);
        Assert.Equal(90, (host.Runtime.Time.UtcNow - start).TotalSeconds, 1);

        // Tests keep the fixed start.
        Assert.Equal(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc), new ManualClock().UtcNow);
    }
}

/// <summary>The engine's generator: a fixed seed repeats everywhere, and a reseed follows the host's clock.</summary>
public sealed class EngineRandomTests
{
    private static int[] Draws(EngineRandom random) => Enumerable.Range(0, 8).Select(_ => random.Range(0, 1000)).ToArray();

    /// <summary>Two runs on manual clocks, frame for frame: what a reseed gives, at a frame and twice in one frame.</summary>
    private static (int[] First, int[] Second, int[] Later) Run()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        var random = host.Runtime.Random;
        random.ReseedFromClock();
        var first = Draws(random);
        random.ReseedFromClock();
        var second = Draws(random);
        host.Step();
        random.ReseedFromClock();
        return (first, second, Draws(random));
    }

    [Fact]
    public void A_reseed_repeats_under_the_manual_clock_and_two_reseeds_differ()
    {
        var a = Run();
        var b = Run();

        Assert.Equal(a.First, b.First);
        Assert.Equal(a.Second, b.Second);
        Assert.Equal(a.Later, b.Later);
        Assert.NotEqual(a.First, a.Second);
        Assert.NotEqual(a.Second, a.Later);
    }

    [Fact]
    public void The_runtime_starts_at_seed_5_and_a_generator_without_a_clock_reseeds_from_itself_alike()
    {
        using var host = new HeadlessHost();
        var random = host.Runtime.Random;
        var own = new EngineRandom(5);
        Assert.Equal(Draws(own), Draws(random));

        own.ReseedFromClock();
        var again = new EngineRandom(5);
        Draws(again);
        again.ReseedFromClock();
        Assert.Equal(Draws(again), Draws(own));
    }
}
