/*
 * Tests the desktop notification plug-in against a dbus-daemon started for the test, with
 * RecordingNotificationServer playing the desktop's notification service on it. The server has to
 * own the service name before the plug-in is created, because a plug-in that finds no service
 * counts as disabled. Delays run on a fake clock that the tests advance, while waits for the bus
 * take real time. Work the plug-in hands to the main thread collects in a queue and runs when a
 * test calls RunMainThreadUntil, so clicks and failures are checked after that call. One test
 * replaces the daemon with a bare socket that never answers.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using Engine.Desktop;
using Microsoft.Extensions.Time.Testing;
using Tmds.DBus.Protocol;

namespace Engine.Desktop.Tests;

/// <summary>A private session bus: dbus-daemon on a socket in a folder of its own, ended with the test.</summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;
    private readonly DirectoryInfo _folder;

    /// <summary>
    /// Private, so a PrivateBus exists only once its daemon has printed an address.
    /// </summary>
    private PrivateBus(Process daemon, DirectoryInfo folder, string address)
    {
        _daemon = daemon;
        _folder = folder;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus Start()
    {
        var daemon = FindDaemon();
        // Skip.If ends the test by throwing, so the daemon path is not null below.
        Skip.If(daemon is null, "dbus-daemon is not installed (Debian package dbus)");
        var folder = Directory.CreateTempSubdirectory("glint-bus-");
        var info = new ProcessStartInfo(daemon!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without forking, the process started here is the bus itself, so killing it ends the bus.
        // The address goes to descriptor 1, standard output, and unix:dir lets the daemon choose a
        // socket name inside the folder.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:dir=" + folder.FullName })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Blocks until the daemon has printed its address, so nobody has to poll for it; null
        // means that it closed its output first.
        var address = process.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            // Killed before its error output is read, because ReadToEnd returns only when that
            // stream ends.
            process.Kill();
            throw new InvalidOperationException("dbus-daemon did not start: " + process.StandardError.ReadToEnd());
        }
        return new PrivateBus(process, folder, address.Trim());
    }

    private static string? FindDaemon() =>
        new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    /// <summary>Ends the bus as a crash would.</summary>
    public void Kill()
    {
        // The check lets a test kill the bus and Dispose come through here again. Waiting for the
        // exit keeps the daemon from using its folder while Dispose deletes it.
        if (!_daemon.HasExited) _daemon.Kill();
        _daemon.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        _daemon.Dispose();
        // A temporary folder that cannot be deleted is left behind rather than failing a test that
        // has otherwise passed.
        try
        {
            _folder.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A notification server for tests: owns org.freedesktop.Notifications on the bus, records every
/// call, answers Notify with ids from 1, and can send the service's signals.
/// </summary>
internal sealed class RecordingNotificationServer : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// Incremented before use, so the first Notify gets id 1 and the second id 2; the tests rely on
    /// these numbers.
    /// </summary>
    private uint _nextId;

    private RecordingNotificationServer(DBusConnection connection) => Connection = connection;

    public DBusConnection Connection { get; }

    /// <summary>
    /// Args holds the arguments as text, numbers included, so a test can compare a call with a
    /// plain list of strings.
    /// </summary>
    public BlockingCollection<(string Member, string Sender, string[] Args)> Calls { get; } = new();

    public string Path => DesktopNotifications.ServicePath;

    public bool HandlesChildPaths => false;

    public static async Task<RecordingNotificationServer> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new RecordingNotificationServer(connection);
        // The handler is in place before the name is requested, so no call to the service can
        // arrive without one to take it.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync(DesktopNotifications.ServiceName, RequestNameOptions.None);
        return server;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var reader = request.GetBodyReader();
        switch (request.MemberAsString)
        {
            case "Notify":
                // The reader moves forward through the message, so the values must be read in the
                // order of the Notify signature: application, id to replace, icon, title, text.
                // The arguments after these are left unread.
                var args = new[] { reader.ReadString(), reader.ReadUInt32().ToString(), reader.ReadString(), reader.ReadString(), reader.ReadString() };
                var id = Interlocked.Increment(ref _nextId);
                // Recorded before the reply is sent, so a test can see the call while the plug-in
                // does not know the id yet. Tests that need the id therefore also wait for
                // ShownCount.
                Calls.Add(("Notify", request.SenderAsString ?? "", args));
                using (var writer = context.CreateReplyWriter("u"))
                {
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                }
                break;
            case "CloseNotification":
                Calls.Add(("CloseNotification", request.SenderAsString ?? "", [reader.ReadUInt32().ToString()]));
                // A D-Bus caller can mark a call as wanting no reply; otherwise it gets an empty
                // one, with no signature.
                if (!context.NoReplyExpected)
                {
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                }
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Drops calls to other members on the way: Next("CloseNotification") also removes a Notify
    /// queued before it. The ten seconds start anew with each call taken.
    /// </summary>
    public (string Member, string Sender, string[] Args) Next(string member)
    {
        while (Calls.TryTake(out var call, TimeSpan.FromSeconds(10)))
        {
            if (call.Member == member) return call;
        }
        throw new TimeoutException("No " + member + " call reached the server.");
    }

    /// <summary>
    /// Takes the whole wait to return true; a call that does arrive is removed from the queue and
    /// gives false.
    /// </summary>
    public bool Nothing(TimeSpan wait) => !Calls.TryTake(out _, wait);

    /// <summary>Sends ActionInvoked from <paramref name="from"/> (the server itself by default), broadcast or to one peer.</summary>
    public static void ActionInvoked(DBusConnection from, uint id, string? destination = null)
    {
        using var writer = from.GetMessageWriter();
        // The signature "us" promises an unsigned number and then a string, so the two writes
        // below must keep that order. With no destination the signal is a broadcast.
        writer.WriteSignalHeader(destination, DesktopNotifications.ServicePath, DesktopNotifications.ServiceName, "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString("default");
        from.TrySendMessage(writer.CreateMessage());
    }

    public void Dispose() => Connection.Dispose();
}

public sealed class DesktopNotificationsTests : IDisposable
{
    /// <summary>
    /// Collects log entries, so that tests can count how often the plug-in complains.
    /// </summary>
    private readonly RecordingLogHandler _log = new();
    private readonly ILogHandler _previousLog = Log.Handler;
    /// <summary>
    /// Stands still until a test advances it, so a delay of minutes passes at once and never by
    /// accident.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Stands in for the game's main thread: the plug-in adds actions here, and RunMainThreadUntil
    /// runs them on the thread of the test.
    /// </summary>
    private readonly BlockingCollection<Action> _mainThread = new();
    private readonly List<string> _opened = new();
    private readonly List<string> _failures = new();
    private int _raised;
    /// <summary>
    /// Released from last to first, so what was created later, such as a plug-in, goes before the
    /// bus it uses.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    /// <summary>
    /// A null address means that there is no session bus. The plug-in is registered for disposal
    /// here, so tests do not dispose it themselves.
    /// </summary>
    private DesktopNotifications Plugin(string? address)
    {
        var plugin = new DesktopNotifications(address, _time, _mainThread.Add, () => _raised++);
        plugin.NotificationOpened += _opened.Add;
        plugin.Failed += _failures.Add;
        _owned.Add(plugin);
        return plugin;
    }

    /// <summary>
    /// Registers the item as soon as it exists, so it is released even if an assertion fails later
    /// in the test.
    /// </summary>
    private T Own<T>(T item) where T : IDisposable
    {
        _owned.Add(item);
        return item;
    }

    /// <summary>Runs what the plug-in hands the main thread until <paramref name="done"/>, then what is already queued.</summary>
    private void RunMainThreadUntil(Func<bool> done)
    {
        // Real time, because the fake clock does not move here. Running out of time does not
        // throw; the assertion after the call then fails. If the condition already holds, only the
        // queue is emptied, until nothing has come for 100 ms.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done() && DateTime.UtcNow < end)
        {
            if (_mainThread.TryTake(out var action, TimeSpan.FromMilliseconds(50))) action();
        }
        while (_mainThread.TryTake(out var more, TimeSpan.FromMilliseconds(100))) more();
    }

    /// <summary>
    /// Puts the values into the text without escaping, so a title or message must contain no quote
    /// or backslash. Tests call it again with the same values to get the exact text that a click
    /// should hand back.
    /// </summary>
    private static string Json(int id, int seconds, string title = "Lumenar!", string message = "Your Star Reward is available!") =>
        $"{{\"notificationId\":{id},\"secondsToNotification\":{seconds},\"title\":\"{title}\",\"message\":\"{message}\",\"deeplink\":\"\"}}";

    [SkippableFact]
    public async Task A_scheduled_notification_shows_after_its_delay_and_a_click_raises_the_window_and_hands_it_on()
    {
        var bus = Own(PrivateBus.Start());
        var server = Own(await RecordingNotificationServer.StartAsync(bus.Address));
        var plugin = Plugin(bus.Address);

        Assert.True(await plugin.Ready);
        Assert.True(plugin.AreNotificationsEnabled());
        Assert.Equal("", plugin.ScheduleNotificationWithData(Json(3, 300)));
        // One second short of the 300: nothing may show yet, and the single second added next must
        // be enough.
        _time.Advance(TimeSpan.FromSeconds(299));
        Assert.True(server.Nothing(TimeSpan.FromMilliseconds(200)));

        _time.Advance(TimeSpan.FromSeconds(1));
        var notify = server.Next("Notify");
        // The "0" is the id to replace, meaning a new notification, and the empty string is the
        // icon.
        Assert.Equal(["Glint", "0", "", "Lumenar!", "Your Star Reward is available!"], notify.Args);
        Assert.Equal(0, plugin.PendingCount);

        // The server gave its first notification id 1; the notification's own id is 3, so the
        // plug-in has to map one to the other.
        RecordingNotificationServer.ActionInvoked(server.Connection, 1);
        RunMainThreadUntil(() => _opened.Count > 0);
        Assert.Equal([Json(3, 300)], _opened);
        Assert.Equal(1, _raised);
    }

    [SkippableFact]
    public async Task Signals_from_another_client_or_for_ids_the_service_never_gave_are_ignored()
    {
        var bus = Own(PrivateBus.Start());
        var server = Own(await RecordingNotificationServer.StartAsync(bus.Address));
        var plugin = Plugin(bus.Address);
        Assert.True(await plugin.Ready);
        plugin.ScheduleNotificationWithData(Json(0, 0));
        plugin.ScheduleNotificationWithData(Json(1, 0, message: "second"));
        _time.Advance(TimeSpan.Zero);
        // The sender is the plug-in's own name on the bus, needed below to address a signal to it
        // directly.
        var game = server.Next("Notify").Sender;
        server.Next("Notify");
        // Waits up to about five seconds until both replies are back, since the plug-in cannot
        // match a click to a notification before that.
        for (var i = 0; i < 500 && plugin.ShownCount < 2; i++) Thread.Sleep(10);

        var foreign = Own(new DBusConnection(bus.Address));
        await foreign.ConnectAsync();
        RecordingNotificationServer.ActionInvoked(foreign, 1);
        // The bus delivers an addressed signal whatever the receiver subscribed to, so here the
        // plug-in has to check the sender itself.
        RecordingNotificationServer.ActionInvoked(foreign, 1, destination: game);
        RecordingNotificationServer.ActionInvoked(server.Connection, 999);
        // The bus hands the game its messages in order: once the server's next signal arrives, these have.
        await foreign.ListServicesAsync();
        RecordingNotificationServer.ActionInvoked(server.Connection, 2);
        RunMainThreadUntil(() => _opened.Count > 0);

        Assert.Equal([Json(1, 0, message: "second")], _opened);
        // The clicked notification no longer counts as shown; the other still does, so the foreign
        // signals did not use it up.
        Assert.Equal(1, plugin.ShownCount);
        // The same id from the real service works, which shows that the earlier signals were
        // ignored for their sender and not for the id.
        RecordingNotificationServer.ActionInvoked(server.Connection, 1);
        RunMainThreadUntil(() => _opened.Count > 1);
        Assert.Equal([Json(1, 0, message: "second"), Json(0, 0)], _opened);
        Assert.Equal(2, _raised);
    }

    [SkippableFact]
    public async Task Cancelling_stops_what_waits_and_closes_what_shows()
    {
        var bus = Own(PrivateBus.Start());
        var server = Own(await RecordingNotificationServer.StartAsync(bus.Address));
        var plugin = Plugin(bus.Address);

        plugin.ScheduleNotificationWithData(Json(1, 0));
        _time.Advance(TimeSpan.Zero);
        server.Next("Notify");
        plugin.ScheduleNotificationWithData(Json(2, 600));
        plugin.ScheduleNotificationWithData(Json(5, 900));
        Assert.Equal("", plugin.CancelNotificationById(5));
        // Of the three, one is already shown and 5 is cancelled, which leaves only 2 waiting.
        Assert.Equal(1, plugin.PendingCount);

        // The plug-in knows the id to close once the reply to Notify is back.
        for (var i = 0; i < 500 && plugin.ShownCount == 0; i++) Thread.Sleep(10);

        Assert.Equal("", plugin.CancelAllNotifications());
        // This is the id the server gave out, not the notification's own, though both are 1 here.
        Assert.Equal(["1"], server.Next("CloseNotification").Args);
        Assert.Equal((0, 0), (plugin.PendingCount, plugin.ShownCount));
        // An hour is past both the 600 and the 900 seconds, so a timer that survived cancelling
        // would show its notification now.
        _time.Advance(TimeSpan.FromHours(1));
        Assert.True(server.Nothing(TimeSpan.FromMilliseconds(300)));
    }

    [SkippableFact]
    public async Task A_bus_without_a_notification_service_or_no_bus_at_all_shows_nothing_counts_as_disabled_and_says_so_once()
    {
        var bus = Own(PrivateBus.Start());
        foreach (var address in new[] { bus.Address, null })
        {
            // Each plug-in is to log its one line, so the first round's entry must not count in
            // the second.
            _log.Entries.Clear();
            var plugin = Plugin(address);
            Assert.False(await plugin.Ready);
            // Three rounds with six reminders each must still add up to a single log line.
            for (var focusLoss = 0; focusLoss < 3; focusLoss++)
            {
                Assert.False(plugin.AreNotificationsEnabled());
                for (var id = 0; id < 6; id++) Assert.Equal("", plugin.ScheduleNotificationWithData(Json(id, 0)));
                Assert.Equal("", plugin.CancelAllNotifications());
            }
            Assert.Equal(0, plugin.PendingCount);
            Assert.Single(_log.Entries, e => e.Message.StartsWith("[Notifications]", StringComparison.Ordinal));
        }
        Assert.Empty(_failures);
    }

    [Fact]
    public async Task A_bus_that_takes_the_connection_and_never_answers_costs_the_callers_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("glint-mute-bus-");
        var path = Path.Combine(folder.FullName, "bus");
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(path));
        listener.Listen(8);
        var peers = new ConcurrentBag<Socket>();
        // Accepts connections and keeps them open without ever writing, until disposing the
        // listener makes the waiting accept throw.
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true) peers.Add(await listener.AcceptAsync());
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        });
        try
        {
            // Built directly rather than through Plugin, since it needs a short time-out for
            // calls; it still goes into the owned list.
            var plugin = new DesktopNotifications("unix:path=" + path, _time, _mainThread.Add, callTimeout: TimeSpan.FromSeconds(1));
            _owned.Add(plugin);
            plugin.Failed += _failures.Add;

            // Three focus losses and gains, as the game makes them, while the bus says nothing:
            // before, each call waited for the bus (seconds each); now none waits at all.
            var calls = Stopwatch.StartNew();
            for (var round = 0; round < 3; round++)
            {
                Assert.False(plugin.AreNotificationsEnabled());
                for (var id = 0; id < 6; id++) Assert.Equal("", plugin.ScheduleNotificationWithData(Json(id, 60)));
                Assert.Equal("", plugin.CancelAllNotifications());
            }
            for (var id = 0; id < 6; id++) plugin.ScheduleNotificationWithData(Json(id, 0));
            _time.Advance(TimeSpan.Zero);
            // The limit equals the plug-in's time-out for one call, so a single call that waited
            // for the bus would already exceed it.
            Assert.True(calls.Elapsed < TimeSpan.FromSeconds(1), $"the calls took {calls.Elapsed.TotalMilliseconds:0} ms");
            Assert.False(plugin.Ready.IsCompleted, "the plug-in is still waiting for the bus");

            // Once the plug-in gives up on the bus, Ready completes with false; the ten seconds
            // only keep the test from hanging.
            Assert.False(await plugin.Ready.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.NotEmpty(peers);
            Assert.Single(_log.Entries, e => e.Message == "[Notifications] The session bus does not answer; reminders are not shown.");
            Assert.Equal(0, plugin.PendingCount);
            RunMainThreadUntil(() => true);
            Assert.Empty(_failures);
        }
        finally
        {
            // The order matters: the accept loop ends only when the listener is disposed, and the
            // peers may be closed only after the loop can add no more.
            listener.Dispose();
            await accepting;
            foreach (var peer in peers) peer.Dispose();
            folder.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_bus_that_goes_away_is_reported_once_and_the_game_goes_on()
    {
        var bus = Own(PrivateBus.Start());
        Own(await RecordingNotificationServer.StartAsync(bus.Address));
        var plugin = Plugin(bus.Address);
        Assert.True(await plugin.Ready);
        Assert.True(plugin.AreNotificationsEnabled());
        plugin.ScheduleNotificationWithData(Json(1, 60));

        bus.Kill();
        // The failure is raised through the main-thread queue, so the queue has to run for it to
        // be seen.
        RunMainThreadUntil(() => _failures.Count > 0);

        Assert.StartsWith("The session bus closed", Assert.Single(_failures));
        Assert.False(plugin.AreNotificationsEnabled());
        Assert.Equal("", plugin.ScheduleNotificationWithData(Json(1, 0)));
        // Passes the 60 seconds of the reminder scheduled before the bus went away; its falling
        // due must not bring a second failure.
        _time.Advance(TimeSpan.FromMinutes(2));
        RunMainThreadUntil(() => true);
        Assert.Single(_failures);
    }

    /// <summary>
    /// The log handler is shared by the whole process, so Dispose puts the previous one back, and
    /// tests swapping it must not run side by side.
    /// </summary>
    public DesktopNotificationsTests() => Log.Handler = _log;

    public void Dispose()
    {
        // Goes backwards so that the plug-in closes its connection while the server and the bus
        // are still there; the log handler is restored only after that, so messages from closing
        // still reach the test's log.
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        Log.Handler = _previousLog;
    }
}
