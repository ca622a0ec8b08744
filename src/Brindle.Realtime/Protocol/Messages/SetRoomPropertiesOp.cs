namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Changes of the room's properties; a null value removes the key.</summary>
public readonly record struct SetRoomPropertiesOp(IReadOnlyDictionary<string, object?> Changes) : IMessage<SetRoomPropertiesOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.SetRoomProperties);
        ValueCodec.WriteMap(w, Changes);
    }

    public static SetRoomPropertiesOp Read(ref PacketReader r)
    {
        var changes = ValueCodec.ReadMap(ref r);
        r.ExpectEnd();
        return new SetRoomPropertiesOp(changes);
    }
}
