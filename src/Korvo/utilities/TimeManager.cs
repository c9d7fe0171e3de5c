using System.Globalization;
using Engine;

namespace KorvoUtilities;

/// <summary>A source of the server's current time.</summary>
public interface IServerTimeDelegate
{
    event Action<DateTime> ServerTimeReceived;
}

/// <summary>The app's coming to the foreground, going to the background and quitting.</summary>
public interface IApplicationLifecycleListener
{
    event Action OnApplicationForegroundedEvent;

    event Action OnApplicationBackgroundedEvent;

    event Action OnApplicationQuitEvent;
}

/// <summary>Where the time manager keeps the boot count and the boot-time-to-server offset.</summary>
public sealed class TimeManagerStorageConfiguration
{
    private readonly Func<string, bool> _hasKey;
    private readonly Action<string> _deleteKey;
    private readonly Func<string, int> _getInt;
    private readonly Action<string, int> _setInt;
    private readonly Func<string, string> _getString;
    private readonly Action<string, string> _setString;

    public TimeManagerStorageConfiguration(Func<string, bool> hasKeyDelegate, Action<string> deleteKeyDelegate,
        Func<string, int> getIntDelegate, Action<string, int> setIntDelegate, Func<string, string> getStringDelegate,
        Action<string, string> setStringDelegate)
    {
        _hasKey = hasKeyDelegate ?? throw new ArgumentNullException(nameof(hasKeyDelegate));
        _deleteKey = deleteKeyDelegate ?? throw new ArgumentNullException(nameof(deleteKeyDelegate));
        _getInt = getIntDelegate ?? throw new ArgumentNullException(nameof(getIntDelegate));
        _setInt = setIntDelegate ?? throw new ArgumentNullException(nameof(setIntDelegate));
        _getString = getStringDelegate ?? throw new ArgumentNullException(nameof(getStringDelegate));
        _setString = setStringDelegate ?? throw new ArgumentNullException(nameof(setStringDelegate));
    }

    /// <summary>Binds the six operations to a store.</summary>
    public static TimeManagerStorageConfiguration For(ILocalStorageService storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        return new(storage.HasKey, storage.DeleteKey, storage.ReadInt, storage.SaveInt, storage.ReadString, storage.SaveString);
    }

    public bool HasKey(string key) => _hasKey(key);

    public void DeleteKey(string key) => _deleteKey(key);

    public int GetInt(string key) => _getInt(key);

    public void SetInt(string key, int value) => _setInt(key, value);

    public string GetString(string key) => _getString(key);

    public void SetString(string key, string value) => _setString(key, value);
}

public sealed class TimeManagerConfiguration
{
    /// <summary>Source of server times; optional (a host may call <see cref="TimeManager.UpdateWithServerTime"/> itself).</summary>
    public IServerTimeDelegate? serverTimeDelegate;

    public IApplicationLifecycleListener? lifecycleListener;

    /// <summary>The largest device-to-server difference at which the device clock is used unchanged.</summary>
    public TimeSpan allowedDeviceTimeDiff = TimeSpan.FromMinutes(5);

    public TimeManagerStorageConfiguration? storage;

    public TimeManagerConfiguration(TimeManagerStorageConfiguration? storage, IApplicationLifecycleListener? lifecycleListener,
        IServerTimeDelegate? serverTimeDelegate = null)
    {
        this.storage = storage;
        this.lifecycleListener = lifecycleListener;
        this.serverTimeDelegate = serverTimeDelegate;
    }
}

/// <summary>
/// A clock a host can trust more than the device's. While a server time is fresh (one arrived
/// since the app last came to the foreground) it is the device clock corrected by the server's
/// offset, or the device clock itself when that offset is within the allowance. Otherwise it is
/// the device's uptime plus a stored uptime-to-server offset, which the player cannot change by
/// setting the device clock; the offset is dropped on the first foreground after a reboot (the
/// boot count changed), and without it the clock falls back to the device clock. The strict
/// readings answer nothing unless a server time is fresh.
/// <para>
/// Nothing happens until a host calls <see cref="Init"/>; every reading of the time before that
/// raises <see cref="TimeManagerException"/>. Main thread only.
/// </para>
/// </summary>
public static class TimeManager
{
    private const string _LOG_TAG = "Time Manager";
    private const string _BOOTCOUNT_CACHE_KEY = "[KorvoUtilities][BootCount]";
    private const string _BOOTTIME_TO_SERVER_CACHE_KEY = "[KorvoUtilities][BootToServerOffset]";

    private static TimeManagerConfiguration? _config;
    private static bool _receivedServerTimeSinceLastForeground;
    private static TimeSpan _deviceTimeToServerOffset;
    private static int? _bootCount_;
    private static TimeSpan? _bootTimeToServerOffset_;

    public static bool IsInitialized { get; private set; }

    /// <summary>A server time arrived since the app last came to the foreground.</summary>
    public static bool HasValidDeviceTimeToServerOffset => _receivedServerTimeSinceLastForeground;

    public static void Init(TimeManagerConfiguration inConfig)
    {
        if (IsInitialized) return;
        // Everything is checked before anything is kept or subscribed, so a refused
        // configuration leaves no handler behind.
        if (inConfig is null) throw new TimeManagerException("Config is null");
        if (inConfig.storage is null) throw new TimeManagerException("TimeManager storage configuration is not set.");
        if (inConfig.lifecycleListener is null) throw new TimeManagerException("TimeManager configuration for lifecycleListener is not set.");
        _config = inConfig;
        if (inConfig.serverTimeDelegate is not null) inConfig.serverTimeDelegate.ServerTimeReceived += UpdateWithServerTime;
        inConfig.lifecycleListener.OnApplicationBackgroundedEvent += OnApplicationBackgrounded;
        inConfig.lifecycleListener.OnApplicationForegroundedEvent += OnApplicationForegrounded;
        IsInitialized = true;
    }

    /// <summary>Unsubscribes and forgets the configuration; the offsets stay.</summary>
    public static void Shutdown()
    {
        if (!IsInitialized || _config is null) return;
        if (_config.serverTimeDelegate is not null) _config.serverTimeDelegate.ServerTimeReceived -= UpdateWithServerTime;
        if (_config.lifecycleListener is not null)
        {
            _config.lifecycleListener.OnApplicationBackgroundedEvent -= OnApplicationBackgrounded;
            _config.lifecycleListener.OnApplicationForegroundedEvent -= OnApplicationForegrounded;
        }
        _config = null;
        IsInitialized = false;
    }

    /// <summary>Shuts down and forgets every offset and cached value; for tests that share the process.</summary>
    public static void ResetForTests()
    {
        Shutdown();
        _receivedServerTimeSinceLastForeground = false;
        _deviceTimeToServerOffset = TimeSpan.Zero;
        _bootCount_ = null;
        _bootTimeToServerOffset_ = null;
    }

    public static DateTime DeviceUtcNow() => Clock.UtcNow;

    public static DateTime DeviceNow() => Clock.LocalNow;

    /// <summary>The trusted time in UTC; falls back to uptime, then to the device clock, so it always has a value.</summary>
    public static DateTime UtcNow(TimeSpan? allowedDeviceTimeDiff = null) =>
        FromDeviceTime(allowedDeviceTimeDiff, useBootTimeFallback: true, useLocalTime: false, useDeviceTimeFallback: true)!.Value;

    public static DateTime Now(TimeSpan? allowedDeviceTimeDiff = null) =>
        FromDeviceTime(allowedDeviceTimeDiff, useBootTimeFallback: true, useLocalTime: true, useDeviceTimeFallback: true)!.Value;

    /// <summary>The server-based time in UTC, or null when no server time arrived since the last foreground.</summary>
    public static DateTime? UtcNowStrict(TimeSpan? allowedDeviceTimeDiff = null) =>
        FromDeviceTime(allowedDeviceTimeDiff, useBootTimeFallback: false, useLocalTime: false, useDeviceTimeFallback: false);

    public static DateTime? NowStrict(TimeSpan? allowedDeviceTimeDiff = null) =>
        FromDeviceTime(allowedDeviceTimeDiff, useBootTimeFallback: false, useLocalTime: true, useDeviceTimeFallback: false);

    public static DateTime? FromDeviceTime(TimeSpan? allowedDeviceTimeDiff, bool useBootTimeFallback, bool useLocalTime,
        bool useDeviceTimeFallback)
    {
        var config = Config;
        var allowed = allowedDeviceTimeDiff ?? config.allowedDeviceTimeDiff;
        DateTime t;
        if (_receivedServerTimeSinceLastForeground)
        {
            t = CanUseDeviceTime(allowed) ? DeviceUtcNow() : DeviceUtcNow() + _deviceTimeToServerOffset;
        }
        else if (useBootTimeFallback && _BootTimeToServerOffset is { } bootOffset)
        {
            t = GetSecondsSinceBootAsDateTime() + bootOffset;
        }
        else if (useDeviceTimeFallback)
        {
            t = DeviceUtcNow();
        }
        else
        {
            return null;
        }
        return useLocalTime ? ToLocalTime(t) : ToUniversalTime(t);
    }

    /// <summary>Learns the server's time: the device-clock offset, and the uptime offset that survives restarts.</summary>
    public static void UpdateWithServerTime(DateTime serverTime)
    {
        var utc = ToUniversalTime(serverTime);
        _deviceTimeToServerOffset = utc - DeviceUtcNow();
        _BootTimeToServerOffset = utc - GetSecondsSinceBootAsDateTime();
        _receivedServerTimeSinceLastForeground = true;
    }

    /// <summary>A server time is fresh and the device clock is within <paramref name="allowedDeviceTimeDiff"/> of it.</summary>
    public static bool CanUseDeviceTime(TimeSpan? allowedDeviceTimeDiff = null)
    {
        var config = Config;
        var allowed = allowedDeviceTimeDiff ?? config.allowedDeviceTimeDiff;
        return _receivedServerTimeSinceLastForeground && allowed.Duration() >= _deviceTimeToServerOffset.Duration();
    }

    /// <summary>
    /// The value in the device's local zone, at the zone's current offset from UTC (a value of
    /// unspecified zone is taken as UTC).
    /// </summary>
    public static DateTime ToLocalTime(DateTime dt) =>
        dt.Kind == DateTimeKind.Local ? dt : DateTime.SpecifyKind(dt + LocalOffset, DateTimeKind.Local);

    /// <summary>1970-01-01T00:00:00Z plus the device's whole seconds since boot.</summary>
    public static DateTime GetSecondsSinceBootAsDateTime() => DateTime.UnixEpoch.AddSeconds(GetDeviceSecondsSinceBoot());

    public static long GetDeviceSecondsSinceBoot() => AndroidDeviceUtilities.GetDeviceSecondsSinceBoot();

    public static int? GetDeviceBootCount() => AndroidDeviceUtilities.GetBootCountIfAvailable();

    /// <summary>The configured storage; raises before <see cref="Init"/>.</summary>
    private static TimeManagerStorageConfiguration Storage =>
        _config?.storage ?? throw new TimeManagerException("Attempting to access TimeManager storage before the TimeManager has been initialized.");

    private static TimeManagerConfiguration Config =>
        IsInitialized && _config is not null ? _config : throw new TimeManagerException("TimeManager is not initialized");

    private static FrameTime Clock => Runtime.Current?.Time ?? throw new InvalidOperationException("No runtime is running.");

    /// <summary>Local minus UTC, to the minute (the two readings are a moment apart).</summary>
    private static TimeSpan LocalOffset
    {
        get
        {
            var clock = Clock;
            return TimeSpan.FromMinutes(Math.Round((clock.LocalNow - clock.UtcNow).TotalMinutes));
        }
    }

    /// <summary>A value of unspecified zone is taken as local time, as the class library does.</summary>
    private static DateTime ToUniversalTime(DateTime dt) =>
        dt.Kind == DateTimeKind.Utc ? dt : DateTime.SpecifyKind(dt - LocalOffset, DateTimeKind.Utc);

    /// <summary>Only phones from API level 24 report a boot count (the desktop bridge answers as one).</summary>
    private static bool BootCountAvailable => AndroidDeviceUtilities.IsAvailable && AndroidDeviceUtilities.AndroidAPILevel() > 23;

    private static int? _BootCount
    {
        get
        {
            if (!BootCountAvailable) return null;
            if (_bootCount_ is { } cached) return cached;
            if (!Storage.HasKey(_BOOTCOUNT_CACHE_KEY)) return null;
            _bootCount_ = Storage.GetInt(_BOOTCOUNT_CACHE_KEY);
            return _bootCount_;
        }
        set
        {
            if (!BootCountAvailable) return;
            _bootCount_ = value;
            if (value is { } count) Storage.SetInt(_BOOTCOUNT_CACHE_KEY, count);
            else Storage.DeleteKey(_BOOTCOUNT_CACHE_KEY);
        }
    }

    private static TimeSpan? _BootTimeToServerOffset
    {
        get
        {
            if (_bootTimeToServerOffset_ is null && BootCountAvailable && Storage.HasKey(_BOOTTIME_TO_SERVER_CACHE_KEY)
                && long.TryParse(Storage.GetString(_BOOTTIME_TO_SERVER_CACHE_KEY), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks))
            {
                _bootTimeToServerOffset_ = TimeSpan.FromTicks(ticks);
            }
            return _bootTimeToServerOffset_;
        }
        set
        {
            _bootTimeToServerOffset_ = value;
            if (!BootCountAvailable) return;
            if (value is { } offset) Storage.SetString(_BOOTTIME_TO_SERVER_CACHE_KEY, offset.Ticks.ToString(CultureInfo.InvariantCulture));
            else Storage.DeleteKey(_BOOTTIME_TO_SERVER_CACHE_KEY);
        }
    }

    private static void OnApplicationBackgrounded() => _receivedServerTimeSinceLastForeground = false;

    private static void OnApplicationForegrounded()
    {
        if (IsInitialized) ClearBootTimeToServerOffsetIfNeeded();
    }

    /// <summary>After a reboot the uptime restarted, so the stored uptime offset no longer holds.</summary>
    private static void ClearBootTimeToServerOffsetIfNeeded()
    {
        if (!BootCountAvailable || GetDeviceBootCount() is not { } deviceBootCount) return;
        if (_BootCount == deviceBootCount) return;
        _BootCount = deviceBootCount;
        _BootTimeToServerOffset = null;
    }

    /// <summary>A misuse of the time manager; the message carries the "[Time Manager]" tag.</summary>
    public sealed class TimeManagerException : Exception
    {
        public TimeManagerException()
        {
        }

        public TimeManagerException(string message)
            : base(string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", _LOG_TAG, message))
        {
        }

        public TimeManagerException(string message, Exception innerException)
            : base(string.Format(CultureInfo.InvariantCulture, "[{0}] {1}", _LOG_TAG, message), innerException)
        {
        }
    }
}
