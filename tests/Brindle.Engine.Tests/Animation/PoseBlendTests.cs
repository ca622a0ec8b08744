/*
 * Checks the bone transforms that come out of a stepped world once an animator has blended its
 * clips. The tests build a controller, hand it with the world to Model and read the bones after
 * w.Step, since the pose is only written during a step.
 */
using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Engine.Core;
using static Brindle.Engine.Tests.Animation.AnimationKit;

namespace Brindle.Engine.Tests.Animation;

public sealed class PoseBlendTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// One key at time 0 is enough for a constant pose, so the result does not depend on how far
    /// the clip has played.
    /// </summary>
    private static AnimationClip Turn(string name, string bone, float degrees) =>
        new AnimationClip(name, 1f, true).AddRotationKeys(bone, (0f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f)));

    /// <summary>
    /// Holds for turns about Y alone, where Y is the sine and W the cosine of half the angle: a 90
    /// degree turn gives atan2(0.707, 0.707) = 45, doubled to 90.
    /// </summary>
    private static float YawOf(Transform t) => 2f * MathF.Atan2(t.LocalRotation.Y, t.LocalRotation.W) * 180f / MathF.PI;

    [Fact]
    public void Rotations_blend_the_short_way_and_an_additive_layer_adds_its_turn()
    {
        var w = _worlds.Create();
        var c = new AnimatorController().AddFloat("Turn");
        c.AddLayer("Base Layer").AddState("Blend", new BlendTree("b", BlendTreeType.Simple1D, "Turn")
            .AddChild(Turn("zero", "Hips", 0f), 0f)
            .AddChild(Turn("ninety", "Hips", 90f), 1f));
        c.AddLayer("Lean", 1f, AnimatorLayerBlendingMode.Additive).AddState("Lean", Turn("lean", "Hips", 20f));
        var (a, hips, _) = Model(w, c);

        a.SetFloat("Turn", 0.5f);
        // Silences the additive layer first, so the 45 below comes from the base blend alone; at
        // full weight the lean adds 20 and makes 65.
        a.SetLayerWeight(1, 0f);
        w.Step(0.1f);
        Assert.Equal(45f, YawOf(hips), 3);

        a.SetLayerWeight(1, 1f);
        w.Step(0.1f);
        Assert.Equal(65f, YawOf(hips), 3);
    }

    private sealed class HeadLock : Behaviour
    {
        public Transform? Bone;
        public float SeenInLateUpdate = float.NaN;

        public override void LateUpdate()
        {
            SeenInLateUpdate = Bone!.LocalPosition.X;
            Bone.LocalPosition = new Vector3(-1f, 0f, 0f);
        }
    }

    [Fact]
    public void The_pose_is_written_after_update_so_late_update_can_adjust_a_bone()
    {
        var w = _worlds.Create();
        var c = new AnimatorController();
        c.AddLayer("Base Layer").AddState("Idle", Pin("idle", 2f, armX: 3f));
        var (a, _, arm) = Model(w, c);
        var lockHead = a.GameObject.AddComponent<HeadLock>(h => h.Bone = arm);

        w.Step(0.1f);
        Assert.Equal(3f, lockHead.SeenInLateUpdate);
        Assert.Equal(-1f, arm.LocalPosition.X);
        w.Step(0.1f);
        // Reading 3 again, although the last LateUpdate left -1 on the bone, shows that the pose
        // is rewritten in every step.
        Assert.Equal(3f, lockHead.SeenInLateUpdate);
    }
}
