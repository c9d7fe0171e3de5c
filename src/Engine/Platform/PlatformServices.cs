namespace Engine;

/// <summary>
/// The stand-ins for the phone's native plug-ins and SDKs (ad network, analytics and
/// attribution SDKs, haptics, device bridges, notifications, error tracker). Each is an
/// interface registered here by type; the desktop host registers its implementations and tests
/// register recording fakes. A missing one answers null, and callers take their
/// "not on this platform" branch.
/// </summary>
public sealed class PlatformServices
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// The platform name a component branches on: "Android" on the desktop host, whose stand-ins
    /// serve the phone's branch, "Headless" in tests. It stays inside the program: what is reported
    /// outside is <see cref="ReportedName"/>.
    /// </summary>
    public string Name { get; set; } = "Headless";

    /// <summary>The platform the game runs on, as analytics report it: the operating system ("Linux"), whichever branch <see cref="Name"/> takes.</summary>
    public string ReportedName { get; set; } = RunningOperatingSystem();

    /// <summary>How the internet can be reached now; the operating system's answer unless a test sets another.</summary>
    public Func<NetworkReachability> InternetReachability { get; set; } = NetworkStatus.Current;

    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));

    /// <summary>The operating system's name as the game reports it.</summary>
    public static string RunningOperatingSystem() =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsFreeBSD() ? "FreeBSD"
        : "Unknown";
}
