using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;

namespace Engine.Desktop;

/// <summary>
/// Where a running game listens for links, and how a second start hands it one. Each data
/// folder has its own local socket in the user's runtime folder ($XDG_RUNTIME_DIR/NAME, where the
/// app names the folder, or a private NAME-UID folder in the temporary folder when the session has
/// none), so a link goes to the game
/// that plays on the same data folder. The exchange is one line each way: the link, then "ok"
/// once the game has taken it. Either side checks that the other runs as the same user, from the
/// credentials the kernel gives for the peer (Linux); elsewhere there is no forwarding.
/// </summary>
public static class AppLinkSocket
{
    /// <summary>Links are short; anything longer is refused unread.</summary>
    public const int MaxLinkBytes = 8192;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private const string _ACCEPTED = "ok";

    // sun_path holds 108 bytes, the terminating zero included.
    private const int _MAX_SOCKET_PATH_BYTES = 107;

    private const int _SOL_SOCKET = 1;
    private const int _SO_PEERCRED = 17;

    [SupportedOSPlatformGuard("linux")]
    public static bool IsSupported => OperatingSystem.IsLinux();

    /// <summary>The effective user id of this process.</summary>
    public static uint CurrentUserId => Libc.Geteuid();

    /// <summary>
    /// The user's private runtime folder for the app's sockets, <paramref name="folderName"/>, made
    /// if needed (mode 0700); null with <paramref name="problem"/> when it cannot be had safely (a
    /// link in its place, or a folder that belongs to someone else).
    /// </summary>
    public static string? RuntimeFolder(string folderName, out string? problem)
    {
        if (string.IsNullOrEmpty(folderName) || folderName != Path.GetFileName(folderName) || folderName is "." or "..")
            throw new ArgumentException("The socket folder is a plain name, not a path.", nameof(folderName));
        problem = null;
        if (!IsSupported)
        {
            problem = "links are forwarded on Linux only";
            return null;
        }
        var session = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var folder = !string.IsNullOrEmpty(session) && Path.IsPathRooted(session) && Directory.Exists(session)
            ? Path.Combine(session, folderName)
            : Path.Combine(Path.GetTempPath(), folderName + "-" + CurrentUserId);
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.Exists && info.LinkTarget is not null)
            {
                problem = $"'{folder}' is a link, not a folder of this user's";
                return null;
            }
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Only the owner may change the mode: this fails on a folder someone else made first.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the folder '{folder}' cannot be used: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// The socket of the game on <paramref name="dataDirectory"/>, named by a 64-bit FNV-1a hash of
    /// its full path: a short, stable name is all it needs (a cryptographic hash would load the
    /// system's crypto library into every start for nothing).
    /// </summary>
    public static string SocketPath(string runtimeFolder, string dataDirectory)
    {
        var full = Path.GetFullPath(dataDirectory).TrimEnd(Path.DirectorySeparatorChar);
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(full))
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return Path.Combine(runtimeFolder, hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + ".sock");
    }

    /// <summary>The socket path for a data folder, in the runtime folder <paramref name="folderName"/>, or null with the reason when there can be none.</summary>
    public static string? SocketPathFor(string folderName, string dataDirectory, out string? problem)
    {
        var folder = RuntimeFolder(folderName, out problem);
        if (folder is null) return null;
        var path = SocketPath(folder, dataDirectory);
        if (Encoding.UTF8.GetByteCount(path) <= _MAX_SOCKET_PATH_BYTES) return path;
        problem = $"the socket path '{path}' is too long for a local socket";
        return null;
    }

    /// <summary>
    /// Hands <paramref name="link"/> to the game running on <paramref name="dataDirectory"/> (its
    /// sockets in the runtime folder <paramref name="folderName"/>);
    /// true once it answered that it took it. False, with the reason, when no game listens there,
    /// the listener runs as another user, or it did not take the link in time.
    /// </summary>
    public static bool TryForward(string folderName, string dataDirectory, string link, out string reason, TimeSpan? timeout = null)
    {
        var path = SocketPathFor(folderName, dataDirectory, out var problem);
        if (path is null)
        {
            reason = problem ?? "no socket";
            return false;
        }
        return TryForwardTo(path, link, CurrentUserId, timeout ?? DefaultTimeout, out reason);
    }

    /// <summary>As <see cref="TryForward"/>, to a given socket whose listener must run as <paramref name="expectedUserId"/>.</summary>
    public static bool TryForwardTo(string socketPath, string link, uint expectedUserId, TimeSpan timeout, out string reason)
    {
        var bytes = Encoding.UTF8.GetBytes(link + "\n");
        if (bytes.Length > MaxLinkBytes)
        {
            reason = "the link is too long";
            return false;
        }
        if (!File.Exists(socketPath))
        {
            reason = "no game is running on this data folder";
            return false;
        }
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            socket.ConnectAsync(new UnixDomainSocketEndPoint(socketPath), cancel.Token).AsTask().GetAwaiter().GetResult();
            if (!TryGetPeerUserId(socket, out var owner) || owner != expectedUserId)
            {
                reason = "the game's socket belongs to another user";
                return false;
            }
            socket.SendAsync(bytes, SocketFlags.None, cancel.Token).AsTask().GetAwaiter().GetResult();
            socket.Shutdown(SocketShutdown.Send);
            var answer = ReadLine(socket, 16, cancel.Token);
            reason = answer == _ACCEPTED ? "delivered" : "the game did not take the link";
            return answer == _ACCEPTED;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            reason = e is OperationCanceledException ? "the game did not answer in time" : "no game answered: " + e.Message;
            return false;
        }
    }

    /// <summary>The user id the kernel reports for the other end of a connected local socket.</summary>
    public static bool TryGetPeerUserId(Socket socket, out uint userId)
    {
        userId = uint.MaxValue;
        if (!IsSupported) return false;
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        Span<byte> credentials = stackalloc byte[12];
        try
        {
            if (socket.GetRawSocketOption(_SOL_SOCKET, _SO_PEERCRED, credentials) < 12) return false;
        }
        catch (SocketException)
        {
            return false;
        }
        userId = BitConverter.ToUInt32(credentials[4..8]);
        return true;
    }

    /// <summary>Reads up to the first line break (or the end) within <paramref name="limit"/> bytes; null past the limit.</summary>
    internal static string? ReadLine(Socket socket, int limit, CancellationToken cancel)
    {
        var buffer = new byte[limit + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = socket.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, cancel).AsTask().GetAwaiter().GetResult();
            if (read == 0) break;
            var end = Array.IndexOf(buffer, (byte)'\n', length, read);
            length += read;
            if (end >= 0) return Decode(buffer.AsSpan(0, end));
        }
        return length > limit ? null : Decode(buffer.AsSpan(0, length));
    }

    private static string? Decode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).TrimEnd('\r');
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    internal static void Accept(Socket socket, CancellationToken cancel) =>
        socket.SendAsync(Encoding.ASCII.GetBytes(_ACCEPTED + "\n"), SocketFlags.None, cancel).AsTask().GetAwaiter().GetResult();
}

/// <summary>
/// The running game's end of <see cref="AppLinkSocket"/>: listens on the socket of its data
/// folder and hands each link from a peer of the accepted user to <c>onLink</c> (on a worker
/// thread; links from several peers may arrive at once). Peers of other users, over-long or
/// undecodable links are refused and told nothing; <c>onRefused</c> hears why. Each connection is
/// served on its own, within <see cref="PeerTimeout"/>, and up to <see cref="MaxPeersAtOnce"/> at
/// a time, so peers that connect and say nothing cannot keep a link from being taken in time.
/// Disposing stops listening and removes the socket file.
/// </summary>
public sealed class AppLinkServer : IDisposable
{
    /// <summary>How long a peer has to send its link once connected; a forwarding start waits longer (<see cref="AppLinkSocket.DefaultTimeout"/>).</summary>
    public static readonly TimeSpan PeerTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Connections served at the same time; more wait in the listen queue for a free one.</summary>
    public const int MaxPeersAtOnce = 16;

    private readonly SemaphoreSlim _serving = new(MaxPeersAtOnce);

    private readonly Socket _listener;
    private readonly string _path;
    private readonly uint _acceptedUserId;
    private readonly Action<string> _onLink;
    private readonly Action<string> _onRefused;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _disposed;

    private AppLinkServer(Socket listener, string path, uint acceptedUserId, Action<string> onLink, Action<string> onRefused)
    {
        _listener = listener;
        _path = path;
        _acceptedUserId = acceptedUserId;
        _onLink = onLink;
        _onRefused = onRefused;
        _loop = Task.Run(AcceptLoop);
    }

    public string SocketPath => _path;

    /// <summary>
    /// Listens on <paramref name="socketPath"/>. A socket file left by a game that is gone is
    /// replaced; one that a live game answers on is left alone (null, with the reason).
    /// </summary>
    public static AppLinkServer? TryStart(string socketPath, uint acceptedUserId, Action<string> onLink, Action<string> onRefused,
        out string? problem)
    {
        problem = null;
        if (!AppLinkSocket.IsSupported)
        {
            problem = "links are forwarded on Linux only";
            return null;
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (File.Exists(socketPath) || new FileInfo(socketPath).LinkTarget is not null)
            {
                if (Answers(socketPath))
                {
                    listener.Dispose();
                    problem = "another game already takes the links of this data folder";
                    return null;
                }
                File.Delete(socketPath);
            }
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(64);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            problem = "cannot listen for links: " + e.Message;
            return null;
        }
        return new AppLinkServer(listener, socketPath, acceptedUserId, onLink, onRefused);
    }

    /// <summary>True once the accept loop has ended (after <see cref="Dispose"/>).</summary>
    public bool HasStopped => _loop.IsCompleted;

    /// <summary>
    /// Stops listening and removes the socket file. The loop ends on its own soon after (a peer
    /// being served finishes first); the game's exit does not wait for it.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _stop.Cancel();
        _listener.Dispose();
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool Answers(string socketPath)
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                await _serving.WaitAsync(_stop.Token).ConfigureAwait(false);
                peer = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() =>
            {
                try
                {
                    using (peer) Serve(peer);
                }
                finally
                {
                    _serving.Release();
                }
            });
        }
    }

    private void Serve(Socket peer)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        deadline.CancelAfter(PeerTimeout);
        try
        {
            if (!AppLinkSocket.TryGetPeerUserId(peer, out var userId))
            {
                _onRefused("a link from a peer whose user cannot be told");
                return;
            }
            if (userId != _acceptedUserId)
            {
                _onRefused($"a link from another user (uid {userId})");
                return;
            }
            var link = AppLinkSocket.ReadLine(peer, AppLinkSocket.MaxLinkBytes, deadline.Token)?.Trim();
            // Nothing at all is a peer checking whether a game listens here.
            if (link is { Length: 0 }) return;
            if (link is null)
            {
                _onRefused("a link that was too long or not text");
                return;
            }
            _onLink(link);
            AppLinkSocket.Accept(peer, deadline.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            // The peer went away or took too long; the next one is served.
        }
        catch (Exception e)
        {
            _onRefused("a link that could not be taken: " + e.Message);
        }
    }
}
