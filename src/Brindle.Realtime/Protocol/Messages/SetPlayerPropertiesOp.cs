namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Changes of the sender's own player properties; a null value removes the key.</summary>
public readonly record struct SetPlayerPropertiesOp(IReadOnlyDictionary<string, object?> Changes) : IMessage<SetPlayerPropertiesOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.SetPlayerProperties);
        ValueCodec.WriteMap(w, Changes);
    }

    public static SetPlayerPropertiesOp Read(ref PacketReader r)
    {
        var changes = ValueCodec.ReadMap(ref r);
        r.ExpectEnd();
        return new SetPlayerPropertiesOp(changes);
    }
}
