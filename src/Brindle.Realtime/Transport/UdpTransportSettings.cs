namespace Brindle.Realtime.Transport;

/// <summary>Shared knobs of the UDP transports.</summary>
public sealed class UdpTransportSettings
{
    /// <summary>Protocol identifier checked at connection time (not a secret).</summary>
    public string ConnectionKey { get; init; } = "brindle-realtime/1";

    /// <summary>Milliseconds without any packet before the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Period of the network library's own update (acks, resends, keep-alive), milliseconds.</summary>
    public int UpdateTimeMs { get; init; } = 10;

    /// <summary>
    /// Server only: reliable packets waiting for one connection (unacknowledged or unsent) beyond which
    /// the connection is closed, so a client that stops reading cannot make the server hold its traffic forever.
    /// </summary>
    public int MaxQueuedReliablePackets { get; init; } = 8192;

    /// <summary>Client only: local address to bind (null: every interface). Loopback keeps traffic on this machine.</summary>
    public System.Net.IPAddress? BindAddress { get; init; }

    /// <summary>
    /// Client only: no network threads; <c>Poll</c> reads the socket and <c>Flush</c> runs the update.
    /// Lets one thread drive many clients (load tools).
    /// </summary>
    public bool ManualMode { get; init; }
}
