namespace Brindle.Realtime.Protocol.Messages;

/// <summary>Opens or closes the room, shows or hides it in the lobby; a null flag stays as it is.</summary>
/// <remarks>On the wire: a mask of the flags that change (1 open, 2 visible), then both values.</remarks>
public readonly record struct SetRoomFlagsOp(bool? IsOpen, bool? IsVisible) : IMessage<SetRoomFlagsOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.SetRoomFlags);
        w.WriteByte((byte)((IsOpen is null ? 0 : 1) | (IsVisible is null ? 0 : 2)));
        w.WriteBool(IsOpen ?? false);
        w.WriteBool(IsVisible ?? false);
    }

    public static SetRoomFlagsOp Read(ref PacketReader r)
    {
        var mask = r.ReadByte();
        var open = r.ReadBool();
        var visible = r.ReadBool();
        r.ExpectEnd();
        if (mask > 3)
        {
            throw new ProtocolException($"flag mask {mask}");
        }

        return new SetRoomFlagsOp((mask & 1) != 0 ? open : null, (mask & 2) != 0 ? visible : null);
    }
}
