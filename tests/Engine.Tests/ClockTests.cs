namespace Engine.Tests;

public sealed class ClockTests : EngineTest
{
    [Fact]
    public void The_manual_date_time_moves_with_the_frames_and_can_jump()
    {
        var start = Runtime.Time.UtcNow;
        Host.RunFor(10);
        Assert.Equal(10, (Runtime.Time.UtcNow - start).TotalSeconds, 3);

        Host.Clock.AdvanceWallClock(TimeSpan.FromHours(4));
        Assert.Equal(4 * 3600 + 10, (Runtime.Time.UtcNow - start).TotalSeconds, 3);
        Assert.Equal(10, Runtime.Time.RealtimeSinceStartupAsDouble, 3);
    }

    [Fact]
    public void Local_time_is_utc_moved_by_the_offset()
    {
        Host.Clock.UtcNow = new DateTime(2026, 3, 1, 23, 30, 0, DateTimeKind.Utc);
        Host.Clock.LocalOffset = TimeSpan.FromHours(2);

        Assert.Equal(DateTimeKind.Utc, Runtime.Time.UtcNow.Kind);
        Assert.Equal(DateTimeKind.Local, Runtime.Time.LocalNow.Kind);
        Assert.Equal(new DateTime(2026, 3, 2, 1, 30, 0), DateTime.SpecifyKind(Runtime.Time.LocalNow, DateTimeKind.Unspecified));
    }
}
