namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Joins the oldest open, visible room with a free seat.</summary>
public readonly record struct JoinRandomRoomOp(JoiningPlayer Player) : IMessage<JoinRandomRoomOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.JoinRandomRoom);
        Player.Write(w);
    }

    public static JoinRandomRoomOp Read(ref PacketReader r)
    {
        var player = JoiningPlayer.Read(ref r);
        r.ExpectEnd();
        return new JoinRandomRoomOp(player);
    }
}
