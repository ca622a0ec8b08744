/*
 * Sends a room name followed by the joining player's block, which JoiningPlayer encodes itself.
 * Read must take them in that order and then find the packet finished.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Joins the room of that name.</summary>
public readonly record struct JoinRoomOp(string Name, JoiningPlayer Player) : IMessage<JoinRoomOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.JoinRoom);
        w.WriteString(Name);
        Player.Write(w);
    }

    public static JoinRoomOp Read(ref PacketReader r)
    {
        var name = r.ReadString(WireLimits.MaxRoomNameChars, "room name");
        var player = JoiningPlayer.Read(ref r);
        r.ExpectEnd();
        return new JoinRoomOp(name, player);
    }
}
