namespace Brindle.Realtime.Protocol.Messages;

/// <summary>A view has a new owner; owner 0 is the room (controlled by the master client).</summary>
public readonly record struct OwnershipChangedEvent(int ViewId, int Owner, int Previous) : IMessage<OwnershipChangedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.OwnershipChanged);
        w.WriteVarInt(ViewId);
        w.WriteVarInt(Owner);
        w.WriteVarInt(Previous);
    }

    public static OwnershipChangedEvent Read(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var owner = r.ReadVarInt();
        var previous = r.ReadVarInt();
        r.ExpectEnd();
        return new OwnershipChangedEvent(viewId, owner, previous);
    }
}
