/*
 * Checks who becomes master when the current one leaves or a client names another, and how GetNext
 * walks the players of a room. Each test fills a room through the rig, acts on some clients, and
 * calls Run before reading what the others saw.
 */
namespace Brindle.Realtime.Tests;

public sealed class MasterClientTests
{
    [Fact]
    public void When_the_master_leaves_the_lowest_actor_takes_over_on_every_client()
    {
        using var rig = new Rig();
        var c = rig.Room(4);
        // Actor 2 leaves first, so the lowest remaining actor after the master's exit is 3 and not
        // simply the next number.
        c[1].Client.LeaveRoom();
        rig.Run();
        c[0].Client.Disconnect();
        rig.Run();

        foreach (var x in new[] { c[2], c[3] })
        {
            Assert.Equal(["left:2", "left:1", "master:3"], x.Events);
            Assert.Equal(3, x.Client.MasterClient!.ActorNumber);
        }

        Assert.True(c[2].Client.IsMasterClient);
        Assert.True(c[2].Client.CurrentRoom!.GetPlayer(3)!.IsMasterClient);
    }

    [Fact]
    public void Any_client_may_name_a_new_master()
    {
        using var rig = new Rig();
        var c = rig.Room(3);
        var third = c[1].Client.CurrentRoom!.GetPlayer(3)!;
        Assert.True(c[1].Client.SetMasterClient(third));
        rig.Run();
        foreach (var x in c)
        {
            Assert.Equal(["master:3"], x.Events);
        }

        Assert.True(c[2].Client.IsMasterClient);
        Assert.False(c[0].Client.IsMasterClient);
    }

    [Fact]
    public void Next_player_wraps_to_the_lowest_actor_and_is_none_when_alone()
    {
        using var rig = new Rig();
        var c = rig.Room(3);
        c[1].Client.LeaveRoom();
        rig.Run();
        var room = c[0].Client.CurrentRoom!;
        // With actor 2 gone, 1 is followed by 3, and 3 wraps round to 1.
        Assert.Equal(3, room.GetPlayer(1)!.GetNext()!.ActorNumber);
        Assert.Equal(1, room.GetPlayer(3)!.GetNext()!.ActorNumber);

        c[2].Client.LeaveRoom();
        rig.Run();
        Assert.Null(c[0].Client.LocalPlayer.GetNext());
    }
}
