/*
 * Carries a whole room snapshot in one packet, so a joiner can build its state from a single
 * message. Write puts out fixed fields first, then five variable parts, then the master-only flag
 * and token. Nothing is tagged, so Read must mirror that order exactly, and a change to one needs
 * the same change in the other. Members and objects encode themselves through their record types.
 */
namespace Brindle.Realtime.Protocol.Messages;

/// <summary>
/// The joiner's view of the room it entered: the room's settings, its server-clock epoch, the joiner's
/// actor number, every member (the joiner included), every live networked object, the owners of
/// scene views that someone took, whether only the master controls the room, and the seat's resume token.
/// </summary>
public readonly record struct JoinedEvent(
    bool Created,
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    double Epoch,
    int LocalActor,
    int MasterActor,
    IReadOnlyList<string> LobbyKeys,
    IReadOnlyDictionary<string, object?> Properties,
    IReadOnlyList<PlayerRecord> Players,
    IReadOnlyList<ObjectRecord> Objects,
    IReadOnlyCollection<KeyValuePair<int, int>> SceneOwners,
    bool MasterOnly,
    byte[] ResumeToken) : IMessage<JoinedEvent>
{
    public void Write(PacketWriter w)
    {
        w.WriteByte((byte)ServerOp.Joined);
        w.WriteBool(Created);
        w.WriteString(Name);
        w.WriteVarInt(MaxPlayers);
        w.WriteBool(IsOpen);
        w.WriteBool(IsVisible);
        w.WriteDouble(Epoch);
        w.WriteVarInt(LocalActor);
        w.WriteVarInt(MasterActor);
        // The count goes first because CreateRoomOp.ReadLobbyKeys, which reads this part back,
        // expects it there.
        w.WriteVarInt(LobbyKeys.Count);
        foreach (var key in LobbyKeys)
        {
            w.WriteString(key);
        }

        ValueCodec.WriteMap(w, Properties);
        w.WriteVarInt(Players.Count);
        foreach (var player in Players)
        {
            player.Write(w);
        }

        w.WriteVarInt(Objects.Count);
        foreach (var o in Objects)
        {
            o.Write(w);
        }

        w.WriteVarInt(SceneOwners.Count);
        foreach (var (view, owner) in SceneOwners)
        {
            w.WriteVarInt(view);
            w.WriteVarInt(owner);
        }

        w.WriteBool(MasterOnly);
        // Read takes exactly ResumeOp.TokenBytes bytes, so the token must have that length: a
        // longer one would fail the end check.
        w.WriteBytes(ResumeToken);
    }

    public static JoinedEvent Read(ref PacketReader r)
    {
        var created = r.ReadBool();
        var name = r.ReadString(WireLimits.MaxRoomNameChars, "room name");
        var max = r.ReadVarInt();
        var open = r.ReadBool();
        var visible = r.ReadBool();
        var epoch = r.ReadFiniteDouble();
        // Starts at 1 because 0 marks a local player outside a room.
        var localActor = r.ReadVarInt(1, WireLimits.MaxActorNumber, "actor");
        var master = r.ReadVarInt();
        var keys = CreateRoomOp.ReadLobbyKeys(ref r);
        var properties = ValueCodec.ReadMap(ref r);
        // At least 1, since the joiner is itself in the list.
        var playerCount = r.ReadVarInt(1, 10_000, "player count");
        var players = new List<PlayerRecord>(playerCount);
        for (var i = 0; i < playerCount; i++)
        {
            players.Add(PlayerRecord.Read(ref r));
        }

        var objectCount = r.ReadVarInt(0, 100_000, "object count");
        // The count is only a claim until the records are read, so the initial capacity stops at
        // 1024: a count of 100,000 reserves 1,024 slots, and the list grows as records arrive.
        var objects = new List<ObjectRecord>(Math.Min(objectCount, 1024));
        for (var i = 0; i < objectCount; i++)
        {
            objects.Add(ObjectRecord.Read(ref r));
        }

        var sceneCount = r.ReadVarInt(0, 100_000, "scene view count");
        var scene = new List<KeyValuePair<int, int>>(Math.Min(sceneCount, 1024));
        for (var i = 0; i < sceneCount; i++)
        {
            // C# evaluates arguments left to right, so the view is read before its owner, as Write
            // sent them.
            scene.Add(new(r.ReadVarInt(1, int.MaxValue, "view"), r.ReadVarInt()));
        }

        var masterOnly = r.ReadBool();
        // The event keeps an array because a span cannot be stored in it.
        var token = r.ReadSpan(ResumeOp.TokenBytes).ToArray();
        r.ExpectEnd();
        return new JoinedEvent(created, name, max, open, visible, epoch, localActor, master, keys, properties, players, objects, scene, masterOnly, token);
    }
}
