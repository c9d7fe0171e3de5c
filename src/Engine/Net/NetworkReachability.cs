using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>How the device could reach the internet, as the phone's engine reports it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Reads the reachability from the operating system's network interfaces.</summary>
public static class NetworkStatus
{
    /// <summary>How long an answer of <see cref="Current"/> stands.</summary>
    public static readonly TimeSpan AnswerLifetime = TimeSpan.FromSeconds(1);

    private static Answer? s_last;

    /// <summary>
    /// The probe's answer, probed again once it is older than <see cref="AnswerLifetime"/>: every
    /// analytics record asks, and a probe reads every network interface of the system.
    /// </summary>
    public static NetworkReachability Current()
    {
        var now = Stopwatch.GetTimestamp();
        if (s_last is { } last && Stopwatch.GetElapsedTime(last.At, now) < AnswerLifetime) return last.Value;
        var answer = new Answer(now, Probe());
        s_last = answer;
        return answer.Value;
    }

    private sealed record Answer(long At, NetworkReachability Value);

    /// <summary>
    /// A local-area network when a cable or Wi-Fi interface (or one of another kind, apart from the
    /// loopback and tunnels) is up; the carrier's network when only a mobile or dial-up one is;
    /// otherwise not reachable. It says that a way out exists, not that a server answers.
    /// </summary>
    public static NetworkReachability Probe()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        var carrier = false;
        foreach (var n in interfaces)
        {
            if (n.OperationalStatus != OperationalStatus.Up) continue;
            switch (n.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                case NetworkInterfaceType.Ppp:
                    carrier = true;
                    continue;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }
}
