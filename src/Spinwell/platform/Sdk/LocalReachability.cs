using System.Net.NetworkInformation;

namespace Spinwell.Platform;

/// <summary>What the reachability reports: read from the machine's interfaces, or fixed.</summary>
public enum ReachabilitySetting { Auto, None, Carrier, Lan }

/// <summary>
/// The desktop's reachability. Auto reports the local area network while an interface other than
/// loopback is up, else none; a desktop has no carrier network, so only the setting reports one.
/// It is read when the game asks (once per review prompt or score report), never per frame.
/// </summary>
public sealed class LocalReachability(ReachabilitySetting setting, Log log) : IReachability
{
    public NetworkReachability Current => setting switch
    {
        ReachabilitySetting.None => NetworkReachability.NotReachable,
        ReachabilitySetting.Carrier => NetworkReachability.ReachableViaCarrierDataNetwork,
        ReachabilitySetting.Lan => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => FromInterfaces(),
    };

    private NetworkReachability FromInterfaces()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        catch (NetworkInformationException e)
        {
            log.Warn($"The network interfaces could not be read ({e.Message.TrimEnd('.')}); reporting no reachability.");
        }
        return NetworkReachability.NotReachable;
    }
}
