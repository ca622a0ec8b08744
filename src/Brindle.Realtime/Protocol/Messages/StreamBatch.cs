namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// A batch of state-stream entries, laid out alike both ways: the kind byte, then entries of view number,
/// payload length and payload up to the end of the packet (an empty batch is valid). Entries are
/// self-contained, so the server relays each one's bytes as they came.
/// </summary>
public static class StreamBatch
{
    /// <summary>The most an entry adds to its payload: a view number of up to 5 bytes and a length of up to 2.</summary>
    public const int EntryOverhead = 5 + 2;

    /// <summary>Starts a client's batch.</summary>
    public static void BeginOp(PacketWriter w) => w.WriteByte((byte)ClientOp.StreamBatch);

    /// <summary>Starts the server's batch to one client.</summary>
    public static void BeginEvent(PacketWriter w) => w.WriteByte((byte)ServerOp.StreamBatch);

    public static void WriteEntry(PacketWriter w, int viewId, ReadOnlySpan<byte> payload)
    {
        w.WriteVarInt(viewId);
        w.WriteVarInt(payload.Length);
        w.WriteBytes(payload);
    }

    /// <summary>Appends an entry read from another batch, unchanged.</summary>
    public static void CopyEntry(PacketWriter w, in StreamEntry entry) => w.WriteBytes(entry.Encoded);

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
