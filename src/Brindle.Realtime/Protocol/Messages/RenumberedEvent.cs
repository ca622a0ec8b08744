/*
 * Tells clients of a view's old and new number, in that order; Read starts after the kind byte and
 * throws for a number below 1 or for trailing bytes.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>A networked object now goes by another view number.</summary>
public readonly record struct RenumberedEvent(int From, int To) : IMessage<RenumberedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.Renumbered);
        w.WriteVarInt(From);
        w.WriteVarInt(To);
    }

    public static RenumberedEvent Read(ref PacketReader r)
    {
        var from = r.ReadVarInt(1, int.MaxValue, "view");
        var to = r.ReadVarInt(1, int.MaxValue, "view");
        r.ExpectEnd();
        return new RenumberedEvent(from, to);
    }
}
