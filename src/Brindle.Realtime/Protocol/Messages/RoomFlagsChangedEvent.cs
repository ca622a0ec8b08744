/*
 * Sends both flags as one byte each, open first, so a receiver replaces its state without merging;
 * Read starts after the kind byte and rejects bytes other than 0 and 1.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>The room's open and visible flags as they now are.</summary>
public readonly record struct RoomFlagsChangedEvent(bool IsOpen, bool IsVisible) : IMessage<RoomFlagsChangedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.RoomFlagsChanged);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
    }

    public static RoomFlagsChangedEvent Read(ref PacketReader r)
    {
        var open = r.ReadBool();
        var visible = r.ReadBool();
        r.ExpectEnd();
        return new RoomFlagsChangedEvent(open, visible);
    }
}
