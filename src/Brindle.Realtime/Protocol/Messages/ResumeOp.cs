namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// Right after the hello of a new connection: takes back a seat whose connection was lost. Names the room
/// and actor, shows the seat's token, and says how many counted reliable packets the client had received,
/// so the server sends the rest again.
/// </summary>
public readonly record struct ResumeOp(string Room, int Actor, byte[] Token, long Received) : IMessage<ResumeOp>
{
    public const int TokenBytes = 16;

    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.Resume);
        w.WriteString(Room);
        w.WriteVarInt(Actor);
        w.WriteBytes(Token);
        w.WriteVarLong(Received);
    }

    public static ResumeOp Read(ref PacketReader r)
    {
        var room = r.ReadString(WireLimits.MaxRoomNameChars, "room name");
        var actor = r.ReadVarInt(1, WireLimits.MaxActorNumber, "actor");
        var token = r.ReadSpan(TokenBytes).ToArray();
        var received = r.ReadVarLong();
        r.ExpectEnd();
        return new ResumeOp(room, actor, token, received);
    }
}
