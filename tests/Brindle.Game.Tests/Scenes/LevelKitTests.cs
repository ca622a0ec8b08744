/*
 * Builds small scenes with LevelKit and checks them from outside: walls and floor by raycasts,
 * managers by their references, view numbers and spawn points. Load runs a build callback as a
 * registered scene and returns the World once it is loaded, so what a callback captures can be
 * read straight afterwards. The last test needs no World and covers the per-scene play times
 * alone.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Scenes;

namespace Brindle.Game.Tests.Scenes;

public sealed class LevelKitTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    private World Load(Action<World> build)
    {
        _worlds.Scenes.Register("Kit", build);
        var w = _worlds.Create();
        Assert.True(w.LoadSceneImmediate("Kit"));
        return w;
    }

    [Fact]
    public void The_walls_close_the_rectangle_on_its_edges_corners_included_and_the_floor_top_is_the_ground()
    {
        var w = Load(world =>
        {
            // Around the centre (2, 0, 10) the 10 by 20 rectangle has its edges at x = -3 and 7
            // and z = 0 and 20. The floor is 12 wide, reaching one unit past each side edge.
            LevelKit.Floor(world, new Vector3(2f, 0f, 10f), 12f, 20f, Color.Gray);
            LevelKit.Walls(world, new Vector3(2f, 0f, 10f), 10f, 20f, 3f, 1f, Color.White);
        });
        var physics = PhysicsSystem.Of(w);
        var centre = new Vector3(2f, 1f, 10f);
        (Vector3 Direction, float Distance, string Wall)[] rays =
        [
            (Vector3.UnitX, 5f, "WallEast"), (-Vector3.UnitX, 5f, "WallWest"),
            (Vector3.UnitZ, 10f, "WallNorth"), (-Vector3.UnitZ, 10f, "WallSouth"),
        ];
        // Distances of exactly 5 and 10 mean that the walls' inner faces, not their middles, lie
        // on the edges.
        foreach (var (direction, distance, wall) in rays)
        {
            Assert.True(physics.Raycast(centre, direction, out var hit, 50f), wall);
            Assert.Equal(wall, hit.Collider.Name);
            Assert.Equal(distance, hit.Distance, 3);
        }
        // These are offsets from the centre, not positions: (5, 0, 10) leads from (2, 1, 10) to
        // the corner at (7, 1, 20), about 11.18 away.
        foreach (var corner in new[] { new Vector3(5f, 0f, 10f), new Vector3(-5f, 0f, -10f), new Vector3(5f, 0f, -10f), new Vector3(-5f, 0f, 10f) })
        {
            // Straight into an inner corner: a wall meets the ray there, no gap between two walls.
            Assert.True(physics.Raycast(centre, Vector3.Normalize(corner), out var hit, 50f));
            Assert.StartsWith("Wall", hit.Collider.Name, StringComparison.Ordinal);
            Assert.Equal(corner.Length(), hit.Distance, 2);
        }
        Assert.True(physics.Raycast(centre, -Vector3.UnitY, out var ground, 5f));
        Assert.Equal("Floor", ground.Collider.Name);
        // The ray starts at height 1, so a distance of 1 puts the floor's top at height 0.
        Assert.Equal(1f, ground.Distance, 3);
    }

    [Fact]
    public void The_managers_carry_their_fixed_view_numbers_their_references_and_the_spawn_circle_facing_its_centre()
    {
        // Filled in by the callback while Load runs, hence nullable here and read only afterwards.
        StandInMode? mode = null;
        LevelManagers? built = null;
        var centre = new Vector3(0f, 0.1f, 30f);
        var w = Load(world =>
        {
            var modeObject = LevelKit.ModeObject(world, "Mode_Test");
            mode = modeObject.AddComponent<StandInMode>();
            LevelKit.FinishVolume(world, mode, new Vector3(0f, 1f, 40f), new Vector3(6f, 2f, 2f));
            built = LevelKit.Managers(world, GameConstants.GameLevels.Level_5_Glass_Room, mode, new RoundTimes(3f, 40f, 6f),
                SpawnLayout.Circle(centre, 4f, 8));
        });
        var m = built!;

        int ViewOf(string name) => w.Find(name)!.GetComponent<NetworkView>()!.ViewID;
        Assert.Equal(
            [(LevelKit.ModeViewId, "Mode_Test"), (LevelKit.ModeManagerViewId, "ModeManager"), (LevelKit.TimerViewId, "TimeManager"), (LevelKit.LevelManagerViewId, "LevelManager")],
            new[] { "Mode_Test", "ModeManager", "TimeManager", "LevelManager" }.Select(n => (ViewOf(n), n)));
        // Pins the number itself, since the comparison above would still pass if the constant
        // changed.
        Assert.Equal(10, LevelKit.LevelManagerViewId);
        Assert.Same(mode, m.ModeManager.gameMode);
        Assert.Same(mode, w.FindObjectOfType<OnTriggerWon>()!.Mode_Base);
        Assert.Same(m.ModeManager, m.Level.m_ModeManager);
        Assert.Same(m.Timer, m.Level.m_TimeManager);
        Assert.Same(m.Spawns, m.Level.spawnManager);
        Assert.Same(m.ModeManager, m.Timer.m_ModeManager);
        Assert.NotNull(m.Level.m_ScensDatap);
        // The three times are those of RoundTimes in order, and the timer must come out of the
        // build disabled.
        Assert.Equal((GameConstants.GameLevels.Level_5_Glass_Room, 3f, 40f, 6f, false), (m.Timer.gameLevels, m.Timer.TimeToWaitPlayer, m.Timer.Round_Time, m.Timer.FinishTime, m.Timer.Enabled));

        Assert.Equal(8, m.Spawns.Spawns.Length);
        // Both properties must hold the same array, not merely equal contents.
        Assert.Same(m.Spawns.Spawns, m.Spawns.StartSpawn);
        for (int i = 0; i < 8; i++)
        {
            var p = m.Spawns.Spawns[i];
            Assert.Equal("Spawn" + i, p.GameObject.Name);
            Assert.Same(m.Level.Transform, p.Parent);
            Assert.Equal(4f, Vector3.Distance(p.Position, centre), 3);
            // Both vectors have unit length, so a dot product of 1 means the spawn looks straight
            // at the centre.
            Assert.Equal(1f, Vector3.Dot(p.Forward, Vector3.Normalize(centre - p.Position)), 3);
        }
    }

    [Fact]
    public void A_play_time_given_for_one_scene_leaves_other_scenes_and_the_original_timings_alone()
    {
        var timings = new MatchSceneTimings();
        // WithPlay leaves the object it is called on unchanged, so the calls chain on the returned
        // values. A scene with no time of its own gets the fallback passed to PlayOf, as Level_C
        // gets 60.
        var quick = timings.WithPlay("Level_A", 5f).WithPlay("Level_B", 7f);
        Assert.Equal((5f, 7f, 60f), (quick.PlayOf("Level_A", 60f), quick.PlayOf("Level_B", 60f), quick.PlayOf("Level_C", 60f)));
        Assert.Equal(50f, timings.PlayOf("Level_A", 50f));
    }
}
