namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// The lobby's counts and changed entries of its room list; <see cref="Full"/> when the entries are the
/// whole list (the first update after joining the lobby). Each entry carries only the lobby properties.
/// </summary>
public readonly record struct RoomListEvent(bool Full, LobbyCounts Counts, IReadOnlyList<RoomInfo> Rooms) : IMessage<RoomListEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.RoomList);
        w.WriteBool(Full);
        w.WriteVarInt(Counts.Players);
        w.WriteVarInt(Counts.PlayersOutsideRooms);
        w.WriteVarInt(Counts.PlayersInRooms);
        w.WriteVarInt(Counts.Rooms);
        w.WriteVarInt(Rooms.Count);
        foreach (var room in Rooms)
        {
            w.WriteString(room.Name);
            w.WriteVarInt(room.PlayerCount);
            w.WriteVarInt(room.MaxPlayers);
            w.WriteBool(room.IsOpen);
            w.WriteBool(room.RemovedFromList);
            ValueCodec.WriteMap(w, room.CustomProperties);
        }
    }

    public static RoomListEvent Read(ref PacketReader r)
    {
        var full = r.ReadBool();
        var counts = new LobbyCounts(r.ReadVarInt(), r.ReadVarInt(), r.ReadVarInt(), r.ReadVarInt());
        var count = r.ReadVarInt(0, 100_000, "room count");
        var rooms = new List<RoomInfo>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString(WireLimits.MaxRoomNameChars, "room name");
            var players = r.ReadVarInt();
            var max = r.ReadVarInt();
            var open = r.ReadBool();
            var removed = r.ReadBool();
            var properties = ValueCodec.ReadMap(ref r);
            rooms.Add(new RoomInfo(name, players, max, open, removed, properties));
        }

        r.ExpectEnd();
        return new RoomListEvent(full, counts, rooms);
    }
}
