/*
 * Checks how the current time is chosen from the device clock, the last server time, and the
 * device uptime combined with an offset. Tests call Start, which initialises the manager and
 * raises the foreground event, then push a server time through the fake server and compare
 * readings with Device. Pass, Restart and direct writes to the fake bridge imitate elapsed time, a
 * new process and a reboot. Wall clock and uptime are separate values here, so a test that moves
 * just one of them makes the two disagree.
 */
using Engine;
using KorvoUtilities;

namespace Korvo.Tests;

public sealed class TimeManagerTests : KorvoTestBase
{
    private const string BootCountKey = "[KorvoUtilities][BootCount]";
    private const string OffsetKey = "[KorvoUtilities][BootToServerOffset]";

    private readonly RecordingDeviceBridge _bridge = new() { BootCount = 7 };
    private readonly FakeLifecycle _lifecycle = new();
    private readonly FakeServer _server = new();

    public TimeManagerTests()
    {
        Runtime.Platform.Register<IDeviceBridge>(_bridge);
        // The device booted an hour ago.
        _bridge.ElapsedRealtime = (long)TimeSpan.FromHours(1).TotalMilliseconds;
    }

    private DateTime Device => Runtime.Time.UtcNow;

    private void Start()
    {
        // Init has to come first: it subscribes to the fake, and a foreground event raised earlier
        // would reach nobody.
        TimeManager.Init(new TimeManagerConfiguration(TimeManagerStorageConfiguration.For(Storage), _lifecycle, _server));
        _lifecycle.Foreground();
    }

    /// <summary>Time passes for the device clock and its uptime alike.</summary>
    private void Pass(TimeSpan span)
    {
        // Moving both by the same span keeps the uptime estimate in step with the clock; advancing
        // the wall clock alone acts like a user changing it.
        Host.Clock.AdvanceWallClock(span);
        _bridge.ElapsedRealtime += (long)span.TotalMilliseconds;
    }

    /// <summary>A new process on the same device: the static state goes, the stored values stay.</summary>
    private void Restart()
    {
        // Storage outlives the reset and no server time is sent again, so the manager has only the
        // stored values to go on.
        TimeManager.ResetForTests();
        Start();
    }

    /// <summary>
    /// The size of the gap counts, whichever side is ahead, and it must be strictly over the limit:
    /// 10 and -10 minutes exceed 5 and are corrected, while exactly 5 keeps the device time. An
    /// allowance passed to the call replaces the configured one, so a gap of 3 minutes is corrected
    /// when the limit is 2.
    /// </summary>
    [Theory]
    // server ahead of the device (minutes), allowance (minutes; null = the configured 5) → correction applied
    [InlineData(10, null, true)]
    [InlineData(3, null, false)]
    [InlineData(5, null, false)]
    [InlineData(-10, null, true)]
    [InlineData(-4.9, null, false)]
    [InlineData(10, 15.0, false)]
    [InlineData(3, 15.0, false)]
    [InlineData(3, 2.0, true)]
    public void The_device_clock_is_used_unless_it_is_further_from_the_server_than_allowed(double aheadMinutes, double? allowedMinutes,
        bool corrected)
    {
        Start();
        var ahead = TimeSpan.FromMinutes(aheadMinutes);
        _server.Send(Device + ahead);
        TimeSpan? allowed = allowedMinutes is { } m ? TimeSpan.FromMinutes(m) : null;

        // The clock moves on after the server message, so the manager must keep a difference; a
        // remembered instant would now lag behind.
        Host.Step(30);
        var expected = corrected ? Device + ahead : Device;
        Assert.Equal(expected, TimeManager.UtcNow(allowed));
        Assert.Equal(expected, TimeManager.UtcNowStrict(allowed));
        Assert.Equal(DateTimeKind.Utc, TimeManager.UtcNow(allowed).Kind);
        Assert.Equal(!corrected, TimeManager.CanUseDeviceTime(allowed));
    }

    [Fact]
    public void Local_readings_are_in_the_device_zone()
    {
        Host.Clock.LocalOffset = TimeSpan.FromHours(5.5);
        Start();
        _server.Send(Device.AddMinutes(10));
        var now = TimeManager.Now();
        // DateTime equality ignores Kind, so the kind is asserted separately. With the zone at
        // +5:30 and the server 10 minutes ahead, the local reading is the device's UTC time plus 5
        // h 40 min.
        Assert.Equal(DateTimeKind.Local, now.Kind);
        Assert.Equal(Device.AddMinutes(10).AddHours(5.5), DateTime.SpecifyKind(now, DateTimeKind.Utc));
        Assert.Equal(now, TimeManager.NowStrict());
        Assert.Equal(Runtime.Time.LocalNow, TimeManager.DeviceNow());

        // A server time given in local time means the same instant.
        _server.Send(DateTime.SpecifyKind(Device.AddHours(5.5).AddMinutes(20), DateTimeKind.Local));
        Assert.Equal(Device.AddMinutes(20), TimeManager.UtcNow());
    }

    [Fact]
    public void After_the_background_only_uptime_vouches_for_the_time_until_a_new_server_time()
    {
        Start();
        _server.Send(Device.AddMinutes(10));
        _lifecycle.Background();
        _lifecycle.Foreground();
        // One trip to the background ends the validity of the server offset: the strict calls
        // return null, while UtcNow falls back on uptime.
        Assert.Null(TimeManager.UtcNowStrict());
        Assert.Null(TimeManager.NowStrict());
        Assert.False(TimeManager.HasValidDeviceTimeToServerOffset);

        // The player sets the device clock a day ahead while an hour passes.
        Pass(TimeSpan.FromHours(1));
        Host.Clock.AdvanceWallClock(TimeSpan.FromDays(1));
        // Device now runs a day too far ahead, so that day is taken off before the 10 minutes the
        // server was ahead are added.
        var trusted = Device - TimeSpan.FromDays(1) + TimeSpan.FromMinutes(10);
        Assert.InRange(TimeManager.UtcNow(), trusted.AddSeconds(-1), trusted.AddSeconds(1)); // uptime counts whole seconds

        _server.Send(trusted);
        Assert.Equal(trusted, TimeManager.UtcNowStrict());
    }

    [Fact]
    public void The_uptime_offset_survives_a_restart_and_is_dropped_after_a_reboot()
    {
        Start();
        _server.Send(Device.AddMinutes(10));
        // The offset is stored beside the boot count it belongs to, since uptime starts again at a
        // reboot and the offset holds only while the count is unchanged.
        Assert.Equal(7, Storage.ReadInt(BootCountKey));
        Assert.True(long.TryParse(Storage.ReadString(OffsetKey), out _));

        Pass(TimeSpan.FromMinutes(30));
        Restart();
        var trusted = Device.AddMinutes(10);
        Assert.InRange(TimeManager.UtcNow(), trusted.AddSeconds(-1), trusted.AddSeconds(1));
        Assert.Null(TimeManager.UtcNowStrict());

        // The device rebooted: uptime starts again and the boot count moved on.
        Host.Clock.AdvanceWallClock(TimeSpan.FromMinutes(5));
        // With 20 s of uptime the old offset would give a time about 95 minutes behind the server.
        // The count of 8 against the stored 7 makes the manager delete it and use the device
        // clock.
        _bridge.ElapsedRealtime = 20_000;
        _bridge.BootCount = 8;
        Restart();
        Assert.Equal(Device, TimeManager.UtcNow());
        Assert.False(Storage.HasKey(OffsetKey));
        Assert.Equal(8, Storage.ReadInt(BootCountKey));
    }

    [Fact]
    public void Without_a_boot_count_the_offset_lives_in_memory_only()
    {
        // The bridge still holds boot count 7, yet at this API level neither key is written. The
        // offset therefore works after a trip to the background but is lost on Restart.
        _bridge.ApiLevel = 23;
        Start();
        _server.Send(Device.AddMinutes(10));
        Assert.False(Storage.HasKey(OffsetKey));
        Assert.False(Storage.HasKey(BootCountKey));
        _lifecycle.Background();
        _lifecycle.Foreground();
        var trusted = Device.AddMinutes(10);
        Assert.InRange(TimeManager.UtcNow(), trusted.AddSeconds(-1), trusted.AddSeconds(1));

        Restart();
        Assert.Equal(Device, TimeManager.UtcNow());
    }

    [Fact]
    public void A_stored_offset_that_does_not_parse_counts_as_none()
    {
        // A matching boot count rules out a reboot as the reason for ignoring the offset, which
        // leaves the failed parse.
        Storage.SaveInt(BootCountKey, 7);
        Storage.SaveString(OffsetKey, "ten minutes");
        Start();
        Assert.Equal(Device, TimeManager.UtcNow());
    }

    [Fact]
    public void Reading_before_init_raises_and_a_refused_configuration_leaves_nothing_behind()
    {
        Assert.Equal(Runtime.Time.UtcNow, TimeManager.DeviceUtcNow());
        var error = Assert.Throws<TimeManager.TimeManagerException>(() => TimeManager.UtcNow());
        Assert.Equal("[Time Manager] TimeManager is not initialized", error.Message);
        Assert.Throws<TimeManager.TimeManagerException>(() => TimeManager.NowStrict(TimeSpan.FromMinutes(1)));

        var storage = TimeManagerStorageConfiguration.For(Storage);
        Assert.Equal("[Time Manager] Config is null", Assert.Throws<TimeManager.TimeManagerException>(() => TimeManager.Init(null!)).Message);
        Assert.Equal("[Time Manager] TimeManager storage configuration is not set.",
            Assert.Throws<TimeManager.TimeManagerException>(() => TimeManager.Init(new TimeManagerConfiguration(null, _lifecycle, _server))).Message);
        Assert.Equal("[Time Manager] TimeManager configuration for lifecycleListener is not set.",
            Assert.Throws<TimeManager.TimeManagerException>(() => TimeManager.Init(new TimeManagerConfiguration(storage, null, _server))).Message);
        // A refusal has to come before any subscription, or a rejected configuration would go on
        // receiving events.
        Assert.False(TimeManager.IsInitialized);
        Assert.Equal(0, _server.Subscribers);
        Assert.Equal(0, _lifecycle.Subscribers);
    }

    [Fact]
    public void Init_twice_keeps_the_first_configuration_and_shutdown_unsubscribes()
    {
        Start();
        // Accepted without an error but ignored: under its one-hour allowance the 10-minute gap
        // below would leave the device time in use.
        TimeManager.Init(new TimeManagerConfiguration(TimeManagerStorageConfiguration.For(Storage), _lifecycle, _server)
        {
            allowedDeviceTimeDiff = TimeSpan.FromHours(1),
        });
        // The two lifecycle subscriptions are one for foreground and one for background.
        Assert.Equal((1, 2), (_server.Subscribers, _lifecycle.Subscribers));
        _server.Send(Device.AddMinutes(10));
        Assert.Equal(Device.AddMinutes(10), TimeManager.UtcNow());

        TimeManager.Shutdown();
        Assert.Equal((0, 0), (_server.Subscribers, _lifecycle.Subscribers));
        Assert.False(TimeManager.IsInitialized);
        Assert.Throws<TimeManager.TimeManagerException>(() => TimeManager.UtcNow());
        TimeManager.Shutdown();
    }

    [Fact]
    public void The_lifecycle_component_reports_the_launch_pauses_and_quit()
    {
        var listener = new SceneObject("lifecycle").AddComponent<ApplicationLifecycleListener>();
        var seen = new List<string>();
        // This handler is subscribed first, so a plain multicast call would stop at its exception
        // and the next one would record nothing.
        listener.OnApplicationForegroundedEvent += () => throw new InvalidOperationException("a broken listener");
        listener.OnApplicationForegroundedEvent += () => seen.Add("foreground");
        listener.OnApplicationBackgroundedEvent += () => seen.Add("background");
        listener.OnApplicationQuitEvent += () => seen.Add("quit");
        Host.Step();
        Runtime.SendPause(true);
        Runtime.SendPause(false);
        Runtime.SendQuit();
        Assert.Equal(new[] { "foreground", "background", "foreground", "quit" }, seen);
    }

    private sealed class FakeLifecycle : IApplicationLifecycleListener
    {
        private Action? _foreground;
        private Action? _background;

        public int Subscribers => (_foreground?.GetInvocationList().Length ?? 0) + (_background?.GetInvocationList().Length ?? 0);

        public event Action OnApplicationForegroundedEvent
        {
            add => _foreground += value;
            remove => _foreground -= value;
        }

        public event Action OnApplicationBackgroundedEvent
        {
            add => _background += value;
            remove => _background -= value;
        }

        /// <summary>
        /// Quit subscriptions are discarded, so they never fire and do not count in Subscribers.
        /// </summary>
        public event Action OnApplicationQuitEvent
        {
            add { }
            remove { }
        }

        public void Foreground() => _foreground?.Invoke();

        public void Background() => _background?.Invoke();
    }

    private sealed class FakeServer : IServerTimeDelegate
    {
        private Action<DateTime>? _received;

        public int Subscribers => _received?.GetInvocationList().Length ?? 0;

        public event Action<DateTime> ServerTimeReceived
        {
            add => _received += value;
            remove => _received -= value;
        }

        /// <summary>
        /// The handlers run before Send returns, so a test can read the new time on the next line;
        /// the value's Kind is passed on as given.
        /// </summary>
        public void Send(DateTime serverTime) => _received?.Invoke(serverTime);
    }
}
