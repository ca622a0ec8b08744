using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Engine.Core;

namespace Brindle.Engine.Tests.Animation;

/// <summary>A tiny model (Model/Hips/Arm) and clips that pin bone positions, so blends read off as numbers.</summary>
internal static class AnimationKit
{
    public static readonly Vector3 HipsRest = new(0f, 1f, 0f);
    public static readonly Vector3 ArmRest = new(0f, 0.5f, 0f);

    /// <summary>A clip holding Hips (and optionally Arm) at x = the given value.</summary>
    public static AnimationClip Pin(string name, float hipsX, float? armX = null, bool loop = true, float length = 1f) =>
        new(name, length, loop, (_, pose) =>
        {
            pose.SetPosition("Hips", new Vector3(hipsX, 0f, 0f));
            if (armX is { } a) pose.SetPosition("Arm", new Vector3(a, 0f, 0f));
        });

    /// <summary>A clip touching only the arm.</summary>
    public static AnimationClip ArmOnly(string name, float armX, bool loop = true, float length = 1f) =>
        new(name, length, loop, (_, pose) => pose.SetPosition("Arm", new Vector3(armX, 0f, 0f)));

    public static (Animator Animator, Transform Hips, Transform Arm) Model(World world, AnimatorController controller)
    {
        using (world.Enter())
        {
            var root = new GameObject("Model");
            var hips = root.CreateChild("Hips", HipsRest);
            var arm = hips.CreateChild("Arm", ArmRest);
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            return (animator, hips.Transform, arm.Transform);
        }
    }
}
