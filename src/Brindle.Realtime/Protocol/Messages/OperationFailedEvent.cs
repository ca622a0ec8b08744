namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// The server refused an operation. <see cref="Subject"/> names what it concerned where there is one (the
/// view of a refused instantiation), else 0.
/// </summary>
public readonly record struct OperationFailedEvent(ClientOp Operation, ErrorCode Code, int Subject, string Message) : IMessage<OperationFailedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.OperationFailed);
        w.WriteByte((byte)Operation);
        w.WriteShort((short)Code);
        w.WriteVarInt(Subject);
        w.WriteString(Message);
    }

    public static OperationFailedEvent Read(ref PacketReader r)
    {
        var op = (ClientOp)r.ReadByte();
        var code = (ErrorCode)r.ReadShort();
        var subject = r.ReadVarInt();
        var message = r.ReadString(WireLimits.MaxStringChars, "message");
        r.ExpectEnd();
        return new OperationFailedEvent(op, code, subject, message);
    }
}
