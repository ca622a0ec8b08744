namespace Brindle.Realtime.Protocol.Messages;

/// <summary>A networked object is gone: destroyed by a member, or with its leaving owner.</summary>
public readonly record struct DestroyedEvent(int ViewId) : IMessage<DestroyedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.Destroyed);
        w.WriteVarInt(ViewId);
    }

    public static DestroyedEvent Read(ref PacketReader r)
    {
        var viewId = r.ReadVarInt();
        r.ExpectEnd();
        return new DestroyedEvent(viewId);
    }
}
