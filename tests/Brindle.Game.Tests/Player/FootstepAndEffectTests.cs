/*
 * Tests the player's footstep sounds, laugh action and blood effect by what they leave behind in
 * the World: audio events and spawned objects. The footstep tests share Walk, which sets up a
 * moving body over a floor, and Plays, which counts the resulting one-shot clips. The other two
 * instantiate the player template, which must be registered before that, and call the component
 * methods directly.
 */
using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Content;
using Brindle.Game.Player;

namespace Brindle.Game.Tests.Player;

public sealed class FootstepAndEffectTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    private sealed class Walker : Behaviour
    {
        public Vector3 Velocity;

        /// <summary>
        /// Moves the transform without physics, so the speed is exact. At 2 units a second a
        /// 6-second run covers 12 units, well inside the floor, which reaches 100 from the start.
        /// </summary>
        public override void Update() => Transform.Position += Velocity * World.Time.DeltaTime;
    }

    /// <summary>A walker over a floor; the floor's root and its collider's own object may each carry a surface kind.</summary>
    private (World W, PlayerFootstep Steps) Walk(float speed, bool grounded, FootStepLayer.LayerFootStep? onRoot, FootStepLayer.LayerFootStep? onCollider)
    {
        var w = _worlds.Create();
        using (w.Enter())
        {
            var floor = new GameObject(w, "Floor");
            if (onRoot is { } r) floor.AddComponent<FootstepSurfaceLayer>(s => s.layer = new FootStepLayer(r));
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height the
            // walker keeps.
            var part = floor.CreateChild("Part", new Vector3(0, -0.5f, 0));
            part.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 1, 200));
            if (onCollider is { } c) part.AddComponent<FootstepSurfaceLayer>(s => s.layer = new FootStepLayer(c));
            var body = new GameObject(w, "Walker");
            var source = body.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
            var steps = body.AddComponent<PlayerFootstep>(f =>
            {
                f.audioSource = source;
                f.audioData = PlayerSounds.Of(w);
                // Grounding is set by hand and not derived from the floor, which lets a test have
                // a walker in the air right above it.
                f.syncIsOnGround = grounded;
                f.checkSurfaceRadius = 0.3f;
            });
            body.AddComponent<Walker>(x => x.Velocity = new Vector3(speed, 0, 0));
            return (w, steps);
        }
    }

    /// <summary>
    /// Matches the start of the clip name, so numbered or otherwise suffixed variants of one
    /// surface count together.
    /// </summary>
    private static int Plays(World w, string prefix) => AudioSystem.Of(w).Events.Count(e => e.Kind == AudioEventKind.PlayOneShot && e.ClipName.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void Steps_come_at_most_every_two_and_a_half_seconds_and_only_on_the_ground_above_the_start_speed()
    {
        var (w, _) = Walk(2f, true, null, null);
        w.RunFor(6f);
        // With a step soon after the start and then one every 2.5 seconds, about 0, 2.5 and 5,
        // three fit into 6 seconds.
        Assert.Equal(3, Plays(w, "Grass"));

        // Slightly below the speed at which steps begin, so a grounded walker stays silent.
        var (slow, _) = Walk(0.95f, true, null, null);
        slow.RunFor(6f);
        Assert.Equal(0, Plays(slow, "Grass"));

        var (air, _) = Walk(2f, false, null, null);
        air.RunFor(6f);
        Assert.Equal(0, Plays(air, "Grass"));
    }

    [Theory]
    [InlineData(FootStepLayer.LayerFootStep.Metal, FootStepLayer.LayerFootStep.Wood, "Metal")]
    [InlineData(null, FootStepLayer.LayerFootStep.Wood, "Wood")]
    [InlineData(null, null, "Grass")]
    [InlineData(FootStepLayer.LayerFootStep.Сoncrete, null, "Concrete")]
    public void The_surface_of_the_root_wins_and_an_untagged_floor_sounds_like_grass(FootStepLayer.LayerFootStep? root, FootStepLayer.LayerFootStep? own, string expected)
    {
        var (w, _) = Walk(2f, true, root, own);
        // One second is shorter than the 2.5-second interval, so exactly one step sounds and its
        // clip identifies the surface chosen.
        w.RunFor(1f);
        Assert.Equal(1, Plays(w, expected));
    }

    [Fact]
    public void Only_action_seven_laughs()
    {
        PlayerTemplates.Register(_worlds.Templates);
        var w = _worlds.Create();
        using (w.Enter())
        {
            var body = w.Instantiate(PlayerTemplates.PlayerNetworkTest, Vector3.Zero, Quaternion.Identity)!;
            var relay = body.CreateChild("Model").AddComponent<PlayerAnimationEvent>();
            w.Step();
            // Includes both neighbours of 7, so a range check in place of an exact match would
            // fail.
            foreach (int n in new[] { 0, 6, 8 }) relay.OnPlayAudioAction(n);
            w.Step();
            Assert.Equal(0, AudioSystem.Of(w).PlayCount("Laugh"));
            relay.OnPlayAudioAction(7);
            w.Step();
            Assert.Equal(1, AudioSystem.Of(w).PlayCount("Laugh"));
        }
    }

    [Fact]
    public void Blood_shows_only_for_a_hit_away_from_the_zero_vector()
    {
        PlayerTemplates.Register(_worlds.Templates);
        var w = _worlds.Create();
        using (w.Enter())
        {
            var body = w.Instantiate(PlayerTemplates.PlayerNetworkTest, Vector3.Zero, Quaternion.Identity)!;
            var health = body.GetComponent<Health>()!;
            health.Bloodffect = new Template("Blood", ww => new GameObject(ww, "Blood"));
            health.RPCApplyDamage(10);
            // A hit at the zero vector still costs health but spawns no blood, just like damage
            // without a position.
            health.RPCApplyDamageHit(10, Vector3.Zero);
            Assert.Null(w.Find("Blood"));
            health.RPCApplyDamageHit(10, new Vector3(0, 1, 0));
            Assert.NotNull(w.Find("Blood"));
            // All three calls took 10, blood or not: 100 - 3 × 10 = 70.
            Assert.Equal(70f, health.currentHealth);
            // The effect removes itself; 3.2 seconds of World time is enough for it to be gone.
            w.RunFor(3.2f);
            Assert.Null(w.Find("Blood"));
        }
    }
}
