namespace Brindle.Realtime;

/// <summary>What a client announces when it connects. Only clients of one application id and version meet.</summary>
public sealed class ClientSettings
{
    public string AppId { get; init; } = "brindle";

    public string AppVersion { get; init; } = "1.0";

    public string Region { get; init; } = "usw";

    /// <summary>Mean seconds between clock-sync pings once the first estimates are in (each interval varies by up to ±25 %).</summary>
    public double PingIntervalSeconds { get; init; } = 1.0;

    /// <summary>
    /// How long after a lost connection in a room the client keeps trying to take its seat back, seconds;
    /// 0 reports the disconnection at once.
    /// </summary>
    public double ResumeWindowSeconds { get; init; } = 10;

    /// <summary>Reliable operations kept until the server confirms them (for a resume), bytes.</summary>
    public int MaxResumeLogBytes { get; init; } = 256 * 1024;
}
