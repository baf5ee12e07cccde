namespace Spinwell.Platform;

/// <summary>What the device reports about its way to the internet (not whether a page actually loads).</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>The device's reported internet reachability.</summary>
public interface IReachability
{
    NetworkReachability internetReachability { get; }
}
