namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// Creates a room and joins it. An empty <see cref="Name"/> lets the server choose one; <see cref="MaxPlayers"/>
/// 0 means the server's largest room; <see cref="LobbyKeys"/> name the properties shown in the lobby list;
/// <see cref="MasterOnly"/> asks that only the master client name a master, change room properties and
/// open or close the room.
/// </summary>
public readonly record struct CreateRoomOp(
    string Name,
    int MaxPlayers,
    bool IsVisible,
    bool IsOpen,
    IReadOnlyDictionary<string, object?> Properties,
    IReadOnlyList<string> LobbyKeys,
    JoiningPlayer Player,
    bool MasterOnly = false) : IMessage<CreateRoomOp>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ClientOp.CreateRoom);
        w.WriteString(Name);
        w.WriteVarInt(MaxPlayers);
        w.WriteBool(IsVisible);
        w.WriteBool(IsOpen);
        w.WriteBool(MasterOnly);
        ValueCodec.WriteMap(w, Properties);
        w.WriteVarInt(LobbyKeys.Count);
        foreach (var key in LobbyKeys)
        {
            w.WriteString(key);
        }

        Player.Write(w);
    }

    public static CreateRoomOp Read(ref PacketReader r)
    {
        var name = r.ReadString(WireLimits.MaxRoomNameChars, "room name");
        var maxPlayers = r.ReadVarInt(0, 255, "maximum players");
        var visible = r.ReadBool();
        var open = r.ReadBool();
        var masterOnly = r.ReadBool();
        var properties = ValueCodec.ReadMap(ref r);
        var keys = ReadLobbyKeys(ref r);
        var player = JoiningPlayer.Read(ref r);
        r.ExpectEnd();
        return new CreateRoomOp(name, maxPlayers, visible, open, properties, keys, player, masterOnly);
    }

    /// <summary>A count and that many property keys, as the room's lobby keys travel in this and <see cref="JoinedEvent"/>.</summary>
    internal static string[] ReadLobbyKeys(ref PacketReader r)
    {
        var count = r.ReadVarInt(0, WireLimits.MaxLobbyKeys, "lobby key count");
        var keys = new string[count];
        for (var i = 0; i < count; i++)
        {
            keys[i] = ValueCodec.ReadKey(ref r);
        }

        return keys;
    }
}
