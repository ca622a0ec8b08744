/*
 * Runs real clients against a real UDP server on the loopback address, with the first client's
 * traffic passing through a proxy that degrades it. Pair starts each test by connecting both
 * clients and putting them in one room with their event lists cleared. Nothing services the
 * clients in the background: they progress only inside Service, which runs for a set time, and
 * Until, which runs until a condition holds. Both walk the shared client list, so a client has to
 * be in it to make progress. Timing here is real time, not a simulated clock.
 */
using System.Diagnostics;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;
using Brindle.TestSupport.Network;

namespace Brindle.Realtime.Tests;

/// <summary>Real UDP through a proxy that loses, delays, jitters and cuts datagrams.</summary>
public sealed class LossyLinkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the server, clients and proxies are not
    /// shared between tests.
    /// </summary>
    private readonly RealtimeServerHost _host = RealtimeServerHost.StartLoopback();
    private readonly List<TestClient> _clients = [];
    private readonly List<LossyUdpProxy> _proxies = [];

    public void Dispose()
    {
        // Clients go first, then the proxies they send through, and the server last, so nothing is
        // torn down while something created on top of it is still in use.
        foreach (var c in _clients)
        {
            c.Client.Dispose();
        }

        foreach (var p in _proxies)
        {
            p.Dispose();
        }

        _host.Dispose();
    }

    [Fact]
    public void Under_loss_delay_and_jitter_every_reliable_call_arrives_once_and_in_order()
    {
        var (a, b) = Pair(LinkConditions.HalfOf(100, 30, 0.05));
        for (var i = 0; i < 200; i++)
        {
            a.Client.Rpc(1, "N", RpcTarget.Others, i);
            // Pauses after calls 0, 20, ... 180, so that sending overlaps with delivery and loss
            // instead of forming a single burst.
            if (i % 20 == 0)
            {
                Service(50);
            }
        }

        Until(() => b.Calls.Count >= 200, 20);
        // Keeps servicing after the 200th call so that late duplicates have time to show up and
        // fail the comparison.
        Service(300);
        Assert.Equal(Enumerable.Range(0, 200), b.Calls.Select(c => (int)c.Arguments[0]!));
        // Guards against an empty success: the proxy must actually have dropped something.
        Assert.True(_proxies.Sum(p => p.Dropped) > 0);
    }

    /// <summary>
    /// Five seconds away brings the client back under its old actor number; fifteen ends in a
    /// timeout, and the other player sees it leave.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(15, false)]
    public void A_client_cut_off_for_a_while_takes_its_seat_back_only_within_the_hold(int seconds, bool back)
    {
        var (a, b) = Pair(new LinkConditions());
        var actor = a.Actor;
        a.Client.LocalPlayer.SetCustomProperty("ps", (byte)3);
        // Waits until the other client has the property before the cut, so the later check is
        // about a value that was kept.
        Until(() => b.Events.Contains($"playerprops:{actor}:ps"), 5);
        var proxy = _proxies[0];
        proxy.IsCut = true;
        // Measured from the cut itself, so the time the client needs to notice the loss counts
        // towards the given seconds.
        var watch = Stopwatch.StartNew();
        Until(() => a.Client.IsReconnecting, 10);
        // Sent while the first client is unreachable; it must be delivered once that client
        // returns.
        b.Client.Rpc(1, "Meanwhile", RpcTarget.Others);
        // Serves as a wait that goes on servicing both clients, which a plain sleep would not do.
        Until(() => watch.Elapsed.TotalSeconds >= seconds, seconds + 1);
        proxy.IsCut = false;
        if (back)
        {
            Until(() => a.Events.Contains("reconnected"), 10);
            Until(() => a.Calls.Any(c => c.MethodName == "Meanwhile"), 5);
            Assert.Equal(actor, a.Actor);
            Assert.DoesNotContain($"left:{actor}", b.Events);
            Assert.Equal((byte)3, b.Client.CurrentRoom!.GetPlayer(actor)!.CustomProperties["ps"]);
        }
        else
        {
            Until(() => a.Events.Contains("disconnected:Timeout"), 10);
            Assert.Contains($"left:{actor}", b.Events);
            Assert.DoesNotContain("reconnected", a.Events);
        }
    }

    [Fact]
    public void Streams_overtaking_each_other_on_either_leg_never_step_a_view_back()
    {
        // 5 ms apart with ±20 ms of jitter each way: most datagrams overtake others, to the server and from it.
        var (a, b) = Pair(new LinkConditions { DelayMs = 20, JitterMs = 20 });
        var viewA = a.Client.Instantiate("Player_Network_Test", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!.ViewId;
        var viewB = b.Client.Instantiate("Player_Network_Test", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!.ViewId;
        Until(() => a.Client.Objects.Any(o => o.ViewId == viewB) && b.Client.Objects.Any(o => o.ViewId == viewA), 10);
        var seenByB = new List<int>();
        var seenByA = new List<int>();
        // Records the tick that the sender wrote. A stream for any other view is recorded as -1,
        // which counts as a step back when it follows a real tick.
        b.Client.StreamReceived += (view, _, r) => seenByB.Add(view == viewA ? r.ReadInt() : -1);
        a.Client.StreamReceived += (view, _, r) => seenByA.Add(view == viewB ? r.ReadInt() : -1);
        var w = new Brindle.Realtime.Sync.StateStreamWriter();
        for (var tick = 1; tick <= 300; tick++)
        {
            foreach (var (client, view) in new[] { (a.Client, viewA), (b.Client, viewB) })
            {
                // The one writer serves both clients in turn, so it is reset before each tick is
                // written.
                w.Reset();
                w.Write(tick);
                Assert.True(client.SendStream(view, w));
                client.Flush();
            }

            Service(5);
        }

        Service(200);
        foreach (var seen in new[] { seenByB, seenByA })
        {
            // Ticks may be lost or discarded as outdated, so not all 300 are expected; requiring
            // more than 100 keeps the order check meaningful.
            Assert.True(seen.Count > 100, $"only {seen.Count} of 300 ticks arrived");
            // Finds the first index whose tick is not greater than the one before, so repeats
            // count too. For 1, 2, 5, 4 it gives 3. Indices start at 1, which leaves 0, the
            // default, to mean that none was found.
            var back = Enumerable.Range(1, seen.Count - 1).FirstOrDefault(i => seen[i] <= seen[i - 1]);
            Assert.True(back == 0, $"a view stepped back: ... {string.Join(" ", seen.Skip(Math.Max(0, back - 5)).Take(10))} ...");
        }
    }

    /// <summary>Two clients in one room: the first through its own proxy with <paramref name="link"/> both ways, the second direct.</summary>
    private (TestClient A, TestClient B) Pair(LinkConditions link)
    {
        // The second direction gets its own object with the same values. The fixed seed keeps the
        // proxy's random choices from depending on a new seed per run.
        var proxy = new LossyUdpProxy(_host.Port, link, new LinkConditions { Loss = link.Loss, DelayMs = link.DelayMs, JitterMs = link.JitterMs }, seed: 7);
        _proxies.Add(proxy);
        var a = Connect("a", proxy.Port);
        var b = Connect("b", _host.Port);
        a.Client.CreateRoom("lossy", new RoomOptions { MaxPlayers = 4 });
        Until(() => a.Client.InRoom, 10);
        b.Client.JoinRoom("lossy");
        // Waits for both sides to know of each other before clearing, or the join event could
        // still arrive afterwards and appear in the test's events.
        Until(() => b.Client.InRoom && a.Client.PlayerList.Count == 2, 10);
        a.Clear();
        b.Clear();
        return (a, b);
    }

    private TestClient Connect(string nick, int port)
    {
        var log = new ListLogger();
        var transport = new UdpClientTransport("127.0.0.1", port, new UdpTransportSettings { BindAddress = System.Net.IPAddress.Loopback });
        var client = new RealtimeClient(new ClientSettings(), transport, log: log);
        var c = new TestClient(client, log, transport);
        // Has to come before the wait below, because Until services only the clients in this list.
        _clients.Add(c);
        client.LocalPlayer.SetNickName(nick);
        client.Connect();
        Until(() => client.IsConnected, 10);
        return c;
    }

    /// <summary>
    /// Services at least once, even for zero milliseconds.
    /// </summary>
    private void Service(int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            foreach (var c in _clients)
            {
                c.Client.Service();
            }

            Thread.Sleep(1);
        }
        while (watch.ElapsedMilliseconds < milliseconds);
    }

    /// <summary>
    /// Tests the condition before servicing, so one that already holds returns at once. The real
    /// limit is three times the given seconds, to allow for slow machines: 10 means failure after
    /// 30.
    /// </summary>
    private void Until(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds * 3, $"condition not reached; clients: {string.Join(" | ", _clients)}");
            foreach (var c in _clients)
            {
                c.Client.Service();
            }

            Thread.Sleep(1);
        }
    }
}
