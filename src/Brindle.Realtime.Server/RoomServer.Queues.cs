using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Server;

public sealed partial class RoomServer
{
    private readonly List<Connection> _backlogged = [];
    private int _drainStart;

    /// <summary>
    /// An operation over its sender's rate waits in the sender's queue, behind the ones before it. A full
    /// queue refuses it and tells the sender; it is never dropped without a word.
    /// </summary>
    private void Queue(Connection c, ClientOp op, ReadOnlySpan<byte> data)
    {
        if (c.Pending.Count >= _options.MaxQueuedOperations || c.PendingBytes + data.Length > _options.MaxQueuedOperationBytes)
        {
            Fail(c, op, ErrorCode.LimitExceeded, $"{op} refused: more operations than the server takes from one client", Subject(op, data));
            RateLimited(c, op);
            return;
        }

        c.Pending.Enqueue(data.ToArray());
        c.PendingBytes += data.Length;
        if (!c.Backlogged)
        {
            c.Backlogged = true;
            _backlogged.Add(c);
        }
    }

    /// <summary>
    /// Runs queued operations as their senders' rates allow, one sender after another in turn, so that a
    /// sender over its rate only waits on itself.
    /// </summary>
    private void DrainBacklog(double now)
    {
        if (_backlogged.Count == 0)
        {
            return;
        }

        var progress = true;
        while (progress && _backlogged.Count > 0)
        {
            progress = false;
            var count = _backlogged.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _backlogged[(_drainStart + i) % count];
                if (c.Pending.Count == 0 || !_connections.ContainsKey(c.Id) || !c.Operations.Ready(now) || !c.OperationBytes.Ready(now))
                {
                    continue;
                }

                var data = c.Pending.Dequeue();
                c.PendingBytes -= data.Length;
                c.Operations.Take(1);
                c.OperationBytes.Take(data.Length);
                RunQueued(c, data);
                progress = true;
            }

            _drainStart++;
            _backlogged.RemoveAll(c =>
            {
                var done = c.Pending.Count == 0 || !_connections.ContainsKey(c.Id);
                c.Backlogged = !done;
                return done;
            });
        }
    }

    private void RunQueued(Connection c, byte[] data)
    {
        var op = (ClientOp)data[0];
        try
        {
            var r = new PacketReader(data.AsSpan(1));
            Dispatch(c, op, ref r);
        }
        catch (ProtocolException ex)
        {
            Violation(c, $"malformed {op}: {ex.Message}");
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Connection {Id}: internal fault while handling a queued {Op}; disconnecting", c.Id, op);
            Drop(c.Id, DisconnectCause.ProtocolError);
        }
    }

    /// <summary>The view a refused call or view operation concerned, for the sender's failure event; 0 when unknown.</summary>
    private static int Subject(ClientOp op, ReadOnlySpan<byte> data)
    {
        if (op is not (ClientOp.RemoteCall or ClientOp.Instantiate or ClientOp.Destroy or ClientOp.RequestOwnership or ClientOp.TransferOwnership))
        {
            return 0;
        }

        try
        {
            var r = new PacketReader(data[1..]);
            return r.ReadVarInt();
        }
        catch (ProtocolException)
        {
            return 0;
        }
    }
}
