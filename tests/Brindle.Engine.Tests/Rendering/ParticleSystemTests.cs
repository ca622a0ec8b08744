/*
 * Checks when particles are emitted, how they move and when they disappear. Emitter builds a
 * ParticleSystem that emits nothing by itself, and each test adds the rate or bursts it needs
 * before stepping the world with fixed frame lengths. The expected counts and positions are worked
 * out by hand from those lengths. Other tests cover stopping and restarting, child emitters, the
 * particle cap, deactivation and repeatable randomness.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Rendering;

namespace Brindle.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// The defaults are set before configure runs, so a test can override them. With a rate of 0
    /// only bursts emit, and a lifetime of 100 s keeps particles from dying during a short run.
    /// </summary>
    private static ParticleSystem Emitter(World world, Action<ParticleSystem> configure, string name = "fx")
    {
        var go = new GameObject(world, name);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 0f;
            p.StartLifetime = 100f;
            configure(p);
        });
    }

    /// <summary>
    /// These lengths are exact in binary, so frame times add up without rounding. The last one
    /// covers the whole 3.5 s in a single frame, which has to catch up on several cycles.
    /// </summary>
    [Theory]
    [InlineData(0.0625f)]
    [InlineData(0.5f)]
    [InlineData(3.5f)]
    public void Bursts_fire_once_per_cycle_whatever_the_frame_length(float dt)
    {
        var world = _worlds.Create();
        var ps = Emitter(world, p =>
        {
            p.Duration = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 5));
            p.Bursts.Add(new ParticleBurst(0.5f, 2));
        });
        // Raised above the longest frame, so that a 3.5 s step is not cut short by the limit.
        world.Time.MaximumDeltaTime = 10f;
        world.RunFor(3.5f, dt);
        // Cycles start at 0, 1, 2 and 3 s (5 each); the half-way bursts at 0.5, 1.5, 2.5 and 3.5 s (2 each).
        Assert.Equal(4 * 5 + 4 * 2, ps.ParticleCount);
        // The next cycle's opening burst comes with the first frame that runs inside that cycle.
        world.RunFor(0.5f, 0.0625f);
        // The clock is now at exactly 4 s, the edge of the fifth cycle, and the count is still 28.
        Assert.Equal(4 * 5 + 4 * 2, ps.ParticleCount);
        world.Step(0.0625f);
        Assert.Equal(5 * 5 + 4 * 2, ps.ParticleCount);
    }

    [Fact]
    public void The_rate_emits_the_exact_number_over_time_and_particles_die_at_their_lifetime()
    {
        var world = _worlds.Create();
        var ps = Emitter(world, p =>
        {
            p.RateOverTime = 30f;
            p.StartLifetime = 0.5f;
            p.Duration = 10f;
        });
        for (int i = 0; i < 15; i++) world.Step(1f / 60f); // 0.25 s
        // 30 per second × 0.25 s is 7.5, so rounding decides between 7 and 8.
        Assert.InRange(ps.ParticleCount, 7, 8);
        world.RunFor(2f, 1f / 60f);
        // In a steady state, about rate × lifetime particles live.
        Assert.InRange(ps.ParticleCount, 14, 16);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));
    }

    [Fact]
    public void Gravity_and_speed_move_particles_as_computed_by_hand()
    {
        var world = _worlds.Create();
        var ps = Emitter(world, p =>
        {
            // A zero angle sends the particle straight up, so x must stay at 1.
            p.ShapeAngle = 0f;
            p.StartSpeed = 5f;
            p.GravityModifier = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 1));
            p.EndColor = Color.Clear;
            p.StartLifetime = 2f;
            p.EndSizeFactor = 0f;
        });
        ps.Transform.Position = new Vector3(1, 2, 3);
        world.Step(0.1f); // emitted at the end of this frame
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        var p = Assert.Single(ps.Particles.ToArray());
        // Ten explicit Euler steps of 0.1 s: v = 5 - 9.81 × 1, y = 2 + Σ (5 - 0.981 k) × 0.1 for k = 1..10.
        Assert.Equal(5f - ParticleSystem.Gravity, p.Velocity.Y, 0.001f);
        // The sum starts at k = 1 because gravity changes the velocity before the particle moves:
        // 2 + 5 - 0.0981 × 55 = 1.6045. Moving first would sum k = 0..9 and give 2.5855.
        Assert.Equal(2f + 0.5f * 10 - 0.0981f * 55, p.Position.Y, 0.001f);
        Assert.Equal(1f, p.Position.X, 4);
        // At an age of 1 s out of 2 s the particle is halfway to its end colour and end size, so
        // alpha has dropped from 1 to 0.5 and the size has halved.
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(0.05f, p.Size, 3);
    }

    [Fact]
    public void A_cycle_without_loop_ends_playing_when_its_last_particle_dies()
    {
        var world = _worlds.Create();
        var ps = Emitter(world, p =>
        {
            p.Loop = false;
            p.Duration = 1f;
            p.StartLifetime = 0.5f;
            p.Bursts.Add(new ParticleBurst(0.9f, 3));
        });
        world.RunFor(1f, 0.05f);
        // Emission ended with the cycle at 1 s, but the burst from 0.9 s lives until about 1.4 s
        // and keeps the system playing.
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.Equal(3, ps.ParticleCount);
        world.RunFor(0.6f, 0.05f);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsBusy);
        // The cycle of 1 s plus a lifetime of 0.5 s.
        Assert.Equal(1.5f, ps.TotalDuration);

        ps.Play();
        // Play starts the cycle again from zero, so the burst at 0.9 s fires a second time.
        world.RunFor(0.95f, 0.05f);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_reaches_child_emitters_and_clear_removes_particles()
    {
        var world = _worlds.Create();
        var parent = Emitter(world, p => p.RateOverTime = 100f, "parent");
        var child = Emitter(world, p => p.RateOverTime = 100f, "child");
        child.Transform.SetParent(parent.Transform);
        world.RunFor(0.1f, 0.05f);
        int before = child.ParticleCount;
        Assert.True(before > 0);

        parent.Stop();
        Assert.False(child.IsPlaying);
        world.RunFor(0.1f, 0.05f);
        // The particles outlive the test, so an unchanged count means that nothing was emitted
        // after the stop.
        Assert.Equal(before, child.ParticleCount);
        Assert.True(child.IsBusy);

        // Clearing also works on emitters that have already stopped, and it reaches the child too.
        parent.Stop(clear: true);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);

        parent.Play();
        Assert.True(child.IsPlaying);
    }

    [Fact]
    public void Emitters_respect_their_cap_do_not_run_while_inactive_and_repeat_for_a_seed()
    {
        // Returns the sideways velocities from a fresh world with the given seed, checking the cap
        // and deactivation on the way.
        float[] Run(int seed)
        {
            var world = _worlds.Create("w", seed);
            var ps = Emitter(world, p =>
            {
                p.RateOverTime = 1000f;
                p.MaxParticles = 20;
                // A wide angle gives the particles different x velocities. Straight up they would
                // all be zero, and two seeds could not be told apart.
                p.ShapeAngle = 90f;
            });
            world.RunFor(0.5f, 0.05f);
            Assert.Equal(20, ps.ParticleCount);
            // Adding this request to the 20 living particles would overflow an int, so the cap
            // must hold without forming that sum.
            ps.Emit(int.MaxValue);
            Assert.Equal(20, ps.ParticleCount);
            ps.GameObject.SetActive(false);
            Assert.Equal(0, ps.ParticleCount);
            world.RunFor(0.5f, 0.05f);
            Assert.Equal(0, ps.ParticleCount);
            ps.GameObject.SetActive(true);
            // One step asks for 1000 × 0.05 = 50 particles, enough to fill the cap again.
            world.Step(0.05f);
            return ps.Particles.ToArray().Select(p => p.Velocity.X).ToArray();
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }
}
