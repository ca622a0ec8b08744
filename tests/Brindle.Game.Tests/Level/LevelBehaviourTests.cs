/*
 * Checks the launch pad and the two rotators in small worlds built by hand. Create makes a world
 * with a manual clock, a fixed seed and a chosen physics rate, and keeps it for Dispose. Pad and
 * Player build their objects in the current world, so they are called inside w.Enter(). Each test
 * then steps its world a fixed number of times and compares velocity, height or rotation with a
 * value worked out from the inputs.
 */
using System.Numerics;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Game.Level;

namespace Brindle.Game.Tests.Level;

public sealed class LevelBehaviourTests : IDisposable
{
    private readonly List<World> _worlds = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindle-level-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Worlds are disposed before their folder is deleted, so files they hold open do not block it.
    /// The catch also covers a folder that was never created, since DirectoryNotFoundException is
    /// an IOException.
    /// </summary>
    public void Dispose()
    {
        foreach (var w in _worlds) w.Dispose();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    private World Create(float fixedDeltaTime = 0.02f)
    {
        // The folder name is the count before this world is added, so worlds within one test get
        // 0, 1 and so on and do not share data.
        var w = new World(new WorldOptions { Name = "level", Clock = new ManualClock(), DataFolder = Path.Combine(_root, _worlds.Count.ToString()), Seed = 1, FixedDeltaTime = fixedDeltaTime });
        _worlds.Add(w);
        return w;
    }

    /// <summary>
    /// Minimal player body for the pad to find; Mine decides whether it counts as the local
    /// player's.
    /// </summary>
    private sealed class TestPlayer : Behaviour, IPlayerBody
    {
        public bool Mine = true;
        public bool IsMine => Mine;
        public Rigidbody? PhysicsBody => GetComponent<Rigidbody>();
    }

    private static GameObject Pad(Vector3 position, Quaternion rotation, float force)
    {
        var pad = new GameObject("pad");
        pad.Transform.SetPositionAndRotation(position, rotation);
        pad.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 0.5f, 2); c.IsTrigger = true; });
        pad.AddComponent<OnTriggerForce>(f => f.force = force);
        return pad;
    }

    /// <summary>A floating player body inside the pad, with a second collider on a child like a hit box.</summary>
    private static Rigidbody Player(Vector3 position, string tag = "Player", bool mine = true)
    {
        var go = new GameObject("player") { Tag = tag };
        go.Transform.Position = position;
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        var rb = go.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.FreezeRotation = true; });
        // This second collider also lies inside the pad. If the pad acted per collider rather than
        // per body, the velocity would come out doubled.
        go.CreateChild("hand", new Vector3(0.3f, 0.5f, 0)).AddComponent<SphereCollider>(c => { c.Radius = 0.1f; c.IsTrigger = true; });
        go.AddComponent<TestPlayer>(p => p.Mine = mine);
        return rb;
    }

    /// <summary>
    /// Up is the world's up, not the pad's. Tilted by 30 degrees, forward times 10 is (0, 5, 8.66),
    /// and adding 10 of world up gives (0, 15, 8.66); the pad's own up would give about (0, 13.66,
    /// 3.66).
    /// </summary>
    [Theory]
    [InlineData(0f, "Player", true, 0f, 10f, 10f)]      // level pad: 10 forward and 10 up
    [InlineData(-30f, "Player", true, 0f, 15f, 8.660254f)] // tilted up by 30 degrees: steeper
    [InlineData(0f, "Player", false, 0f, 0f, 0f)]       // a remote player's body is not thrown here
    [InlineData(0f, "Untagged", true, 0f, 0f, 0f)]      // not a player
    public void The_launch_pad_adds_forward_plus_up_times_force_to_the_local_players_velocity_once(
        float pitch, string tag, bool mine, float x, float y, float z)
    {
        var w = Create();
        Rigidbody body;
        using (w.Enter())
        {
            Pad(Vector3.Zero, Rotations.Euler(pitch, 0, 0), 10f);
            body = Player(new Vector3(0, -0.5f, 0), tag, mine);
        }
        // Ten steps keep the body near the pad, so a force added again on later steps would show.
        // Gravity is off, which leaves the pad as the only source of velocity.
        for (int i = 0; i < 10; i++) w.Step(0.02f);
        var v = body.Velocity;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), v) < 1e-3f, $"velocity {v}");
    }

    [Fact]
    public void A_character_walking_onto_the_pad_is_thrown_forward_and_up()
    {
        var w = Create();
        PhysicsCharacter hero;
        using (w.Enter())
        {
            var floor = new GameObject("floor");
            // The box is 1 high, so its top is at y = 0 and jump heights can be read directly from
            // the hero's position.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(80, 1, 80));
            Pad(new Vector3(0, 0, 3), Quaternion.Identity, 8f);
            var go = new GameObject("hero") { Tag = "Player" };
            hero = go.AddComponent<PhysicsCharacter>();
            go.AddComponent<TestPlayer>();
        }
        hero.MovementInput = new Vector2(0, 1);
        float top = 0f, startZ = 0f;
        bool launched = false;
        for (int i = 0; i < 200; i++)
        {
            w.Step(0.02f);
            // Records where the throw began the first time upward speed passes 5, which walking on
            // a flat floor does not reach.
            if (!launched && hero.CharacterMovement.WorldVelocity.Y > 5f) { launched = true; startZ = hero.Transform.Position.Z; }
            top = MathF.Max(top, hero.Transform.Position.Y);
        }
        Assert.True(launched);
        // Peak height of a throw at speed v is v² / 2g: 64 / 19.62, about 3.26 m. The margin of
        // 0.3 m absorbs the stepwise integration.
        float expectedTop = 8f * 8f / (2f * 9.81f);
        Assert.InRange(top, expectedTop - 0.3f, expectedTop + 0.3f);
        Assert.True(hero.Transform.Position.Z - startZ > 10f, $"only {hero.Transform.Position.Z - startZ} m forward");
        // After 4 s the hero must have landed and returned to walking, not stayed in a falling
        // state.
        Assert.True(hero.IsWalking());
    }

    /// <summary>
    /// The run covers 1 s of world time in all cases. At one degree per physics step that is 50
    /// steps and 50 degrees at 0.02, or 100 of each at 0.01, so the speed is per step and not per
    /// second.
    /// </summary>
    [Theory]
    [InlineData(0.02f, false, 50f)]
    [InlineData(0.01f, false, 100f)] // twice the physics rate, twice the turn
    [InlineData(0.02f, true, 50f)]   // through a kinematic body
    public void The_step_rotator_turns_per_physics_step(float fixedDeltaTime, bool kinematic, float expectedDegrees)
    {
        var w = Create(fixedDeltaTime);
        GameObject go;
        using (w.Enter())
        {
            go = new GameObject("spinner");
            if (kinematic)
            {
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            }
            go.AddComponent<WNDRotator>(r => r.rotationSpeed = new Vector3(0, 1, 0));
        }
        for (int i = 0; i < 50; i++) w.Step(0.02f);
        Assert.Equal(expectedDegrees, Rotations.ToEuler(go.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void The_frame_rotator_turns_by_its_rate_times_the_frame_time_in_its_own_axes()
    {
        var w = Create();
        GameObject go;
        using (w.Enter())
        {
            go = new GameObject("fan");
            go.Transform.LocalRotation = Rotations.Euler(90, 0, 0); // lying on its back: own Y is world -Z
            go.AddComponent<SimpleRotator>(r => r.Direction = new Vector3(0, 90, 0));
        }
        for (int i = 0; i < 60; i++) w.Step(1f / 60f);
        // One second at 90 degrees per second. The turn is multiplied on the right of the start
        // rotation, which applies it about the object's own axes.
        var expected = Rotations.Euler(90, 0, 0) * Rotations.Euler(0, 90, 0);
        // The absolute value is needed because q and -q describe the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.Transform.LocalRotation)) > 0.99999f, $"{Rotations.ToEuler(go.Transform.LocalRotation)}");
    }
}
