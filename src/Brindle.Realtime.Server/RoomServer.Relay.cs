using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
using Brindle.Realtime.Transport;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Server;

public sealed partial class RoomServer
{
    private readonly List<Connection> _streamQueued = [];

    private void OnRemoteCall(Connection c, RemoteCallOp call)
    {
        if (c.Room is not { } room)
        {
            return;
        }

        var sender = c.Player!.Actor;
        var packet = Encode(_out, new RemoteCallEvent(call.ViewId, call.MethodName, sender, call.Arguments));
        Statistics.RemoteCallsRelayed++;
        switch (call.Target)
        {
            case RpcTarget.All:
                SendToRoom(room, packet, except: 0);
                break;
            case RpcTarget.Others:
                SendToRoom(room, packet, except: sender);
                break;
            case RpcTarget.MasterClient:
                SendTo(room.Players[room.MasterActor].Connection, packet);
                break;
            case RpcTarget.Player:
                if (room.Players.TryGetValue(call.TargetActor, out var p))
                {
                    SendTo(p.Connection, packet);
                }
                else
                {
                    _log.LogDebug("Call on view {View} for player {Actor}, who is not in the room, dropped", call.ViewId, call.TargetActor);
                    Statistics.Dropped++;
                }

                break;
        }
    }

    /// <summary>Relays each entry its sender controls to the room's other members; the rest is dropped.</summary>
    private void OnStreamBatch(Connection c, ref PacketReader r)
    {
        var room = c.Room;
        var sender = c.Player?.Actor ?? 0;
        var now = _clock.Now;
        while (StreamBatch.TryReadEntry(ref r, out var entry))
        {
            if (room is null)
            {
                continue;
            }

            if (!c.Streams.TryTake(now))
            {
                RateLimited(c, ClientOp.StreamBatch);
                if (c.Room is null)
                {
                    return;
                }

                continue;
            }

            if (room.ControllerOf(entry.ViewId) != sender)
            {
                Statistics.Dropped++;
                continue;
            }

            foreach (var p in room.Members)
            {
                if (p.Actor != sender)
                {
                    QueueStream(p.Connection, entry);
                }
            }

            Statistics.StreamEntriesRelayed++;
        }
    }

    /// <summary>Adds an entry to the connection's batch, sending the batch first when the entry would not fit.</summary>
    private void QueueStream(Connection c, in StreamEntry entry)
    {
        var w = c.StreamOut;
        if (w.Length + entry.Encoded.Length > WireLimits.MaxStreamBatch)
        {
            _transport.Send(c.Id, w.Span, TransportChannel.Unreliable);
            w.Reset();
        }

        if (w.Length == 0)
        {
            StreamBatch.BeginEvent(w);
            if (!c.StreamQueued)
            {
                c.StreamQueued = true;
                _streamQueued.Add(c);
            }
        }

        StreamBatch.CopyEntry(w, entry);
    }

    private void FlushStreams()
    {
        foreach (var c in _streamQueued)
        {
            if (c.StreamOut.Length > 0 && _connections.ContainsKey(c.Id))
            {
                _transport.Send(c.Id, c.StreamOut.Span, TransportChannel.Unreliable);
            }

            c.StreamOut.Reset();
            c.StreamQueued = false;
        }

        _streamQueued.Clear();
    }
}
