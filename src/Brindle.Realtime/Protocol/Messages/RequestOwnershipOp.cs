namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Takes over a view: a networked object, or a scene view (numbers below one actor's range).</summary>
public readonly record struct RequestOwnershipOp(int ViewId) : IMessage<RequestOwnershipOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.RequestOwnership);
        w.WriteVarInt(ViewId);
    }

    public static RequestOwnershipOp Read(ref PacketReader r)
    {
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        r.ExpectEnd();
        return new RequestOwnershipOp(viewId);
    }
}
