/*
 * Checks what happens when a client's link is cut in mid-session. The tests cut the in-memory
 * link, let time pass with Step, and restore the link either in time or too late. In time, the
 * client resumes its seat and both sides catch up on what they missed; too late, the others see it
 * leave and it ends up disconnected. The last two tests cover a server that holds no seats and
 * resume requests the server must refuse.
 */
using System.Numerics;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Tests;

/// <summary>A client whose network drops takes its seat back: one unbroken session for it and for the others.</summary>
public sealed class ResumeTests
{
    [Fact]
    public void A_dropped_client_gets_its_seat_back_and_nothing_sent_either_way_is_lost_or_doubled()
    {
        using var rig = new Rig();
        var (a, b, c) = rig.Room(3) switch { var l => (l[0], l[1], l[2]) };
        var body = a.Client.Instantiate("Player_Network_Test", Vector3.One, Quaternion.Identity)!;
        a.Client.LocalPlayer.SetCustomProperty("ps", (byte)4);
        rig.Run();
        var link = (InMemoryClientTransport)a.Transport;

        // In flight when the link goes: the server has sent it, the client never reads it.
        b.Client.Rpc(1, "InFlight", RpcTarget.All);
        // Just b is serviced between the two pumps, so the server can relay the call while a gets
        // no turn to read it. A full Run here would deliver it and leave nothing in flight.
        rig.Server.Pump();
        b.Client.Service();
        rig.Server.Pump();
        link.Cut(true);

        b.Client.Rpc(1, "WhileAway", RpcTarget.All);
        b.Client.CurrentRoom!.SetCustomProperty("cL", 2);
        var late = c.Client.Instantiate("Other", Vector3.Zero, Quaternion.Identity)!;
        // After one second the client has noticed the loss, yet it still counts as being in the
        // room.
        Step(rig, 1);
        Assert.True(a.Client.IsReconnecting);
        Assert.True(a.Client.InRoom);
        // Made while the link is down. Both must reach the others once the seat is taken back.
        a.Client.Rpc(body.ViewId, "FromAway", RpcTarget.Others);
        a.Client.LocalPlayer.SetCustomProperty("pR", true);
        Step(rig, 3);

        link.Cut(false);
        Step(rig, 2);

        Assert.Equal(["reconnecting", "reconnected"], a.Events.Where(e => e.StartsWith("reconnect", StringComparison.Ordinal)));
        Assert.True(a.Client.InRoom);
        Assert.Equal(1, a.Actor);
        // The call lost in flight comes before the one made during the absence, and each appears
        // once.
        Assert.Equal(["InFlight", "WhileAway"], a.Calls.Select(x => x.MethodName));
        Assert.Equal(2, a.Client.CurrentRoom!.CustomProperties["cL"]);
        Assert.True(a.Client.TryGetObject(late.ViewId, out _));
        Assert.True(a.Client.TryGetObject(body.ViewId, out _));
        foreach (var other in new[] { b, c })
        {
            Assert.DoesNotContain("left:1", other.Events);
            // Single fails for none as well as for two, so it catches both a lost call and a
            // doubled one.
            Assert.Single(other.Calls, x => x.MethodName == "FromAway");
            Assert.Single(other.Events, e => e == "playerprops:1:pR");
            Assert.True(other.Client.TryGetObject(body.ViewId, out _));
            Assert.Equal((byte)4, other.Client.CurrentRoom!.GetPlayer(1)!.CustomProperties["ps"]);
        }

        a.Client.Rpc(body.ViewId, "After", RpcTarget.All);
        rig.Run();
        Assert.Single(b.Calls, x => x.MethodName == "After");
        Assert.Single(a.Calls, x => x.MethodName == "After");
    }

    [Fact]
    public void A_seat_not_taken_back_in_time_is_given_up_and_the_client_is_disconnected_as_before()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        var link = (InMemoryClientTransport)a.Transport;
        link.Cut(true);
        // After 8 seconds the seat is still held; after 11 it has been given up, and b, the one
        // player left, becomes master.
        Step(rig, 8);
        Assert.DoesNotContain("left:1", b.Events);
        Step(rig, 3);
        Assert.Contains("left:1", b.Events);
        Assert.Contains("master:2", b.Events);

        // The link returns after 15 seconds in all, too late to resume.
        Step(rig, 4);
        link.Cut(false);
        Step(rig, 2);
        Assert.Equal(["reconnecting", "disconnected:Timeout"], a.Events);
        Assert.False(a.Client.InRoom);
        Assert.True(a.Log.Contains("Could not take the seat back"));
    }

    [Fact]
    public void Without_a_seat_hold_a_lost_player_leaves_at_once()
    {
        using var rig = new Rig(new RoomServerOptions { SeatHoldSeconds = 0 });
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        ((InMemoryClientTransport)a.Transport).Cut(true);
        // The clock is not advanced, so the departure cannot come from a time limit running out.
        rig.Run();
        Assert.Contains("left:1", b.Events);
    }

    [Fact]
    public void A_resume_with_a_wrong_token_or_for_a_seat_not_held_is_refused()
    {
        using var rig = new Rig();
        var (a, _) = rig.Room(2) switch { var l => (l[0], l[1]) };
        // Actors 1 and 2 are both still connected, so neither seat is being held for a return.
        foreach (var (actor, token) in new[] { (1, new byte[16]), (2, new byte[16]) })
        {
            // A bare transport lets the test write the resume message by hand. It is not among the
            // rig's clients and is never serviced, so the outcome is read from the server's log.
            var raw = rig.Network.CreateClient();
            raw.Connect();
            var w = new Brindle.Realtime.Protocol.PacketWriter();
            new Brindle.Realtime.Protocol.Messages.HelloOp(Brindle.Realtime.Protocol.WireLimits.ProtocolVersion, "brindle", "1.0", "usw").Write(w);
            raw.Send(w.Span, TransportChannel.Reliable);
            // Empties the writer so that the second packet holds the resume message alone.
            w.Reset();
            new Brindle.Realtime.Protocol.Messages.ResumeOp("r", actor, token, 0).Write(w);
            raw.Send(w.Span, TransportChannel.Reliable);
            rig.Run();
        }

        Assert.Equal(2, rig.ServerLog.Lines.Count(l => l.Contains("no seat to resume", StringComparison.Ordinal)));
        Assert.True(a.Client.InRoom);
    }

    /// <summary>Lets <paramref name="seconds"/> pass in quarter-second steps, everyone taking turns at each.</summary>
    private static void Step(Rig rig, double seconds)
    {
        // One second gives four steps, at t = 0, 0.25, 0.5 and 0.75. A quarter is exact in binary,
        // so the sum does not drift and the number of steps is certain.
        for (var t = 0.0; t < seconds; t += 0.25)
        {
            rig.Clock.Advance(0.25);
            rig.Run();
        }
    }
}
