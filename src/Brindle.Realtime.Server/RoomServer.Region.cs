using System.Globalization;
using Brindle.Backend.Client.Directory;
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Server;

/// <summary>
/// The server as one of a region's servers: its lobby lists the region's visible rooms and counts, a join of a room
/// another server holds (by name, or at random when no room here has a seat) is redirected there, and a create is
/// redirected to the roomiest server once this one holds <see cref="RoomServerOptions.Capacity"/> players. The
/// region comes from the directory (<see cref="UpdateRegion"/>); this server's part of it goes out in
/// <see cref="Report"/>. Both run on the server's thread. Without a region the server stands alone, as before.
/// </summary>
public sealed partial class RoomServer
{
    private const int MaxShownValues = 16;
    private const int MaxShownChars = 64;

    private readonly long _startedUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    private Region _region = Region.None;
    private bool _directoryStale = true;

    /// <summary>Takes the directory's latest view of the region; the lobbies hear of the rooms that came, changed or went.</summary>
    /// <param name="self">This server's id in the directory (its own entries are left out).</param>
    /// <param name="view">The directory's answer.</param>
    public void UpdateRegion(string self, RegionView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var before = _region;
        var after = Region.From(self, view, before, m => _log.LogWarning("{Message}", m));
        _region = after;
        foreach (var key in before.Realms.Concat(after.Realms).Distinct())
        {
            if (!_realms.TryGetValue(key, out var realm))
            {
                continue;
            }

            var old = before.Rooms(key).ToDictionary(r => r.Name, StringComparer.Ordinal);
            foreach (var room in after.Rooms(key))
            {
                if (!old.Remove(room.Name, out var was) || was.PlayerCount != room.PlayerCount || was.MaxPlayers != room.MaxPlayers
                    || was.IsOpen != room.IsOpen || was.LobbyText != room.LobbyText)
                {
                    realm.DirtyRooms.Add(room.Name);
                }
            }

            realm.DirtyRooms.UnionWith(old.Keys);
            if (before.Counts(key) != after.Counts(key))
            {
                realm.CountsDirty = true;
            }
        }
    }

    /// <summary>Forgets the region (the directory cannot be reached): the lobbies list this server's rooms only.</summary>
    public void LeaveRegion() => UpdateRegion(_region.Self, new RegionView([], [], []));

    /// <summary>This server's report to the directory; its rooms are in it only when something about them changed since the last report taken.</summary>
    public RoomServerReport Report(string id, string address, int port)
    {
        var realms = _realms.Values.Select(r => new ReportedRealm(r.AppId, r.AppVersion, r.Connections, r.PlayersInRooms)).ToList();
        List<ReportedRoom>? rooms = null;
        if (_directoryStale)
        {
            _directoryStale = false;
            rooms = [.. _realms.Values.SelectMany(r => r.Ordered).Select(ToReported)];
        }

        var refusals = Statistics.TakeRecentRefusals()
            .Select(x => new ReportedRefusal(x.At, x.Operation.ToString(), x.Code.ToString(), x.Message, x.Room)).ToList();
        return new RoomServerReport(new ReportedServer(id, address, port, _options.Capacity, _connections.Count, _startedUnixMs), realms, rooms, refusals);
    }

    /// <summary>The last report did not reach the directory: the next one carries the rooms again.</summary>
    public void ReportLost() => _directoryStale = true;

    private void DirectoryStale() => _directoryStale = true;

    /// <summary>The number of players of each room, for metrics.</summary>
    public IEnumerable<int> RoomSizes() => _realms.Values.SelectMany(r => r.Rooms.Values).Select(r => r.Players.Count);

    private ReportedRoom ToReported(ServerRoom room)
    {
        var lobby = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in room.LobbyKeys)
        {
            if (room.Properties.TryGetValue(key, out var value))
            {
                lobby[key] = value;
            }
        }

        _scratch.Reset();
        ValueCodec.WriteMap(_scratch, lobby);
        var shown = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in room.Properties)
        {
            if (shown.Count >= MaxShownValues || key.Length > MaxShownChars)
            {
                continue;
            }

            var text = value switch
            {
                byte or bool or int => Convert.ToString(value, CultureInfo.InvariantCulture),
                float f => f.ToString("0.###", CultureInfo.InvariantCulture),
                string s when s.Length <= MaxShownChars => s,
                _ => null,
            };
            if (text is not null)
            {
                shown[key] = text;
            }
        }

        var master = room.Players.GetValueOrDefault(room.MasterActor)?.NickName;
        return new ReportedRoom(room.Realm.AppId, room.Realm.AppVersion, room.Name, room.Players.Count, room.MaxPlayers, room.IsOpen, room.IsVisible,
            master is null ? null : Clip(master), _startedUnixMs + (long)(room.Epoch * 1000), Convert.ToBase64String(_scratch.Span),
            shown, [.. room.Members.Take(MaxShownValues).Select(p => Clip(p.NickName))]);
    }

    private static string Clip(string s) => s.Length <= MaxShownChars ? s : s[..MaxShownChars];

    /// <summary>The lobby's counts: this server's and the rest of the region's.</summary>
    private LobbyCounts CountsOf(Realm realm)
    {
        var local = realm.Counts;
        if (_region.Counts(realm.Key) is not { } other)
        {
            return local;
        }

        return new LobbyCounts(local.Players + other.Connections, local.PlayersOutsideRooms + other.Connections - other.PlayersInRooms,
            local.PlayersInRooms + other.PlayersInRooms, local.Rooms + other.Rooms);
    }

    /// <summary>The list entry of a visible room on another server, unless this server has a room of that name.</summary>
    private RoomInfo? RemoteEntry(Realm realm, string name) =>
        !realm.Rooms.ContainsKey(name) && _region.Find(realm.Key, name) is { } r
            ? new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, RemovedFromList: false, r.Lobby)
            : null;

    private IEnumerable<RoomInfo> RemoteEntries(Realm realm) =>
        _region.Rooms(realm.Key).Where(r => !realm.Rooms.ContainsKey(r.Name))
            .Select(r => new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, RemovedFromList: false, r.Lobby));

    /// <summary>Sends a join of a room held elsewhere in the region there; false when no other server holds it.</summary>
    private bool RedirectJoin(Connection c, ClientOp op, string name)
    {
        if (_region.Find(c.Realm!.Key, name) is not { } room)
        {
            return false;
        }

        if (!room.IsOpen)
        {
            Fail(c, op, ErrorCode.RoomClosed, $"room \"{name}\" is closed");
        }
        else if (room.PlayerCount >= room.MaxPlayers)
        {
            Fail(c, op, ErrorCode.RoomFull, $"room \"{name}\" is full");
        }
        else
        {
            Redirect(c, op, room.Server, name);
        }

        return true;
    }

    /// <summary>A random join with no seat here: the region's open room with a seat, the fullest first; false when there is none.</summary>
    private bool RedirectRandom(Connection c)
    {
        var room = _region.Rooms(c.Realm!.Key).Where(r => r.IsOpen && r.PlayerCount < r.MaxPlayers).MaxBy(r => r.PlayerCount);
        if (room is null)
        {
            return false;
        }

        Redirect(c, ClientOp.JoinRandomRoom, room.Server, room.Name);
        return true;
    }

    /// <summary>A create on a server at its capacity goes to the roomiest server of the region; false when it stays here.</summary>
    private bool RedirectCreate(Connection c, string name)
    {
        if (_connections.Count < _options.Capacity || _region.Roomiest() is not { } roomiest)
        {
            return false;
        }

        Redirect(c, ClientOp.CreateRoom, roomiest, name);
        return true;
    }

    private void Redirect(Connection c, ClientOp op, RegionServer server, string room)
    {
        _log.LogInformation("Connection {Id}: {Op} for \"{Room}\" sent on to server {Server} at {Address}:{Port}", c.Id, op, room, server.Id, server.Address, server.Port);
        SendTo(c, Encode(_scratch, new RedirectEvent(op, server.Address, server.Port, room)));
    }
}
