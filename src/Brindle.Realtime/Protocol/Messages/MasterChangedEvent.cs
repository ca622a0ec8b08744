/*
 * Announces a room's new master by actor number alone; the receiver has to match it to a player.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>The room has a new master client.</summary>
public readonly record struct MasterChangedEvent(int Actor) : IMessage<MasterChangedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.MasterChanged);
        w.WriteVarInt(Actor);
    }

    public static MasterChangedEvent Read(ref PacketReader r)
    {
        // Not checked against the room's members here.
        var actor = r.ReadVarInt();
        r.ExpectEnd();
        return new MasterChangedEvent(actor);
    }
}
