namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// A clock-sync request: the client's own clock when it was sent, echoed in the <see cref="PongEvent"/>,
/// and how many counted reliable packets the client has received so far (the server may forget those).
/// </summary>
public readonly record struct PingOp(double Sent, long Received) : IMessage<PingOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.Ping);
        w.WriteDouble(Sent);
        w.WriteVarLong(Received);
    }

    public static PingOp Read(ref PacketReader r)
    {
        var sent = r.ReadFiniteDouble();
        var received = r.ReadVarLong();
        r.ExpectEnd();
        return new PingOp(sent, received);
    }
}
