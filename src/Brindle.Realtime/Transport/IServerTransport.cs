namespace Brindle.Realtime.Transport;

/// <summary>
/// The server side: many connections, each with a transport-assigned id that is never reused. Events may
/// be produced on network threads; <see cref="TryReceive"/>, <see cref="Send"/>, <see cref="Disconnect"/>
/// and <see cref="Flush"/> are called from the server's one processing thread.
/// </summary>
public interface IServerTransport : IDisposable
{
    void Start();

    bool TryReceive(out TransportEvent transportEvent);

    void Send(int connectionId, ReadOnlySpan<byte> data, TransportChannel channel);

    /// <summary>Closes a connection and tells the client why. No Disconnected event is reported for it.</summary>
    void Disconnect(int connectionId, DisconnectCause cause);

    void Flush();

    /// <summary>Blocks until an event may be waiting or the timeout passes.</summary>
    void WaitForEvents(TimeSpan timeout);
}
