/*
 * Sends the joining player's whole record after a kind byte; Read starts past that byte, so the
 * caller must have consumed it to choose this type.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Another player entered the room.</summary>
public readonly record struct PlayerJoinedEvent(PlayerRecord Player) : IMessage<PlayerJoinedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.PlayerJoined);
        Player.Write(w);
    }

    public static PlayerJoinedEvent Read(ref PacketReader r)
    {
        var player = PlayerRecord.Read(ref r);
        r.ExpectEnd();
        return new PlayerJoinedEvent(player);
    }
}
