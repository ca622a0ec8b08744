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
    private readonly Dictionary<int, StreamHistory> _streamsIn = [];
    private readonly StreamReceipts _streamReceipts = new();
    private Func<int, StreamHistory>? _streamHistoryOf;
    private long _streamOutSeq;
    private bool _streamAckDue;
    private double _nextStreamAck;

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
            StreamBatch.BeginOp(_streamOut, ++_streamOutSeq);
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

    /// <summary>Decodes a batch (deltas against earlier states of each view), reports each view's state and notes the batch for the next confirmation.</summary>
    private void OnStreamBatch(ref PacketReader r)
    {
        var seq = StreamBatch.ReadNumber(ref r);

        // Batches travel unreliable and unordered: one older than the newest already read (or a copy of it) is
        // dropped as if lost, so a view never steps back to an earlier state.
        if (seq <= _streamReceipts.Newest)
        {
            return;
        }

        _streamReceipts.Mark(seq);
        _streamAckDue = true;
        while (StreamBatch.TryReadEventEntry(ref r, seq, _streamHistoryOf ??= StreamHistoryOf, _streamBuffer, out var viewId, out var length))
        {
            if (_room is null || StreamReceived is null)
            {
                continue;
            }

            _streamReader.Reset(_streamBuffer, 0, length);
            Raise(StreamReceived, viewId, GetController(viewId), _streamReader);
        }
    }

    private StreamHistory StreamHistoryOf(int viewId)
    {
        if (!_streamsIn.TryGetValue(viewId, out var history))
        {
            if (_streamsIn.Count >= 4096)
            {
                _streamsIn.Clear();
            }

            history = new StreamHistory();
            _streamsIn[viewId] = history;
        }

        return history;
    }

    /// <summary>
    /// Tells the server which batches arrived, so its deltas can build on them: along with this client's own
    /// streams when it has some to send (the two leave in one datagram), otherwise at most every 100 ms.
    /// </summary>
    private void ConfirmStreams(bool alongStreams = false)
    {
        if (!_streamAckDue || (!alongStreams && _clock.Now < _nextStreamAck))
        {
            return;
        }

        _streamAckDue = false;
        _nextStreamAck = _clock.Now + 0.1;
        _out.Reset();
        new StreamAckOp(_streamReceipts.Newest, _streamReceipts.Earlier).Write(_out);
        _transport.Send(_out.Span, TransportChannel.Unreliable);
    }

    /// <summary>A new connection numbers its batches afresh.</summary>
    private void ResetStreamsIn()
    {
        _streamsIn.Clear();
        _streamReceipts.Clear();
        _streamAckDue = false;
        _nextStreamAck = 0;
    }
}
