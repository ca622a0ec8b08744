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
}
