using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Engine.Core;

namespace Brindle.Engine.Character;

/// <summary>
/// Sits beside a character model's animator and hands the movement of its clips to the
/// <see cref="PhysicsCharacter"/> that owns the model. The procedural clips carry no root motion, so it
/// reports none unless set; the character moves by root motion only while <see cref="ApplyRootMotion"/> is on.
/// </summary>
public sealed class RootMotionController : Behaviour
{
    /// <summary>The animator on the same object, found at creation when not set.</summary>
    public Animator? Animator { get; set; }

    /// <summary>Let the animation's root velocity move the character instead of its input.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>The animation's root velocity in world units per second (zero for the procedural clips).</summary>
    public Vector3 RootMotionVelocity { get; set; }

    public override void Awake() => Animator ??= GetComponent<Animator>();
}
