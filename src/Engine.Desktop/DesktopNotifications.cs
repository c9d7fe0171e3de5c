using System.Globalization;
using System.Text.Json;
using Tmds.DBus.Protocol;

namespace Engine.Desktop;

/// <summary>
/// The phone's local-notification plug-in on the desktop: a scheduled notification waits in a
/// timer while the game runs and is then shown by the session's notification service
/// (org.freedesktop.Notifications over D-Bus). Clicking one brings the game's window to the front
/// and hands its JSON to the game, on the main thread. Only signals from the service that showed a
/// notification, for an id it gave us, are acted on: any other client of the session bus can send
/// the same signal. Pending notifications die with the game (the desktop has no scheduler of its
/// own to hand them to).
/// <para>
/// No call waits for the bus: connecting, and every call to the service, run on worker threads,
/// each within <see cref="DefaultCallTimeout"/>, so a bus that takes connections and never
/// answers costs the game's frames nothing. A notification scheduled while the plug-in still
/// connects waits for its time as usual and is shown once connected. Without a session bus or a
/// notification service (or with one that does not answer), one line of the log says so for the
/// run, scheduling does nothing, and notifications count as disabled (as they do until the
/// connection is made). A bus that fails while the game runs is reported once through
/// <see cref="Failed"/>; after that the plug-in behaves as without a service.
/// </para>
/// </summary>
public sealed class DesktopNotifications : ILocalNotificationsPlugin, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ServicePath = "/org/freedesktop/Notifications";

    /// <summary>How long connecting, and each call to the service, may take before it counts as unanswered.</summary>
    public static readonly TimeSpan DefaultCallTimeout = TimeSpan.FromSeconds(5);

    private readonly TimeSpan _callTimeout;

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly Action<Action> _post;
    private readonly Action? _bringToFront;
    private readonly string _appName;
    private readonly Dictionary<int, ITimer> _pending = new();
    // Shown notifications by the id the service gave them: our id, our JSON and who showed it.
    private readonly Dictionary<uint, (int Id, string Json, string Server)> _shown = new();
    private readonly Task<bool> _connected;
    private DBusConnection? _connection;
    private IDisposable? _signals;
    private bool _disposed;
    private bool _failed;

    /// <param name="busAddress">The session bus's address; null or empty when there is none.</param>
    /// <param name="time">The clock the delays run on.</param>
    /// <param name="post">Runs an action on the game's main thread.</param>
    /// <param name="bringToFront">Raises the game's window; called on the main thread.</param>
    /// <param name="callTimeout">How long connecting and each call may take; <see cref="DefaultCallTimeout"/> when null.</param>
    public DesktopNotifications(string? busAddress, TimeProvider time, Action<Action> post, Action? bringToFront = null, string appName = "Glint",
        TimeSpan? callTimeout = null)
    {
        _time = time ?? throw new ArgumentNullException(nameof(time));
        _post = post ?? throw new ArgumentNullException(nameof(post));
        _bringToFront = bringToFront;
        _appName = appName;
        _callTimeout = callTimeout ?? DefaultCallTimeout;
        if (string.IsNullOrEmpty(busAddress))
        {
            Log.Info("[Notifications] There is no session bus; reminders are not shown.");
            _connected = Task.FromResult(false);
        }
        else
        {
            _connected = ConnectInBackground(busAddress);
        }
    }

    /// <summary>
    /// Connects on a worker thread; the outcome never faults, and whoever waits for it goes on off
    /// the bus's own thread, which must keep reading.
    /// </summary>
    private Task<bool> ConnectInBackground(string address)
    {
        var outcome = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task.Run(() => ConnectAsync(address)).ContinueWith(t => outcome.SetResult(t.IsCompletedSuccessfully && t.Result), TaskScheduler.Default);
        return outcome.Task;
    }

    /// <summary>Ends once connecting has ended: true when a notification service was found.</summary>
    public Task<bool> Ready => _connected;

    public event Action<string>? NotificationOpened;

    public event Action<string>? Failed;

    /// <summary>Whether the plug-in is connected to the session's notification service now (false while it still connects); never waits.</summary>
    public bool IsAvailable
    {
        get
        {
            if (!_connected.IsCompletedSuccessfully || !_connected.Result) return false;
            lock (_gate) return !_failed && !_disposed;
        }
    }

    /// <summary>True once connecting ended without a service: nothing will be shown this run.</summary>
    private bool KnownUnavailable => _connected.IsCompleted && !IsAvailable;

    /// <summary>Notifications waiting for their time (for tests and the state dump).</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate) return _pending.Count;
        }
    }

    /// <summary>Notifications the service shows now (for tests and the state dump).</summary>
    public int ShownCount
    {
        get
        {
            lock (_gate) return _shown.Count;
        }
    }

    /// <summary>Connects and subscribes to the service's signals; false (logged once) when there is no service to be had.</summary>
    private async Task<bool> ConnectAsync(string address)
    {
        var connection = new DBusConnection(address);
        var connected = false;
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(_callTimeout).ConfigureAwait(false);
            if (!await NameHasOwnerAsync(connection, ServiceName).WaitAsync(_callTimeout).ConfigureAwait(false))
            {
                Log.Info("[Notifications] The session has no notification service; reminders are not shown.");
                return false;
            }
            var rule = new MatchRule { Type = MessageType.Signal, Interface = ServiceName, Path = ServicePath };
            var signals = await connection.AddMatchAsync(rule, ReadSignal, (Notification<SignalArgs> n) =>
            {
                if (n.HasValue) OnSignal(n.Value);
            }, emitOnCapturedContext: false, ObserverFlags.None, null).AsTask().WaitAsync(_callTimeout).ConfigureAwait(false);
            lock (_gate)
            {
                if (_disposed)
                {
                    signals.Dispose();
                    return false;
                }
                _connection = connection;
                _signals = signals;
            }
            connected = true;
            _ = WatchDisconnectAsync(connection);
            return true;
        }
        catch (TimeoutException)
        {
            Log.Info("[Notifications] The session bus does not answer; reminders are not shown.");
            return false;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException)
        {
            Log.Info("[Notifications] The session bus cannot be reached (" + e.Message + "); reminders are not shown.");
            return false;
        }
        finally
        {
            if (!connected)
            {
                connection.Dispose();
                DropPending();
            }
        }
    }

    /// <summary>Nothing scheduled can be shown: the waiting timers go.</summary>
    private void DropPending()
    {
        lock (_gate)
        {
            foreach (var timer in _pending.Values) timer.Dispose();
            _pending.Clear();
        }
    }

    private async Task WatchDisconnectAsync(DBusConnection connection)
    {
        var reason = await connection.DisconnectedAsync().ConfigureAwait(false);
        lock (_gate)
        {
            if (_disposed || _failed) return;
            _failed = true;
            foreach (var timer in _pending.Values) timer.Dispose();
            _pending.Clear();
            _shown.Clear();
        }
        Fail("The session bus closed" + (reason is null ? "." : ": " + reason.Message));
    }

    private void Fail(string error) => _post(() => Failed?.Invoke(error));

    private static async Task<bool> NameHasOwnerAsync(DBusConnection connection, string name)
    {
        MessageBuffer Message()
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
            writer.WriteString(name);
            return writer.CreateMessage();
        }
        return await connection.CallMethodAsync(Message(), (Message m, object? _) => m.GetBodyReader().ReadBool(), null).ConfigureAwait(false);
    }

    public bool AreNotificationsEnabled() => IsAvailable;

    /// <summary>Arms the notification's timer; nothing waits for the bus (without a service, the log said so once).</summary>
    public string ScheduleNotificationWithData(string json)
    {
        if (!TryRead(json, out var request, out var error)) return error;
        if (KnownUnavailable) return string.Empty;
        lock (_gate)
        {
            if (_disposed || _failed) return string.Empty;
            if (_pending.Remove(request.Id, out var old)) old.Dispose();
            // Armed once stored, so a timer that fires at once finds itself to remove.
            var timer = _time.CreateTimer(_ => Show(request), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _pending[request.Id] = timer;
            timer.Change(TimeSpan.FromSeconds(Math.Max(0, request.Seconds)), Timeout.InfiniteTimeSpan);
        }
        return string.Empty;
    }

    public string CancelNotificationById(int id)
    {
        List<uint> close;
        lock (_gate)
        {
            if (_pending.Remove(id, out var timer)) timer.Dispose();
            close = _shown.Where(s => s.Value.Id == id).Select(s => s.Key).ToList();
            foreach (var key in close) _shown.Remove(key);
        }
        Close(close);
        return string.Empty;
    }

    public string CancelAllNotifications()
    {
        List<uint> close;
        lock (_gate)
        {
            foreach (var timer in _pending.Values) timer.Dispose();
            _pending.Clear();
            close = _shown.Keys.ToList();
            _shown.Clear();
        }
        Close(close);
        return string.Empty;
    }

    private readonly record struct Request(int Id, int Seconds, string Title, string Message, string Json);

    private readonly record struct SignalArgs(string Sender, string Member, uint Id, string Action);

    private static bool TryRead(string json, out Request request, out string error)
    {
        request = default;
        error = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            string Text(string name) => root.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : string.Empty;
            int Number(string name) => root.TryGetProperty(name, out var p) && p.TryGetInt32(out var v) ? v : 0;
            request = new Request(Number("notificationId"), Number("secondsToNotification"), Text("title"), Text("message"), json);
            return true;
        }
        catch (JsonException e)
        {
            error = "The notification is not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>The timer's end (on a worker thread): shows the notification once connected.</summary>
    private void Show(Request request)
    {
        lock (_gate)
        {
            if (!_pending.Remove(request.Id)) return;
        }
        _ = NotifyWhenConnectedAsync(request);
    }

    private async Task NotifyWhenConnectedAsync(Request request)
    {
        if (!await _connected.ConfigureAwait(false)) return;
        DBusConnection? connection;
        lock (_gate) connection = _failed || _disposed ? null : _connection;
        if (connection is not null) await NotifyAsync(connection, request).ConfigureAwait(false);
    }

    private async Task NotifyAsync(DBusConnection connection, Request request)
    {
        MessageBuffer Message()
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceName, "Notify", "susssasa{sv}i");
            writer.WriteString(_appName);
            writer.WriteUInt32(0);
            writer.WriteString(string.Empty);
            writer.WriteString(request.Title);
            writer.WriteString(request.Message);
            writer.WriteArray(new[] { "default", "Open" });
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("urgency");
            writer.WriteVariantByte(1);
            writer.WriteDictionaryEnd(hints);
            writer.WriteInt32(-1);
            return writer.CreateMessage();
        }
        try
        {
            var (id, server) = await connection.CallMethodAsync(Message(),
                    (Message m, object? _) => (Id: m.GetBodyReader().ReadUInt32(), Server: m.SenderAsString ?? string.Empty), null)
                .WaitAsync(_callTimeout).ConfigureAwait(false);
            lock (_gate)
            {
                if (!_disposed && !_failed) _shown[id] = (request.Id, request.Json, server);
            }
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException or InvalidOperationException or TimeoutException)
        {
            lock (_gate)
            {
                if (_disposed || _failed) return;
            }
            var why = e is TimeoutException ? "the notification service did not answer in time" : e.Message;
            Fail("Reminder " + request.Id.ToString(CultureInfo.InvariantCulture) + " could not be shown: " + why);
        }
    }

    private void Close(List<uint> ids)
    {
        DBusConnection? connection;
        lock (_gate) connection = _failed || _disposed ? null : _connection;
        if (connection is null) return;
        foreach (var id in ids)
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(ServiceName, ServicePath, ServiceName, "CloseNotification", "u", MessageFlags.NoReplyExpected);
            writer.WriteUInt32(id);
            connection.TrySendMessage(writer.CreateMessage());
        }
    }

    private static SignalArgs ReadSignal(Message message, object? state)
    {
        var sender = message.SenderAsString ?? string.Empty;
        var member = message.MemberAsString ?? string.Empty;
        var signature = message.SignatureAsString ?? string.Empty;
        var reader = message.GetBodyReader();
        return member switch
        {
            "ActionInvoked" when signature == "us" => new SignalArgs(sender, member, reader.ReadUInt32(), reader.ReadString()),
            "NotificationClosed" when signature == "uu" => new SignalArgs(sender, member, reader.ReadUInt32(), string.Empty),
            _ => new SignalArgs(sender, string.Empty, 0, string.Empty),
        };
    }

    private void OnSignal(SignalArgs signal)
    {
        string json;
        lock (_gate)
        {
            // Acted on only when the service that showed this id sends it.
            if (!_shown.TryGetValue(signal.Id, out var shown) || shown.Server != signal.Sender || signal.Member.Length == 0) return;
            _shown.Remove(signal.Id);
            if (signal.Member != "ActionInvoked") return;
            json = shown.Json;
        }
        _post(() =>
        {
            _bringToFront?.Invoke();
            NotificationOpened?.Invoke(json);
        });
    }

    public void Dispose()
    {
        DBusConnection? connection;
        IDisposable? signals;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var timer in _pending.Values) timer.Dispose();
            _pending.Clear();
            _shown.Clear();
            connection = _connection;
            signals = _signals;
            _connection = null;
            _signals = null;
        }
        signals?.Dispose();
        connection?.Dispose();
    }
}
