namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// A batch of state-stream entries. A client's batch: the kind byte, the client's batch number, then entries of
/// view number, payload length and payload up to the end of the packet (an empty batch is valid). Batches travel
/// unreliable and may arrive out of order; each side drops one numbered at or below the newest it has read. The
/// server's batch to one client
/// carries a batch number after the kind byte, and each entry a form byte after its view number: 0 then length
/// and payload, or k (1 to 255) then a <see cref="StreamDelta"/> against the same view's state in the batch k
/// numbers earlier, one the client has confirmed (<see cref="StreamAckOp"/>).
/// </summary>
public static class StreamBatch
{
    /// <summary>The most a server entry adds to its payload: view number, form byte and length.</summary>
    public const int EventEntryOverhead = 5 + 1 + 2;

    /// <summary>The most an entry adds to its payload: a view number of up to 5 bytes and a length of up to 2.</summary>
    public const int EntryOverhead = 5 + 2;

    /// <summary>Starts the client's batch number <paramref name="seq"/> (counted from 1, never reused on a connection).</summary>
    public static void BeginOp(PacketWriter w, long seq)
    {
        w.WriteByte((byte)ClientOp.StreamBatch);
        w.WriteVarLong(seq);
    }

    /// <summary>Reads a batch's number (after the kind byte); a batch without one is a protocol fault.</summary>
    public static long ReadNumber(ref PacketReader r)
    {
        var seq = r.ReadVarLong();
        if (seq <= 0)
        {
            throw new ProtocolException("stream batch without a number");
        }

        return seq;
    }

    /// <summary>Starts the server's batch number <paramref name="seq"/> to one client.</summary>
    public static void BeginEvent(PacketWriter w, long seq)
    {
        w.WriteByte((byte)ServerOp.StreamBatch);
        w.WriteVarLong(seq);
    }

    /// <summary>
    /// Appends a server entry: as a delta against <paramref name="history"/>'s newest state of the view that the
    /// client has (<paramref name="confirmed"/>), else whole; then keeps the state as batch <paramref name="seq"/>'s.
    /// </summary>
    public static void WriteEventEntry(PacketWriter w, long seq, int viewId, ReadOnlySpan<byte> payload, StreamHistory history, Func<long, bool> confirmed)
    {
        w.WriteVarInt(viewId);
        if (history.TryNewest(seq, payload.Length, confirmed, out var refSeq, out var reference))
        {
            w.WriteByte((byte)(seq - refSeq));
            StreamDelta.Write(w, reference, payload);
        }
        else
        {
            w.WriteByte(0);
            w.WriteVarInt(payload.Length);
            w.WriteBytes(payload);
        }

        history.Add(seq, payload);
    }

    /// <summary>
    /// Reads the next server entry of batch <paramref name="seq"/> into <paramref name="state"/>, resolving a delta
    /// through <paramref name="historyOf"/> and keeping the result there; false at the end of the batch.
    /// </summary>
    public static bool TryReadEventEntry(ref PacketReader r, long seq, Func<int, StreamHistory> historyOf, Span<byte> state, out int viewId, out int length)
    {
        if (r.End)
        {
            viewId = 0;
            length = 0;
            return false;
        }

        viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var form = r.ReadByte();
        var history = historyOf(viewId);
        if (form == 0)
        {
            length = r.ReadVarInt(0, WireLimits.MaxStreamPayload, "stream length");
            r.ReadSpan(length).CopyTo(state);
        }
        else
        {
            if (!history.TryGet(seq - form, out var reference))
            {
                throw new ProtocolException($"stream delta of view {viewId} refers to batch {seq - form}, which is not kept");
            }

            length = reference.Length;
            StreamDelta.Read(ref r, reference, state[..length]);
        }

        history.Add(seq, state[..length]);
        return true;
    }

    public static void WriteEntry(PacketWriter w, int viewId, ReadOnlySpan<byte> payload)
    {
        w.WriteVarInt(viewId);
        w.WriteVarInt(payload.Length);
        w.WriteBytes(payload);
    }

    /// <summary>Reads the next entry; false at the end of the batch. Throws <see cref="ProtocolException"/> on a malformed one.</summary>
    public static bool TryReadEntry(ref PacketReader r, out StreamEntry entry)
    {
        if (r.End)
        {
            entry = default;
            return false;
        }

        var start = r.Position;
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var length = r.ReadVarInt(0, WireLimits.MaxStreamPayload, "stream length");
        var payload = r.ReadSpan(length);
        entry = new StreamEntry(viewId, payload, r.Consumed(start));
        return true;
    }
}
