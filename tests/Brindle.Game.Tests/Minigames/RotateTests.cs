/*
 * Checks that rotating platforms turn at their curve's speed on the client that owns them and that
 * other clients, and bodies standing on them, follow. Each test enters clients through the shared
 * rig, sets what it needs before play begins, then steps the net. Headings samples one platform on
 * several clients in the same frames, so lists can be compared index by index. Angles are compared
 * through MathUtil.DeltaAngle, which keeps the wrap at a full turn from looking like a jump.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Match.Network;
using Brindle.Game.Minigames;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Minigames;

public sealed class RotateTests : IDisposable
{
    private const float Dt = LevelRig.Dt;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own rig and
    /// Dispose ends it.
    /// </summary>
    private readonly LevelRig _rig = new(RotatePlatformLevelScene.SceneName, 30f);

    public void Dispose() => _rig.Dispose();

    private static Mode_Rotate Mode(World w) => LevelRig.Mode<Mode_Rotate>(w);

    private static float Heading(World w, int platform) => Mode_Rotate.Heading(Mode(w).rotateConfigs[platform]);

    /// <summary>Puts <paramref name="count"/> clients in the level with constant speeds (degrees per second) for the carousel and the sweeper.</summary>
    private void Enter(int count, float carousel, float sweeper)
    {
        _rig.Enter(count);
        foreach (var w in _rig.Clients)
        {
            Mode(w).rotateConfigs[0].SpeedCurve = AnimationCurve.Constant(0f, 1f, carousel);
            Mode(w).rotateConfigs[1].SpeedCurve = AnimationCurve.Constant(0f, 1f, sweeper);
        }
        _rig.RunUntilPlaying();
        _rig.Net.Step(Dt);
    }

    /// <summary>Steps for <paramref name="seconds"/> and returns each client's heading of platform <paramref name="platform"/>, frame by frame.</summary>
    private List<List<float>> Headings(List<World> clients, int platform, float seconds)
    {
        // The outer index follows the list passed in, not _rig.Clients: for [heir, third], index 0
        // is the heir.
        var headings = clients.Select(_ => new List<float>()).ToList();
        for (float t = 0f; t < seconds; t += Dt)
        {
            _rig.Net.Step(Dt);
            for (int c = 0; c < clients.Count; c++) headings[c].Add(Heading(clients[c], platform));
        }
        return headings;
    }

    [Fact]
    public void The_owner_turns_at_the_curves_speed_and_every_other_client_follows_its_heading_closely()
    {
        Enter(3, carousel: 90f, sweeper: 40f);
        _rig.Hover();
        _rig.Net.Run(1f, Dt);
        foreach (int platform in new[] { 0, 1 })
        {
            var headings = Headings(_rig.Clients, platform, 2f);
            var owner = headings[0];
            // A quarter turn per second at 90 (clockwise seen from above is a rising heading); the sweeper the other way.
            float turned = owner.Zip(owner.Skip(1), (a, b) => MathUtil.DeltaAngle(a, b)).Sum();
            // Two seconds at 90 degrees per second give 180, and at 40 the other way -80. Small
            // steps are summed because a half turn measured from end to end could be read in
            // either direction. N samples hold only N - 1 steps, and the 3 degrees of slack cover
            // the missing one.
            Assert.InRange(turned, (platform == 0 ? 180f : -80f) - 3f, (platform == 0 ? 180f : -80f) + 3f);
            // Both headings are from the same frame, so the difference is the follower's lag: 12
            // degrees at 90 degrees per second is about 0.13 s.
            foreach (var other in headings.Skip(1))
                Assert.All(owner.Zip(other), p => Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(p.First, p.Second)), 0f, 12f));
        }
        Assert.True(Mode(_rig.Clients[0]).IsMine);
        Assert.All(_rig.Clients.Skip(1), w => Assert.False(Mode(w).IsMine));
    }

    [Fact]
    public void After_a_master_switch_the_new_master_drives_on_from_where_its_platforms_stand_without_a_jump()
    {
        Enter(3, carousel: 60f, sweeper: 0f);
        _rig.Hover();
        _rig.Net.Run(1.5f, Dt);
        var (old, heir, third) = (_rig.Clients[0], _rig.Clients[1], _rig.Clients[2]);
        // Taken before the old master leaves, so that the first step computed below spans the
        // handover itself.
        float before = Heading(heir, 0);
        // The old world is taken out of the stepped list first and then disconnects inside its own
        // scope, so it no longer runs with the others.
        _rig.Net.Worlds.Remove(old);
        using (old.Enter()) GameNetwork.Disconnect();

        var headings = Headings([heir, third], 0, 3f);
        Assert.True(MatchRig.IsMaster(heir));
        Assert.True(Mode(heir).IsMine);
        // Prepending the earlier heading pairs each sample with the one before it; Zip drops the
        // surplus last element.
        var steps = new[] { before }.Concat(headings[0]).Zip(headings[0], (a, b) => MathUtil.DeltaAngle(a, b)).ToList();
        // The heir's carousel never stops or leaps: every frame it turns by about a frame's worth at 60 degrees per second.
        Assert.All(steps, d => Assert.InRange(d, 0f, 60f * Dt * 2.5f));
        // Three seconds at 60 degrees per second make 180. The 15 degrees allowed below that equal
        // a quarter of a second of turning lost in the handover.
        Assert.InRange(steps.Sum(), 180f - 15f, 180f + 3f);
        // The third client follows the new owner.
        Assert.All(headings[0].Zip(headings[1]).Skip((int)(1f / Dt)), p => Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(p.First, p.Second)), 0f, 10f));
    }

    [Fact]
    public void A_body_on_the_carousel_is_carried_round_on_the_owners_client_and_on_the_others()
    {
        Enter(2, carousel: 45f, sweeper: 0f);
        var starts = new List<Vector3>();
        for (int i = 0; i < 2; i++)
        {
            // Placed so that in the 90 degrees ahead of them no arm of the still sweeper stands in their way.
            var at = new Vector3(0f, 0.1f, i == 0 ? 5f : -5f);
            starts.Add(at);
            using (_rig.Clients[i].Enter())
            {
                var rb = PlayerSetup.Instance!.GetComponent<Brindle.Engine.Physics.Rigidbody>()!;
                rb.Position = at;
                // With no speed of its own, the body can only go round by being carried.
                rb.Velocity = Vector3.Zero;
            }
        }
        _rig.Net.Run(2f, Dt);

        for (int i = 0; i < 2; i++)
        {
            var now = MatchRig.In(_rig.Clients[i], () => PlayerSetup.Instance!.Transform.Position);
            // Atan2 of X and Z gives a heading from +Z towards +X. The body at Z 5 goes from 0 to
            // 90 degrees; the one at Z -5 goes from 180 to -90, which DeltaAngle also counts as
            // 90. That is 45 degrees per second for 2 s.
            float turned = MathUtil.DeltaAngle(MathF.Atan2(starts[i].X, starts[i].Z) * Rotations.Rad2Deg, MathF.Atan2(now.X, now.Z) * Rotations.Rad2Deg);
            Assert.InRange(turned, 90f - 15f, 90f + 5f);
            Assert.InRange(new Vector2(now.X, now.Z).Length(), 4.5f, 5.5f);
            Assert.True(now.Y > -0.2f);
        }
    }

    [Fact]
    public void A_stream_for_other_platforms_than_this_levels_is_reported_once_and_read_as_far_as_it_fits()
    {
        _rig.Enter(2);
        var other = _rig.Clients[1];
        var mode = Mode(other);
        // Only this client loses its second platform, and it does so before play, so the owner's
        // stream describes one more than it has.
        mode.rotateConfigs = mode.rotateConfigs[..1];
        _rig.RunUntilPlaying();
        _rig.Net.Run(2f, Dt);

        Assert.Single(other.Log.Entries, e => e.Text.StartsWith("The rotating platforms' stream from P1 does not match this level's 1 platforms", StringComparison.Ordinal));
        // The platform both sides share must still follow the owner despite the mismatch.
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(Heading(_rig.Clients[0], 0), Heading(other, 0))), 0f, 12f);
    }
}
