namespace Brigade.Platform.Device;

/// <summary>How the device can reach the internet, as the device reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}
