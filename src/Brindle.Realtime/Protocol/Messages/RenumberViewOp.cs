/*
 * Carries the old and the new view number, in that order, after a kind byte the caller consumes
 * before Read; both must be at least 1, so 0 is rejected.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Gives a networked object the sender controls a new view number.</summary>
public readonly record struct RenumberViewOp(int From, int To) : IMessage<RenumberViewOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.RenumberView);
        w.WriteVarInt(From);
        w.WriteVarInt(To);
    }

    public static RenumberViewOp Read(ref PacketReader r)
    {
        var from = r.ReadVarInt(1, int.MaxValue, "view");
        var to = r.ReadVarInt(1, int.MaxValue, "view");
        r.ExpectEnd();
        return new RenumberViewOp(from, to);
    }
}
