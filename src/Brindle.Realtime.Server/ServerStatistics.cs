using Brindle.Realtime.Protocol;

namespace Brindle.Realtime.Server;

/// <summary>
/// Running totals of a room server. Written and read on the server's processing thread (or after it stopped);
/// the host copies them out under its lock for metrics.
/// </summary>
public sealed class ServerStatistics
{
    /// <summary>Refusals kept between two takes (the directory's reports); older ones are dropped.</summary>
    public const int RecentRefusalsKept = 50;

    private readonly long[] _refusals = new long[Enum.GetValues<ErrorCode>().Max(c => (int)c) + 1];
    private readonly long[] _disconnects = new long[Enum.GetValues<DisconnectCause>().Max(c => (int)c) + 1];
    private readonly Queue<Refusal> _recent = new();

    public long PacketsReceived { get; internal set; }

    /// <summary>Payload bytes of the packets received.</summary>
    public long BytesReceived { get; internal set; }

    /// <summary>Packets handed to the transport, reliable and unreliable.</summary>
    public long PacketsSent { get; internal set; }

    /// <summary>Payload bytes of the packets handed to the transport.</summary>
    public long BytesSent { get; internal set; }

    public long StreamEntriesRelayed { get; internal set; }

    public long RemoteCallsRelayed { get; internal set; }

    public long Dropped { get; internal set; }

    /// <summary>Operations refused for their sender's rate, and stream entries dropped for it.</summary>
    public long RateRefusals { get; internal set; }

    public long ProtocolErrors { get; internal set; }

    public int Connections { get; internal set; }

    public int Rooms { get; internal set; }

    /// <summary>Operations refused with each error code (over the rate counts in <see cref="RateRefusals"/> as well).</summary>
    public IEnumerable<(ErrorCode Code, long Count)> Refusals =>
        _refusals.Select((n, i) => ((ErrorCode)i, n)).Where(x => x.n > 0);

    /// <summary>Connections that ended, by cause (the client's own leave included).</summary>
    public IEnumerable<(DisconnectCause Cause, long Count)> Disconnects =>
        _disconnects.Select((n, i) => ((DisconnectCause)i, n)).Where(x => x.n > 0);

    /// <summary>Takes the refusals since the last call (at most <see cref="RecentRefusalsKept"/>, the newest), oldest first.</summary>
    public IReadOnlyList<Refusal> TakeRecentRefusals()
    {
        var taken = _recent.ToList();
        _recent.Clear();
        return taken;
    }

    internal void Refused(ClientOp op, ErrorCode code, string message, string? room, long unixMs)
    {
        if ((int)code < _refusals.Length)
        {
            _refusals[(int)code]++;
        }

        _recent.Enqueue(new Refusal(unixMs, op, code, message, room));
        while (_recent.Count > RecentRefusalsKept)
        {
            _recent.Dequeue();
        }
    }

    internal void Disconnected(DisconnectCause cause)
    {
        if ((int)cause < _disconnects.Length)
        {
            _disconnects[(int)cause]++;
        }
    }

    /// <summary>One refused operation: when (Unix ms), what, why, and the sender's room.</summary>
    public sealed record Refusal(long At, ClientOp Operation, ErrorCode Code, string Message, string? Room);
}
