/*
 * Relays remote calls and view streams between the members of a room. A remote call is encoded
 * once and sent at once to the target it names. Stream entries are instead gathered in each
 * receiver's StreamOut, which goes out when the next entry might not fit or when FlushStreams
 * runs. OnStreamAck records which batches a client has, and QueueStream hands that knowledge to
 * the entry writer together with the view's history.
 */
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
using Brindle.Realtime.Transport;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Connections whose StreamQueued flag is set. The flag stays set when a full batch is sent
    /// early, so a connection is listed once between flushes.
    /// </summary>
    private readonly List<Connection> _streamQueued = [];

    private void OnRemoteCall(Connection c, RemoteCallOp call)
    {
        if (c.Room is not { } room)
        {
            return;
        }

        // The sender's number comes from its seat, not from the packet. Player is non-null here
        // because Room and Player are set and cleared together.
        var sender = c.Player!.Actor;
        var packet = Encode(_out, new RemoteCallEvent(call.ViewId, call.MethodName, sender, call.Arguments));
        Statistics.RemoteCallsRelayed++;
        switch (call.Target)
        {
            case RpcTarget.All:
                // Zero matches no actor, so the sender receives its own call too.
                SendToRoom(room, packet, except: 0);
                break;
            case RpcTarget.Others:
                SendToRoom(room, packet, except: sender);
                break;
            case RpcTarget.MasterClient:
                // The indexer relies on MasterActor naming a seated player; Enter and LeaveRoom
                // keep that true.
                SendTo(room.Players[room.MasterActor].Connection, packet);
                break;
            case RpcTarget.Player:
                if (room.Players.TryGetValue(call.TargetActor, out var p))
                {
                    SendTo(p.Connection, packet);
                }
                else
                {
                    Statistics.Dropped++;
                    Fail(c, ClientOp.RemoteCall, ErrorCode.InvalidArguments, $"{call.MethodName}: player {call.TargetActor} is not in the room", call.ViewId);
                }

                break;
        }
    }

    /// <summary>Relays each entry its sender controls to the room's other members; the rest is dropped, and so is a batch older than one already read.</summary>
    private void OnStreamBatch(Connection c, ref PacketReader r)
    {
        var seq = StreamBatch.ReadNumber(ref r);
        // After batch 7, a late 6 or a repeated 7 is dropped whole, while 9 is taken even if 8
        // never came.
        if (seq <= c.StreamInNewest)
        {
            Statistics.Dropped++;
            return;
        }

        c.StreamInNewest = seq;
        var room = c.Room;
        var sender = c.Player?.Actor ?? 0;
        var now = _clock.Now;
        while (StreamBatch.TryReadEntry(ref r, out var entry))
        {
            if (room is null)
            {
                continue;
            }

            if (room.ControllerOf(entry.ViewId) != sender)
            {
                Statistics.Dropped++;
                continue;
            }

            // The view's own bucket is asked first, so a view over its rate takes nothing from the
            // connection's shared allowance.
            if (!ViewStream(c, entry.ViewId, now).TryTake(now) || !c.Streams.TryTake(now))
            {
                RateLimited(c, ClientOp.StreamBatch);
                // RateLimited may have cost the connection its seat; room and sender are then out
                // of date, so the rest of the batch is abandoned.
                if (c.Room is null)
                {
                    return;
                }

                continue;
            }

            foreach (var p in room.Members)
            {
                if (p.Actor != sender)
                {
                    QueueStream(p.Connection, entry.ViewId, entry.Payload);
                }
            }

            Statistics.StreamEntriesRelayed++;
        }
    }

    /// <summary>The rate of one view's stream from this connection: each view the sender controls gets its own allowance.</summary>
    private TokenBucket ViewStream(Connection c, int viewId, double now)
    {
        if (!c.ViewStreams.TryGetValue(viewId, out var bucket))
        {
            // Bounds the table. With limits of 200 objects and 100 scene views, the 301st view id
            // clears the 300 before it, and those start over with new buckets.
            if (c.ViewStreams.Count >= _options.MaxObjectsPerRoom + _options.MaxSceneViewsPerRoom)
            {
                c.ViewStreams.Clear();
            }

            bucket = new TokenBucket(_options.StreamEntriesPerSecondPerView, _options.StreamEntryBurstPerView, now);
            c.ViewStreams[viewId] = bucket;
        }

        return bucket;
    }

    /// <summary>
    /// Adds an entry to the connection's batch (as a delta where the client has an earlier state of the view),
    /// sending the batch first when the entry might not fit.
    /// </summary>
    private void QueueStream(Connection c, int viewId, ReadOnlySpan<byte> payload)
    {
        // A lost connection still holds a seat in the room, but has no client to stream to.
        if (c.Lost)
        {
            return;
        }

        var w = c.StreamOut;
        if (w.Length > 0 && w.Length + StreamBatch.EventEntryOverhead + payload.Length > WireLimits.MaxStreamBatch)
        {
            Transmit(c.Id, w.Span, TransportChannel.Unreliable);
            w.Reset();
        }

        if (w.Length == 0)
        {
            // A batch gets its number only when its first entry arrives, so empty batches use
            // none.
            StreamBatch.BeginEvent(w, ++c.StreamSeq);
            if (!c.StreamQueued)
            {
                c.StreamQueued = true;
                _streamQueued.Add(c);
            }
        }

        if (!c.StreamViews.TryGetValue(viewId, out var history))
        {
            if (c.StreamViews.Count >= _options.MaxObjectsPerRoom + _options.MaxSceneViewsPerRoom)
            {
                c.StreamViews.Clear();
            }

            history = new StreamHistory();
            c.StreamViews[viewId] = history;
        }

        StreamBatch.WriteEventEntry(w, c.StreamSeq, viewId, payload, history, c.IsStreamConfirmed);
    }

    private static void OnStreamAck(Connection c, StreamAckOp ack)
    {
        // An acknowledgement of a batch number not yet begun is ignored.
        if (ack.Newest <= c.StreamSeq)
        {
            c.StreamConfirmed.Mark(ack.Newest, ack.Earlier);
        }
    }

    private void FlushStreams()
    {
        foreach (var c in _streamQueued)
        {
            // The connection may have gone since its entries were queued; its buffer and flag are
            // reset all the same.
            if (c.StreamOut.Length > 0 && _connections.ContainsKey(c.Id))
            {
                Transmit(c.Id, c.StreamOut.Span, TransportChannel.Unreliable);
            }

            c.StreamOut.Reset();
            c.StreamQueued = false;
        }

        _streamQueued.Clear();
    }
}
