namespace Brindle.Realtime;

/// <summary>The room this client is in. Read and call on the client's owner thread only.</summary>
public sealed class Room
{
    private readonly RealtimeClient _client;
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, NetPlayer> _players = [];
    private NetPlayer[] _list = [];
    private NetPlayer[] _others = [];

    internal Room(RealtimeClient client, string name, int maxPlayers, bool isOpen, bool isVisible, double epoch, IReadOnlyList<string> lobbyProperties)
    {
        _client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        Epoch = epoch;
        LobbyProperties = lobbyProperties;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public int PlayerCount => _list.Length;

    public int MasterClientId { get; internal set; }

    public NetPlayer? MasterClient => GetPlayer(MasterClientId);

    public IReadOnlyList<string> LobbyProperties { get; }

    /// <summary>Only the master client may name a master, change room properties and open or close this room.</summary>
    public bool IsMasterOnly { get; internal set; }

    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;

    /// <summary>Every player in actor order, the local player included.</summary>
    public IReadOnlyList<NetPlayer> Players => _list;

    /// <summary>Every player in actor order except the local player.</summary>
    public IReadOnlyList<NetPlayer> Others => _others;

    /// <summary>Server clock reading (seconds) at the room's creation: the origin of the room's server time.</summary>
    internal double Epoch { get; }

    public NetPlayer? GetPlayer(int actorNumber) =>
        _players.TryGetValue(actorNumber, out var p) ? p : null;

    /// <summary>
    /// Merges <paramref name="properties"/> into the room's properties (a null value removes the key).
    /// Every client, the setter included, then gets the room-properties-changed event with the changed keys.
    /// </summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> properties) =>
        _client.SetRoomProperties(properties);

    public bool SetCustomProperty(string key, object? value) =>
        SetCustomProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value });

    /// <summary>Opens or closes the room for joining; any client may. The flag changes when the server confirms.</summary>
    public bool SetOpen(bool isOpen) => _client.SetRoomFlags(isOpen, null);

    /// <summary>Shows or hides the room in the lobby list; any client may.</summary>
    public bool SetVisible(bool isVisible) => _client.SetRoomFlags(null, isVisible);

    public override string ToString() => $"Room '{Name}' {PlayerCount}/{MaxPlayers}";

    internal void AddPlayer(NetPlayer player)
    {
        _players[player.ActorNumber] = player;
        Rebuild();
    }

    internal bool RemovePlayer(int actorNumber, out NetPlayer? player)
    {
        var removed = _players.Remove(actorNumber, out player);
        if (removed)
        {
            Rebuild();
        }

        return removed;
    }

    internal void Merge(IReadOnlyDictionary<string, object?> changes) => PropertyMerge.Apply(_properties, changes);

    private void Rebuild()
    {
        _list = [.. _players.Values];
        _others = [.. _list.Where(p => !p.IsLocal)];
    }
}
