namespace Brindle.Realtime.Protocol.Messages;

/// <summary>The controller of a view hands it to another member (actor), or back to the room (0).</summary>
public readonly record struct TransferOwnershipOp(int ViewId, int Owner) : IMessage<TransferOwnershipOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.TransferOwnership);
        w.WriteVarInt(ViewId);
        w.WriteVarInt(Owner);
    }

    public static TransferOwnershipOp Read(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var owner = r.ReadVarInt(0, WireLimits.MaxActorNumber, "owner");
        r.ExpectEnd();
        return new TransferOwnershipOp(viewId, owner);
    }
}
