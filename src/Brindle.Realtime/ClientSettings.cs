namespace Brindle.Realtime;

/// <summary>What a client announces when it connects. Only clients of one application id and version meet.</summary>
public sealed class ClientSettings
{
    public string AppId { get; init; } = "brindle";

    public string AppVersion { get; init; } = "1.0";

    public string Region { get; init; } = "usw";

    /// <summary>Seconds between clock-sync pings once the first estimates are in.</summary>
    public double PingIntervalSeconds { get; init; } = 1.0;
}
