namespace Brindle.Game.NimbicCore;

/// <summary>What the device tells the own back-end client: its unique id, its model and whether any network is reachable.</summary>
public interface IDeviceInfo
{
    /// <summary>Stable for the installation.</summary>
    string DeviceUniqueIdentifier { get; }

    string DeviceModel { get; }

    /// <summary>True when the device reports any reachability.</summary>
    bool IsNetworkReachable { get; }
}
