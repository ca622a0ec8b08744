/*
 * Runs whole scenarios with real sockets and real time, where arrival has to be awaited and cannot
 * be stepped. Connect builds a client, registers it in _clients and waits for its connection.
 * Until and ServiceFor then service every client in that list, since callbacks reach a test only
 * while its clients are serviced. A client left out of the list falls silent, which one test uses
 * on purpose. Dispose closes the clients before the server.
 */
using System.Diagnostics;
using System.Numerics;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Sync;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Tests;

/// <summary>The same behaviour over real UDP on 127.0.0.1, with the server on its own thread.</summary>
public sealed class UdpTests : IDisposable
{
    private readonly RealtimeServerHost _host = RealtimeServerHost.StartLoopback();
    private readonly List<TestClient> _clients = [];

    public void Dispose()
    {
        foreach (var c in _clients)
        {
            c.Client.Dispose();
        }

        // One test has already disposed the host by the time this runs, so disposing it twice has
        // to be harmless.
        _host.Dispose();
    }

    [Fact]
    public void A_room_over_udp_relays_properties_calls_streams_and_agrees_on_server_time()
    {
        var c = Enumerable.Range(0, 3).Select(i => Connect($"u{i}")).ToList();
        c[0].Client.CreateRoom("udp", new RoomOptions { MaxPlayers = 3 });
        Until(() => c[0].Client.InRoom);
        c[1].Client.JoinRoom("udp");
        c[2].Client.JoinRoom("udp");
        // Waiting until all three see each other matters: a call made earlier could miss a member.
        Until(() => c.All(x => x.Client.PlayerList.Count == 3));

        c[2].Client.CurrentRoom!.SetCustomProperty("cL", (byte)3);
        Until(() => c.All(x => x.Events.Contains("roomprops:cL")));

        c[1].Client.Rpc(7, "RPCGreenLight", RpcTarget.All, 3, new Vector3(1, 2, 3), c[1].Client.LocalPlayer);
        Until(() => c.All(x => x.Calls.Count == 1));
        // RpcTarget.All includes the caller. A player passed as an argument arrives as the
        // receiver's own player object, so it is compared with a lookup in each client's room.
        Assert.All(c, x => Assert.Equal([3, new Vector3(1, 2, 3), x.Client.CurrentRoom!.GetPlayer(c[1].Actor)], x.Calls[0].Arguments));

        var body = c[0].Client.Instantiate("Player_Network_Test", Vector3.Zero, Quaternion.Identity)!;
        var received = new List<int>();
        c[1].Client.StreamReceived += (view, _, r) => received.Add(r.ReadInt());
        // The receiver must know the object before the first tick is sent.
        Until(() => c[1].Client.TryGetObject(body.ViewId, out _));
        var w = new StateStreamWriter();
        for (var tick = 1; tick <= 20; tick++)
        {
            w.Reset();
            w.Write(tick);
            c[0].Client.SendStream(body.ViewId, w);
            c[0].Client.Flush();
            Thread.Sleep(2);
            Service(c);
        }

        Until(() => received.Count > 0 && received[^1] == 20);
        // Ticks may go missing over UDP, so the count is not checked; those that arrive must be in
        // rising order and without repeats, and the last must be the newest.
        Assert.Equal(received.Order(), received);
        Assert.Equal(received.Distinct(), received);

        Until(() => c.All(x => x.Client.IsServerTimeKnown));
        ServiceFor(1500);
        var times = c.Select(x => x.Client.ServerTime).ToList();
        // All share one process, so their readings can be compared directly; 5 milliseconds covers
        // the error of the estimates and the time between reads.
        Assert.True(times.Max() - times.Min() < 0.005, $"server times differ: {string.Join(", ", times)}");
        // Time counts from the room's creation, so it is small.
        Assert.InRange(times[0], 0, 60);
    }

    [Fact]
    public void Over_udp_a_lost_master_is_replaced_and_its_body_removed()
    {
        var c = Enumerable.Range(0, 3).Select(i => Connect($"m{i}")).ToList();
        c[0].Client.CreateRoom("m", new RoomOptions());
        Until(() => c[0].Client.InRoom);
        c[1].Client.JoinRoom("m");
        c[2].Client.JoinRoom("m");
        Until(() => c.All(x => x.Client.PlayerList.Count == 3));
        var body = c[0].Client.Instantiate("Player_Network_Test", Vector3.Zero, Quaternion.Identity)!;
        Until(() => c[2].Client.TryGetObject(body.ViewId, out _));

        c[0].Client.Disconnect();
        // The two joins were sent without waiting in between, so either client may hold the lower
        // actor number, and the lower one becomes master.
        var lowest = Math.Min(c[1].Actor, c[2].Actor);
        Until(() => c[1].Client.MasterClient?.ActorNumber == lowest && c[2].Client.MasterClient?.ActorNumber == lowest);
        // There is no separate wait for this: the body must be gone by the time the change of
        // master is visible.
        Assert.Contains($"destroyed:{body.ViewId}", c[2].Events);
        Assert.Contains("disconnected:ClientDisconnect", c[0].Events);

        _host.Dispose();
        Until(() => c[1].Events.Contains("disconnected:ServerShutdown"));
    }

    [Fact]
    public void A_client_that_stops_reading_is_cut_off_instead_of_piling_up_reliable_traffic()
    {
        using var host = RealtimeServerHost.StartLoopback(
            // Limits high enough that the talker is refused nothing: a flood of refusals back to it would fill its
            // own small reliable queue, and cut it off before the silent client.
            options: new RoomServerOptions
            {
                OperationsPerSecond = 10_000,
                OperationBurst = 10_000,
                OperationBytesPerSecond = 16 * 1024 * 1024,
                OperationByteBurst = 16 * 1024 * 1024,
                MaxQueuedOperations = 10_000,
                MaxQueuedOperationBytes = 16 * 1024 * 1024,
            },
            transportSettings: new UdpTransportSettings { MaxQueuedReliablePackets = 100 });
        // The 1500 calls of 200 characters, about 300,000 in all, stay far below the limits above,
        // while the server may queue only 100 reliable packets for a client that takes none.
        var talker = Connect("talker", host.Port);
        var silent = Connect("silent", host.Port, manual: true);
        talker.Client.CreateRoom("slow", new RoomOptions());
        Until(() => talker.Client.InRoom);
        silent.Client.JoinRoom("slow");
        Until(() => talker.Client.PlayerList.Count == 2 && silent.Client.InRoom);

        // Out of the list, the silent client is no longer serviced by Until, and its manual
        // transport is left alone as well.
        _clients.Remove(silent);
        for (var i = 0; i < 1500; i++)
        {
            talker.Client.Rpc(1, "Chat", RpcTarget.Others, new string('x', 200));
        }

        // The silent client joined second and is actor 2; the talker sees it leave while it is
        // still unaware of being cut off.
        Until(() => talker.Events.Contains("left:2"));
        Assert.DoesNotContain(talker.Events, e => e.StartsWith("failed:", StringComparison.Ordinal));
        // Back in the list it is serviced again, so it can learn the reason, and Dispose will
        // close it.
        _clients.Add(silent);
        Until(() => !silent.Client.IsConnected);
        Assert.True(silent.Events.Contains("disconnected:SlowConnection"), string.Join(" ", silent.Events.Where(e => !e.StartsWith("rpc"))));
    }

    private TestClient Connect(string nick, int? port = null, bool manual = false)
    {
        var log = new ListLogger();
        var transport = new UdpClientTransport("127.0.0.1", port ?? _host.Port, new UdpTransportSettings { BindAddress = System.Net.IPAddress.Loopback, ManualMode = manual });
        var client = new RealtimeClient(new ClientSettings(), transport, log: log);
        var c = new TestClient(client, log, transport);
        // Registration has to come before the wait below, because Until services only the clients
        // in the list. Those connected earlier are kept alive by the same wait.
        _clients.Add(c);
        client.LocalPlayer.SetNickName(nick);
        client.Connect();
        Until(() => client.IsConnected);
        return c;
    }

    private void Service(IEnumerable<TestClient> clients)
    {
        foreach (var c in clients)
        {
            c.Client.Service();
        }
    }

    /// <summary>Services every client until <paramref name="done"/> holds; fails after a generous bound.</summary>
    private void Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < 10_000, $"condition not reached; clients: {string.Join(" | ", _clients)}");
            Service(_clients);
            // The pause gives the server's thread time to work.
            Thread.Sleep(1);
        }
    }

    /// <summary>Keeps the clients serviced for a while (lets clock-sync pings accumulate).</summary>
    private void ServiceFor(int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Service(_clients);
            Thread.Sleep(1);
        }
    }
}
