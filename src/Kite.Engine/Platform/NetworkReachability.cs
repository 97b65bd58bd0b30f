namespace Kite.Engine.Platform;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability
{
    /// <summary>Offline.</summary>
    NotReachable,
    /// <summary>Online through the mobile network.</summary>
    ReachableViaCarrierDataNetwork,
    /// <summary>Online through Wi-Fi or a cable.</summary>
    ReachableViaLocalAreaNetwork,
}
