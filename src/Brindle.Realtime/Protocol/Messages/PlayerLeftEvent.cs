/*
 * Carries one actor number after a kind byte that Write emits but Read does not consume, so the
 * dispatcher must take it off first.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>A player left the room (or lost the connection).</summary>
public readonly record struct PlayerLeftEvent(int Actor) : IMessage<PlayerLeftEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.PlayerLeft);
        w.WriteVarInt(Actor);
    }

    public static PlayerLeftEvent Read(ref PacketReader r)
    {
        var actor = r.ReadVarInt();
        r.ExpectEnd();
        return new PlayerLeftEvent(actor);
    }
}
