namespace Brindle.Realtime.Transport;

/// <summary>
/// The client side of a connection to one room server. Driven from one thread: the thread that calls
/// <see cref="Poll"/>, <see cref="TryReceive"/>, <see cref="Send"/> and <see cref="Flush"/>.
/// </summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; a Connected or a Disconnected event follows.</summary>
    void Connect();

    /// <summary>Queues a packet. Sends are held until <see cref="Flush"/>.</summary>
    void Send(ReadOnlySpan<byte> data, TransportChannel channel);

    /// <summary>Moves what arrived since the last poll into the receive queue.</summary>
    void Poll();

    bool TryReceive(out TransportEvent transportEvent);

    /// <summary>Pushes queued sends to the wire now.</summary>
    void Flush();

    /// <summary>Closes the connection; a Disconnected event with <see cref="DisconnectCause.ClientDisconnect"/> follows.</summary>
    void Disconnect();

    /// <summary>
    /// Makes the next <see cref="Connect"/> go to another server (of the same region); false when this transport
    /// cannot reach other servers (then nothing changes).
    /// </summary>
    bool Retarget(string host, int port) => false;

    /// <summary>Payload bytes received so far (for measurements).</summary>
    long BytesReceived { get; }
}
