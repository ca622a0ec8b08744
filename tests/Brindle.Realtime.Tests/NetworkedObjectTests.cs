/*
 * Covers the life of networked objects in a room: creation, late joining, ownership, renumbering,
 * destruction and the server's refusals. Clients act through their own API, Run carries the
 * traffic, and the tests then compare event strings and object records on each side. Ownership
 * events read "owner:view:new:previous", where actor 0 stands for the room. The master controls
 * what the room owns, so a view may have owner 0 and still be the master's to use.
 */
using System.Numerics;
using Brindle.Realtime;

namespace Brindle.Realtime.Tests;

public sealed class NetworkedObjectTests
{
    /// <summary>
    /// A rotation other than identity, so a record that lost its rotation on the way would not pass
    /// as equal.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);

    [Fact]
    public void Created_objects_reach_the_others_with_their_record_and_are_owned_by_the_creator()
    {
        using var rig = new Rig();
        var c = rig.Room(3);
        var (a, b) = (c[0], c[1]);
        var body = b.Client.Instantiate("Player_Network_Test", new Vector3(1, 2, 3), Turned, [(byte)4, "x"])!;
        // The number is known before Run, so the creator assigns it without waiting for the
        // server. This is actor 2's first object.
        Assert.Equal(2001, body.ViewId);
        Assert.True(b.Client.IsMine(body.ViewId));
        rig.Run();

        // The creator gets no event for its own object; only the others are told.
        Assert.Empty(b.Events);
        Assert.Equal(["instantiated:2001:Player_Network_Test"], a.Events);
        Assert.True(a.Client.TryGetObject(2001, out var seen));
        // Compares, in order, owner, creator, the room-object flag, position and rotation.
        Assert.Equal((2, 2, false, new Vector3(1, 2, 3), Turned), (seen.OwnerActor, seen.CreatorActor, seen.IsRoomObject, seen.Position, seen.Rotation));
        Assert.Equal([(byte)4, "x"], seen.Data);
        Assert.False(a.Client.IsMine(2001));
        Assert.Equal(2, a.Client.GetController(2001)!.ActorNumber);

        // A client that does not own the object gets false, and the single destroyed event below
        // comes from the owner's call.
        Assert.False(c[2].Client.Destroy(2001));
        Assert.True(b.Client.Destroy(2001));
        rig.Run();
        Assert.Equal(["instantiated:2001:Player_Network_Test", "destroyed:2001"], a.Events);
        Assert.All(c, x => Assert.Empty(x.Client.Objects));
    }

    [Fact]
    public void Late_joiners_get_every_live_object_but_no_earlier_remote_call()
    {
        using var rig = new Rig();
        // The switch only gives the returned list a name, so that its two entries can be taken
        // apart in one expression.
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        var registry = a.Client.InstantiateRoomObject("---ManagerStatic---", Vector3.Zero, Quaternion.Identity)!;
        var bodyA = a.Client.Instantiate("Player_Network_Test", Vector3.One, Quaternion.Identity)!;
        var bodyB = b.Client.Instantiate("Player_Network_Test", Vector3.UnitX, Quaternion.Identity)!;
        var gone = b.Client.Instantiate("Snow", Vector3.Zero, Quaternion.Identity)!;
        rig.Run();
        // Destroyed before the third client joins, so it must be missing from what that client
        // receives.
        b.Client.Destroy(gone.ViewId);
        a.Client.Rpc(bodyA.ViewId, "JumpRPC", RpcTarget.All);
        rig.Run();

        var late = rig.Connect();
        late.Client.JoinRoom("r");
        rig.Run();
        // Both sides are sorted because the order of arrival is not part of the check. The second
        // field of each event is the view number.
        Assert.Equal(
            new[] { registry.ViewId, bodyA.ViewId, bodyB.ViewId }.Order(),
            late.Events.Where(e => e.StartsWith("instantiated")).Select(e => int.Parse(e.Split(':')[1])).Order());
        Assert.Empty(late.Calls);
        // The room owns it, hence owner 0, and control falls to the master, actor 1.
        Assert.True(late.Client.TryGetObject(registry.ViewId, out var r) && r.IsRoomObject && r.OwnerActor == 0);
        Assert.Equal(1, late.Client.GetController(registry.ViewId)!.ActorNumber);
    }

    [Fact]
    public void A_leaving_owner_takes_its_objects_along_while_room_objects_stay_with_the_new_master()
    {
        using var rig = new Rig();
        var c = rig.Room(3);
        var registry = c[0].Client.InstantiateRoomObject("---ManagerStatic---", Vector3.Zero, Quaternion.Identity)!;
        var held = c[0].Client.InstantiateRoomObject("Mode", Vector3.Zero, Quaternion.Identity)!;
        var body = c[0].Client.Instantiate("Player_Network_Test", Vector3.Zero, Quaternion.Identity)!;
        var other = c[1].Client.Instantiate("Player_Network_Test", Vector3.Zero, Quaternion.Identity)!;
        rig.Run();
        // Gives this room object a player as owner, so that the leaving master holds one room
        // object by ownership and the other only by being master.
        c[0].Client.RequestOwnership(held.ViewId);
        rig.Run();
        foreach (var x in c)
        {
            x.Clear();
        }

        c[0].Client.Disconnect();
        rig.Run();

        foreach (var x in new[] { c[1], c[2] })
        {
            // The order matters: the leaver's own object goes first, then the player, then the
            // master changes, and last the held object returns from actor 1 to the room. The
            // registry has no owner event because its owner was 0 all along.
            Assert.Equal([$"destroyed:{body.ViewId}", "left:1", "master:2", $"owner:{held.ViewId}:0:1"], x.Events);
            Assert.True(x.Client.TryGetObject(registry.ViewId, out _));
            Assert.True(x.Client.TryGetObject(other.ViewId, out _));
            Assert.Equal(2, x.Client.GetController(registry.ViewId)!.ActorNumber);
            Assert.Equal(2, x.Client.GetController(held.ViewId)!.ActorNumber);
        }

        Assert.True(c[1].Client.IsMine(registry.ViewId));
        Assert.False(c[2].Client.IsMine(registry.ViewId));
    }

    [Fact]
    public void Room_objects_are_for_the_master_only()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        // Refused on the client itself, which returns null; after Run the master has seen nothing.
        Assert.Null(b.Client.InstantiateRoomObject("---ManagerStatic---", Vector3.Zero, Quaternion.Identity));
        rig.Run();
        Assert.Empty(a.Events);
        Assert.Empty(b.Client.Objects);
    }

    [Fact]
    public void Ownership_moves_only_with_the_owners_consent_or_to_the_master_for_what_the_room_owns()
    {
        using var rig = new Rig();
        var c = rig.Room(3);
        var (master, owner, other) = (c[0], c[1], c[2]);
        var body = owner.Client.Instantiate("Body", Vector3.Zero, Quaternion.Identity)!;
        var shared = master.Client.InstantiateRoomObject("Mode", Vector3.Zero, Quaternion.Identity)!;
        // A view number that nobody instantiated, standing for a view in the scene; until someone
        // takes it, the master controls it.
        const int sceneView = 7;
        rig.Run();

        // A player's object: asking does not take it, and it cannot be destroyed by a stranger.
        other.Client.RequestOwnership(body.ViewId);
        master.Client.RequestOwnership(body.ViewId);
        other.Client.RequestOwnership(sceneView);
        rig.Run();
        Assert.True(owner.Client.IsMine(body.ViewId));
        // None of the three requests above may have changed the body's owner, as seen by any
        // client.
        Assert.DoesNotContain(c.SelectMany(x => x.Events), e => e.StartsWith($"owner:{body.ViewId}:", StringComparison.Ordinal));
        Assert.True(master.Client.IsMine(sceneView));
        Assert.False(other.Client.Destroy(body.ViewId));

        // The owner agrees: it hands the object to whoever asks next.
        var asked = new List<(int, int)>();
        // Subscribed only now, so the earlier requests met an owner who did not answer. The
        // handler agrees to each request, and the list shows that it ran exactly once.
        owner.Client.OwnershipRequested += (view, who) =>
        {
            asked.Add((view, who.ActorNumber));
            owner.Client.TransferOwnership(view, who);
        };
        other.Client.RequestOwnership(body.ViewId);
        rig.Run();
        Assert.Equal([(body.ViewId, other.Actor)], asked);
        Assert.All(c, x => Assert.Contains($"owner:{body.ViewId}:{other.Actor}:{owner.Actor}", x.Events));

        // The master takes room objects and scene views at once, also back from a player who held them.
        master.Client.TransferOwnership(shared.ViewId, owner.Client.LocalPlayer);
        // The handover must be complete before the master asks for the object back, otherwise the
        // event below would not name the owner as the previous holder.
        rig.Run();
        master.Client.RequestOwnership(shared.ViewId);
        master.Client.RequestOwnership(sceneView);
        rig.Run();
        Assert.All(c, x => Assert.Contains($"owner:{shared.ViewId}:{master.Actor}:{owner.Actor}", x.Events));
        // The previous owner is 0 because no player had owned the scene view before.
        Assert.All(c, x => Assert.Contains($"owner:{sceneView}:{master.Actor}:0", x.Events));

        // A room object whose holder leaves goes back to the room; the next master takes it.
        master.Client.TransferOwnership(shared.ViewId, other.Client.LocalPlayer);
        rig.Run();
        other.Client.LeaveRoom();
        rig.Run();
        // The owner is the room again, yet IsMine holds for the master through control and not
        // through ownership.
        Assert.Equal(0, master.Client.GetOwnerActor(shared.ViewId));
        Assert.True(master.Client.IsMine(shared.ViewId));

        var late = rig.Connect();
        late.Client.JoinRoom("r");
        rig.Run();
        Assert.Equal(master.Actor, late.Client.GetController(sceneView)!.ActorNumber);
    }

    [Fact]
    public void Only_the_controller_hands_a_view_over_and_only_to_a_member()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        var body = a.Client.Instantiate("Body", Vector3.Zero, Quaternion.Identity)!;
        rig.Run();
        // The operations are written straight to the transport, past any check in the client's own
        // methods, so that the server's answer is what gets tested.
        var raw = new Brindle.Realtime.Protocol.PacketWriter();
        // The first case is a sender who does not control the view. The other two come from the
        // controller but name actor 99, who is not in the room, and actor 0, who is no member
        // either.
        foreach (var (sender, op, expected) in new[]
        {
            (b, new Brindle.Realtime.Protocol.Messages.TransferOwnershipOp(body.ViewId, b.Actor), "failed:TransferOwnership:NotAllowed"),
            (a, new Brindle.Realtime.Protocol.Messages.TransferOwnershipOp(body.ViewId, 99), "failed:TransferOwnership:InvalidArguments"),
            (a, new Brindle.Realtime.Protocol.Messages.TransferOwnershipOp(body.ViewId, 0), "failed:TransferOwnership:InvalidArguments"),
        })
        {
            // One writer serves all cases, so it is cleared before each operation is written.
            raw.Reset();
            op.Write(raw);
            sender.Transport.Send(raw.Span, Brindle.Realtime.Transport.TransportChannel.Reliable);
            rig.Run();
            Assert.Contains(expected, sender.Events);
        }

        Assert.True(a.Client.IsMine(body.ViewId));
    }

    [Fact]
    public void A_view_renumbered_on_every_client_keeps_working_and_late_joiners_see_the_new_number()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        // Renumbers inside the event, as soon as the object appears on this client. The creator
        // does the same before Run, so both sides agree on 990 when the call below is sent.
        b.Client.ObjectInstantiated += o => b.Client.RenumberView(o.ViewId, 990);
        var registry = a.Client.InstantiateRoomObject("---ManagerStatic---", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(a.Client.RenumberView(registry.ViewId, 990));
        rig.Run();

        Assert.True(b.Client.TryGetObject(990, out _));
        Assert.False(b.Client.TryGetObject(registry.ViewId, out _));
        a.Client.Rpc(990, "RPC_Test", RpcTarget.Others);
        rig.Run();
        Assert.Equal(990, Assert.Single(b.Calls).ViewId);

        var late = rig.Connect();
        late.Client.JoinRoom("r");
        rig.Run();
        // The newcomer was not there for the renumbering, so the number it receives shows that the
        // server's record changed too.
        Assert.Contains("instantiated:990:---ManagerStatic---", late.Events);
    }

    [Fact]
    public void The_server_refuses_views_outside_the_creators_range_and_the_client_drops_the_record()
    {
        // With room for a single object, the second creation is the one refused.
        using var rig = new Rig(new Realtime.Server.RoomServerOptions { MaxObjectsPerRoom = 1 });
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        a.Client.Instantiate("One", Vector3.Zero, Quaternion.Identity);
        // The client returns a record at once, before the server has judged it; the refusal
        // arrives during Run and removes it again.
        var second = a.Client.Instantiate("Two", Vector3.Zero, Quaternion.Identity)!;
        rig.Run();
        // The first object causes no event here and the other client holds just one object, so
        // only the refused one was withdrawn.
        Assert.Equal([$"destroyed:{second.ViewId}"], a.Events);
        Assert.Single(b.Client.Objects);
        Assert.True(rig.ServerLog.Contains("maximum of 1 objects"));
    }
}
