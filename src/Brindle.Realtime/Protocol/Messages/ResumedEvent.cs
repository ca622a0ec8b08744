namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// The seat is back: how many counted operations the server had received from the client, so the client
/// sends the rest again. The packets the client missed follow.
/// </summary>
public readonly record struct ResumedEvent(long Received) : IMessage<ResumedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.Resumed);
        w.WriteVarLong(Received);
    }

    public static ResumedEvent Read(ref PacketReader r)
    {
        var received = r.ReadVarLong();
        r.ExpectEnd();
        return new ResumedEvent(received);
    }
}
