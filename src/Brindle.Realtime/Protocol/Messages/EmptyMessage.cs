namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// The packets that are their kind byte alone: join and leave the lobby, leave the room, and the server's
/// lobby-joined, lobby-left and left-room replies.
/// </summary>
public static class EmptyMessage
{
    public static void Write(PacketWriter w, ClientOp op) => w.WriteByte((byte)op);

    public static void Write(PacketWriter w, ServerOp op) => w.WriteByte((byte)op);

    /// <summary>Checks that nothing follows the kind byte.</summary>
    public static void Read(ref PacketReader r) => r.ExpectEnd();
}
