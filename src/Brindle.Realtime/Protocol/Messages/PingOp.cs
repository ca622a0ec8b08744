namespace Brindle.Realtime.Protocol.Messages;

/// <summary>A clock-sync request: the client's own clock when it was sent, echoed in the <see cref="PongEvent"/>.</summary>
public readonly record struct PingOp(double Sent) : IMessage<PingOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.Ping);
        w.WriteDouble(Sent);
    }

    public static PingOp Read(ref PacketReader r)
    {
        var sent = r.ReadFiniteDouble();
        r.ExpectEnd();
        return new PingOp(sent);
    }
}
