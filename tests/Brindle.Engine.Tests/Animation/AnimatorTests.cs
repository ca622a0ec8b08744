/*
 * Tests the Animator's parameters, transitions, blending, layers and rebinding by reading bone
 * positions as numbers. The clips pin a bone to a constant x, so after a step the bone's x is the
 * weighted mix of the clips playing: with Idle at 0 and Walk at 1 it equals Walk's weight. A test
 * builds a controller, attaches it to a small model in a new world, sets parameters, and calls
 * Step before reading poses or states. The first step enters the starting state at time 0, which
 * the step counts below rely on. Worlds come from a shared helper that is disposed with the test
 * class instance.
 */
using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Engine.Core;
using Brindle.Engine.Logging;
using static Brindle.Engine.Tests.Animation.AnimationKit;

namespace Brindle.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private const float Dt = 0.125f; // exact in binary, so fades land on exact fractions
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// Two states that lead to each other on either side of Speed 0.5. A fade of 0 makes the switch
    /// immediate, which suits tests that care about the outcome and not the blend.
    /// </summary>
    private static AnimatorController Locomotion(float fade = 0.5f)
    {
        var c = new AnimatorController("loco").AddFloat("Speed");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Idle", Pin("idle", 0f)).AddTransition("Walk").Greater("Speed", 0.5f).WithDuration(fade);
        layer.AddState("Walk", Pin("walk", 1f)).AddTransition("Idle").Less("Speed", 0.5f).WithDuration(fade);
        return c;
    }

    /// <summary>
    /// The first expected value can be checked by hand: 2 / 0.1 = 20 and 20 × 0.02 = 0.4, so from
    /// rest the value is 1 − 1.4 × e^−0.4, about 0.0616. The later gains grow (0.130, then 0.146),
    /// which shows that the speed of the change is carried from call to call.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.02f, new[] { 0.0615616f, 0.1912245f, 0.3373931f })]
    [InlineData(0.15f, 1f / 60f, new[] { 0.0421025f, 0.1466800f })]
    public void Damped_floats_follow_critically_damped_smoothing(float damp, float dt, float[] expected)
    {
        // The target is tied to the row: 1 for the first, 2 for the second. Comparing floats
        // exactly works because both sides are the same literal.
        var target = damp == 0.1f ? 1f : 2f;
        var c = new AnimatorController().AddFloat("Vertical");
        c.AddLayer("Base Layer").AddState("Idle");
        var (a, _, _) = Model(_worlds.Create(), c);
        foreach (var e in expected)
        {
            // No world step is needed: SetFloat itself moves the value on by the dt it is given.
            a.SetFloat("Vertical", target, damp, dt);
            Assert.Equal(e, a.GetFloat("Vertical"), 5);
        }
    }

    [Fact]
    public void Damping_edge_values_set_at_once_hold_or_are_ignored()
    {
        var w = _worlds.Create();
        var c = new AnimatorController().AddFloat("Jump");
        c.AddLayer("Base Layer").AddState("Idle");
        var (a, _, _) = Model(w, c);

        a.SetFloat("Jump", 3f, 0f, 0.02f);
        Assert.Equal(3f, a.GetFloat("Jump"));
        // With a time step of 0 no time passes, so the value stays at 3 instead of moving towards
        // 5.
        a.SetFloat("Jump", 5f, 0.1f, 0f);
        Assert.Equal(3f, a.GetFloat("Jump"));
        a.SetFloat("Jump", float.NaN, 0.1f, 0.02f);
        a.SetFloat("Jump", float.PositiveInfinity);
        Assert.Equal(3f, a.GetFloat("Jump"));
        // NaN and infinity are both refused and leave the 3 in place, and the two attempts
        // together log a single warning.
        Assert.Equal(1, w.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("not a number")));
    }

    [Fact]
    public void A_condition_starts_a_cross_fade_whose_weights_move_with_time()
    {
        var w = _worlds.Create();
        var (a, hips, _) = Model(w, Locomotion());
        w.Step(Dt);
        Assert.Equal(0f, hips.LocalPosition.X);
        a.SetFloat("Speed", 1f);

        w.Step(Dt); // the transition starts: Walk enters at weight 0
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Base Layer.Walk"));
        Assert.Equal(0f, hips.LocalPosition.X, 5);

        // From here a step adds 0.125 / 0.5 = 0.25 to Walk's weight: 0.25, 0.5, 0.75, then 1,
        // where the transition ends and Walk becomes the current state.
        w.Step(Dt);
        Assert.Equal(0.25f, hips.LocalPosition.X, 5);
        w.Step(Dt);
        Assert.Equal(0.5f, hips.LocalPosition.X, 5);
        w.Step(Dt);
        w.Step(Dt);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.Equal(1f, hips.LocalPosition.X, 5);
    }

    /// <summary>
    /// An exit time below 1 comes round again on each pass of a looping state. Go turns true at
    /// 0.875, after this pass's 0.75 point, so the switch has to wait for 1.75. NormalizedTime
    /// keeps counting across passes and does not wrap at 1.
    /// </summary>
    [Fact]
    public void Exit_time_on_a_looping_state_waits_for_the_next_pass_when_the_condition_comes_late()
    {
        var w = _worlds.Create();
        var c = new AnimatorController().AddBool("Go");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("A", Pin("a", 0f)).AddTransition("B").If("Go").WithExitTime(0.75f).WithDuration(0f);
        layer.AddState("B", Pin("b", 1f));
        var (a, _, _) = Model(w, c);

        for (int i = 0; i < 8; i++) w.Step(Dt); // A at 0.875: the 0.75 point passed while Go was false
        Assert.Equal(0.875f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        a.SetBool("Go", true);

        // The −1 means "not switched yet"; if B is never reached within 12 steps it stays and
        // fails the final check.
        float switchedAt = -1f;
        for (int i = 0; i < 12 && switchedAt < 0f; i++)
        {
            float before = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
            w.Step(Dt);
            // After the switch the state info describes B, so A's time at that moment is rebuilt
            // from the reading before the step: 1.625 + 0.125 = 1.75.
            if (a.GetCurrentAnimatorStateInfo(0).IsName("B")) switchedAt = before + 0.125f;
        }
        Assert.Equal(1.75f, switchedAt, 5);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed()
    {
        var w = _worlds.Create();
        var c = new AnimatorController().AddTrigger("isPunch");
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Idle", Pin("idle", 0f)).AddTransition("Punch").If("isPunch").WithDuration(0f);
        // The punch lasts 0.25 s and then leaves through the exit transition, which brings the
        // layer back to Idle, its first state.
        layer.AddState("Punch", Pin("punch", 1f, loop: false, length: 0.25f)).AddExitTransition().WithExitTime(1f).WithDuration(0f);
        var (a, _, _) = Model(w, c);
        w.Step(Dt);

        a.SetTrigger("isPunch");
        int entries = 0;
        bool wasPunch = false;
        // Twenty steps make 2.5 s, many times the punch's length, so a trigger that was not
        // consumed would start it again. Only changes from not punching to punching are counted.
        for (int i = 0; i < 20; i++)
        {
            w.Step(Dt);
            bool isPunch = a.GetCurrentAnimatorStateInfo(0).IsName("Punch");
            if (isPunch && !wasPunch) entries++;
            wasPunch = isPunch;
        }
        Assert.Equal(1, entries);
        Assert.False(a.GetBool("isPunch"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        a.SetTrigger("isPunch");
        // Set and reset with no step in between, so the transition never sees the trigger.
        a.ResetTrigger("isPunch");
        w.Step(Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_2D_locomotion_tree_blends_by_horizontal_and_vertical()
    {
        var w = _worlds.Create();
        var tree = new BlendTree("loco", BlendTreeType.FreeformCartesian2D, "Horizontal", "Vertical")
            .AddChild(Pin("idle", 0f), Vector2.Zero)
            .AddChild(Pin("fwd", 1f), new Vector2(0f, 1f))
            .AddChild(Pin("right", 5f), new Vector2(1f, 0f))
            .AddChild(Pin("left", -5f), new Vector2(-1f, 0f));
        var c = new AnimatorController().AddFloat("Horizontal").AddFloat("Vertical");
        c.AddLayer("Base Layer").AddState("Locomotion", tree);
        var (a, hips, _) = Model(w, c);

        // (0, 0.5) lies halfway between idle and forward, giving 0.5 × 0 + 0.5 × 1 = 0.5.
        a.SetFloat("Vertical", 0.5f);
        w.Step(Dt);
        Assert.Equal(0.5f, hips.LocalPosition.X, 4);
        a.SetFloat("Vertical", 0f);
        // (1, 0) is exactly the point of the "right" clip, which must then have full weight; any
        // share left to the others would pull the result away from 5.
        a.SetFloat("Horizontal", 1f);
        w.Step(Dt);
        Assert.Equal(5f, hips.LocalPosition.X, 4);
    }

    [Fact]
    public void An_override_layer_replaces_only_the_bones_it_animates_by_its_weight()
    {
        var w = _worlds.Create();
        var c = new AnimatorController();
        c.AddLayer("Base Layer").AddState("Idle", Pin("idle", 1f, armX: 1f));
        var actions = c.AddLayer("Actions", defaultWeight: 0.5f);
        // Added first, so it is the state the layer starts in, and it has no clip to animate
        // anything.
        actions.AddState("Empty");
        actions.AddState("Wave", ArmOnly("wave", 3f), tag: "CustomAction");
        var (a, hips, arm) = Model(w, c);
        int layer = a.GetLayerIndex("Actions");
        Assert.Equal(1, layer);

        w.Step(Dt);
        Assert.Equal(1f, arm.LocalPosition.X, 5); // the empty state leaves the base pose alone

        a.Play("Wave"); // layer -1: found on "Actions"
        w.Step(Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(layer).IsTag("CustomAction"));
        // The layer moves the arm from the base pose towards its own by its weight: 1 + 0.5 × (3 −
        // 1) = 2. The wave clip does not touch the hips, so they keep the base value of 1. Weight
        // 1 below gives 3, and weight 0 gives the base 1 again.
        Assert.Equal(2f, arm.LocalPosition.X, 5);
        Assert.Equal(1f, hips.LocalPosition.X, 5);

        a.SetLayerWeight(layer, 1f);
        w.Step(Dt);
        Assert.Equal(3f, arm.LocalPosition.X, 5);
        a.SetLayerWeight(layer, 0f);
        w.Step(Dt);
        Assert.Equal(1f, arm.LocalPosition.X, 5);
    }

    [Fact]
    public void Cross_fade_in_fixed_time_reaches_the_state_after_its_seconds_and_an_interrupt_does_not_jump()
    {
        var w = _worlds.Create();
        var c = new AnimatorController();
        var layer = c.AddLayer("Base Layer");
        layer.AddState("A", Pin("a", 0f));
        layer.AddState("B", Pin("b", 1f));
        layer.AddState("C", Pin("c", 2f));
        var (a, hips, _) = Model(w, c);
        w.Step(Dt);

        a.CrossFadeInFixedTime("B", 0.5f);
        w.Step(Dt);
        w.Step(Dt); // A 0.75, B 0.25
        Assert.Equal(0.25f, hips.LocalPosition.X, 5);

        // The interrupted mix of A and B is held at 0.25 and used as the start of the new fade.
        // Were it still moving towards B, the half-way value below would be higher than 1.125.
        a.CrossFadeInFixedTime("C", 0.5f);
        w.Step(Dt); // C enters at weight 0: the pose is unchanged
        Assert.Equal(0.25f, hips.LocalPosition.X, 5);
        w.Step(Dt);
        w.Step(Dt); // half way: 0.5 × 0.25 + 0.5 × 2
        Assert.Equal(1.125f, hips.LocalPosition.X, 5);
        w.Step(Dt);
        w.Step(Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("C"));
        Assert.Equal(2f, hips.LocalPosition.X, 5);
    }

    [Fact]
    public void Rebind_restores_the_rest_pose_and_defaults_and_finds_replaced_bones()
    {
        var w = _worlds.Create();
        var (a, hips, _) = Model(w, Locomotion(fade: 0f));
        a.SetFloat("Speed", 1f);
        w.Step(Dt);
        w.Step(Dt);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.Equal(1f, hips.LocalPosition.X);

        // Rebind takes effect at once: the checks that follow read the pose, the parameter and the
        // state without a step.
        a.Rebind();
        Assert.Equal(HipsRest, hips.LocalPosition);
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        w.Step(Dt); // binds the bones again
        Transform fresh;
        using (w.Enter())
        {
            var root = a.GameObject;
            // The new bone has the same name and parent as the destroyed one, so only a fresh
            // lookup by name can find it.
            w.DestroyImmediate(hips.GameObject);
            fresh = root.CreateChild("Hips", HipsRest).Transform;
        }
        a.SetFloat("Speed", 1f);
        w.Step(Dt);
        w.Step(Dt);
        Assert.Equal(HipsRest, fresh.LocalPosition); // still bound to the destroyed one
        a.Rebind();
        // Rebind also put Speed back to 0, so it has to be set again before Walk can be reached.
        a.SetFloat("Speed", 1f);
        w.Step(Dt);
        w.Step(Dt);
        Assert.Equal(1f, fresh.LocalPosition.X);
    }

    [Fact]
    public void Unknown_names_and_broken_assets_are_logged_once_and_ignored()
    {
        var w = _worlds.Create();
        var c = new AnimatorController().AddFloat("Speed");
        var layer = c.AddLayer("Base Layer");
        // Both transitions are broken on purpose: this one names a state that does not exist, the
        // next tests a parameter that was never added.
        layer.AddState("Idle", Pin("idle", 0f)).AddTransition("Nowhere").Greater("Speed", 0f);
        layer.AddState("Walk", Pin("walk", 1f)).AddTransition("Idle").If("Missing");
        var (a, _, _) = Model(w, c);

        a.SetFloat("Nope", 1f);
        a.SetFloat("Nope", 2f);
        a.SetBool("Speed", true);
        a.Play("Nowhere");
        a.CrossFadeInFixedTime("", 0.2f);
        // This meets the condition of the transition to "Nowhere", so the Animator must log the
        // missing target and stay in Idle.
        a.SetFloat("Speed", 1f);
        w.Step(Dt);
        w.Step(Dt);

        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(1, w.Log.Entries.Count(e => e.Text.Contains("Parameter 'Nope' does not exist")));
        Assert.True(w.Log.Contains("is a Float, not a Bool", LogLevel.Warning));
        Assert.True(w.Log.Contains("State could not be found: \"Nowhere\"", LogLevel.Warning));
        Assert.True(w.Log.Contains("leads to an unknown state", LogLevel.Warning));
        Assert.True(w.Log.Contains("tests the unknown parameter \"Missing\"", LogLevel.Warning));
        // Once an Animator has used the controller, adding a layer to it throws.
        Assert.Throws<InvalidOperationException>(() => c.AddLayer("Late"));
    }

    /// <summary>
    /// Parameter values and the current state belong to the Animator, not to the controller:
    /// raising Speed on the first model sends only that one to Walk, although both are stepped
    /// together.
    /// </summary>
    [Fact]
    public void Animators_sharing_a_controller_keep_their_own_state()
    {
        var w = _worlds.Create();
        var c = Locomotion(fade: 0f);
        var (a1, h1, _) = Model(w, c);
        var (a2, h2, _) = Model(w, c);
        a1.SetFloat("Speed", 1f);
        w.Step(Dt);
        w.Step(Dt);
        Assert.Equal(1f, h1.LocalPosition.X);
        Assert.Equal(0f, h2.LocalPosition.X);
        Assert.Equal(0f, a2.GetFloat("Speed"));
    }
}
