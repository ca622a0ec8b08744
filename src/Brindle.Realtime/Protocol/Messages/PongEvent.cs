namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// The clock-sync reply: the ping's send time, the server's clock when it answered, and how many counted
/// operations the server has received from this client so far (the client may forget those).
/// </summary>
public readonly record struct PongEvent(double Sent, double ServerClock, long Received) : IMessage<PongEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.Pong);
        w.WriteDouble(Sent);
        w.WriteDouble(ServerClock);
        w.WriteVarLong(Received);
    }

    public static PongEvent Read(ref PacketReader r)
    {
        var sent = r.ReadFiniteDouble();
        var serverClock = r.ReadFiniteDouble();
        var received = r.ReadVarLong();
        r.ExpectEnd();
        return new PongEvent(sent, serverClock, received);
    }
}
