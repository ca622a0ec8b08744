/*
 * Checks how custom properties and nicknames travel between clients through the room server. A
 * setter call only sends a request; the value shows up in the clients' copies, and the change
 * events are raised, once the rig has run. Each test therefore follows the same path: call, run
 * the rig, then compare what the clients hold and which events they recorded. Bad input is turned
 * away in two places: some calls return false at once, others come back from the server as failure
 * events.
 */
using Brindle.Realtime;

namespace Brindle.Realtime.Tests;

public sealed class PropertyTests
{
    [Fact]
    public void Room_properties_merge_and_every_client_including_the_setter_hears_the_changed_keys()
    {
        using var rig = new Rig();
        var clients = rig.Room(3, options: new RoomOptions { CustomProperties = new Dictionary<string, object?> { ["GM"] = (byte)0, ["lP"] = new byte[] { 1, 2, 3, 0, 0 } } });
        var setter = clients[1];

        setter.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["cL"] = (byte)2, ["sT"] = 12.5f });
        // Read before the rig runs: the setter's own copy must not change until the server has
        // answered.
        Assert.False(setter.Client.CurrentRoom.CustomProperties.ContainsKey("cL"));
        rig.Run();
        setter.Client.CurrentRoom.SetCustomProperty("GmsK", (byte)1);
        rig.Run();

        foreach (var c in clients)
        {
            // Room() clears the events after the joins, so just these two remain. One
            // SetCustomProperties call gives one event naming both of its keys, and the second
            // call gives its own.
            Assert.Equal(["roomprops:cL,sT", "roomprops:GmsK"], c.Events);
            var props = c.Client.CurrentRoom!.CustomProperties;
            Assert.Equal((byte)2, props.GetByte("cL"));
            Assert.Equal(12.5f, props.GetFloat("sT"));
            Assert.Equal((byte)1, props.GetByte("GmsK"));
            Assert.Equal((byte)0, props.GetByte("GM"));
            Assert.Equal([1, 2, 3, 0, 0], props.GetBytes("lP")!);
        }

        // A client that joins later must receive the merged set, the creation values included.
        // Both sides are sorted by key because the enumeration order of the dictionaries is not
        // under test.
        var late = rig.Connect();
        late.Client.JoinRoom("r");
        rig.Run();
        Assert.Equal(clients[0].Client.CurrentRoom!.CustomProperties.OrderBy(kv => kv.Key), late.Client.CurrentRoom!.CustomProperties.OrderBy(kv => kv.Key));

        // Setting null removes the key, and the removal is announced like any other change.
        setter.Client.CurrentRoom.SetCustomProperty("sT", null);
        rig.Run();
        Assert.False(late.Client.CurrentRoom.CustomProperties.ContainsKey("sT"));
        Assert.Contains("roomprops:sT", late.Events);
    }

    [Fact]
    public void Player_properties_set_before_joining_travel_with_the_join_and_changes_reach_everyone()
    {
        using var rig = new Rig();
        var host = rig.Room(1)[0];
        var c = rig.Connect();
        // Set while connected but outside a room, so the values can reach the host just through
        // the later join. The host is actor 1, which makes this client actor 2.
        c.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["ps"] = (byte)3, ["pD"] = false, ["pR"] = false });
        c.Client.JoinRoom("r");
        rig.Run();

        var seen = host.Client.CurrentRoom!.GetPlayer(2)!;
        Assert.Equal((byte)3, seen.CustomProperties.GetByte("ps"));
        Assert.False(seen.CustomProperties.GetBool("pD"));

        c.Clear();
        host.Clear();
        c.Client.LocalPlayer.SetCustomProperty("pD", true);
        rig.Run();
        Assert.Equal(["playerprops:2:pD"], c.Events);
        Assert.Equal(["playerprops:2:pD"], host.Events);
        Assert.True(seen.CustomProperties.GetBool("pD"));
        Assert.True(c.Client.LocalPlayer.CustomProperties.GetBool("pD"));
    }

    [Fact]
    public void Only_the_local_player_is_writable_and_absent_or_mistyped_keys_read_as_zero()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        var remote = a.Client.CurrentRoom!.GetPlayer(b.Actor)!;
        // Refused on the spot: the call returns false and writes to the log, and after a run the
        // real owner's value is still unset.
        Assert.False(remote.SetCustomProperty("pD", true));
        Assert.True(a.Log.Contains("only the local player's properties"));
        rig.Run();
        Assert.False(b.Client.LocalPlayer.CustomProperties.GetBool("pD"));

        // Stored as an int. GetByte does not convert it and reads 0, while GetInt reads 5.
        a.Client.CurrentRoom.SetCustomProperty("cL", 5);
        rig.Run();
        var props = b.Client.CurrentRoom!.CustomProperties;
        Assert.Equal((byte)0, props.GetByte("cL"));
        Assert.Equal(5, props.GetInt("cL"));
        Assert.Equal((byte)0, remote.CustomProperties.GetByte("ps"));
        Assert.False(remote.CustomProperties.GetBool("pD"));
        Assert.Null(props.GetBytes("lP"));
        Assert.False(a.Client.LocalPlayer.SetCustomProperty("bad", new object()));
    }

    [Fact]
    public void Nicknames_are_shown_to_all_and_oversized_ones_are_refused()
    {
        using var rig = new Rig(new Realtime.Server.RoomServerOptions { MaxNicknameLength = 30 });
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        b.Client.LocalPlayer.SetNickName("PlayerHack12345678");
        rig.Run();
        Assert.Equal("PlayerHack12345678", a.Client.CurrentRoom!.GetPlayer(2)!.NickName);
        Assert.Equal("PlayerHack12345678", b.Client.LocalPlayer.NickName);

        // One character over the limit of 30. The refusal arrives as an event, and the earlier
        // name stays in place for the others.
        b.Client.LocalPlayer.SetNickName(new string('x', 31));
        rig.Run();
        Assert.Contains("failed:SetNickname:InvalidArguments", b.Events);
        Assert.Equal("PlayerHack12345678", a.Client.CurrentRoom.GetPlayer(2)!.NickName);

        // Connecting with a 31-character name succeeds, since Connect asserts it; the name is
        // refused at the join.
        var c = rig.Connect(new string('y', 31));
        c.Client.JoinRoom("r");
        rig.Run();
        Assert.Contains("joinfailed:InvalidArguments", c.Events);
    }

    [Fact]
    public void Property_size_limits_reject_the_whole_change()
    {
        using var rig = new Rig(new Realtime.Server.RoomServerOptions { MaxRoomPropertyBytes = 256, MaxPlayerPropertyBytes = 64 });
        var a = rig.Room(1)[0];
        // The 300-byte array alone exceeds the 256-byte limit. "ok" would fit, but it is dropped
        // too because a change is applied whole or not at all.
        a.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["ok"] = (byte)1, ["big"] = new byte[300] });
        a.Client.LocalPlayer.SetCustomProperty("big", new byte[100]);
        rig.Run();
        Assert.Equal(["failed:SetRoomProperties:LimitExceeded", "failed:SetPlayerProperties:LimitExceeded"], a.Events);
        Assert.Empty(a.Client.CurrentRoom.CustomProperties);
        Assert.True(rig.ServerLog.Contains("room properties would exceed 256 bytes"));
    }
}
