/*
 * Turns the callbacks of a LiteNetLib manager into TransportEvents that wait in one queue for
 * TryReceive. Connect builds a manager and a single peer, Poll raises the callbacks that fill the
 * queue, and Flush drives or wakes the library's update. A null manager means there is nothing to
 * poll, flush or close; Disconnect and Fail both return to that state and queue the event that
 * reports it. Connection ids are 0 throughout, since there is only one connection.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Brindle.Realtime.Transport;

/// <summary>
/// Client transport over UDP. Network callbacks are only raised inside <see cref="Poll"/>, on the
/// calling thread; in manual mode no threads are started at all.
/// </summary>
public sealed class UdpClientTransport : IClientTransport, ILiteNetEventListener
{
    private string _host;
    private int _port;
    private readonly UdpTransportSettings _settings;
    private readonly Queue<TransportEvent> _inbound = new();
    private readonly long _lastUpdate = Stopwatch.GetTimestamp();
    private LiteNetManager? _manager;
    private LiteNetPeer? _peer;
    private long _lastUpdateTicks;
    private bool _closing;

    public UdpClientTransport(string host, int port, UdpTransportSettings? settings = null)
    {
        _host = host;
        _port = port;
        _settings = settings ?? new UdpTransportSettings();
        _lastUpdateTicks = _lastUpdate;
    }

    public long BytesReceived { get; private set; }

    /// <summary>Datagram payload bytes received by the socket, network-library headers included.</summary>
    public long SocketBytesReceived => _manager?.Statistics.BytesReceived ?? 0;

    /// <summary>
    /// Counted by the current manager, so it starts again with each new one and reads 0 while there
    /// is none.
    /// </summary>
    public long SocketPacketsReceived => _manager?.Statistics.PacketsReceived ?? 0;

    /// <summary>Connects; after a lost connection, a new call connects afresh from a new local port.</summary>
    public void Connect()
    {
        // Only a peer that has fully disconnected is torn down here. While one is connecting or
        // connected the manager stays, and the check below makes a repeated call do nothing.
        if (_manager is not null && _peer is { ConnectionState: ConnectionState.Disconnected })
        {
            _manager.Stop(false);
            _manager = null;
            _peer = null;
        }

        if (_manager is not null)
        {
            return;
        }

        // Left set by an earlier Disconnect, this would make OnPeerDisconnected swallow the loss
        // of the new connection.
        _closing = false;
        _manager = new LiteNetManager(this)
        {
            AutoRecycle = true,
            UnsyncedEvents = false,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
            UpdateTime = _settings.UpdateTimeMs,
            EnableStatistics = true,
        };
        var bind = _settings.BindAddress;
        if (bind is not null)
        {
            _manager.IPv6Enabled = false;
        }

        // Port 0 lets the system pick a free local port. The IPv6 address only fills the
        // parameter, as IPv6 was switched off above for a bound address.
        var started = (bind, _settings.ManualMode) switch
        {
            (null, true) => _manager.StartInManualMode(0),
            (null, false) => _manager.Start(),
            (_, true) => _manager.StartInManualMode(bind, IPAddress.IPv6None, 0),
            _ => _manager.Start(bind, IPAddress.IPv6None, 0),
        };
        if (!started)
        {
            Fail();
            return;
        }

        // A host that does not resolve or a port out of range surfaces as an exception; it becomes
        // a null peer so that it ends in Fail, like a null result from the library.
        try
        {
            _peer = _manager.Connect(_host, _port, _settings.ConnectionKey);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or FormatException)
        {
            _peer = null;
        }

        if (_peer is null)
        {
            Fail();
        }
    }

    /// <summary>The next <see cref="Connect"/> goes to <paramref name="host"/>:<paramref name="port"/>.</summary>
    public bool Retarget(string host, int port)
    {
        _host = host;
        _port = port;
        return true;
    }

    public void Send(ReadOnlySpan<byte> data, TransportChannel channel)
    {
        // Packets sent before the connection is up or after it is lost are dropped, not queued.
        if (_peer is { ConnectionState: ConnectionState.Connected } peer)
        {
            peer.Send(data, UdpDelivery.Of(channel));
        }
    }

    public void Poll() => _manager?.PollEvents();

    public bool TryReceive(out TransportEvent transportEvent) => _inbound.TryDequeue(out transportEvent);

    public void Flush()
    {
        if (_manager is null)
        {
            return;
        }

        if (_settings.ManualMode)
        {
            var now = Stopwatch.GetTimestamp();
            // Milliseconds since the previous manual update: at a frequency of 10,000,000, 50,000
            // ticks give 5 ms. The double factor keeps the fraction that integer division would
            // lose.
            var elapsed = (float)((now - _lastUpdateTicks) * 1000.0 / Stopwatch.Frequency);
            _lastUpdateTicks = now;
            _manager.ManualUpdate(elapsed);
        }
        else
        {
            // Wakes the library's own thread so queued sends need not wait for the next update
            // period.
            _manager.TriggerUpdate();
        }
    }

    public void Disconnect()
    {
        if (_manager is null)
        {
            return;
        }

        // Set before Stop so that a disconnect callback it causes is ignored; the caller gets the
        // ClientDisconnect event queued below instead.
        _closing = true;
        _manager.Stop(true);
        _manager = null;
        _peer = null;
        // Undelivered events are discarded and their buffers returned, so the disconnection is the
        // next thing the caller receives.
        while (_inbound.TryDequeue(out var e))
        {
            e.Release();
        }

        _inbound.Enqueue(TransportEvent.Disconnected(0, DisconnectCause.ClientDisconnect));
    }

    public void Dispose() => Disconnect();

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => _inbound.Enqueue(TransportEvent.Connected(0));

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (_closing)
        {
            return;
        }

        var cause = info.Reason switch
        {
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected => DisconnectCause.ConnectionFailed,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerDisconnect,
            _ => DisconnectCause.ServerDisconnect,
        };
        // A server can state its reason in exactly one extra byte, which then overrides the cause
        // mapped above. Zero, an undefined value or any other length leaves the mapped cause in
        // place.
        if (info.AdditionalData is { AvailableBytes: 1 } extra)
        {
            var code = extra.GetByte();
            if (Enum.IsDefined(typeof(DisconnectCause), code) && code != 0)
            {
                cause = (DisconnectCause)code;
            }
        }

        _inbound.Enqueue(TransportEvent.Disconnected(0, cause));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        BytesReceived += data.Length;
        var channel = UdpDelivery.ChannelOf(deliveryMethod);
        // Received copies the bytes, which is needed because AutoRecycle lets the library reuse
        // the reader once this callback returns.
        _inbound.Enqueue(TransportEvent.Received(0, channel, data));
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    /// <summary>
    /// A client accepts no incoming connections.
    /// </summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }

    /// <summary>
    /// Reports a failed start or connect as an event instead of an exception, and clears the
    /// manager so that the next Connect starts from nothing.
    /// </summary>
    private void Fail()
    {
        _manager?.Stop();
        _manager = null;
        _peer = null;
        _inbound.Enqueue(TransportEvent.Disconnected(0, DisconnectCause.ConnectionFailed));
    }
}
