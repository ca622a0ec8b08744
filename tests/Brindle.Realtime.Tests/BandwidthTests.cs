/*
 * Fills a room with 32 clients on a simulated clock, lets 31 of them stream a moving body at 20
 * Hz, and measures what the remaining one receives in five seconds. Counting wraps that listener's
 * transport and tallies payload bytes and datagrams. Place is the shared truth: senders write its
 * positions, and the listener recomputes them from the tick in the stream. The test thus bounds
 * bandwidth while proving that the states arrive, and arrive right.
 */
using System.Numerics;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Sync;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Tests;

public sealed class BandwidthTests
{
    /// <summary>IP and UDP headers (28) and the network library's own few bytes, per datagram.</summary>
    private const int DatagramOverhead = 32;

    [Fact]
    public void In_a_full_room_at_twenty_hertz_a_client_receives_at_most_twelve_kilobytes_a_second_with_headers_and_every_state_exactly()
    {
        using var rig = new Rig(new RoomServerOptions());
        Counting? counter = null;
        // The wrap callback is what sets the counter, so it is null until the client has been
        // added.
        var listener = rig.AddClient(wrap: t => counter = new Counting(t));
        listener.Client.Connect();
        rig.Run();
        var players = new List<TestClient> { listener };
        players[0].Client.CreateRoom("big", new RoomOptions { MaxPlayers = 32 });
        rig.Run();
        for (var i = 1; i < 32; i++)
        {
            var c = rig.Connect();
            c.Client.JoinRoom("big");
            players.Add(c);
        }

        rig.Run();
        // The listener owns no body, so bodies[i] belongs to players[i + 1].
        var bodies = players.Skip(1).Select(c => c.Client.Instantiate("Player_Network_Test", Vector3.Zero, Quaternion.Identity)!.ViewId).ToList();
        rig.Run();
        var wrong = 0;
        var got = 0;
        // Values are read in the order they were written, position then tick; the rest of the
        // state is left unread.
        listener.Client.StreamReceived += (view, _, r) =>
        {
            var p = r.ReadPosition();
            got++;
            var expected = Place(bodies.IndexOf(view), r.ReadInt());
            // The 2 mm tolerance leaves room for rounding, yet is below the 1 cm height step
            // between neighbouring bodies, so a mix-up still counts as wrong.
            wrong += Vector3.Distance(p, expected) < 0.002f ? 0 : 1;
        };

        var w = new StateStreamWriter();
        const double step = 0.0025;
        const double seconds = 5;
        // Spreads the senders over the 50 ms period in 2.5 ms steps: bodies 0, 1, 2 and 3 start at
        // 0, 17.5, 35 and 2.5 ms.
        var phase = players.Skip(1).Select((_, i) => (i * 7 % 20) * step).ToList();
        var ticks = new int[bodies.Count];
        // Joining and instantiating are done, so only the streaming is measured.
        counter!.Reset();
        for (var t = 0.0; t < seconds; t += step)
        {
            for (var i = 0; i < bodies.Count; i++)
            {
                // Due times come from the tick count, not from the last send, so lateness does not
                // add up: body 1 is due at 17.5 ms, 67.5 ms and so on.
                if (t >= phase[i] + (ticks[i] * 0.05))
                {
                    // What a player body streams: position and rotation, then its values (tick stands in for one of them).
                    var tick = ticks[i]++;
                    w.Reset();
                    w.WritePosition(Place(i, tick));
                    w.Write(tick);
                    w.WriteRotation(Quaternion.CreateFromYawPitchRoll(tick * 0.05f + i, 0, 0));
                    w.Write(false);
                    w.Write(true);
                    w.Write((byte)0);
                    w.Write(new Vector2(0.5f, 1f));
                    players[i + 1].Client.SendStream(bodies[i], w);
                }
            }

            rig.Clock.Advance(step);
            rig.Run(1);
        }

        // The limit of 12,288 bytes a second allows 61,440 bytes over the run, with 32 added per
        // datagram.
        var perSecond = (counter.Bytes + (DatagramOverhead * counter.Datagrams)) / seconds;
        Assert.True(perSecond <= 12 * 1024, $"{perSecond / 1024:F1} KB/s in {counter.Datagrams / seconds:F0} datagrams/s");
        Assert.Equal(0, wrong);
        // With 31 bodies this accepts 3,038 to 3,100 states; the slack is two ticks per body, for
        // those still under way at the end.
        Assert.InRange(got, bodies.Count * 20 * (seconds - 0.1), bodies.Count * 20 * seconds);
    }

    /// <summary>Body <paramref name="i"/> runs round a circle of 10 m at about 5 m/s.</summary>
    private static Vector3 Place(int i, int tick)
    {
        // Twenty ticks of 0.025 rad on a 10 m radius make 5 m/s; adding i sets the bodies one
        // radian apart.
        var a = (tick * 0.025f) + i;
        return new Vector3(10 * MathF.Cos(a), 1f + (i * 0.01f), 10 * MathF.Sin(a));
    }

    /// <summary>Counts what reaches the client: bytes and datagrams.</summary>
    private sealed class Counting(IClientTransport inner) : IClientTransport
    {
        public long Bytes { get; private set; }

        public long Datagrams { get; private set; }

        /// <summary>
        /// The inner transport's own total, which Reset leaves alone.
        /// </summary>
        public long BytesReceived => inner.BytesReceived;

        public void Reset() => (Bytes, Datagrams) = (0, 0);

        public void Connect() => inner.Connect();

        public void Send(ReadOnlySpan<byte> data, TransportChannel channel) => inner.Send(data, channel);

        public void Poll() => inner.Poll();

        public bool TryReceive(out TransportEvent transportEvent)
        {
            if (!inner.TryReceive(out transportEvent))
            {
                return false;
            }

            // Only data events are tallied, each as one datagram; other kinds pass through
            // uncounted.
            if (transportEvent.Kind == TransportEventKind.Data)
            {
                Bytes += transportEvent.Data.Length;
                Datagrams++;
            }

            return true;
        }

        public void Flush() => inner.Flush();

        public void Disconnect() => inner.Disconnect();

        public void Dispose() => inner.Dispose();
    }
}
