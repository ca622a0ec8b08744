/*
 * Runs two room servers as one region over real UDP and checks that lobbies, joins, quick play and
 * room names work across both. The servers do not learn of each other by themselves: Sync collects
 * a report from each and hands each one a view of the rest. A test must call it after a change on
 * one server that the other has to know about. Nothing here steps a manual clock, so tests wait
 * with Until, which keeps servicing the clients until a condition holds. Server state is read and
 * changed through Inspect.
 */
using System.Diagnostics;
using Brindle.Backend.Client.Directory;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Tests;

/// <summary>
/// Two room servers over UDP on loopback as one region. The directory between them is played by the test, which
/// hands each server the other's last report, as the back-end's directory would.
/// </summary>
public sealed class RegionTests : IDisposable
{
    private readonly RealtimeServerHost _a;
    private readonly RealtimeServerHost _b;
    private readonly List<TestClient> _clients = [];
    /// <summary>
    /// The last room list each server reported, by server id. It outlives a single Sync because a
    /// report may come without a list.
    /// </summary>
    private readonly Dictionary<string, List<ReportedRoom>> _rooms = [];

    public RegionTests()
    {
        // Two connections fill this server, which lets a test push new rooms over to the other
        // one, with its capacity of 100.
        _a = RealtimeServerHost.StartLoopback(options: new RoomServerOptions { Capacity = 2 });
        _b = RealtimeServerHost.StartLoopback(options: new RoomServerOptions { Capacity = 100 });
    }

    public void Dispose()
    {
        // Clients go first, while the servers they talk to are still running.
        foreach (var c in _clients)
        {
            c.Client.Dispose();
        }

        _a.Dispose();
        _b.Dispose();
    }

    [Fact]
    public void The_lobby_lists_the_regions_rooms_and_a_join_by_name_lands_on_the_server_that_holds_the_room()
    {
        var host = Connect("host", _a);
        host.Client.CreateRoom("north", new RoomOptions { MaxPlayers = 4, CustomProperties = new Dictionary<string, object?> { ["m"] = (byte)2 }, LobbyProperties = ["m"] });
        Until(() => host.Client.InRoom);
        var guest = Connect("guest", _b);
        guest.Client.JoinLobby();
        // Carries the room from A to B; the guest's lobby is served by B, which does not hold the
        // room.
        Sync();
        Until(() => guest.Client.RoomList.Any(r => r.Name == "north"));
        var entry = guest.Client.RoomList.Single();
        Assert.Equal((1, 4, (object?)(byte)2), (entry.PlayerCount, entry.MaxPlayers, entry.CustomProperties["m"]));
        // Counts both servers: the host on A and the guest on B.
        Assert.Equal(2, guest.Client.Counts.Players);

        guest.Client.JoinRoom("north");
        Until(() => guest.Client.InRoom && host.Events.Contains("entered:2"));
        // The move to the other server stays hidden from the game: no second "connected" and no
        // "disconnected" appears.
        Assert.Equal(["connected", "lobby", "joined"], guest.Events);
        // The guest has left B altogether and now uses the second of A's two places.
        Assert.Equal(0, _b.Inspect(s => s.Statistics.Connections));
        Assert.Equal("north", guest.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void Quick_play_takes_an_open_seat_elsewhere_or_makes_its_room_on_the_roomiest_server()
    {
        var first = Connect("first", _a);
        // With a single seat, taken by its creator, the room can never match a random join.
        first.Client.CreateRoom("solo", new RoomOptions { MaxPlayers = 1 });
        Until(() => first.Client.InRoom);
        var late = Connect("late", _a);
        // Tells A that B exists and has room to spare, which A needs to know before it can place
        // the next room there.
        Sync();
        late.Client.JoinRandomRoom();
        Until(() => late.Events.Contains("randomfailed:NoMatchFound"));

        // The server holds its capacity (two players): the new room is made on the other one.
        late.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        Until(() => late.Client.InRoom);
        Assert.Equal(1, _b.Inspect(s => s.RoomSizes().Count()));
        Assert.Equal(["connected", "created", "joined"], late.Events.Where(e => e != "randomfailed:NoMatchFound"));

        // The late client has moved to B, so A has a place free again. The Sync that follows tells
        // A about the room on B, which the random join then finds.
        var third = Connect("third", _a);
        Sync();
        third.Client.JoinRandomRoom();
        Until(() => third.Client.InRoom);
        Assert.Equal(late.Client.CurrentRoom!.Name, third.Client.CurrentRoom!.Name);
        Assert.Equal([2], _b.Inspect(s => s.RoomSizes().ToList()));
    }

    [Fact]
    public void A_server_gone_from_the_region_takes_its_rooms_out_of_the_lobbies_and_names_stay_unique_meanwhile()
    {
        var host = Connect("host", _a);
        host.Client.CreateRoom("north", new RoomOptions { MaxPlayers = 4 });
        Until(() => host.Client.InRoom);
        var watcher = Connect("watcher", _b);
        watcher.Client.JoinLobby();
        Sync();
        Until(() => watcher.Client.RoomList.Count == 1);

        // B does not hold "north" itself. It refuses the name because the last Sync listed that
        // room on A.
        var rival = Connect("rival", _b);
        rival.Client.CreateRoom("north", new RoomOptions { MaxPlayers = 4 });
        Until(() => rival.Events.Contains("createfailed:RoomNameTaken"));

        // A view with B as the one server and with no rooms or counts stands for A having gone,
        // although A is still running.
        _b.Inspect(s =>
        {
            s.UpdateRegion("B", new RegionView([Server("B", _b)], [], []));
            return 0;
        });
        Until(() => watcher.Client.RoomList.Count == 0);
        // Watchers are told of the loss by an update entry flagged as removed, besides the room
        // disappearing from the list.
        Assert.Contains(watcher.RoomListUpdates, u => u.Any(r => r.Name == "north" && r.RemovedFromList));
        Assert.Equal(0, watcher.Client.Counts.Rooms);
    }

    /// <summary>What the directory does once a second: takes each server's report and answers with the others' rooms and counts.</summary>
    private void Sync()
    {
        var reports = new[] { ("A", _a), ("B", _b) }.Select(x => (x.Item1, x.Item2, Report: x.Item2.Inspect(s => s.Report(x.Item1, "127.0.0.1", x.Item2.Port)))).ToList();
        foreach (var (id, _, report) in reports)
        {
            // A null list leaves the previous one in force; treating it as empty would make the
            // server's rooms vanish from the region.
            if (report.Rooms is { } rooms)
            {
                _rooms[id] = [.. rooms];
            }
        }

        var servers = reports.Select(r => new RegionServer(r.Item1, "127.0.0.1", r.Item2.Port, r.Report.Server.Capacity, r.Report.Server.Connections)).ToList();
        foreach (var (id, host, _) in reports)
        {
            // Each server receives the rooms of the others and not its own. Hidden rooms are left
            // out of this list.
            var others = reports.Where(r => r.Item1 != id).ToList();
            // The owner is looked up by finding which list contains the room. Single throws if two
            // lists held an equal entry; with two servers there is just one other list to search.
            var rooms = others.SelectMany(o => _rooms.GetValueOrDefault(o.Item1) ?? []).Where(r => r.IsVisible)
                .Select(r => new RegionRoom(others.Single(o => (_rooms.GetValueOrDefault(o.Item1) ?? []).Contains(r)).Item1, r.AppId, r.AppVersion, r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.Lobby)).ToList();
            // Totals are kept apart by app id and version. Rooms are counted from the unfiltered
            // lists, so a hidden room adds to the count without being listed.
            var counts = others.SelectMany(o => o.Report.Realms.Select(realm => (o.Item1, realm)))
                .GroupBy(x => (x.realm.AppId, x.realm.AppVersion))
                .Select(g => new RegionCounts(g.Key.AppId, g.Key.AppVersion, g.Sum(x => x.realm.Connections), g.Sum(x => x.realm.PlayersInRooms),
                    g.Sum(x => (_rooms.GetValueOrDefault(x.Item1) ?? []).Count(r => r.AppId == g.Key.AppId && r.AppVersion == g.Key.AppVersion))))
                .ToList();
            host.Inspect(s =>
            {
                s.UpdateRegion(id, new RegionView(servers, rooms, counts));
                return 0;
            });
        }
    }

    private static RegionServer Server(string id, RealtimeServerHost host) => new(id, "127.0.0.1", host.Port, host.Server.Options.Capacity, 0);

    private TestClient Connect(string nick, RealtimeServerHost host)
    {
        var log = new ListLogger();
        var transport = new UdpClientTransport("127.0.0.1", host.Port, new UdpTransportSettings { BindAddress = System.Net.IPAddress.Loopback });
        var client = new RealtimeClient(new ClientSettings(), transport, log: log);
        var c = new TestClient(client, log, transport);
        _clients.Add(c);
        // The client is already in _clients at this point, as it must be: Until services just that
        // list, and the connection would otherwise never complete.
        client.LocalPlayer.SetNickName(nick);
        client.Connect();
        Until(() => client.State == ClientState.Connected);
        return c;
    }

    /// <summary>Services every client until <paramref name="done"/> holds; fails after a generous bound.</summary>
    private void Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested first, so one that already holds returns without servicing
        // anybody. The limit is ten seconds of real time, and the failure message shows the state
        // of the clients.
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < 10_000, $"condition not reached; clients: {string.Join(" | ", _clients)}");
            foreach (var c in _clients)
            {
                c.Client.Service();
            }

            Thread.Sleep(1);
        }
    }
}
