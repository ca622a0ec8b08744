namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// The room a create or join asked for is (or is best placed) on another server of the region: the client should
/// connect to <see cref="Host"/>:<see cref="Port"/> and ask there again, a create as it was, a join (by name or
/// random) for <see cref="Room"/>.
/// </summary>
public readonly record struct RedirectEvent(ClientOp Operation, string Host, int Port, string Room) : IMessage<RedirectEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.Redirect);
        w.WriteByte((byte)Operation);
        w.WriteString(Host);
        w.WriteVarInt(Port);
        w.WriteString(Room);
    }

    public static RedirectEvent Read(ref PacketReader r)
    {
        var op = (ClientOp)r.ReadByte();
        var host = r.ReadString(WireLimits.MaxAppFieldChars, "host");
        var port = r.ReadVarInt();
        var room = r.ReadString(WireLimits.MaxRoomNameChars, "room name");
        r.ExpectEnd();
        if (port is <= 0 or > 65535 || host.Length == 0 || op is not (ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandomRoom))
            throw new ProtocolException("redirect to no usable server");
        return new RedirectEvent(op, host, port, room);
    }
}
