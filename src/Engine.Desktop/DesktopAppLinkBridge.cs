using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The app-link plug-in on the desktop. A link reaches the game in one of two ways: as the
/// <c>--link</c> of the start (what the desktop's URL handler runs, see the README), or forwarded
/// by a later start to this running game over the local socket of its data folder
/// (<see cref="AppLinkSocket"/>). Either way it is delivered on the main thread to the object
/// "AppLinkHandler", and a forwarded link brings the window to the front. Without a socket
/// (another game listens on it, no runtime folder, not Linux) the game runs on, with a warning,
/// and only its start link arrives.
/// </summary>
public sealed class DesktopAppLinkBridge : IAppLinkBridge, IDisposable
{
    private readonly AppLinkMailbox _mailbox;
    private readonly Task<AppLinkServer?> _server;

    /// <param name="socketFolder">The app's folder for its sockets in the user's runtime folder (see <see cref="AppLinkSocket.RuntimeFolder"/>).</param>
    /// <param name="acceptedUserId">The user whose links are taken; the process's own by default.</param>
    public DesktopAppLinkBridge(Runtime runtime, string socketFolder, string dataDirectory, string? launchLink, Action? raiseWindow = null,
        uint? acceptedUserId = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _mailbox = new AppLinkMailbox(runtime);
        if (!string.IsNullOrEmpty(launchLink)) _mailbox.Post(launchLink);

        // Opening the socket takes a few milliseconds that the start need not wait for; a link
        // that arrives before the game is up waits in the mailbox.
        _server = Task.Run(() =>
        {
            AppLinkServer? server = null;
            string? problem;
            try
            {
                var path = AppLinkSocket.SocketPathFor(socketFolder, dataDirectory, out problem);
                if (path is not null)
                {
                    server = AppLinkServer.TryStart(path, acceptedUserId ?? AppLinkSocket.CurrentUserId,
                        link =>
                        {
                            _mailbox.Post(link);
                            if (raiseWindow is not null) runtime.Post(raiseWindow);
                        },
                        reason => runtime.Post(() => Log.Warning("[AppLinks] Refused " + reason + ".")),
                        out problem);
                }
            }
            catch (Exception e)
            {
                problem = e.Message;
            }
            if (server is null) runtime.Post(() => Log.Warning("[AppLinks] Links opened while the game runs will not reach it: " + problem + "."));
            return server;
        });
    }

    /// <summary>The socket this game listens on, or null when it does not (waits until it is open).</summary>
    public string? SocketPath => _server.Result?.SocketPath;

    public void ReceiverReady() => _mailbox.ReceiverReady();

    /// <summary>Shows the window on top of the others (un-minimised), as opening a link should.</summary>
    public static void RaiseWindow()
    {
        if (!Raylib.IsWindowReady()) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    public void Dispose() => _server.Result?.Dispose();
}
