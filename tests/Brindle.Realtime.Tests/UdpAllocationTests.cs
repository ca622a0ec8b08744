using System.Numerics;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Sync;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Tests;

/// <summary>
/// A collection pauses the room server and every client for milliseconds, so a running room must not feed the
/// collector: measured over the whole process, server and clients alike, which is why it runs alone.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class UdpAllocationTests : IDisposable
{
    // Streams go as fast as the test can drive them, far over a real room's rates.
    private readonly RealtimeServerHost _host = RealtimeServerHost.StartLoopback(options: new RoomServerOptions
    {
        StreamEntriesPerSecond = 1e6,
        StreamEntryBurst = 1e6,
        StreamEntriesPerSecondPerView = 1e6,
        StreamEntryBurstPerView = 1e6,
    });
    private readonly List<RealtimeClient> _clients = [];

    public void Dispose()
    {
        foreach (var c in _clients)
        {
            c.Dispose();
        }

        _host.Dispose();
    }

    [Fact]
    public void A_streaming_room_over_udp_allocates_next_to_nothing_per_relayed_stream()
    {
        for (var i = 0; i < 3; i++)
        {
            var client = new RealtimeClient(new ClientSettings(), new UdpClientTransport("127.0.0.1", _host.Port, new UdpTransportSettings { BindAddress = System.Net.IPAddress.Loopback }));
            _clients.Add(client);
            client.Connect();
            Until(() => client.IsConnected);
            if (i == 0)
            {
                client.CreateRoom("alloc", new RoomOptions { MaxPlayers = 3 });
            }
            else
            {
                client.JoinRoom("alloc");
            }

            Until(() => client.InRoom);
        }

        var views = _clients.Select(c => c.Instantiate("Player_Network_Test", Vector3.Zero, Quaternion.Identity)!.ViewId).ToList();
        Until(() => _clients.All(c => c.Objects.Count == 3));
        long received = 0;
        foreach (var c in _clients)
        {
            c.StreamReceived += (_, _, r) => received += r.ReadInt() > 0 ? 1 : 0;
        }

        var w = new StateStreamWriter();
        var tick = 0;
        void Stream(long until)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (received < until)
            {
                Assert.True(watch.Elapsed.TotalSeconds < 60, $"only {received} streams arrived");
                tick++;
                for (var i = 0; i < _clients.Count; i++)
                {
                    w.Reset();
                    w.Write(tick);
                    w.Write(new Vector3(tick * 0.01f, 1, 2));
                    _clients[i].SendStream(views[i], w);
                }

                Pump(10);
            }
        }

        Stream(1200);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var from = received;
        Stream(from + 3000);
        var perStream = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)(received - from);

        // The library's sequenced delivery kept and dropped a packet per send: about 400 bytes per stream (20 now).
        Assert.True(perStream < 150, $"{perStream:F0} bytes allocated per relayed stream");
    }

    private void Pump(int rounds)
    {
        for (var i = 0; i < rounds; i++)
        {
            foreach (var c in _clients)
            {
                c.Service();
            }

            Thread.Sleep(0);
        }
    }

    private void Until(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "condition not reached");
            Pump(1);
            Thread.Sleep(1);
        }
    }
}
