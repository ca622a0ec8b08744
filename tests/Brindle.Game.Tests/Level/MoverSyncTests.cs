/*
 * Checks that moving level parts follow the shared match time. PlayRig runs several clients of one
 * scene over a simulated network; movers are compared through PlacedPosition and PlacedRotation,
 * the pose computed from time, since the physics body trails it. The other tests cover how play
 * time is scaled to mover time, a lift carrying a player, and a client that begins play before the
 * master's start time reaches it. RunUntilPlaying must come before mover times are measured, as
 * they count from the start of play.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Level;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;
using Brindle.Game.Tests.Minigames;

namespace Brindle.Game.Tests.Level;

public sealed class MoverSyncTests
{
    private const float Dt = PlayRig.Dt;

    private static readonly string[] RunMovers = ["Sweeper0", "Sweeper1", "Pusher0", "Pusher1", "Pusher2", "Platform", "Hammer0", "Hammer1"];

    [Fact]
    public void Every_client_puts_every_mover_in_the_same_place_at_the_same_server_time_without_sending_anything()
    {
        using var rig = new PlayRig(RunLevelScene.SceneName, 11, playSeconds: 60f);
        rig.Enter(2);
        // Without a NetworkView on the movers, agreement between clients can only come from the
        // time they share.
        Assert.All(RunMovers, name => Assert.Null(rig.Clients[0].Find(name)!.GetComponent<NetworkView>()));
        rig.RunUntilPlaying();
        rig.Net.Run(2.5f, Dt);
        // Joins 2.5 s into play, so it must work out the current poses without having seen the
        // earlier motion.
        var late = rig.JoinLate();
        var everyone = rig.Clients.Append(late).ToList();
        var moved = new HashSet<string>();
        MoverByTimer Mover(World w, string name) => w.Find(name)!.GetComponent<MoverByTimer>()!;
        // Starting poses taken before the loop, so that the first frame already has a difference
        // to measure speed and turning from.
        var last = RunMovers.ToDictionary(n => n, n => Mover(rig.Clients[0], n).PlacedPosition);
        var lastTurn = RunMovers.ToDictionary(n => n, n => Mover(rig.Clients[0], n).PlacedRotation);
        for (int frame = 0; frame < 150; frame++)
        {
            rig.Net.Step(Dt);
            foreach (string name in RunMovers)
            {
                var reference = Mover(rig.Clients[0], name);
                // A copy may be off by the mover's motion over the gap between the clients' server clocks, and 1 mm.
                float speed = Vector3.Distance(reference.PlacedPosition, last[name]) / Dt;
                last[name] = reference.PlacedPosition;
                // The body itself follows through physics, one step behind.
                Assert.True(Vector3.Distance(reference.Transform.Position, reference.PlacedPosition) < speed * 2f * Dt + 1e-3f);
                foreach (var w in everyone.Skip(1))
                {
                    var copy = Mover(w, name);
                    double skew = Math.Abs(MatchRig.In(w, () => GameNetwork.Time) - MatchRig.In(rig.Clients[0], () => GameNetwork.Time));
                    // For example, a mover at 2 m/s with clocks 10 ms apart may differ by 1 mm +
                    // 1.5 * 20 mm = 31 mm. With equal clocks only the 1 mm remains.
                    float allowed = 1e-3f + 1.5f * speed * (float)skew;
                    Assert.True(Vector3.Distance(reference.PlacedPosition, copy.PlacedPosition) < allowed,
                        $"{name} on {w.Name}: {copy.PlacedPosition} against {reference.PlacedPosition}, server clocks {skew * 1000:0.000} ms apart");
                    // Rotation has no allowance for skew, so it is compared only when the clocks
                    // agree within 10 microseconds. Either sign of the dot product counts as the
                    // same rotation.
                    if (skew < 1e-5) Assert.True(Quaternion.Dot(reference.PlacedRotation, copy.PlacedRotation) is > 0.99999f or < -0.99999f, $"{name} turned otherwise on {w.Name}");
                }
                if (speed > 0.1f || Quaternion.Dot(lastTurn[name], reference.PlacedRotation) < 0.99999f) moved.Add(name);
                lastTurn[name] = reference.PlacedRotation;
            }
        }
        // Guards the rotation check above: if these two clocks differed, it could be skipped
        // without notice.
        Assert.True(MatchRig.In(rig.Clients[1], () => GameNetwork.Time) == MatchRig.In(rig.Clients[0], () => GameNetwork.Time), "the two first clients' clocks should agree here");
        // Every named mover must have moved or turned at least once, otherwise the comparisons
        // would pass on objects standing still.
        Assert.Equal(RunMovers.Length, moved.Count);
    }

    [Fact]
    public void The_mover_time_runs_from_zero_at_the_start_of_play_to_its_maximum_at_the_end()
    {
        using var rig = new PlayRig(RunLevelScene.SceneName, 11, playSeconds: 60f);
        rig.Enter(1);
        var w = rig.Clients[0];
        var seter = w.Find("Platform")!.GetComponent<TimeSeter>()!;
        // A maximum different from the 60 s of play separates scaled time from plain seconds:
        // unscaled, the 3 s below would add 3 instead of 1.
        seter._maxTime = 20f;
        rig.RunUntilPlaying();
        rig.Net.Run(0.1f, Dt);
        float before = w.Find("Platform")!.GetComponent<MoverByTimer>()!._lastTime;
        rig.Net.Run(3f, Dt);
        float after = w.Find("Platform")!.GetComponent<MoverByTimer>()!._lastTime;
        // A 60 s play with a maximum of 20: a third of a second of mover time per second.
        Assert.Equal(1f, after - before, 2);
    }

    [Fact]
    public void A_lift_carries_the_player_standing_on_it_up_to_the_tower()
    {
        using var rig = new PlayRig(FigureParkourLevelScene.SceneName, 2, playSeconds: 60f);
        rig.Enter(1);
        var w = rig.Clients[0];
        var lift = w.Find("Lift")!.Transform;
        rig.RunUntilPlaying();
        // Waits for the lift to be low, so that the player is put on it before the ride up.
        rig.Net.RunUntil(() => lift.Position.Y < FigureParkourLevelScene.LiftBottom.Y - 0.05f, 10f, Dt);
        var body = PlayRig.Body(w);
        // The position is set only this once, 0.3 above the lift; the rest of the climb has to
        // come from being carried.
        body.GetComponent<Rigidbody>()!.Position = lift.Position + new Vector3(0f, 0.3f, 0f);
        rig.Net.RunUntil(() => lift.Position.Y > FigureParkourLevelScene.LiftBottom.Y + FigureParkourLevelScene.LiftRise - 0.2f, 10f, Dt);
        rig.Net.Run(0.3f, Dt);
        Assert.InRange(body.Transform.Position.Y, FigureParkourLevelScene.TowerTop.Y - 0.3f, FigureParkourLevelScene.TowerTop.Y + 0.4f);
    }

    [Fact]
    public void A_client_whose_own_wait_ends_first_counts_its_play_time_from_then_until_the_masters_start_time_arrives()
    {
        using var rig = new PlayRig(RunLevelScene.SceneName, 11, playSeconds: 60f, countIn: 3f);
        rig.Enter(2);
        var other = rig.Clients[1];
        // Only the other client runs on: the master's new start time cannot reach it.
        rig.Net.RunUntil(() => MatchRig.Timer(other)!.remainingTime < 0.5f, 10f, Dt);
        // Steps the clock and this one client by hand instead of the whole network. The cap of 60
        // frames ends the loop if play never starts, and the assertion after it then fails.
        for (int i = 0; i < 60 && MatchRig.Level(other)!.GameMatchState != MatchState.Playing; i++)
        {
            rig.Net.Clock.Advance(Dt);
            other.Step(Dt);
        }
        Assert.Equal(MatchState.Playing, MatchRig.Level(other)!.GameMatchState);
        for (int i = 0; i < 10; i++)
        {
            rig.Net.Clock.Advance(Dt);
            other.Step(Dt);
        }
        // Ten frames after play began, 60 - 10 * Dt should remain; one frame either way is
        // accepted.
        Assert.InRange(MatchRig.Timer(other)!.remainingTime, 60f - 11 * Dt, 60f - 9 * Dt);
    }
}
