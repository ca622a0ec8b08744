namespace Brindle.Realtime.Protocol.Messages;

/// <summary>To the controller of a view: another member asks for it. The controller may hand it over with a <see cref="TransferOwnershipOp"/>.</summary>
public readonly record struct OwnershipRequestedEvent(int ViewId, int Requester) : IMessage<OwnershipRequestedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.OwnershipRequested);
        w.WriteVarInt(ViewId);
        w.WriteVarInt(Requester);
    }

    public static OwnershipRequestedEvent Read(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        var requester = r.ReadVarInt(1, WireLimits.MaxActorNumber, "requester");
        r.ExpectEnd();
        return new OwnershipRequestedEvent(viewId, requester);
    }
}
