/*
 * Forwards packets among the peers of numbered rooms on a loopback port without looking into their
 * payload. The constructor starts the network manager, and from then on its callbacks drive the
 * work: a join packet fills the room table, later packets look it up, and a disconnect takes the
 * peer out again. The callbacks share that table, so they touch it only under one lock.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Brindle.Realtime.Bench;

/// <summary>
/// The baseline: a bare relay over the same network library. A peer joins a room with its first packet;
/// streams and calls go to the room's other peers, echoes back to the sender. Sends are flushed at once.
/// Packet: kind (1 byte) | room (int) | payload. Kinds: 0 join, 1 stream, 2 call, 3 echo.
/// </summary>
internal sealed class RawRelay : ILiteNetEventListener, IDisposable
{
    public const byte Join = 0;
    public const byte Stream = 1;
    public const byte Call = 2;
    public const byte Echo = 3;

    private readonly LiteNetManager _manager;
    private readonly Dictionary<int, List<LiteNetPeer>> _rooms = [];
    private readonly Lock _gate = new();

    public RawRelay()
    {
        // UnsyncedEvents runs the callbacks on the library's own threads, so nothing has to poll.
        // AutoRecycle takes the reader back after the receive callback, so the packet's bytes must
        // not be kept beyond it.
        _manager = new LiteNetManager(this) { AutoRecycle = true, UnsyncedEvents = true, IPv6Enabled = false, UpdateTime = 10, DisconnectTimeout = 5000 };
        // Port 0 lets the system choose a free port, which Port then reports.
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
    }

    public int Port => _manager.LocalPort;

    public void Dispose() => _manager.Stop();

    public void OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey(Bots.RawKey);

    public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        // The header is 5 bytes, 1 of kind and 4 of room; slicing anything shorter would throw.
        if (data.Length < 5)
        {
            return;
        }

        var room = BitConverter.ToInt32(data[1..5]);
        // Held during the sends too, so that no join or disconnect changes a member list while it
        // is enumerated.
        lock (_gate)
        {
            switch (data[0])
            {
                case Join:
                    if (!_rooms.TryGetValue(room, out var list))
                    {
                        _rooms[room] = list = [];
                    }

                    list.Add(peer);
                    // OnPeerDisconnected is given no room number and finds the list through this
                    // tag.
                    peer.Tag = room;
                    break;
                case Stream or Call:
                    if (_rooms.TryGetValue(room, out var members))
                    {
                        foreach (var p in members)
                        {
                            if (p != peer)
                            {
                                p.Send(data, deliveryMethod);
                            }
                        }
                    }

                    break;
                case Echo:
                    peer.Send(data, DeliveryMethod.ReliableOrdered);
                    break;
            }
        }

        // Wakes the library's update thread, so queued sends need not wait for the next 10 ms
        // tick.
        _manager.TriggerUpdate();
    }

    public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (_gate)
        {
            if (peer.Tag is int room && _rooms.TryGetValue(room, out var list))
            {
                list.Remove(peer);
            }
        }
    }

    public void OnPeerConnected(LiteNetPeer peer)
    {
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    public void OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }
}
