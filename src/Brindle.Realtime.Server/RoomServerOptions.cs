namespace Brindle.Realtime.Server;

/// <summary>Limits and knobs of the room server. Defaults suit a game of up to a few thousand players.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Application ids accepted; empty accepts any.</summary>
    public IReadOnlyCollection<string> AllowedAppIds { get; init; } = [];

    public int MaxConnections { get; init; } = 4096;

    public int MaxRooms { get; init; } = 10_000;

    /// <summary>Largest room; also the size of a room created with maximum players 0.</summary>
    public int MaxPlayersPerRoom { get; init; } = 100;

    public int MaxNicknameLength { get; init; } = 64;

    /// <summary>Rooms one connection may create per minute.</summary>
    public int RoomCreationsPerMinute { get; init; } = 10;

    /// <summary>Encoded size of all of a room's properties, bytes.</summary>
    public int MaxRoomPropertyBytes { get; init; } = 16 * 1024;

    /// <summary>Encoded size of all of one player's properties, bytes.</summary>
    public int MaxPlayerPropertyBytes { get; init; } = 4 * 1024;

    public int MaxObjectsPerRoom { get; init; } = 2000;

    public int MaxObjectDataBytes { get; init; } = 1024;

    /// <summary>Reliable operations (calls, property changes, pings …) per second per connection, sustained.</summary>
    public double OperationsPerSecond { get; init; } = 200;

    public double OperationBurst { get; init; } = 400;

    /// <summary>State-stream entries per second per connection, sustained (a view per entry and tick).</summary>
    public double StreamEntriesPerSecond { get; init; } = 400;

    public double StreamEntryBurst { get; init; } = 800;

    /// <summary>Operations dropped for rate within ten seconds before the connection is closed.</summary>
    public int MaxRateDropsBeforeDisconnect { get; init; } = 1000;

    public double HandshakeTimeoutSeconds { get; init; } = 5;

    /// <summary>
    /// How long relayed stream entries may wait to share a datagram, seconds. 0 sends each pump's
    /// entries at its end (lowest latency); a few milliseconds trade latency for fewer, fuller datagrams.
    /// </summary>
    public double StreamFlushIntervalSeconds { get; init; }

    /// <summary>Scene views (numbers below 1000) whose ownership a room tracks.</summary>
    public int MaxSceneViewsPerRoom { get; init; } = 1000;
}
