/*
 * Runs a back-end on a fresh PostgreSQL database with two room servers reporting to it, and plays
 * one long scenario across them. Each step builds on the rooms and players left by the one before,
 * so the order matters. The clients move only while RoomClients.Until services them, which is why
 * a wait follows each request.
 */
using System.Globalization;
using Brindle.Backend.Tests;
using Brindle.Realtime;
using Xunit.Abstractions;

namespace Brindle.Hosting.Tests;

/// <summary>Two room server processes form one region through the back-end's directory in PostgreSQL.</summary>
public sealed class RoomRegionTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly HostedSet _set = new();
    private readonly RoomClients _clients = new();
    /// <summary>
    /// Stays null when the PostgreSQL variable is unset; DisposeAsync allows for that.
    /// </summary>
    private TestDatabase _db = null!;

    public async Task InitializeAsync()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)))
            _db = await TestDatabase.CreateAsync();
    }

    public async Task DisposeAsync()
    {
        // Clients leave before their servers are killed, and the database is dropped once the
        // back-end using it has stopped.
        _clients.Dispose();
        _set.Dispose();
        if (_db is not null) await _db.DisposeAsync();
    }

    [PostgresFact]
    public async Task Rooms_are_listed_across_the_region_joined_by_name_placed_by_room_to_spare_and_a_dead_servers_go()
    {
        var backend = _set.Backend(_db.ConnectionString, "backend-1");
        // Host and guest fill this capacity of 2, which forces "south" onto room-b with its
        // default of 100.
        var a = _set.RoomServer(backend.Url, "room-a", capacity: 2);
        var b = _set.RoomServer(backend.Url, "room-b");

        var host = _clients.Connect("host", a.Port);
        host.Client.CreateRoom("north", new RoomOptions { MaxPlayers = 2 });
        _clients.Until(() => host.Client.InRoom, "north made on room-a");
        var watcher = _clients.Connect("watcher", b.Port);
        watcher.Client.JoinLobby();
        _clients.Until(() => watcher.Client.RoomList.Any(r => r.Name == "north"), "room-b's lobby listing north");

        var guest = _clients.Connect("guest", b.Port);
        guest.Client.JoinRoom("north");
        // The guest connected to room-b's port, yet "entered:2" on the host shows that both are in
        // the same room on room-a.
        _clients.Until(() => guest.Client.InRoom && host.Events.Contains("entered:2"), "the guest in north");

        // room-a holds its two players: a quick play there finds no seat and makes its room on room-b.
        var late = _clients.Connect("late", a.Port, resumeWindowSeconds: 2);
        late.Client.JoinRandomRoom();
        _clients.Until(() => late.Events.Contains("randomfailed:NoMatchFound"), "no seat for a quick play");
        late.Client.CreateRoom("south", new RoomOptions { MaxPlayers = 4 });
        _clients.Until(() => late.Client.InRoom, "south made");
        // Comparing the whole list also proves that being placed on the other server shows the
        // player no second "connected" and no "reconnecting".
        Assert.Equal(["connected", "randomfailed:NoMatchFound", "created", "joined"], late.Events);
        var lookout = _clients.Connect("lookout", a.Port);
        lookout.Client.JoinLobby();
        _clients.Until(() => lookout.Client.RoomList.Any(r => r.Name == "south"), "room-a's lobby listing south");
        Assert.Equal("room-b", await _db.ScalarAsync<string>("SELECT server_id FROM directory_rooms WHERE name = 'south'"));

        // HostedSet still holds this process and disposes it again at teardown, so its Dispose
        // must bear a second call.
        b.Process.Dispose();
        var noticed = _clients.Until(() => !lookout.Client.RoomList.Any(r => r.Name == "south"), "south gone from room-a's lobby");
        // This time starts only once the lobby has dropped "south"; it is near zero if the event
        // came during the previous wait.
        var told = _clients.Until(() => late.Events.Contains("reconnecting"), "south's player told its server is gone");
        // The 2 second resume window given to this client keeps the wait for its final disconnect
        // short.
        _clients.Until(() => late.Events.Any(e => e.StartsWith("disconnected:", StringComparison.Ordinal)), "south's player disconnected");
        using var http = new HttpClient();
        // Until takes a synchronous condition, so the request blocks, and no client is serviced
        // meanwhile.
        _clients.Until(() => OpsSamples.Value(http.GetStringAsync(new Uri(a.Metrics, "metrics")).GetAwaiter().GetResult(), "brindle_realtime_region_servers") == 1, "room-a counting one server in its region");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"room-b's death: out of room-a's lobby after {noticed.TotalSeconds:0.0} s, its player told after {told.TotalSeconds:0.0} s more"));
    }
}
