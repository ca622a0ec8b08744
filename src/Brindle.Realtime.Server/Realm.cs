namespace Brindle.Realtime.Server;

/// <summary>The clients of one application id and version: they share rooms, lobby and counts, and meet nobody else.</summary>
internal sealed class Realm(RealmKey key)
{
    public RealmKey Key { get; } = key;

    public string AppId => Key.AppId;

    public string AppVersion => Key.AppVersion;

    public Dictionary<string, ServerRoom> Rooms { get; } = new(StringComparer.Ordinal);

    /// <summary>Rooms in creation order (join-random fills the oldest first).</summary>
    public List<ServerRoom> Ordered { get; } = [];

    public HashSet<Connection> Lobby { get; } = [];

    public HashSet<string> DirtyRooms { get; } = new(StringComparer.Ordinal);

    public int Connections { get; set; }

    public int PlayersInRooms { get; set; }

    public bool CountsDirty { get; set; }

    public LobbyCounts Counts => new(Connections, Connections - PlayersInRooms, PlayersInRooms, Rooms.Count);
}
