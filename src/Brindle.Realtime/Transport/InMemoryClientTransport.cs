using System.Net;

namespace Brindle.Realtime.Transport;

/// <summary>A client end of an <see cref="InMemoryNetwork"/>. Delivery happens only when the other side pumps.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _network;
    private readonly Queue<TransportEvent> _inbound = new();
    private bool _connected;

    internal InMemoryClientTransport(InMemoryNetwork network, IPAddress address)
    {
        _network = network;
        Address = address;
    }

    /// <summary>The address the server sees this client connect from.</summary>
    public IPAddress Address { get; }

    /// <summary>True while <see cref="Cut"/> holds: the link is down and connecting fails.</summary>
    public bool IsCut { get; private set; }

    /// <summary>The id the server side knows this connection by; 0 while not connected.</summary>
    public int ConnectionId { get; private set; }

    public long BytesReceived { get; private set; }

    public void Connect()
    {
        if (_connected)
        {
            return;
        }

        if (_network.TryAccept(this, out var id))
        {
            ConnectionId = id;
            _connected = true;
            _inbound.Enqueue(TransportEvent.Connected(id));
        }
        else
        {
            _inbound.Enqueue(TransportEvent.Disconnected(0, DisconnectCause.ConnectionFailed));
        }
    }

    public void Send(ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (_connected)
        {
            _network.ClientToServer(ConnectionId, data, channel);
        }
    }

    public void Poll()
    {
    }

    public bool TryReceive(out TransportEvent transportEvent)
    {
        if (!_inbound.TryDequeue(out transportEvent))
        {
            return false;
        }

        switch (transportEvent.Kind)
        {
            case TransportEventKind.Data:
                BytesReceived += transportEvent.Data.Length;
                break;
            case TransportEventKind.Disconnected:
                _connected = false;
                ConnectionId = 0;
                break;
        }

        return true;
    }

    public void Flush()
    {
    }

    public void Disconnect()
    {
        if (!_connected)
        {
            return;
        }

        _network.ClientClosed(ConnectionId);
        _connected = false;
        ConnectionId = 0;
        while (_inbound.TryDequeue(out var e))
        {
            e.Release();
        }

        _inbound.Enqueue(TransportEvent.Disconnected(0, DisconnectCause.ClientDisconnect));
    }

    public void Dispose() => Disconnect();

    /// <summary>
    /// Drops the network under this client (true) or brings it back (false). Dropping loses the connection
    /// as a time-out on both ends, with whatever was still in flight; while cut, connecting fails.
    /// </summary>
    public void Cut(bool cut)
    {
        IsCut = cut;
        if (cut && _connected)
        {
            _connected = false;
            var id = ConnectionId;
            ConnectionId = 0;
            var pending = _inbound.Count;
            for (var i = 0; i < pending; i++)
            {
                var e = _inbound.Dequeue();
                if (e.Kind == TransportEventKind.Data)
                {
                    e.Release();
                }
                else
                {
                    _inbound.Enqueue(e);
                }
            }

            _network.Lost(id);
        }
    }

    internal void Enqueue(TransportEvent transportEvent) => _inbound.Enqueue(transportEvent);
}
