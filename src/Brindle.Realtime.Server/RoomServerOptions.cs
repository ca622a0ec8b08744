namespace Brindle.Realtime.Server;

/// <summary>Limits and knobs of the room server. Defaults suit a game of up to a few thousand players.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Application ids accepted; empty accepts any.</summary>
    public IReadOnlyCollection<string> AllowedAppIds { get; init; } = [];

    public int MaxConnections { get; init; } = 4096;

    /// <summary>
    /// Players this server should hold. In a region it is what the server reports, and once it holds this many,
    /// a create is sent on to the region's roomiest server; connections are still taken up to <see cref="MaxConnections"/>.
    /// </summary>
    public int Capacity { get; init; } = 4096;

    /// <summary>Connections one remote address may hold at once (see <see cref="ExemptLoopback"/>).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Rooms the connections of one remote address may create per minute, together.</summary>
    public int RoomCreationsPerAddressPerMinute { get; init; } = 30;

    /// <summary>
    /// Loopback addresses are not held to the per-address limits: a local party (several games and their
    /// bots on one machine) all come from 127.0.0.1.
    /// </summary>
    public bool ExemptLoopback { get; init; } = true;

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

    /// <summary>Bytes of reliable operations per second per connection, sustained; one larger operation passes and is paid off after.</summary>
    public double OperationBytesPerSecond { get; init; } = 64 * 1024;

    public double OperationByteBurst { get; init; } = 64 * 1024;

    /// <summary>
    /// Operations over the rate wait in their sender's queue, in order, up to this many; past it (or past
    /// <see cref="MaxQueuedOperationBytes"/>) each further one is refused and its sender told.
    /// </summary>
    public int MaxQueuedOperations { get; init; } = 400;

    public int MaxQueuedOperationBytes { get; init; } = 1024 * 1024;

    /// <summary>State-stream entries per second for each view a connection streams, sustained (a 20 Hz view uses 20).</summary>
    public double StreamEntriesPerSecondPerView { get; init; } = 60;

    /// <summary>Entries a view may stream ahead of its rate, for ticks that bunch up.</summary>
    public double StreamEntryBurstPerView { get; init; } = 60;

    /// <summary>State-stream entries per second per connection over all its views, sustained: the ceiling of one sender.</summary>
    public double StreamEntriesPerSecond { get; init; } = 6000;

    public double StreamEntryBurst { get; init; } = 12000;

    /// <summary>Operations refused and stream entries dropped for rate within ten seconds before the connection is closed.</summary>
    public int MaxRateDropsBeforeDisconnect { get; init; } = 1000;

    public double HandshakeTimeoutSeconds { get; init; } = 5;

    /// <summary>
    /// How long relayed stream entries may wait to share a datagram, seconds. 0 sends each pump's
    /// entries at its end (lowest latency); the default 10 ms sends a big room's 600 states a second to each
    /// client in about 100 datagrams instead of 600, which halves the bytes once headers count.
    /// </summary>
    public double StreamFlushIntervalSeconds { get; init; } = 0.01;

    /// <summary>Scene views (numbers below 1000) whose ownership a room tracks.</summary>
    public int MaxSceneViewsPerRoom { get; init; } = 1000;

    /// <summary>Which rooms let only their master client name a master, change room properties and open or close the room.</summary>
    public MasterOnlyRooms MasterOnlyRooms { get; init; } = MasterOnlyRooms.WhenAsked;

    /// <summary>
    /// In a master-only room, another member may still name a master once the server has heard nothing
    /// from the master client for this long (a frozen or lost master), seconds.
    /// </summary>
    public double MasterSilenceSeconds { get; init; } = 2.5;

    /// <summary>
    /// How long the seat of a player whose connection was lost (not closed) is kept, seconds, counted from
    /// the last packet heard: a client that comes back in time resumes with the same actor number,
    /// properties and objects. 0 announces the leave at once.
    /// </summary>
    public double SeatHoldSeconds { get; init; } = 10;

    /// <summary>Highest actor number a room hands out; lower only to try a room that runs out.</summary>
    internal int ActorNumberLimit { get; init; } = Protocol.WireLimits.MaxActorNumber;

    /// <summary>Reliable packets kept per player for a resume (those the client has not confirmed), bytes; past it a resume is refused.</summary>
    public int MaxResumeBacklogBytes { get; init; } = 256 * 1024;
}
