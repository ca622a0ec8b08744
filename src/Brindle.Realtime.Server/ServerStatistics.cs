namespace Brindle.Realtime.Server;

/// <summary>Running totals of a room server. Read on the server's processing thread, or after it stopped.</summary>
public sealed class ServerStatistics
{
    public long PacketsReceived { get; internal set; }

    public long StreamEntriesRelayed { get; internal set; }

    public long RemoteCallsRelayed { get; internal set; }

    public long Dropped { get; internal set; }

    public long ProtocolErrors { get; internal set; }

    public int Connections { get; internal set; }

    public int Rooms { get; internal set; }
}
