/*
 * Runs a real link server and real clients over a Unix socket in a temporary folder and checks
 * which links get through. Listen starts the server with two queues as its callbacks, one for
 * accepted links and one for refusal texts. A test then sends through TryForwardTo, which has
 * checks of its own, or through RawSend, which goes straight to the server, and compares the
 * queues with the answer the client got. The last two tests look at the path derived from
 * XDG_RUNTIME_DIR, so they change that variable for the whole process and must put it back.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Desktop;

namespace Engine.Desktop.Tests;

/// <summary>The local socket over which a second start hands its link to the running game.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class AppLinkSocketTests : IDisposable
{
    /// <summary>
    /// The longest a wait may last, not a delay: client calls, the read in RawSend and WaitUntil
    /// return as soon as they have their result.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own folder and
    /// socket path.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("glint-links-").FullName;
    /// <summary>
    /// Enumerating this queue, as LINQ's Take(n) does in the tests, reads a snapshot: it neither
    /// waits for items nor removes them. Only TryTake with a time-out waits.
    /// </summary>
    private readonly BlockingCollection<string> _links = new();
    private readonly BlockingCollection<string> _refusals = new();

    private string SocketPath => Path.Combine(_folder, "game.sock");

    private static uint Me => AppLinkSocket.CurrentUserId;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        _links.Dispose();
        _refusals.Dispose();
    }

    /// <summary>
    /// Without an argument the server accepts the user running the test. A null result becomes an
    /// exception carrying the server's own reason, and the caller has to dispose the server.
    /// </summary>
    private AppLinkServer Listen(uint? acceptedUserId = null) =>
        AppLinkServer.TryStart(SocketPath, acceptedUserId ?? Me, _links.Add, _refusals.Add, out var problem)
        ?? throw new InvalidOperationException(problem);

    /// <summary>A peer that speaks to the socket directly, without the second start's own checks.</summary>
    private string? RawSend(byte[] bytes)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Connecting stays outside the try, so a socket nobody listens on fails the test instead
        // of passing for a refusal.
        socket.Connect(new UnixDomainSocketEndPoint(SocketPath));
        try
        {
            socket.Send(bytes);
            // Ends only the sending half: the server sees the end of the input, while its answer
            // can still be read.
            socket.Shutdown(SocketShutdown.Send);
            using var cancel = new CancellationTokenSource(Timeout);
            var answer = AppLinkSocket.ReadLine(socket, 16, cancel.Token);
            // An empty answer, a null one and a broken connection all come back as null, so a test
            // has one value to check for "not acknowledged".
            return string.IsNullOrEmpty(answer) ? null : answer;
        }
        catch (SocketException)
        {
            // Hung up on before it had said everything.
            return null;
        }
    }

    /// <summary>
    /// SkippableFact is what lets Skip.IfNot report the test as skipped rather than failed on a
    /// system without support.
    /// </summary>
    [SkippableFact]
    public void A_link_from_the_same_user_reaches_the_game_and_is_acknowledged()
    {
        Skip.IfNot(AppLinkSocket.IsSupported, "local-socket credentials are read on Linux only");
        var server = Listen();
        // Compared for equality, so a single permission bit for the group or others would fail the
        // test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));

        Assert.True(AppLinkSocket.TryForwardTo(SocketPath, "glint://home?x=1", Me, Timeout, out var reason), reason);
        // The ü takes two bytes in UTF-8, which shows that a link outside ASCII survives the trip.
        Assert.True(AppLinkSocket.TryForwardTo(SocketPath, "glint://home/ü", Me, Timeout, out reason), reason);

        // Take(2) does not wait, so both links must already be queued when their acknowledgements
        // have come back.
        Assert.Equal(["glint://home?x=1", "glint://home/ü"], _links.Take(2));
        server.Dispose();
        Assert.False(File.Exists(SocketPath));
        // The socket file is gone as soon as Dispose returns, but the server may finish a little
        // later, hence the wait before the next attempt.
        WaitUntil(() => server.HasStopped);
        Assert.False(AppLinkSocket.TryForwardTo(SocketPath, "glint://home", Me, Timeout, out var after));
        Assert.Equal("no game is running on this data folder", after);
    }

    [SkippableFact]
    public void A_peer_of_another_user_is_refused_unread()
    {
        Skip.IfNot(AppLinkSocket.IsSupported, "local-socket credentials are read on Linux only");
        // The game takes links of a user this test does not run as, so the test is that other user's peer.
        using var server = Listen(acceptedUserId: Me + 1);

        // The client's own check passes here, because the socket does belong to Me; the refusal
        // comes from the server, which expects Me + 1.
        Assert.False(AppLinkSocket.TryForwardTo(SocketPath, "glint://home", Me, Timeout, out _));
        Assert.Null(RawSend(Encoding.UTF8.GetBytes("glint://home\n")));

        // The uid reported is that of the real peer, Me, and not the one the server accepts.
        Assert.Equal([$"a link from another user (uid {Me})", $"a link from another user (uid {Me})"], _refusals.Take(2));
        Assert.Empty(_links);
    }

    [SkippableFact]
    public void A_start_hands_no_link_to_a_socket_that_another_user_listens_on()
    {
        Skip.IfNot(AppLinkSocket.IsSupported, "local-socket credentials are read on Linux only");
        using var server = Listen();

        // Here the client expects the wrong owner, so it gives up on its side; the empty refusal
        // queue at the end shows that the server had nothing to refuse.
        Assert.False(AppLinkSocket.TryForwardTo(SocketPath, "glint://home", Me + 1, Timeout, out var reason));

        Assert.Equal("the game's socket belongs to another user", reason);
        Assert.True(AppLinkSocket.TryForwardTo(SocketPath, "glint://home/after", Me, Timeout, out _));
        // The later link is first in the queue, so the one held back before it was never
        // delivered.
        Assert.Equal("glint://home/after", Assert.Single(_links.Take(1)));
        Assert.Empty(_refusals);
    }

    [SkippableFact]
    public void Over_long_or_undecodable_links_are_refused_and_a_silent_peer_does_not_hold_the_socket()
    {
        Skip.IfNot(AppLinkSocket.IsSupported, "local-socket credentials are read on Linux only");
        using var server = Listen();

        // The prefix has 13 bytes, so the link is 13 bytes over the limit before its newline. It
        // goes through RawSend because TryForwardTo turns down such a link itself, as checked
        // below.
        Assert.Null(RawSend(Encoding.ASCII.GetBytes("glint://home?" + new string('a', AppLinkSocket.MaxLinkBytes) + "\n")));
        // 0xC3 opens a two-byte UTF-8 character whose second byte must lie between 0x80 and 0xBF;
        // 0x28 does not, so the line cannot be decoded.
        Assert.Null(RawSend([.. "glint://home?x="u8, 0xC3, 0x28, (byte)'\n']));
        Assert.False(AppLinkSocket.TryForwardTo(SocketPath, "glint://home?" + new string('a', AppLinkSocket.MaxLinkBytes), Me, Timeout, out var reason));
        Assert.Equal("the link is too long", reason);
        using (var silent = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            silent.Connect(new UnixDomainSocketEndPoint(SocketPath));
            // The silent peer stays connected during this call, so the server has to answer a
            // second client while the first says nothing.
            Assert.True(AppLinkSocket.TryForwardTo(SocketPath, "glint://home", Me, Timeout, out reason), reason);
        }

        Assert.Equal(["a link that was too long or not text", "a link that was too long or not text"], _refusals.Take(2));
        Assert.Equal("glint://home", Assert.Single(_links.Take(1)));
    }

    [SkippableFact]
    public void Peers_that_connect_and_say_nothing_do_not_keep_a_link_from_being_taken_in_time()
    {
        Skip.IfNot(AppLinkSocket.IsSupported, "local-socket credentials are read on Linux only");
        using var server = Listen();
        var silent = new List<Socket>();
        try
        {
            // Served one after the other, each of these would hold the socket for its whole time-out.
            for (var i = 0; i < 6; i++)
            {
                var peer = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                peer.Connect(new UnixDomainSocketEndPoint(SocketPath));
                silent.Add(peer);
            }
            // Uses the client's default time-out instead of the tests' own, so the link has to
            // pass within the time a caller gets by default.
            Assert.True(AppLinkSocket.TryForwardTo(SocketPath, "glint://home", Me, AppLinkSocket.DefaultTimeout, out var reason), reason);
            Assert.True(_links.TryTake(out var link, Timeout));
            Assert.Equal("glint://home", link);
        }
        finally
        {
            // The peers are closed only here, since closing one earlier would free the server from
            // it and weaken the test.
            foreach (var peer in silent) peer.Dispose();
        }
    }

    [SkippableFact]
    public void A_socket_left_by_a_killed_game_is_replaced_and_a_live_one_is_left_alone()
    {
        Skip.IfNot(AppLinkSocket.IsSupported, "local-socket credentials are read on Linux only");
        BindAndAbandon(SocketPath);
        Assert.True(File.Exists(SocketPath), "the socket file stays, as a killed game leaves it");

        using var live = Listen();
        // The second server gets callbacks that do nothing; the forward below succeeds only if the
        // first one still answers on the path.
        Assert.Null(AppLinkServer.TryStart(SocketPath, Me, _ => { }, _ => { }, out var problem));

        Assert.Equal("another game already takes the links of this data folder", problem);
        Assert.True(AppLinkSocket.TryForwardTo(SocketPath, "glint://home", Me, Timeout, out var reason), reason);
    }

    [SkippableFact]
    public void The_bridge_holds_the_start_link_and_delivers_forwarded_ones_to_the_handler_object()
    {
        Skip.IfNot(AppLinkSocket.IsSupported, "local-socket credentials are read on Linux only");
        var runtimeFolder = Path.Combine(_folder, "run");
        Directory.CreateDirectory(runtimeFolder);
        var data = Path.Combine(_folder, "data");
        // The variable belongs to the whole process, which works because this assembly runs its
        // tests one at a time. A null value saved here removes the variable again when it is
        // restored.
        var saved = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", runtimeFolder);
        try
        {
            using var host = new HeadlessHost();
            var raised = 0;
            using (var bridge = new DesktopAppLinkBridge(host.Runtime, "glint", data, "glint://home?start=1", () => raised++))
            {
                Assert.Equal(Path.Combine(runtimeFolder, "glint"), Path.GetDirectoryName(bridge.SocketPath));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                    File.GetUnixFileMode(Path.Combine(runtimeFolder, "glint")));
                // A step with no receiver yet: the start link must be kept, not lost.
                host.Step();

                var receiver = SceneObject.CreateInactive("AppLinkHandler").AddComponent<Receiver>();
                receiver.SceneObject.SetActive(true);
                // Announcing the receiver delivers nothing by itself; the link arrives with the
                // next step, so the list is still empty in between.
                bridge.ReceiverReady();
                Assert.Empty(receiver.Links);
                host.Step();
                Assert.Equal(["glint://home?start=1"], receiver.Links);
                // The start link does not call the raise callback; the forwarded link below does,
                // once.
                Assert.Equal(0, raised);

                Assert.True(AppLinkSocket.TryForward("glint", data, "glint://home?later=1", out var reason), reason);
                // A forwarded link comes in over the socket but reaches the receiver during a
                // step, so the condition steps the host each time it is checked.
                WaitUntil(() =>
                {
                    host.Step();
                    return receiver.Links.Count == 2;
                });
                Assert.Equal("glint://home?later=1", receiver.Links[1]);
                Assert.Equal(1, raised);

                // Another data folder is another game.
                Assert.False(AppLinkSocket.TryForward("glint", Path.Combine(_folder, "other"), "glint://home", out _));
            }
            // Disposing the bridge has ended its server, so the same name and data folder now find
            // no game.
            Assert.False(AppLinkSocket.TryForward("glint", data, "glint://home", out var gone));
            Assert.Equal("no game is running on this data folder", gone);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", saved);
        }
    }

    [SkippableFact]
    public void A_runtime_folder_that_is_a_link_is_not_used()
    {
        Skip.IfNot(AppLinkSocket.IsSupported, "local-socket credentials are read on Linux only");
        var runtimeFolder = Path.Combine(_folder, "run");
        Directory.CreateDirectory(Path.Combine(_folder, "elsewhere"));
        Directory.CreateDirectory(runtimeFolder);
        // The link points to an existing folder, so the path would work if followed; SocketPathFor
        // must still return null.
        Directory.CreateSymbolicLink(Path.Combine(runtimeFolder, "glint"), Path.Combine(_folder, "elsewhere"));
        var saved = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", runtimeFolder);
        try
        {
            Assert.Null(AppLinkSocket.SocketPathFor("glint", Path.Combine(_folder, "data"), out var problem));
            Assert.Contains("is a link", problem);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", saved);
        }
    }

    /// <summary>Binds a socket and closes it behind .NET's back, which (unlike disposing) leaves the file.</summary>
    private static void BindAndAbandon(string path)
    {
        var fd = NativeSocket(1, 1, 0);
        Assert.True(fd >= 0);
        // Linux's sockaddr_un is 2 bytes of address family and 108 of path, 110 in all. The zeros
        // left in the array end the path, and a path too long for the rest makes CopyTo throw.
        var address = new byte[110];
        address[0] = 1; // AF_UNIX, little-endian sa_family_t
        Encoding.UTF8.GetBytes(path).CopyTo(address, 2);
        Assert.Equal(0, NativeBind(fd, address, address.Length));
        // Closing the descriptor does not remove the file that bind created, and nothing listens
        // on it any more, so connecting to it is refused.
        Libc.Close(fd);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "socket")]
    private static extern int NativeSocket(int domain, int type, int protocol);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "bind")]
    private static extern int NativeBind(int fd, byte[] address, int length);

    /// <summary>
    /// Checks the condition on the calling thread, at least once and then about every 10 ms, so the
    /// condition may itself do work such as stepping the host.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var end = Environment.TickCount64 + (long)Timeout.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > end) throw new TimeoutException("waited in vain");
            Thread.Sleep(10);
        }
    }

    private sealed class Receiver : Component, IAppLinkReceiver
    {
        public List<string> Links { get; } = new();

        public void HandleAppLink(string appLink) => Links.Add(appLink);
    }
}
