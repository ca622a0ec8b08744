/*
 * Carries the chosen actor's number after the kind byte; Read decodes it without checking
 * membership, which needs room state this type lacks.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Names a new master client; any member may.</summary>
public readonly record struct SetMasterOp(int Actor) : IMessage<SetMasterOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.SetMaster);
        w.WriteVarInt(Actor);
    }

    public static SetMasterOp Read(ref PacketReader r)
    {
        var actor = r.ReadVarInt();
        r.ExpectEnd();
        return new SetMasterOp(actor);
    }
}
