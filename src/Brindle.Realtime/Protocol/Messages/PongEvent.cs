namespace Brindle.Realtime.Protocol.Messages;

/// <summary>The clock-sync reply: the ping's send time and the server's clock when it answered.</summary>
public readonly record struct PongEvent(double Sent, double ServerClock) : IMessage<PongEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.Pong);
        w.WriteDouble(Sent);
        w.WriteDouble(ServerClock);
    }

    public static PongEvent Read(ref PacketReader r)
    {
        var sent = r.ReadFiniteDouble();
        var serverClock = r.ReadFiniteDouble();
        r.ExpectEnd();
        return new PongEvent(sent, serverClock);
    }
}
