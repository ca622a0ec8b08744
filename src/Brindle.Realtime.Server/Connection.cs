using Brindle.Realtime.Protocol;

namespace Brindle.Realtime.Server;

internal sealed class Connection(int id, double now, RoomServerOptions options)
{
    public int Id { get; } = id;

    public double ConnectedAt { get; } = now;

    public bool Greeted { get; set; }

    public Realm? Realm { get; set; }

    public bool InLobby { get; set; }

    public ServerRoom? Room { get; set; }

    public ServerPlayer? Player { get; set; }

    public TokenBucket Operations { get; } = new(options.OperationsPerSecond, options.OperationBurst, now);

    public TokenBucket Streams { get; } = new(options.StreamEntriesPerSecond, options.StreamEntryBurst, now);

    public Queue<double> RecentCreations { get; } = new();

    public int RateDrops { get; set; }

    public double RateWindowStart { get; set; }

    public double LastRateLog { get; set; } = double.NegativeInfinity;

    /// <summary>Stream entries waiting for the end of the pump, sent as one unreliable packet.</summary>
    public PacketWriter StreamOut { get; } = new(WireLimits.MaxStreamBatch + 16);

    public bool StreamQueued { get; set; }
}
