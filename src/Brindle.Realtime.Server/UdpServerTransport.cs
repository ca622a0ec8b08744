/*
 * Turns network callbacks into queued events, which RoomServer takes with TryReceive on its own
 * thread, and sends its packets back through the peer map. An entry in _peers marks a connection
 * as live: Send, Disconnect and OnPeerDisconnected each remove it atomically, and only the one
 * that succeeds acts, so a connection yields at most one disconnected event. Callbacks run on
 * library threads beside the server's calls, hence the concurrent collections. Every event taken
 * from the queue must be released, by the pump or, for leftovers, by Dispose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Brindle.Realtime.Transport;
using LiteNetLib;

namespace Brindle.Realtime.Server;

/// <summary>
/// Server transport over UDP. Network events arrive on the library's threads and wait in a queue for
/// the server's processing thread, which <see cref="WaitForEvents"/> wakes without polling delay.
/// Connection ids come from a counter and are never reused.
/// </summary>
public sealed class UdpServerTransport : IServerTransport, ILiteNetEventListener
{
    private readonly ConcurrentQueue<TransportEvent> _queue = new();
    private readonly ConcurrentDictionary<int, LiteNetPeer> _peers = new();
    private readonly ManualResetEventSlim _wake = new(false, 200);
    private readonly IPAddress _bind;
    private readonly int _requestedPort;
    private readonly UdpTransportSettings _settings;
    private readonly int _maxConnections;
    private readonly LiteNetManager _manager;
    private int _nextId;
    /// <summary>
    /// 1 while a thread is about to sleep or sleeping in WaitForEvents, else 0; Enqueue signals
    /// only when it reads 1.
    /// </summary>
    private int _waiting;

    public UdpServerTransport(IPAddress bind, int port, UdpTransportSettings? settings = null, int maxConnections = 4096)
    {
        _bind = bind;
        _requestedPort = port;
        _settings = settings ?? new UdpTransportSettings();
        _maxConnections = maxConnections;
        _manager = new LiteNetManager(this)
        {
            AutoRecycle = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
            UpdateTime = _settings.UpdateTimeMs,
            EnableStatistics = true,
        };
    }

    /// <summary>
    /// Called on the network thread right after an event was queued, so a host can process it on that
    /// thread at once instead of waking its own (one thread hop less per packet).
    /// </summary>
    public Action? EventQueued { get; set; }

    /// <summary>The bound port (useful when started on port 0).</summary>
    public int Port => _manager.LocalPort;

    public long BytesSent => _manager.Statistics.BytesSent;

    public long PacketsSent => _manager.Statistics.PacketsSent;

    public void Start()
    {
        if (!_manager.Start(_bind, IPAddress.IPv6None, _requestedPort))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
    }

    public bool TryReceive(out TransportEvent transportEvent) => _queue.TryDequeue(out transportEvent);

    public void Send(int connectionId, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        // The server may still address a peer whose entry is already gone, before it has handled
        // the disconnected event; such packets are dropped.
        if (!_peers.TryGetValue(connectionId, out var peer))
        {
            return;
        }

        if (channel == TransportChannel.Reliable && peer.GetPacketsCountInReliableQueue(true) >= _settings.MaxQueuedReliablePackets)
        {
            // A peer that lets reliable packets pile up to the limit is cut off. Removing the
            // entry first makes the library's later callback find nothing, so the event must be
            // queued here.
            if (_peers.TryRemove(connectionId, out _))
            {
                _manager.DisconnectPeer(peer, [(byte)DisconnectCause.SlowConnection]);
                Enqueue(TransportEvent.Disconnected(connectionId, DisconnectCause.SlowConnection));
            }

            return;
        }

        peer.Send(data, UdpDelivery.Of(channel));
    }

    public void Disconnect(int connectionId, DisconnectCause cause)
    {
        // Queues no event: the caller already knows, and OnPeerDisconnected stays silent once the
        // entry is gone.
        if (_peers.TryRemove(connectionId, out var peer))
        {
            _manager.DisconnectPeer(peer, [(byte)cause]);
        }
    }

    public void Flush() => _manager.TriggerUpdate();

    public void WaitForEvents(TimeSpan timeout)
    {
        if (!_queue.IsEmpty)
        {
            return;
        }

        // Raised before the second look at the queue, so an event that arrived after the first
        // look is found instead of slept on.
        Interlocked.Exchange(ref _waiting, 1);
        if (_queue.IsEmpty)
        {
            _wake.Wait(timeout);
        }

        // A signal cleared here loses nothing: its event is still queued, and the next call
        // returns at the first check.
        Interlocked.Exchange(ref _waiting, 0);
        _wake.Reset();
    }

    public void Dispose()
    {
        _manager.Stop(true);
        while (_queue.TryDequeue(out var e))
        {
            e.Release();
        }

        _wake.Dispose();
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (_peers.Count >= _maxConnections)
        {
            request.Reject([(byte)DisconnectCause.ServerFull]);
            return;
        }

        request.AcceptIfKey(_settings.ConnectionKey);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        var id = Interlocked.Increment(ref _nextId);
        peer.Tag = id;
        // Stored before the event is queued, so the server can answer as soon as it sees the
        // connection.
        _peers[id] = peer;
        Enqueue(TransportEvent.Connected(id, peer.Address));
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is int id && _peers.TryRemove(id, out _))
        {
            // Only a timeout keeps its own cause; every other reason reported here counts as the
            // client leaving.
            var cause = disconnectInfo.Reason == DisconnectReason.Timeout ? DisconnectCause.Timeout : DisconnectCause.ClientDisconnect;
            Enqueue(TransportEvent.Disconnected(id, cause));
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is int id)
        {
            var channel = UdpDelivery.ChannelOf(deliveryMethod);
            Enqueue(TransportEvent.Received(id, channel, reader.GetRemainingBytesSpan()));
        }
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }

    private void Enqueue(TransportEvent e)
    {
        _queue.Enqueue(e);
        // Runs on the thread that queued the event, which is the server's own when Send cuts off a
        // slow peer; RoomServer.Pump returns 0 for such a nested call.
        EventQueued?.Invoke();
        // If the callback has already drained the queue, the sleeper is left alone.
        if (Volatile.Read(ref _waiting) == 1 && !_queue.IsEmpty)
        {
            _wake.Set();
        }
    }
}
