namespace Brindle.Realtime.Server;

internal sealed class ServerRoom(Realm realm, string name, long sequence, int maxPlayers, bool isOpen, bool isVisible, string[] lobbyKeys, double epoch, bool masterOnly)
{
    private ServerPlayer[] _members = [];

    public Realm Realm { get; } = realm;

    public string Name { get; } = name;

    public long Sequence { get; } = sequence;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsOpen { get; set; } = isOpen;

    public bool IsVisible { get; set; } = isVisible;

    public string[] LobbyKeys { get; } = lobbyKeys;

    /// <summary>Only the master client names a master, changes room properties and opens or closes the room.</summary>
    public bool MasterOnly { get; } = masterOnly;

    /// <summary>Server clock at creation: the origin of the room's server time.</summary>
    public double Epoch { get; } = epoch;

    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<int, ServerPlayer> Players { get; } = [];

    public int NextActor { get; set; } = 1;

    public int MasterActor { get; set; }

    public Dictionary<int, ServerObject> Objects { get; } = [];

    public Dictionary<int, int> SceneOwners { get; } = [];

    public bool Alive { get; set; } = true;

    /// <summary>Players in actor order; cached between membership changes.</summary>
    public ServerPlayer[] Members => _members;

    public void MembershipChanged() => _members = [.. Players.Values];

    public int ControllerOf(int viewId)
    {
        var owner = Objects.TryGetValue(viewId, out var o) ? o.Owner : SceneOwners.GetValueOrDefault(viewId);
        return owner == 0 ? MasterActor : owner;
    }
}
