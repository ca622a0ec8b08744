/*
 * Carries one view number to the server; Read starts after the kind byte that Write puts first.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Destroys a networked object for the whole room.</summary>
public readonly record struct DestroyOp(int ViewId) : IMessage<DestroyOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.Destroy);
        w.WriteVarInt(ViewId);
    }

    public static DestroyOp Read(ref PacketReader r)
    {
        // The lower bound refuses view 0.
        var viewId = r.ReadVarInt(1, int.MaxValue, "view");
        r.ExpectEnd();
        return new DestroyOp(viewId);
    }
}
