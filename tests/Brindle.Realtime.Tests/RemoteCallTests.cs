/*
 * Checks that remote calls reach the right clients, in order and with their arguments intact. A
 * client sends with Rpc, the rig runs so that the server can relay, and each receiver's Calls list
 * shows what arrived. Calls that cannot be sent are refused at once through the return value.
 */
using System.Numerics;
using Brindle.Realtime;

namespace Brindle.Realtime.Tests;

public sealed class RemoteCallTests
{
    /// <summary>
    /// Expected receivers when actor 2 sends: "All" includes the sender, "Others" leaves it out,
    /// and the master is actor 1, who created the room. "Player3" is no RpcTarget name; the test
    /// turns it into the overload that takes a player.
    /// </summary>
    public static TheoryData<string, int[]> Targets => new()
    {
        { "All", [1, 2, 3] },
        { "Others", [1, 3] },
        { "MasterClient", [1] },
        { "Player3", [3] },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_target_reaches_exactly_its_receivers(string target, int[] receivers)
    {
        using var rig = new Rig();
        var c = rig.Room(3);
        var sender = c[1];
        var sent = target == "Player3"
            ? sender.Client.Rpc(5, "Ping", sender.Client.CurrentRoom!.GetPlayer(3)!)
            : sender.Client.Rpc(5, "Ping", Enum.Parse<RpcTarget>(target));
        Assert.True(sent);
        rig.Run();

        // A client that got the call twice would also drop out of this list, so duplicates fail
        // the test as well.
        Assert.Equal(receivers, c.Where(x => x.Calls.Count == 1).Select(x => x.Actor));
        foreach (var call in c.SelectMany(x => x.Calls))
        {
            Assert.Equal((5, "Ping", 2), (call.ViewId, call.MethodName, call.Sender!.ActorNumber));
        }
    }

    [Fact]
    public void Every_argument_type_arrives_as_sent_and_players_resolve_to_room_players()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        // Nine values, one more than eight bits can hold.
        var bools = new[] { true, false, true, true, false, false, false, false, true };
        object?[] args =
        [
            (byte)200, true, -123456, 1.5f, "héllo", new Vector3(1, -2, 3), new Quaternion(0, 0.6f, 0, 0.8f),
            bools, new byte[] { 1, 2, 3 }, a.Client.LocalPlayer, new Vector2(4, 5), null, string.Empty, Array.Empty<bool>(),
        ];
        a.Client.Rpc(1001, "RPC_All", RpcTarget.Others, args);
        rig.Run();

        var got = Assert.Single(b.Calls).Arguments;
        Assert.Equal(args.Length, got.Length);
        Assert.Equal(args[..7], got[..7]);
        Assert.Equal(bools, (bool[])got[7]!);
        Assert.Equal([1, 2, 3], (byte[])got[8]!);
        // The player argument must resolve to the receiver's own object for actor 1, not to a
        // copy.
        Assert.Same(b.Client.CurrentRoom!.GetPlayer(1), got[9]);
        Assert.Equal(args[10..13], got[10..13]);
        Assert.Empty((bool[])got[13]!);
    }

    [Fact]
    public void Calls_keep_their_order_and_unsendable_ones_are_refused()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        for (var i = 0; i < 50; i++)
        {
            a.Client.Rpc(1, "N", RpcTarget.All, i);
        }

        rig.Run();
        Assert.Equal(Enumerable.Range(0, 50), b.Calls.Select(x => (int)x.Arguments[0]!));
        Assert.Equal(Enumerable.Range(0, 50), a.Calls.Select(x => (int)x.Arguments[0]!));

        // A double is refused although a float such as 1.5f is accepted. The next two fail for a
        // 65-character name and for a Player target given without a player.
        Assert.False(a.Client.Rpc(1, "N", RpcTarget.All, 1.0));
        Assert.False(a.Client.Rpc(1, new string('m', 65), RpcTarget.All));
        Assert.False(a.Client.Rpc(1, "N", RpcTarget.Player));
    }
}
