/*
 * Sends the setter's number and then only the changed keys, so a receiver merges the map into what
 * it holds instead of replacing it. Read starts after the kind byte, which the caller has
 * consumed.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>The room's properties changed: who set them, and the changed keys (null = removed).</summary>
public readonly record struct RoomPropertiesChangedEvent(int Setter, IReadOnlyDictionary<string, object?> Changes) : IMessage<RoomPropertiesChangedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.RoomPropertiesChanged);
        w.WriteVarInt(Setter);
        ValueCodec.WriteMap(w, Changes);
    }

    public static RoomPropertiesChangedEvent Read(ref PacketReader r)
    {
        var setter = r.ReadVarInt();
        var changes = ValueCodec.ReadMap(ref r);
        r.ExpectEnd();
        return new RoomPropertiesChangedEvent(setter, changes);
    }
}
