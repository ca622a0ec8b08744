namespace Brindle.Realtime.Transport;

/// <summary>A client end of an <see cref="InMemoryNetwork"/>. Delivery happens only when the other side pumps.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _network;
    private readonly Queue<TransportEvent> _inbound = new();
    private bool _connected;

    internal InMemoryClientTransport(InMemoryNetwork network) => _network = network;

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

    internal void Enqueue(TransportEvent transportEvent) => _inbound.Enqueue(transportEvent);
}
