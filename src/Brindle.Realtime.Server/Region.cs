using Brindle.Backend.Client.Directory;
using Brindle.Realtime.Protocol;

namespace Brindle.Realtime.Server;

/// <summary>
/// What a room server knows of the other servers of its region, from the directory's last answer: the live
/// servers, their visible rooms by application version with the lobby properties decoded, and their counts.
/// Immutable; a new answer makes a new one.
/// </summary>
internal sealed class Region
{
    public static readonly Region None = new("", [], [], []);

    private readonly Dictionary<RealmKey, Dictionary<string, RemoteRoom>> _rooms;
    private readonly Dictionary<RealmKey, RegionCounts> _counts;

    private Region(string self, IReadOnlyList<RegionServer> servers, Dictionary<RealmKey, Dictionary<string, RemoteRoom>> rooms, Dictionary<RealmKey, RegionCounts> counts)
    {
        Self = self;
        Servers = servers;
        _rooms = rooms;
        _counts = counts;
    }

    public string Self { get; }

    public IReadOnlyList<RegionServer> Servers { get; }

    public IEnumerable<RealmKey> Realms => _rooms.Keys.Concat(_counts.Keys).Distinct();

    /// <summary>Builds the region from an answer; lobby properties that read as before are taken from <paramref name="before"/> undecoded.</summary>
    public static Region From(string self, RegionView view, Region before, Action<string> warn)
    {
        var servers = view.Servers.ToDictionary(s => s.Id, StringComparer.Ordinal);
        var rooms = new Dictionary<RealmKey, Dictionary<string, RemoteRoom>>();
        foreach (var r in view.Rooms)
        {
            if (r.ServerId == self || !servers.TryGetValue(r.ServerId, out var server))
            {
                continue;
            }

            var key = new RealmKey(r.AppId, r.AppVersion);
            if (!rooms.TryGetValue(key, out var byName))
            {
                rooms[key] = byName = new Dictionary<string, RemoteRoom>(StringComparer.Ordinal);
            }

            var lobby = before.Find(key, r.Name) is { } old && old.LobbyText == r.Lobby ? old.Lobby : Decode(r.Lobby, r.Name, warn);
            if (lobby is not null)
            {
                byName.TryAdd(r.Name, new RemoteRoom(server, r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.Lobby, lobby));
            }
        }

        var counts = view.Counts.ToDictionary(c => new RealmKey(c.AppId, c.AppVersion));
        return new Region(self, [.. view.Servers], rooms, counts);
    }

    public RemoteRoom? Find(RealmKey realm, string name) =>
        _rooms.TryGetValue(realm, out var byName) && byName.TryGetValue(name, out var room) ? room : null;

    public IReadOnlyCollection<RemoteRoom> Rooms(RealmKey realm) =>
        _rooms.TryGetValue(realm, out var byName) ? byName.Values : [];

    public RegionCounts? Counts(RealmKey realm) => _counts.GetValueOrDefault(realm);

    /// <summary>The live server other than this one with the most room to spare, if it has any.</summary>
    public RegionServer? Roomiest() =>
        Servers.Where(s => s.Id != Self && s.Capacity > s.Connections).MaxBy(s => s.Capacity - s.Connections);

    private static Dictionary<string, object?>? Decode(string? base64, string room, Action<string> warn)
    {
        if (string.IsNullOrEmpty(base64))
        {
            return new Dictionary<string, object?>(StringComparer.Ordinal);
        }

        try
        {
            var r = new PacketReader(Convert.FromBase64String(base64));
            var map = ValueCodec.ReadMap(ref r);
            r.ExpectEnd();
            return map;
        }
        catch (Exception ex) when (ex is FormatException or ProtocolException)
        {
            warn($"Room \"{room}\" of the region left out: unreadable lobby properties ({ex.Message})");
            return null;
        }
    }

    /// <summary>A visible room on another server, with its decoded lobby properties and their text as the directory had it.</summary>
    public sealed record RemoteRoom(RegionServer Server, string Name, int PlayerCount, int MaxPlayers, bool IsOpen, string? LobbyText, IReadOnlyDictionary<string, object?> Lobby);
}
