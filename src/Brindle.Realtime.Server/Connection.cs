using System.Net;
using Brindle.Realtime.Protocol;

namespace Brindle.Realtime.Server;

internal sealed class Connection(int id, double now, RoomServerOptions options, IPAddress? address)
{
    public int Id { get; } = id;

    public double ConnectedAt { get; } = now;

    /// <summary>The remote address, when the transport knows it; the key of the per-address limits.</summary>
    public IPAddress? Address { get; } = address;

    /// <summary>The address the per-address limits count, or null when they do not apply to it.</summary>
    public AddressQuota? Quota { get; set; }

    /// <summary>Server clock of the last packet from this connection.</summary>
    public double LastHeard { get; set; } = now;

    public bool Greeted { get; set; }

    public Realm? Realm { get; set; }

    public bool InLobby { get; set; }

    public ServerRoom? Room { get; set; }

    public ServerPlayer? Player { get; set; }

    public TokenBucket Operations { get; } = new(options.OperationsPerSecond, options.OperationBurst, now);

    public TokenBucket OperationBytes { get; } = new(options.OperationBytesPerSecond, options.OperationByteBurst, now);

    /// <summary>Operations that came over the rate, oldest first, waiting for their turn.</summary>
    public Queue<byte[]> Pending { get; } = new();

    public int PendingBytes { get; set; }

    public bool Backlogged { get; set; }

    public TokenBucket Streams { get; } = new(options.StreamEntriesPerSecond, options.StreamEntryBurst, now);

    /// <summary>Stream rate of each view this connection streams.</summary>
    public Dictionary<int, TokenBucket> ViewStreams { get; } = [];

    public Queue<double> RecentCreations { get; } = new();

    public int RateDrops { get; set; }

    public double RateWindowStart { get; set; }

    public double LastRateLog { get; set; } = double.NegativeInfinity;

    /// <summary>The link is gone but the player's seat is held for a resume: sends only go to <see cref="Backlog"/>.</summary>
    public bool Lost { get; set; }

    /// <summary>Reliable packets sent since the welcome, pongs and resume answers left out; the client counts the same.</summary>
    public long Sent { get; set; }

    /// <summary>Counted packets the client has confirmed having.</summary>
    public long Confirmed { get; set; }

    /// <summary>Reliable operations received since the hello, pings and resume requests left out.</summary>
    public long Received { get; set; }

    /// <summary>Reliable packets sent that the client has not confirmed yet, by number, kept for a resume.</summary>
    public Queue<(long Seq, byte[] Data)> Backlog { get; set; } = new();

    public int BacklogBytes { get; set; }

    /// <summary>Stream entries waiting for the end of the pump, sent as one unreliable packet.</summary>
    public PacketWriter StreamOut { get; } = new(WireLimits.MaxStreamBatch + 16);

    /// <summary>Number of the stream batch being filled (or last sent) to this client.</summary>
    public long StreamSeq { get; set; }

    /// <summary>The newest batch number read from this client; an older (or repeated) batch is dropped.</summary>
    public long StreamInNewest { get; set; }

    /// <summary>The stream batches this client has confirmed.</summary>
    public StreamReceipts StreamConfirmed { get; } = new();

    /// <summary><see cref="StreamReceipts.Has"/> of <see cref="StreamConfirmed"/>, made once (it is asked for every relayed entry).</summary>
    public Func<long, bool> IsStreamConfirmed => _isStreamConfirmed ??= StreamConfirmed.Has;

    private Func<long, bool>? _isStreamConfirmed;

    /// <summary>What this client was last sent of each view, for deltas.</summary>
    public Dictionary<int, StreamHistory> StreamViews { get; } = [];

    public bool StreamQueued { get; set; }
}
