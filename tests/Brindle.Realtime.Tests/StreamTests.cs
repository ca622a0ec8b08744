/*
 * Covers state streams from StateStreamWriter through SendStream and the server to the reader
 * handed to StreamReceived, and the packing of rotations. Control of a view is checked twice on
 * that path: SendStream returns false for a client that does not believe it controls the view, and
 * the server drops what a stale belief lets through. A reader has no field names, so values must
 * be read in the order they were written.
 */
using System.Numerics;
using Brindle.Realtime;
using Brindle.Realtime.Sync;

namespace Brindle.Realtime.Tests;

public sealed class StreamTests
{
    [Fact]
    public void The_others_read_each_tick_in_the_order_the_owner_wrote_it()
    {
        using var rig = new Rig();
        var c = rig.Room(3);
        var body = c[0].Client.Instantiate("Player_Network_Test", Vector3.Zero, Quaternion.Identity)!;
        var ticks = new List<(int Sender, bool Fire, byte Item, int Health, float Jump, Vector2 Anim, Vector3 Pos)>();
        c[1].Client.StreamReceived += (view, sender, r) =>
        {
            Assert.Equal(body.ViewId, view);
            ticks.Add((sender!.ActorNumber, r.ReadBool(), r.ReadByte(), r.ReadInt(), r.ReadFloat(), r.ReadVector2(), r.ReadVector3()));
            // Nothing left over and no fault together show that the reads match the writes exactly
            // in number and size.
            Assert.False(r.HasMore);
            Assert.False(r.IsFaulted);
        };
        rig.Run();

        var w = new StateStreamWriter();
        for (var tick = 0; tick < 5; tick++)
        {
            w.Reset();
            w.Write(tick % 2 == 0);
            w.Write((byte)tick);
            w.Write(100 - tick);
            w.Write(tick * 0.5f);
            w.Write(new Vector2(tick, -tick));
            w.Write(new Vector3(tick, 0, 1));
            Assert.True(c[0].Client.SendStream(body.ViewId, w));
            c[0].Client.Flush();
            rig.Run(2);
        }

        Assert.Equal(Enumerable.Range(0, 5).Select(t => (1, t % 2 == 0, (byte)t, 100 - t, t * 0.5f, new Vector2(t, -t), new Vector3(t, 0, 1))), ticks);
        // The owner gets no echo of its own stream, while the third client receives all five.
        Assert.Empty(c[0].Streams);
        Assert.Equal(5, c[2].Streams.Count);
    }

    [Fact]
    public void Only_the_controller_streams_and_a_short_stream_reads_as_zero_with_a_fault()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        var w = new StateStreamWriter();
        w.Write(7);
        // View 3 was not instantiated here; the first client in the room controls it and the
        // second does not, so only the first may send.
        Assert.False(b.Client.SendStream(3, w));
        Assert.True(a.Client.SendStream(3, w));
        (int, bool, float, bool) read = default;
        // Tuple elements are evaluated left to right, so the fault flag is sampled before and
        // after the float. The stream holds just the int 7: reading it is fine, and the float past
        // the end gives 0 and sets the flag.
        b.Client.StreamReceived += (_, _, r) => read = (r.ReadInt(), r.IsFaulted, r.ReadFloat(), r.IsFaulted);
        rig.Run();
        Assert.Equal((7, false, 0f, true), read);

        // The request alone changes nothing; the controller has to answer it with a transfer,
        // after which the two SendStream results swap.
        a.Client.OwnershipRequested += (view, who) => a.Client.TransferOwnership(view, who);
        b.Client.RequestOwnership(3);
        rig.Run();
        Assert.True(b.Client.SendStream(3, w));
        Assert.False(a.Client.SendStream(3, w));
    }

    [Fact]
    public void The_server_drops_streams_of_views_the_sender_does_not_control()
    {
        using var rig = new Rig();
        var (a, b) = rig.Room(2) switch { var l => (l[0], l[1]) };
        var body = a.Client.Instantiate("Player_Network_Test", Vector3.Zero, Quaternion.Identity)!;
        rig.Run();
        a.Client.TransferOwnership(body.ViewId, b.Client.LocalPlayer);
        var w = new StateStreamWriter();
        w.Write(true);
        // The sender has not yet heard that its transfer took effect, so its own check still
        // passes. The server handles the transfer first and then finds the stream coming from a
        // client no longer in control.
        Assert.True(a.Client.SendStream(body.ViewId, w));
        rig.Run();
        Assert.Empty(b.Streams);
        Assert.True(rig.Server.Statistics.Dropped >= 1);
    }

    [Fact]
    public void A_stream_too_large_for_one_tick_is_refused()
    {
        using var rig = new Rig();
        var a = rig.Room(1)[0];
        var w = new StateStreamWriter();
        for (var i = 0; i < 300; i++)
        {
            w.Write(new Vector3(i));
        }

        // Writing past the capacity does not throw; it marks the writer, and SendStream then
        // refuses the whole stream instead of sending a truncated one.
        Assert.True(w.Overflowed);
        Assert.False(a.Client.SendStream(1, w));
    }

    [Fact]
    public void Rotations_survive_packing_within_0_3_degree()
    {
        // The fixed seed makes a failing rotation repeatable.
        var random = new Random(5);
        for (var i = 0; i < 20000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var back = Realtime.Protocol.RotationCodec.Unpack(Realtime.Protocol.RotationCodec.Pack(q));
            // A quaternion and its negative are the same rotation, hence the absolute dot product.
            // The cap at 1 keeps rounding from pushing Acos out of its domain, where NaN would
            // fail the comparison.
            var angle = 2 * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(q, back)))) * 180 / MathF.PI;
            Assert.True(angle < 0.3f, $"{q} came back as {back} ({angle} degrees off)");
        }

        // A rotation that is not a number unpacks as identity, so receivers do not get NaN.
        Assert.Equal(Quaternion.Identity, Realtime.Protocol.RotationCodec.Unpack(Realtime.Protocol.RotationCodec.Pack(new Quaternion(float.NaN, 0, 0, 0))));
    }
}
