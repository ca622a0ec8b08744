/*
 * Follows rooms through their life: creating, joining, listing in the lobby, leaving and
 * disconnecting. Each test drives clients through the shared rig, where an operation has two
 * outcomes to check. Its return value says at once whether the client accepted the request in its
 * present state. The server's answer shows up after the rig has run, as an event and as changed
 * client state. Names, lists and counts are kept apart by app version, which several tests rely
 * on.
 */
using Brindle.Realtime;

namespace Brindle.Realtime.Tests;

public sealed class RoomTests
{
    [Fact]
    public void Creator_and_joiners_see_each_other_in_actor_order()
    {
        using var rig = new Rig();
        var a = rig.Connect("ann");
        a.Client.CreateRoom("r", new RoomOptions { MaxPlayers = 4 });
        rig.Run();
        // Creating a room also enters it, so the creator gets "created" and then "joined".
        Assert.Equal(["connected", "created", "joined"], a.Events);

        var b = rig.Connect("bob");
        var c = rig.Connect("cid");
        b.Client.JoinRoom("r");
        // Running between the two joins fixes the actor numbers: bob becomes 2 and cid 3.
        rig.Run();
        c.Client.JoinRoom("r");
        rig.Run();

        Assert.Equal(["entered:2", "entered:3"], a.Events.Where(e => e.StartsWith("entered")));
        Assert.Contains("entered:3", b.Events);
        foreach (var x in new[] { a, b, c })
        {
            var room = x.Client.CurrentRoom!;
            Assert.Equal("r", room.Name);
            Assert.Equal(3, room.PlayerCount);
            Assert.Equal(4, room.MaxPlayers);
            Assert.Equal([1, 2, 3], x.Client.PlayerList.Select(p => p.ActorNumber));
            Assert.Equal(3, x.Client.PlayerListOthers.Count + 1);
            Assert.DoesNotContain(x.Client.LocalPlayer, x.Client.PlayerListOthers);
            Assert.Equal(["ann", "bob", "cid"], x.Client.PlayerList.Select(p => p.NickName));
            Assert.Equal(1, x.Client.MasterClient!.ActorNumber);
        }

        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
    }

    [Fact]
    public void Join_failures_carry_their_codes_and_leave_the_client_free_to_retry()
    {
        using var rig = new Rig();
        var owner = rig.Connect();
        // The creator takes the one seat, which makes the room full from the start.
        owner.Client.CreateRoom("full", new RoomOptions { MaxPlayers = 1 });
        rig.Run();
        var other = rig.Connect();
        other.Client.CreateRoom("closed", new RoomOptions { MaxPlayers = 5, IsOpen = false });
        rig.Run();

        var c = rig.Connect();
        // Each request is well-formed enough for the client to send, so it returns true; the
        // refusal comes later from the server, as one event with its code.
        var cases = new (Func<bool> Act, string Expected)[]
        {
            (() => c.Client.JoinRoom("full"), "joinfailed:RoomFull"),
            (() => c.Client.JoinRoom("closed"), "joinfailed:RoomClosed"),
            (() => c.Client.JoinRoom("missing"), "joinfailed:RoomNotFound"),
            (() => c.Client.CreateRoom("full", new RoomOptions()), "createfailed:RoomNameTaken"),
            (() => c.Client.JoinRandomRoom(), "randomfailed:NoMatchFound"),
            (() => c.Client.CreateRoom("big", new RoomOptions { MaxPlayers = 200 }), "createfailed:InvalidArguments"),
        };
        foreach (var (act, expected) in cases)
        {
            c.Clear();
            Assert.True(act());
            rig.Run();
            Assert.Equal([expected], c.Events);
            // After a failure the client must be back in the state from which the next case can
            // start.
            Assert.Equal(ClientState.Connected, c.Client.State);
        }

        Assert.True(c.Client.CreateRoom("mine", new RoomOptions()));
        rig.Run();
        Assert.True(c.Client.InRoom);
    }

    [Fact]
    public void Join_random_takes_the_oldest_open_visible_room_with_space_of_the_same_version()
    {
        using var rig = new Rig();
        var hidden = rig.Connect();
        // The first four rooms are older than "open", and each breaks one condition: hidden,
        // closed, full or another version. Connect runs the rig, so each room exists before the
        // next is requested and the order of age is certain. "later" would qualify too but is
        // younger.
        hidden.Client.CreateRoom("hidden", new RoomOptions { IsVisible = false });
        var closed = rig.Connect();
        closed.Client.CreateRoom("closed", new RoomOptions { IsOpen = false });
        var full = rig.Connect();
        full.Client.CreateRoom("full", new RoomOptions { MaxPlayers = 1 });
        var otherVersion = rig.Connect(appVersion: "f1.0");
        otherVersion.Client.CreateRoom("free", new RoomOptions());
        var open = rig.Connect();
        open.Client.CreateRoom("open", new RoomOptions());
        var later = rig.Connect();
        later.Client.CreateRoom("later", new RoomOptions());
        rig.Run();

        var c = rig.Connect();
        c.Client.JoinRandomRoom();
        rig.Run();
        Assert.Equal("open", c.Client.CurrentRoom?.Name);
    }

    [Fact]
    public void Versions_never_meet()
    {
        using var rig = new Rig();
        var mini = rig.Connect(appVersion: "1.0");
        mini.Client.CreateRoom("room", new RoomOptions());
        rig.Run();

        var free = rig.Connect(appVersion: "f1.0");
        free.Client.JoinLobby();
        rig.Run();
        Assert.Empty(free.Client.RoomList);
        // One player and no rooms, although a second client sits in a room under the other
        // version.
        Assert.Equal(new LobbyCounts(1, 1, 0, 0), free.Client.Counts);

        free.Client.JoinRoom("room");
        rig.Run();
        Assert.Contains("joinfailed:RoomNotFound", free.Events);

        // The name is taken under version 1.0 but free here, and the new room holds its creator
        // alone.
        free.Client.CreateRoom("room", new RoomOptions());
        rig.Run();
        Assert.True(free.Client.InRoom);
        Assert.Single(free.Client.PlayerList);
    }

    [Fact]
    public void Lobby_list_follows_rooms_opening_closing_and_going_away()
    {
        using var rig = new Rig();
        var watcher = rig.Connect();
        watcher.Client.JoinLobby();
        rig.Run();
        Assert.True(watcher.Client.InLobby);
        Assert.Equal(new LobbyCounts(1, 1, 0, 0), watcher.Client.Counts);

        var host = rig.Connect();
        // "lP" is a room property but is not named in LobbyProperties, so the lobby entry checked
        // below must not contain it.
        host.Client.CreateRoom("r", new RoomOptions
        {
            MaxPlayers = 8,
            CustomProperties = new Dictionary<string, object?> { ["GM"] = (byte)1, ["C0"] = (byte)7, ["lP"] = new byte[5] },
            LobbyProperties = ["GM", "C0"],
        });
        rig.Run();
        var entry = Assert.Single(watcher.Client.RoomList);
        Assert.Equal(("r", 1, 8, true), (entry.Name, entry.PlayerCount, entry.MaxPlayers, entry.IsOpen));
        Assert.Equal(new Dictionary<string, object?> { ["GM"] = (byte)1, ["C0"] = (byte)7 }, entry.CustomProperties);
        // The first number rises to 2 with the host connected; the second stays at 1 because the
        // host is inside a room. When the host leaves, they become 2 and 2, with the last two back
        // at 0.
        Assert.Equal(new LobbyCounts(2, 1, 1, 1), watcher.Client.Counts);

        host.Client.CurrentRoom!.SetOpen(false);
        rig.Run();
        // A closed room stays in the list, marked as not open. Hiding it, as done next, takes it
        // out.
        Assert.False(Assert.Single(watcher.Client.RoomList).IsOpen);
        Assert.False(host.Client.CurrentRoom.IsOpen);

        host.Client.CurrentRoom.SetOpen(true);
        host.Client.CurrentRoom.SetVisible(false);
        rig.Run();
        Assert.Empty(watcher.Client.RoomList);
        // The watcher learns of the hiding through a last update that carries the room flagged as
        // removed.
        Assert.True(watcher.RoomListUpdates[^1].Single().RemovedFromList);

        host.Client.CurrentRoom.SetVisible(true);
        rig.Run();
        Assert.Single(watcher.Client.RoomList);

        // Clears earlier updates so that Single below proves the departure caused exactly one.
        watcher.RoomListUpdates.Clear();
        host.Client.LeaveRoom();
        rig.Run();
        Assert.Contains("leftroom", host.Events);
        Assert.Empty(watcher.Client.RoomList);
        Assert.True(watcher.RoomListUpdates.Single().Single().RemovedFromList);
        Assert.Equal(new LobbyCounts(2, 2, 0, 0), watcher.Client.Counts);
    }

    [Fact]
    public void A_late_lobby_member_gets_the_whole_list_and_joining_a_room_leaves_the_lobby()
    {
        using var rig = new Rig();
        foreach (var name in new[] { "a", "b" })
        {
            // The returned client is not kept here, but the rig holds on to it and goes on
            // servicing it, so its room stays alive.
            rig.Connect().Client.CreateRoom(name, new RoomOptions());
        }

        rig.Connect().Client.CreateRoom("secret", new RoomOptions { IsVisible = false });
        rig.Run();

        var c = rig.Connect();
        c.Client.JoinLobby();
        rig.Run();
        Assert.Equal(["a", "b"], c.Client.RoomList.Select(r => r.Name).Order());
        // The hidden room is counted although it is not listed: two entries, three rooms.
        Assert.Equal(3, c.Client.Counts.Rooms);

        c.Client.JoinRoom("a");
        rig.Run();
        Assert.False(c.Client.InLobby);
        // The list is emptied on leaving the lobby, so no stale rooms remain to be read.
        Assert.Empty(c.Client.RoomList);
    }

    [Fact]
    public void Operations_in_the_wrong_state_are_refused_locally()
    {
        using var rig = new Rig();
        // AddClient does not connect, unlike Connect, so the calls below meet a client with no
        // session.
        var c = rig.AddClient();
        Assert.False(c.Client.JoinLobby());
        Assert.False(c.Client.CreateRoom("x", new RoomOptions()));
        Assert.Null(c.Client.Instantiate("t", default, default));
        Assert.False(c.Client.Rpc(1, "M", RpcTarget.All));
        c.Client.Connect();
        rig.Run();
        Assert.True(c.Client.CreateRoom("x", new RoomOptions()));
        // The create request is still unanswered, so a second room operation is refused until the
        // rig has run.
        Assert.False(c.Client.JoinRoom("y"));
        rig.Run();
        // Refused for another reason: the client is now inside a room.
        Assert.False(c.Client.JoinLobby());
    }

    [Fact]
    public void Disconnect_reports_its_cause_and_frees_the_seat()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        b.Client.Disconnect();
        rig.Run();
        // No "reconnecting" comes first: a deliberate disconnect is final.
        Assert.Equal(["disconnected:ClientDisconnect"], b.Events);
        Assert.False(b.Client.IsConnected);
        Assert.Null(b.Client.CurrentRoom);
        // The seat is freed without the clock moving, so it is not held as it would be after a
        // lost link. The master stays the same, so "left:2" is the one event.
        Assert.Equal(["left:2"], a.Events);

        // Clients learn of the shutdown when the rig next services them. Run still pumps the
        // disposed server, and the rig disposes it again at the end, so the server has to tolerate
        // both.
        rig.Server.Dispose();
        rig.Run();
        Assert.Contains("disconnected:ServerShutdown", a.Events);
    }
}
