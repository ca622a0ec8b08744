/*
 * Exercises the room server's limits on rate, queue, address, permission and size through
 * in-memory clients. A test builds a Rig, often with small limits in RoomServerOptions, lets
 * clients act, and calls rig.Run so that the server and clients exchange what is pending. Results
 * are read from the Events and Calls each TestClient records, and from the logs. Time is the rig's
 * own clock, which Run leaves where it is, so waiting operations come through only once a test
 * advances it, directly or through Step.
 */
using System.Net;
using System.Numerics;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Sync;

namespace Brindle.Realtime.Tests;

/// <summary>The server's limits: they hold back what a hostile client sends, never what a game legitimately does.</summary>
public sealed class ServerLimitTests
{
    /// <summary>
    /// Every client sends its own body and the master sends 30 figures as well, so the master's
    /// load is 31 streams a tick against 1 for the others. The default server options apply, which
    /// makes this a check on the defaults themselves.
    /// </summary>
    [Fact]
    public void A_master_streaming_thirty_room_objects_at_twenty_hertz_in_a_full_room_keeps_its_connection_and_every_entry()
    {
        using var rig = new Rig();
        var room = rig.Room(10, options: new RoomOptions { MaxPlayers = 10 });
        var master = room[0];
        var figures = Enumerable.Range(0, 30).Select(_ => master.Client.InstantiateRoomObject("Figure", Vector3.Zero, Quaternion.Identity)!.ViewId).ToList();
        var bodies = room.Select(c => c.Client.Instantiate("Player_Network_Test", Vector3.Zero, Quaternion.Identity)!.ViewId).ToList();
        rig.Run();
        var received = 0;
        room[9].Client.StreamReceived += (_, _, _) => received++;
        var w = new StateStreamWriter();
        const int ticks = 20 * 15;
        for (var tick = 0; tick < ticks; tick++)
        {
            w.Reset();
            TransformSmoother.Write(w, new Vector3(tick * 0.05f, 0, 0), Quaternion.Identity);
            foreach (var view in figures)
            {
                master.Client.SendStream(view, w);
            }

            for (var i = 0; i < room.Count; i++)
            {
                room[i].Client.SendStream(bodies[i], w);
            }

            rig.Run(2);
            // The step of 0.05 seconds is what makes the loop 20 ticks a second in the server's
            // eyes; without it all 300 ticks would fall in one instant.
            rig.Clock.Advance(0.05);
        }

        Assert.True(master.Client.InRoom, master.ToString());
        // A tick brings the tenth client 30 figures and the 9 bodies of the others, its own not
        // being echoed: 300 * 39 = 11700. An exact count catches a single lost entry.
        Assert.Equal(ticks * (figures.Count + room.Count - 1), received);
        Assert.Equal(0, rig.Server.Statistics.Dropped);
    }

    [Fact]
    public void Reliable_operations_over_the_rate_wait_their_turn_and_past_the_queue_each_is_refused_to_its_sender()
    {
        // The drop limit of 1000 keeps the roughly 40 refusals of the second batch from ending the
        // connection, which the last assertion relies on.
        using var rig = new Rig(new RoomServerOptions { OperationsPerSecond = 10, OperationBurst = 20, MaxQueuedOperations = 40, MaxRateDropsBeforeDisconnect = 1000 });
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        for (var i = 0; i < 50; i++)
        {
            a.Client.Rpc(1, "Call", RpcTarget.Others, i);
        }

        rig.Run();
        // The burst lets at most 20 calls through while the clock stands still. The lower bound
        // leaves room for operations already spent on setting up the room. The other 30 or more
        // fit the queue of 40.
        Assert.InRange(b.Calls.Count, 10, 20);
        // Five seconds at 10 a second admit 50 operations, enough to empty the queue in order.
        Step(rig, 5);
        Assert.Equal(Enumerable.Range(0, 50), b.Calls.Select(c => (int)c.Arguments[0]!));
        Assert.DoesNotContain(a.Events, e => e.StartsWith("failed", StringComparison.Ordinal));

        b.Clear();
        for (var i = 0; i < 100; i++)
        {
            a.Client.Rpc(1, "Call", RpcTarget.Others, i);
        }

        rig.Run();
        Step(rig, 10);
        var refused = a.Events.Count(e => e == "failed:RemoteCall:LimitExceeded");
        // Of 100 calls about 20 pass on the burst and 40 wait, leaving about 40 refused; the range
        // allows for a burst that is not full again.
        Assert.InRange(refused, 30, 50);
        Assert.Equal(100, b.Calls.Count + refused);
        // The delivered calls are an unbroken run from 0, so it is the newest calls that are
        // refused once the queue is full, and nothing already waiting is pushed out.
        Assert.Equal(Enumerable.Range(0, b.Calls.Count), b.Calls.Select(c => (int)c.Arguments[0]!));
        Assert.True(a.Client.InRoom);
    }

    /// <summary>Lets <paramref name="seconds"/> pass in half-second steps, the server and clients taking turns at each.</summary>
    private static void Step(Rig rig, double seconds)
    {
        // Halves add up exactly in binary, so 5 seconds are exactly 10 steps with no extra one
        // from rounding.
        for (var t = 0.0; t < seconds; t += 0.5)
        {
            rig.Clock.Advance(0.5);
            rig.Run();
        }
    }

    [Fact]
    public void A_flooder_is_refused_then_cut_off_with_a_reason()
    {
        // Of 300 calls at most 20 pass on the burst and 20 wait, so about 260 are refused, well
        // over the 100 drops that end the connection.
        using var rig = new Rig(new RoomServerOptions { OperationsPerSecond = 10, OperationBurst = 20, MaxQueuedOperations = 20, MaxRateDropsBeforeDisconnect = 100 });
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        for (var i = 0; i < 300; i++)
        {
            a.Client.Rpc(1, "Spam", RpcTarget.Others, i);
        }

        rig.Run();
        Assert.Contains("disconnected:RateLimited", a.Events);
        Assert.Contains("left:1", b.Events);
        Assert.True(rig.ServerLog.Contains("flooding"));
    }

    [Fact]
    public void A_sender_of_big_calls_waits_on_its_byte_rate_while_small_calls_of_others_pass_at_once()
    {
        using var rig = new Rig(new RoomServerOptions { OperationBytesPerSecond = 64 * 1024, OperationByteBurst = 64 * 1024 });
        var c = rig.Room(3);
        var (big, small, receiver) = (c[0], c[1], c[2]);
        // Ten strings of 4000 characters make a call of about 40,000 bytes. The byte burst of
        // 65,536 covers one call but not two in full, hence one or two of them arriving before the
        // clock moves.
        var payload = Enumerable.Repeat(new string('x', 4000), 10).Cast<object?>().ToArray();
        for (var i = 0; i < 6; i++)
        {
            big.Client.Rpc(1, $"Big{i}", RpcTarget.Others, payload);
        }

        small.Client.Rpc(1, "Small", RpcTarget.Others);
        rig.Run();
        var order = receiver.Calls.Select(x => x.MethodName).ToList();
        Assert.Contains("Small", order);
        Assert.InRange(order.Count(n => n.StartsWith("Big", StringComparison.Ordinal)), 1, 2);

        // Six calls are about 240,000 bytes; less the burst, some 175,000 remain, which take under
        // 3 seconds at 65,536 a second. Six seconds therefore suffice.
        Step(rig, 6);
        Assert.Equal(["Big0", "Big1", "Big2", "Big3", "Big4", "Big5"], receiver.Calls.Select(x => x.MethodName).Where(n => n != "Small"));
        Assert.DoesNotContain(big.Events, e => e.StartsWith("failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two allowances are counted per address: a client elsewhere is unaffected by a full
    /// address, and five loopback clients pass a limit of three.
    /// </summary>
    [Fact]
    public void One_address_holds_a_limited_number_of_connections_and_room_creations_and_loopback_is_exempt()
    {
        using var rig = new Rig(new RoomServerOptions { MaxConnectionsPerAddress = 3, RoomCreationsPerAddressPerMinute = 2 });
        var host = IPAddress.Parse("192.0.2.7");
        var clients = Enumerable.Range(0, 4).Select(_ => rig.AddClient(address: host)).ToList();
        foreach (var x in clients)
        {
            x.Client.Connect();
        }

        rig.Run();
        Assert.Equal(3, clients.Count(x => x.Client.IsConnected));
        Assert.Equal(["disconnected:AddressLimit"], clients[3].Events);
        Assert.True(rig.ServerLog.Contains("the most one address may"));

        var elsewhere = rig.AddClient(address: IPAddress.Parse("198.51.100.1"));
        elsewhere.Client.Connect();
        var local = Enumerable.Range(0, 5).Select(_ => rig.AddClient()).ToList();
        local.ForEach(x => x.Client.Connect());
        rig.Run();
        Assert.True(elsewhere.Client.IsConnected);
        Assert.All(local, x => Assert.True(x.Client.IsConnected));

        for (var i = 0; i < 3; i++)
        {
            clients[i].Client.CreateRoom($"r{i}", new RoomOptions());
            local[i].Client.CreateRoom($"l{i}", new RoomOptions());
        }

        rig.Run();
        // A successful creator also joins its room, so its last event is "joined"; it is mapped to
        // "created" to compare all three outcomes in one list. The third creation exceeds the two
        // allowed per minute, as the clock has not moved.
        Assert.Equal(["created", "created", "createfailed:LimitExceeded"], clients.Take(3).Select(x => x.Events.Last() == "joined" ? "created" : x.Events.Last()));
        Assert.All(local.Take(3), x => Assert.True(x.Client.InRoom));

        // Disconnecting must give the place back, so that the client refused earlier can now
        // connect from the same address.
        clients[0].Client.Disconnect();
        rig.Run();
        clients[3].Clear();
        clients[3].Client.Connect();
        rig.Run();
        Assert.True(clients[3].Client.IsConnected);
    }

    [Fact]
    public void In_a_master_only_room_only_the_master_names_a_master_changes_room_properties_and_closes_it_until_it_goes_silent()
    {
        using var rig = new Rig();
        var (master, other) = rig.Room(2, options: new RoomOptions { MaxPlayers = 4, MasterOnly = true }) switch { var l => (l[0], l[1]) };
        Assert.True(other.Client.CurrentRoom!.IsMasterOnly);
        other.Client.SetMasterClient(other.Client.LocalPlayer);
        other.Client.CurrentRoom!.SetCustomProperty("cL", 3);
        other.Client.CurrentRoom.SetOpen(false);
        rig.Run();
        // Comparing the whole list also shows that the refusals reach the sender in the order of
        // its requests and that nothing else happened to it.
        Assert.Equal(["failed:SetMaster:NotAllowed", "failed:SetRoomProperties:NotAllowed", "failed:SetRoomFlags:NotAllowed"], other.Events);
        Assert.True(master.Client.IsMasterClient);
        Assert.True(master.Client.CurrentRoom!.IsOpen);

        master.Client.CurrentRoom.SetCustomProperty("cL", 3);
        master.Client.SetMasterClient(other.Client.LocalPlayer);
        rig.Run();
        Assert.True(other.Client.IsMasterClient);
        Assert.Equal(3, master.Client.CurrentRoom.CustomProperties["cL"]);

        // The new master freezes: once the server has not heard from it for a while, another member may take over.
        for (var i = 0; i < 8; i++)
        {
            // Pumping the server and servicing only the former master by hand leaves the new one
            // silent for 8 * 0.5 = 4 seconds. A rig.Run here would let it speak and keep its hold
            // on the room.
            rig.Clock.Advance(0.5);
            rig.Server.Pump();
            master.Client.Service();
        }

        master.Client.SetMasterClient(master.Client.LocalPlayer);
        rig.Run();
        Assert.True(master.Client.IsMasterClient);
    }

    /// <summary>
    /// WhenAsked follows the room's own MasterOnly option, while All imposes the rule even on a
    /// room that did not ask.
    /// </summary>
    [Theory]
    [InlineData(MasterOnlyRooms.Off, false, false)]
    [InlineData(MasterOnlyRooms.WhenAsked, false, false)]
    [InlineData(MasterOnlyRooms.WhenAsked, true, true)]
    [InlineData(MasterOnlyRooms.All, false, true)]
    public void The_server_setting_decides_which_rooms_are_master_only(MasterOnlyRooms setting, bool asked, bool masterOnly)
    {
        using var rig = new Rig(new RoomServerOptions { MasterOnlyRooms = setting });
        var (_, other) = rig.Room(2, options: new RoomOptions { MaxPlayers = 4, MasterOnly = asked }) switch { var l => (l[0], l[1]) };
        // The second member is not the master, so its change is the probe: the flag clients see
        // and the server's refusal must agree.
        other.Client.CurrentRoom!.SetCustomProperty("x", 1);
        rig.Run();
        Assert.Equal(masterOnly, other.Client.CurrentRoom.IsMasterOnly);
        Assert.Equal(masterOnly, other.Events.Contains("failed:SetRoomProperties:NotAllowed"));
    }

    [Fact]
    public void A_random_join_into_a_room_out_of_actor_numbers_fails_as_a_random_join()
    {
        using var rig = new Rig(new RoomServerOptions { ActorNumberLimit = 2 });
        // Leaving frees a seat but not an actor number: the room has 1 of 5 players, yet both
        // numbers are used up. The late client must hear of it through the random-join event, not
        // the one for joins by name.
        rig.Room(2, options: new RoomOptions { MaxPlayers = 5 })[1].Client.LeaveRoom();
        rig.Run();
        var late = rig.Connect();
        late.Client.JoinRandomRoom();
        rig.Run();
        Assert.Equal(["connected", "randomfailed:RoomFull"], late.Events);
    }

    [Fact]
    public void Control_characters_in_the_application_id_or_version_are_refused_on_both_sides()
    {
        using var rig = new Rig();
        var client = rig.AddClient(appVersion: "b\nc", appId: "a");
        Assert.False(client.Client.Connect());
        Assert.True(client.Log.Contains("control character"));

        // The client refuses such an id before it connects, so the server's own check is reached
        // only by sending a hand-written hello over a bare transport.
        var raw = rig.Network.CreateClient();
        raw.Connect();
        var hello = new Brindle.Realtime.Protocol.PacketWriter();
        new Brindle.Realtime.Protocol.Messages.HelloOp(Brindle.Realtime.Protocol.WireLimits.ProtocolVersion, "a\nb", "c", "usw").Write(hello);
        raw.Send(hello.Span, Brindle.Realtime.Transport.TransportChannel.Reliable);
        rig.Run();
        Assert.True(rig.ServerLog.Contains("control character in the application id or version"));
    }

    [Fact]
    public void Instantiation_data_beyond_the_wire_limits_is_refused_before_anything_is_registered()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        // Each inner array is the complete argument list of one call, so the bool array travels as
        // a single argument and is not spread into 8193 of them.
        var cases = new object?[][] { [new string('x', 4097)], [new bool[8193]] };
        foreach (var data in cases)
        {
            Assert.Null(a.Client.Instantiate("Body", Vector3.Zero, Quaternion.Identity, data));
        }

        rig.Run();
        // The caller must keep no local object either, or it would hold a view that the other
        // members never learn of.
        Assert.Empty(a.Client.Objects);
        Assert.Empty(b.Client.Objects);
        Assert.Equal(2, a.Log.Lines.Count(l => l.Contains("Instantiate refused", StringComparison.Ordinal)));
    }
}
