namespace Brindle.Realtime;

/// <summary>
/// A player of the current room as this client sees it. Instances stay the same for as long as the
/// player is in the room. Read and call on the client's owner thread only.
/// </summary>
public sealed class NetPlayer
{
    private readonly RealtimeClient _client;
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);

    internal NetPlayer(RealtimeClient client, int actorNumber, string nickName, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>Unique in the room; 0 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    public bool IsMasterClient => ActorNumber != 0 && _client.CurrentRoom?.MasterClientId == ActorNumber;

    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;

    /// <summary>
    /// Sets the nickname shown to all. Outside a room it changes at once; in a room every client,
    /// this one included, sees the change when the server's event arrives.
    /// </summary>
    public bool SetNickName(string nickName) => _client.SetNickName(this, nickName);

    /// <summary>
    /// Merges <paramref name="properties"/> into this player's properties (a null value removes the key).
    /// Only the local player's properties can be set. In a room every client, the setter included,
    /// then gets the player-properties-changed event; outside a room the values are kept and sent with
    /// the next join.
    /// </summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> properties) =>
        _client.SetPlayerProperties(this, properties);

    public bool SetCustomProperty(string key, object? value) =>
        SetCustomProperties(new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value });

    /// <summary>The player with the next higher actor number, wrapping to the lowest; null when alone.</summary>
    public NetPlayer? GetNext()
    {
        var players = _client.CurrentRoom?.Players;
        if (players is null || players.Count < 2)
        {
            return null;
        }

        foreach (var p in players)
        {
            if (p.ActorNumber > ActorNumber)
            {
                return p;
            }
        }

        return players[0].ActorNumber != ActorNumber ? players[0] : null;
    }

    public override string ToString() => $"#{ActorNumber:00} '{NickName}'";

    internal void Merge(IReadOnlyDictionary<string, object?> changes) => PropertyMerge.Apply(_properties, changes);

    internal void ReplaceProperties(IReadOnlyDictionary<string, object?> properties)
    {
        _properties.Clear();
        Merge(properties);
    }
}
