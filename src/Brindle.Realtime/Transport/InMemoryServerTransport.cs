/*
 * Holds the events that InMemoryNetwork queues for the server until TryReceive takes them, and
 * passes sends and closes straight to the network, which puts them in the client's own queue.
 * Nothing is buffered on the way out, so Flush has no work, and WaitForEvents returns at once
 * because no other thread could add an event.
 */
namespace Brindle.Realtime.Transport;

/// <summary>The server end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _network;
    private readonly Queue<TransportEvent> _inbound = new();

    internal InMemoryServerTransport(InMemoryNetwork network) => _network = network;

    public bool IsStarted { get; private set; }

    /// <summary>Packets the server has sent so far.</summary>
    public long PacketsSent { get; private set; }

    public void Start() => IsStarted = true;

    public bool TryReceive(out TransportEvent transportEvent) => _inbound.TryDequeue(out transportEvent);

    public void Send(int connectionId, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        // Counted before the network looks up the link, so a send to a closed connection counts
        // too.
        PacketsSent++;
        _network.ServerToClient(connectionId, data, channel);
    }

    public void Disconnect(int connectionId, DisconnectCause cause) => _network.ServerClosed(connectionId, cause);

    public void Flush()
    {
    }

    public void WaitForEvents(TimeSpan timeout)
    {
    }

    public void Dispose()
    {
        if (!IsStarted)
        {
            return;
        }

        _network.ServerStopped();
        IsStarted = false;
        // Events nobody received still own pooled buffers, which go back here.
        while (_inbound.TryDequeue(out var e))
        {
            e.Release();
        }
    }

    internal void Enqueue(TransportEvent transportEvent) => _inbound.Enqueue(transportEvent);
}
