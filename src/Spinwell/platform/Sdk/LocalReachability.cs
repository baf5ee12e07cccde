using System.Net.NetworkInformation;

namespace Spinwell.Platform;

/// <summary>How reachability is decided: from the machine's interfaces, or fixed by a setting.</summary>
public enum ReachabilityMode { Auto, None, Carrier, Lan }

/// <summary>
/// The desktop's reachability: a local area network while an interface other than loopback is up,
/// else none; a setting can fix the answer (tests, and checks on a machine without a network).
/// </summary>
public sealed class LocalReachability(ReachabilityMode mode) : IReachability
{
    public NetworkReachability internetReachability => mode switch
    {
        ReachabilityMode.None => NetworkReachability.NotReachable,
        ReachabilityMode.Carrier => NetworkReachability.ReachableViaCarrierDataNetwork,
        ReachabilityMode.Lan => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => AnyInterfaceUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
    };

    private static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
                if (n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
        }
        catch (NetworkInformationException)
        {
            // The system would not list its interfaces: count it as no network.
        }
        return false;
    }
}
