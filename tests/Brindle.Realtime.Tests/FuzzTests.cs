/*
 * Records the packets one client exchanges during a scripted session, then sends damaged copies of
 * them for 3000 rounds while a separate two-player room keeps playing. Up to eight raw connections
 * attack the server, and the network's server end sends broken packets straight to one room
 * member. ScriptedSession has to run before the two corpora are read, since Mutate draws from
 * them. Everything runs on the rig's in-memory network and its manually advanced clock, and the
 * random seed is fixed. The closing checks cover memory, connection count, protocol errors and the
 * regular calls of the real room.
 */
using System.Numerics;
using Brindle.Realtime;
using Brindle.Realtime.Sync;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Tests;

/// <summary>Random and mutated packets at the server and at a client, while a real room keeps playing.</summary>
[Collection(SerialCollection.Name)]
public sealed class FuzzTests
{
    [Fact]
    public void Random_and_mutated_packets_crash_nothing_grow_nothing_and_stop_no_real_traffic()
    {
        using var rig = new Rig();
        var recorder = rig.AddClient(wrap: t => new RecordingTransport(t));
        recorder.Client.Connect();
        rig.Run();
        var good = rig.Room(2);
        ScriptedSession(rig, recorder);
        // Packets of one byte are left out because cutting one short in Mutate would return it
        // unchanged, and an empty one would fail on indexing.
        var corpusToServer = ((RecordingTransport)recorder.Transport).Sent.Where(p => p.Length > 1).ToList();
        var corpusToClient = ((RecordingTransport)recorder.Transport).Received.Where(p => p.Length > 1).ToList();
        Assert.True(corpusToServer.Count > 10 && corpusToClient.Count > 10);

        var random = new Random(1234);
        // The id lets the loop send to this client from the network's server end, without the room
        // server producing the packet.
        var victimId = ((InMemoryClientTransport)good[1].Transport).ConnectionId;
        var attackers = new List<InMemoryClientTransport>();
        long memoryAfterWarmUp = 0;
        const int rounds = 3000;
        for (var round = 0; round < rounds; round++)
        {
            // Adds at most one attacker per round, so after a round that cuts off several the pool
            // refills gradually. The valid hello comes first so that the later packets are judged
            // as operations, not refused for a missing handshake.
            if (attackers.Count < 8)
            {
                var raw = rig.Network.CreateClient();
                raw.Connect();
                raw.Send(HostileInputTests.Hello(), TransportChannel.Reliable);
                attackers.Add(raw);
            }

            foreach (var raw in attackers)
            {
                raw.Send(Mutate(random, corpusToServer), random.Next(4) == 0 ? TransportChannel.Unreliable : TransportChannel.Reliable);
            }

            rig.Network.Server.Send(victimId, Mutate(random, corpusToClient), TransportChannel.Reliable);
            // The 3000 advances add up to 30 simulated seconds, whatever the real duration.
            rig.Clock.Advance(0.01);
            rig.Run(1);
            // Loops over a copy because entries are removed on the way. LastDisconnect also
            // empties each transport's event queue, which keeps unread replies from piling up and
            // counting as memory growth.
            foreach (var raw in attackers.ToList())
            {
                if (HostileInputTests.LastDisconnect(raw) is not null)
                {
                    attackers.Remove(raw);
                }
            }

            // Fires in rounds 0, 200, ... 2800, which makes 15 calls. The last one still has 199
            // rounds left in which to be delivered.
            if (round % 200 == 0)
            {
                good[0].Client.Rpc(1, "Tick", RpcTarget.Others, round);
            }

            // The baseline is taken at round 1000, after a forced collection, so that one-time
            // allocations of the first third do not count as growth.
            if (round == rounds / 3)
            {
                memoryAfterWarmUp = GC.GetTotalMemory(true);
            }
        }

        var memoryGrowth = GC.GetTotalMemory(true) - memoryAfterWarmUp;
        Assert.True(memoryGrowth < 16 * 1024 * 1024, $"memory grew by {memoryGrowth} bytes");
        // Shows that the damaged packets really reached the server's checks; without it the test
        // could pass with nothing rejected.
        Assert.True(rig.Server.Statistics.ProtocolErrors > 100);
        // The lower bound of 4 is the recorder, the two room members and the peer that
        // ScriptedSession connects and never disconnects. Attackers still in the list may add up
        // to eight.
        Assert.InRange(rig.Server.Statistics.Connections, 4, 4 + attackers.Count);
        // The second member is only required to be connected: a mutated packet can still decode as
        // a valid one and change what that client believes about its room.
        Assert.True(good[0].Client.InRoom && good[1].Client.IsConnected);
        // Compares the whole sequence, so a lost, repeated or reordered tick fails: 0, 200, ...
        // 2800.
        Assert.Equal(Enumerable.Range(0, rounds / 200).Select(i => i * 200), good[1].Calls.Where(c => c.MethodName == "Tick").Select(c => (int)c.Arguments[0]!));
        Assert.DoesNotContain(good[1].Log.Lines, l => l.Contains("handler threw"));
    }

    /// <summary>
    /// One packet in five is pure noise of 2 to 63 bytes. The others are recorded packets with one
    /// kind of damage, which stay close enough to valid input to get deeper into the decoders.
    /// </summary>
    private static byte[] Mutate(Random random, List<byte[]> corpus)
    {
        if (random.Next(5) == 0)
        {
            var noise = new byte[random.Next(2, 64)];
            random.NextBytes(noise);
            return noise;
        }

        // Works on a clone, because the corpus is reused in each round and damage would otherwise
        // accumulate in it.
        var packet = (byte[])corpus[random.Next(corpus.Count)].Clone();
        switch (random.Next(4))
        {
            case 0:
                // The new value may equal the old one, so now and then the packet goes out intact.
                packet[random.Next(packet.Length)] = (byte)random.Next(256);
                return packet;
            case 1:
                // Keeps between 1 and Length - 1 bytes, so the result is shorter than the
                // recording but not empty.
                return packet[..random.Next(1, packet.Length)];
            case 2:
                // Leaves the recorded bytes intact and appends 1 to 15 random ones, which aims at
                // the check for trailing bytes.
                var longer = new byte[packet.Length + random.Next(1, 16)];
                packet.CopyTo(longer, 0);
                random.NextBytes(longer.AsSpan(packet.Length));
                return longer;
            default:
                for (var i = 0; i < 3; i++)
                {
                    // Flips one bit per pass. Two hits on the same bit cancel out, but with three
                    // passes at least one bit ends up changed.
                    packet[random.Next(packet.Length)] ^= (byte)(1 << random.Next(8));
                }

                return packet;
        }
    }

    /// <summary>Exercises every operation once so the recorded traffic covers every decoder.</summary>
    private static void ScriptedSession(Rig rig, TestClient c)
    {
        var cl = c.Client;
        cl.JoinLobby();
        rig.Run();
        cl.LocalPlayer.SetCustomProperty("ps", (byte)2);
        cl.CreateRoom("fuzz", new RoomOptions { MaxPlayers = 4, CustomProperties = new Dictionary<string, object?> { ["GM"] = (byte)0, ["lP"] = new byte[5] }, LobbyProperties = ["GM"] });
        rig.Run();
        // A second member is needed for the directed call, the ownership request and the change of
        // master below, and its actions add packets to what the recorder receives.
        var peer = rig.Connect();
        peer.Client.JoinRoom("fuzz");
        rig.Run();
        cl.CurrentRoom!.SetCustomProperty("sT", 1.5f);
        cl.LocalPlayer.SetCustomProperty("pD", true);
        cl.LocalPlayer.SetNickName("fuzzer");
        cl.CurrentRoom.SetOpen(false);
        var body = cl.Instantiate("Player_Network_Test", Vector3.One, Quaternion.Identity, [(byte)1, "d", new[] { true }])!;
        var room = cl.InstantiateRoomObject("---ManagerStatic---", Vector3.Zero, Quaternion.Identity)!;
        // From here on the room object answers to 990, the number that the later Destroy uses.
        cl.RenumberView(room.ViewId, 990);
        peer.Client.Instantiate("Other", Vector3.Zero, Quaternion.Identity);
        cl.Rpc(body.ViewId, "RPCApplyDamage", RpcTarget.All, 100f, new Vector3(1, 2, 3), cl.LocalPlayer, new[] { true, false });
        cl.Rpc(body.ViewId, "JumpRPC", peer.Client.LocalPlayer);
        var w = new StateStreamWriter();
        TransformSmoother.Write(w, Vector3.One, Quaternion.Identity);
        cl.SendStream(body.ViewId, w);
        rig.Run();
        peer.Client.RequestOwnership(body.ViewId);
        peer.Client.Rpc(body.ViewId, "Back", RpcTarget.All, "x");
        // The writer has not been reset, so the peer sends the same transform, for a view it has
        // only just asked to own.
        peer.Client.SendStream(body.ViewId, w);
        cl.SetMasterClient(peer.Client.CurrentRoom!.GetPlayer(peer.Actor)!);
        rig.Run();
        cl.Destroy(990);
        peer.Client.LeaveRoom();
        rig.Run();
        cl.LeaveRoom();
        rig.Run();
        cl.JoinRandomRoom();
        cl.JoinRoom("nowhere");
        rig.Run();
    }
}
