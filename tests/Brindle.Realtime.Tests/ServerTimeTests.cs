/*
 * Checks the clock clients derive from the server, using a rig clock that moves only when told, so
 * that delays and expected readings are exact.
 */
using Brindle.Realtime;

namespace Brindle.Realtime.Tests;

public sealed class ServerTimeTests
{
    [Fact]
    public void All_clients_of_a_room_read_one_clock_counted_from_the_rooms_creation()
    {
        using var rig = new Rig();
        rig.Clock.Advance(5000);
        var c = rig.Room(3);
        rig.Clock.Advance(2.5);
        rig.Run();
        var times = c.Select(x => x.Client.ServerTime).ToList();
        Assert.All(times, t => Assert.Equal(2.5, t, 6));

        var outside = rig.Connect();
        Assert.Equal(5002.5, outside.Client.ServerTime, 6);
        Assert.True(outside.Client.IsServerTimeKnown);
    }

    [Fact]
    public void A_better_clock_estimate_never_steps_server_time_back()
    {
        using var rig = new Rig();
        var c = rig.Room(1)[0].Client;
        // The request takes 0.2 seconds and the reply none. Halving the round trip puts the
        // estimate 0.1 ahead.
        for (var i = 0; i < 8; i++)
        {
            rig.Clock.Advance(1.1);
            c.Service();
            rig.Clock.Advance(0.2);
            rig.Server.Pump();
            c.Service();
        }

        var exact = rig.Clock.Now - 100;
        Assert.Equal(exact + 0.1, c.ServerTime, 6);

        // This exchange has no delay and yields the exact time, 0.1 lower, so the reading must
        // hold still until real time overtakes it.
        rig.Clock.Advance(1.1);
        c.Service();
        rig.Server.Pump();
        var before = c.ServerTime;
        c.Service();
        Assert.Equal(before, c.ServerTime);

        rig.Clock.Advance(0.2);
        Assert.Equal(rig.Clock.Now - 100, c.ServerTime, 6);
    }
}
