namespace Spinwell.Platform;

/// <summary>How the device says it can reach the internet.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>The device's reported internet reachability (no traffic is sent to find it out).</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}
