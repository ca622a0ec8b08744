/*
 * Pairs an actor number with a map of changes, both coded in the same order by Write and Read.
 * Read begins after the kind byte and rejects a packet with bytes left once the map ends.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>A player's properties changed: the player, and the changed keys (null = removed).</summary>
public readonly record struct PlayerPropertiesChangedEvent(int Actor, IReadOnlyDictionary<string, object?> Changes) : IMessage<PlayerPropertiesChangedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.PlayerPropertiesChanged);
        w.WriteVarInt(Actor);
        ValueCodec.WriteMap(w, Changes);
    }

    public static PlayerPropertiesChangedEvent Read(ref PacketReader r)
    {
        var actor = r.ReadVarInt();
        var changes = ValueCodec.ReadMap(ref r);
        r.ExpectEnd();
        return new PlayerPropertiesChangedEvent(actor, changes);
    }
}
