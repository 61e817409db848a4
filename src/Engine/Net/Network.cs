using System.Net.NetworkInformation;

namespace Engine.Net;

/// <summary>How the device reaches the network. The names are reported as they are (analytics sends them).</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public static class Network
{
    private static NetworkReachability? _override;

    /// <summary>
    /// The current reachability. On the desktop: through the local network when any interface other
    /// than loopback is up. It says nothing about whether a given server answers.
    /// </summary>
    public static NetworkReachability Reachability => _override ?? Probe();

    /// <summary>Fixes the answer of <see cref="Reachability"/> (tests, the "offline" case); null goes back to asking the system.</summary>
    public static void OverrideReachability(NetworkReachability? value) => _override = value;

    private static NetworkReachability Probe()
    {
        try
        {
            bool up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
