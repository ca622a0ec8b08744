/*
 * Feeds handmade packets through in-memory transports and checks how each side reacts. Against the
 * server they must end the offending connection with the right cause, while other players carry
 * on; against a client they must be dropped and the connection kept. Two further tests cover
 * refused applications and versions and the limit on room creation. Hello builds a valid greeting
 * that tests can send or alter, and LastDisconnect reads the outcome from a raw transport after
 * the rig has run. The fuzz test uses both helpers.
 */
using System.Numerics;
using Brindle.Realtime;
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Tests;

public sealed class HostileInputTests
{
    [Fact]
    public void Garbage_before_or_after_the_hello_disconnects_only_its_sender_with_a_logged_reason()
    {
        using var rig = new Rig();
        var good = rig.Room(2);
        // Each case gives whether a valid hello goes first, the offending packet, and a fragment
        // expected in the server log. In the last case the packet is itself a valid hello, wrong
        // only because one was already sent.
        var cases = new (bool Greet, byte[] Packet, string Reason)[]
        {
            (false, [(byte)ClientOp.JoinLobby], "JoinLobby before the hello"),
            (false, [], "empty packet"),
            (true, [250, 1, 2], "unknown operation 250"),
            (true, [(byte)ClientOp.Ping, 1, 2], "truncated"),
            (true, [(byte)ClientOp.JoinLobby, 0], "trailing bytes"),
            (true, Hello(), "second hello"),
        };
        foreach (var (greet, packet, reason) in cases)
        {
            var raw = rig.Network.CreateClient();
            raw.Connect();
            if (greet)
            {
                raw.Send(Hello(), TransportChannel.Reliable);
            }

            raw.Send(packet, TransportChannel.Reliable);
            rig.Run();
            // The log is not cleared between cases, so each case needs a fragment that no earlier
            // one produces. The fragment doubles as the failure message.
            Assert.True(rig.ServerLog.Contains(reason), reason);
            Assert.Equal(DisconnectCause.ProtocolError, LastDisconnect(raw));
        }

        good[0].Client.Rpc(1, "Still", RpcTarget.Others);
        rig.Run();
        Assert.Single(good[1].Calls);
        // Only the two room members are left, so all six offenders are gone from the server's
        // count as well.
        Assert.Equal(2, rig.Server.Statistics.Connections);
    }

    [Fact]
    public void Operations_on_the_unreliable_channel_and_silent_connections_are_cut_off()
    {
        using var rig = new Rig();
        var raw = rig.Network.CreateClient();
        raw.Connect();
        raw.Send(Hello(), TransportChannel.Reliable);
        // The operation is valid and follows a good hello, so the channel is the only thing wrong
        // with it.
        raw.Send([(byte)ClientOp.JoinLobby], TransportChannel.Unreliable);
        rig.Run();
        Assert.Equal(DisconnectCause.ProtocolError, LastDisconnect(raw));

        var silent = rig.Network.CreateClient();
        silent.Connect();
        // Lets the server see the connection before the clock moves, so that the six seconds count
        // as time spent without a hello.
        rig.Run();
        rig.Clock.Advance(6);
        rig.Run();
        Assert.Equal(DisconnectCause.HandshakeTimeout, LastDisconnect(silent));
    }

    [Fact]
    public void Unknown_applications_and_protocol_versions_are_refused()
    {
        using var rig = new Rig(new RoomServerOptions { AllowedAppIds = ["brindle"] });
        var stranger = rig.AddClient(appId: "other");
        stranger.Client.Connect();
        rig.Run();
        Assert.Equal(["disconnected:UnknownApplication"], stranger.Events);

        var raw = rig.Network.CreateClient();
        raw.Connect();
        var hello = Hello();
        // Hello writes the operation at index 0 and the protocol version at index 1, so this
        // changes the version alone. The 9 comes back in the log line checked below.
        hello[1] = 9;
        raw.Send(hello, TransportChannel.Reliable);
        rig.Run();
        Assert.Equal(DisconnectCause.UnsupportedVersion, LastDisconnect(raw));
        Assert.True(rig.ServerLog.Contains("protocol 9 not supported"));
    }

    [Fact]
    public void Room_creation_is_limited_per_client_and_minute()
    {
        using var rig = new Rig(new RoomServerOptions { RoomCreationsPerMinute = 2 });
        var c = rig.Connect();
        for (var i = 0; i < 3; i++)
        {
            c.Client.CreateRoom($"r{i}", new RoomOptions());
            rig.Run();
            c.Client.LeaveRoom();
            rig.Run();
        }

        // Skips the one event recorded before the first creation. Two rooms are created and left,
        // the third creation is refused, and the LeaveRoom after it adds no event because there is
        // no room to leave.
        Assert.Equal(["created", "joined", "leftroom", "created", "joined", "leftroom", "createfailed:LimitExceeded"], c.Events.Skip(1));
        // Moves 61 seconds on, past the one-minute window, so creation is allowed again.
        rig.Clock.Advance(61);
        c.Client.CreateRoom("r9", new RoomOptions());
        rig.Run();
        Assert.True(c.Client.InRoom);
    }

    [Fact]
    public void Malformed_packets_from_the_server_are_dropped_with_a_log_and_the_connection_stays()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        var id = ((InMemoryClientTransport)b.Transport).ConnectionId;
        rig.Network.Server.Send(id, [(byte)ServerOp.PlayerJoined, 0x80], TransportChannel.Reliable);
        rig.Network.Server.Send(id, [(byte)ServerOp.StreamBatch, 1, 5, 0, 0xE8, 0x07], TransportChannel.Unreliable);
        // This Welcome has no log check of its own. That it does no harm shows in the call that
        // still arrives and the player list that still holds two.
        rig.Network.Server.Send(id, [(byte)ServerOp.Welcome, 1], TransportChannel.Reliable);
        rig.Run();
        Assert.True(b.Log.Contains("Dropped a malformed PlayerJoined packet"));
        Assert.True(b.Log.Contains("stream length out of range"));
        a.Client.Rpc(1, "Still", RpcTarget.Others);
        rig.Run();
        Assert.Single(b.Calls);
        Assert.Equal(2, b.Client.PlayerList.Count);
    }

    /// <summary>
    /// The order of the writes is the wire layout, and the version test relies on it by index. The
    /// result is a separate array, so a caller may alter it.
    /// </summary>
    internal static byte[] Hello(string appId = "brindle", string version = "1.0")
    {
        var w = new PacketWriter();
        w.WriteByte((byte)ClientOp.Hello);
        w.WriteByte(WireLimits.ProtocolVersion);
        w.WriteString(appId);
        w.WriteString(version);
        w.WriteString("usw");
        return w.Span.ToArray();
    }

    /// <summary>
    /// Drains the transport's queue and returns the cause of the last disconnect in it, or null if
    /// there was none. Since the events are consumed, a second call does not report the same
    /// disconnect again.
    /// </summary>
    internal static DisconnectCause? LastDisconnect(InMemoryClientTransport raw)
    {
        DisconnectCause? cause = null;
        while (raw.TryReceive(out var e))
        {
            if (e.Kind == TransportEventKind.Disconnected)
            {
                cause = e.Cause;
            }

            e.Release();
        }

        return cause;
    }
}
