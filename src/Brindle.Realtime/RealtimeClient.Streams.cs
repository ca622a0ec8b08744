using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
using Brindle.Realtime.Sync;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime;

public sealed partial class RealtimeClient
{
    private readonly PacketWriter _streamOut = new(WireLimits.MaxStreamBatch + 16);
    private readonly StateStreamReader _streamReader = new();
    private readonly byte[] _streamBuffer = new byte[WireLimits.MaxStreamPayload];

    /// <summary>One tick of a view's state stream: view number, sender, reader of the values in order.</summary>
    public event Action<int, NetPlayer?, StateStreamReader>? StreamReceived;

    /// <summary>
    /// Queues this tick's stream of a view this client controls. Streams of one frame travel together,
    /// unreliable and sequenced, and reach every other client in the room.
    /// </summary>
    public bool SendStream(int viewId, StateStreamWriter writer)
    {
        if (!InRoom || viewId <= 0 || !IsMine(viewId))
        {
            return false;
        }

        if (writer.Overflowed)
        {
            return Refuse("SendStream", $"stream of view {viewId} is larger than {WireLimits.MaxStreamPayload} bytes");
        }

        if (_streamOut.Length + StreamBatch.EntryOverhead + writer.Length > WireLimits.MaxStreamBatch)
        {
            FlushStreams();
        }

        if (_streamOut.Length == 0)
        {
            StreamBatch.BeginOp(_streamOut);
        }

        StreamBatch.WriteEntry(_streamOut, viewId, writer.Span);
        return true;
    }

    private void FlushStreams()
    {
        if (_streamOut.Length > 0)
        {
            _transport.Send(_streamOut.Span, TransportChannel.Unreliable);
            _streamOut.Reset();
        }
    }

    private void OnStreamBatch(ref PacketReader r)
    {
        while (StreamBatch.TryReadEntry(ref r, out var entry))
        {
            if (_room is null || StreamReceived is null)
            {
                continue;
            }

            entry.Payload.CopyTo(_streamBuffer);
            _streamReader.Reset(_streamBuffer, 0, entry.Payload.Length);
            Raise(StreamReceived, entry.ViewId, GetController(entry.ViewId), _streamReader);
        }
    }
}
