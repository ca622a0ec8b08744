namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// Unreliable, from a client: the newest stream batch it got and, bit i of <see cref="Earlier"/>, whether it
/// got the one i + 1 before. The server writes deltas only against batches confirmed this way.
/// </summary>
public readonly record struct StreamAckOp(long Newest, uint Earlier) : IMessage<StreamAckOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.StreamAck);
        w.WriteVarLong(Newest);
        w.WriteInt((int)Earlier);
    }

    public static StreamAckOp Read(ref PacketReader r)
    {
        var newest = r.ReadVarLong();
        var earlier = (uint)r.ReadInt();
        r.ExpectEnd();
        return new StreamAckOp(newest, earlier);
    }
}
