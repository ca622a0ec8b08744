/*
 * Wraps one ObjectRecord in a packet: the record lays out its own fields, while this type adds the
 * kind byte and the end check.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Another member created a networked object.</summary>
public readonly record struct InstantiatedEvent(ObjectRecord Object) : IMessage<InstantiatedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.Instantiated);
        Object.Write(w);
    }

    public static InstantiatedEvent Read(ref PacketReader r)
    {
        var record = ObjectRecord.Read(ref r);
        r.ExpectEnd();
        return new InstantiatedEvent(record);
    }
}
