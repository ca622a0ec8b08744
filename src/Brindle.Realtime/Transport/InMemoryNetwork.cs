namespace Brindle.Realtime.Transport;

/// <summary>
/// A loopback "network" without sockets or threads: packets wait in queues until the receiving side
/// polls. One server transport and any number of client transports. Single-threaded; for tests.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Dictionary<int, InMemoryClientTransport> _links = [];
    private int _nextConnectionId;

    public InMemoryNetwork() => Server = new InMemoryServerTransport(this);

    public InMemoryServerTransport Server { get; }

    public InMemoryClientTransport CreateClient() => new(this);

    internal bool TryAccept(InMemoryClientTransport client, out int connectionId)
    {
        connectionId = 0;
        if (!Server.IsStarted)
        {
            return false;
        }

        connectionId = ++_nextConnectionId;
        _links[connectionId] = client;
        Server.Enqueue(TransportEvent.Connected(connectionId));
        return true;
    }

    internal void ClientToServer(int connectionId, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (_links.ContainsKey(connectionId) && Server.IsStarted)
        {
            Server.Enqueue(TransportEvent.Received(connectionId, channel, data));
        }
    }

    internal void ServerToClient(int connectionId, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (_links.TryGetValue(connectionId, out var client))
        {
            client.Enqueue(TransportEvent.Received(connectionId, channel, data));
        }
    }

    internal void ClientClosed(int connectionId)
    {
        if (_links.Remove(connectionId))
        {
            Server.Enqueue(TransportEvent.Disconnected(connectionId, DisconnectCause.ClientDisconnect));
        }
    }

    internal void ServerClosed(int connectionId, DisconnectCause cause)
    {
        if (_links.Remove(connectionId, out var client))
        {
            client.Enqueue(TransportEvent.Disconnected(connectionId, cause));
        }
    }

    internal void ServerStopped()
    {
        foreach (var id in _links.Keys.ToArray())
        {
            ServerClosed(id, DisconnectCause.ServerShutdown);
        }
    }
}
