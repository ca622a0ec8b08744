using System.Net;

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

    /// <summary>A client end that the server sees connect from loopback.</summary>
    public InMemoryClientTransport CreateClient() => new(this, IPAddress.Loopback);

    /// <summary>A client end that the server sees connect from <paramref name="address"/>.</summary>
    public InMemoryClientTransport CreateClient(IPAddress address) => new(this, address);

    internal bool TryAccept(InMemoryClientTransport client, out int connectionId)
    {
        connectionId = 0;
        if (!Server.IsStarted || client.IsCut)
        {
            return false;
        }

        connectionId = ++_nextConnectionId;
        _links[connectionId] = client;
        Server.Enqueue(TransportEvent.Connected(connectionId, client.Address));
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

    /// <summary>The link is lost without a word, as when a network drops: both ends report a time-out.</summary>
    internal void Lost(int connectionId)
    {
        if (_links.Remove(connectionId, out var client))
        {
            Server.Enqueue(TransportEvent.Disconnected(connectionId, DisconnectCause.Timeout));
            client.Enqueue(TransportEvent.Disconnected(connectionId, DisconnectCause.Timeout));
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
