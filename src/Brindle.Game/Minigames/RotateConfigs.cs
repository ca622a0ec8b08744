using System.Numerics;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;

namespace Brindle.Game.Minigames;

/// <summary>One turning platform of <see cref="Mode_Rotate"/>.</summary>
public sealed class RotateConfigs
{
    /// <summary>The platform's kinematic body.</summary>
    public Rigidbody? RotateTransform;

    /// <summary>Turning speed factor by the elapsed fraction of play (0 at the start, 1 at the end).</summary>
    public AnimationCurve SpeedCurve = AnimationCurve.Constant(0f, 1f, 0f);

    /// <summary>Turning axis and scale in the platform's own frame: degrees per second per unit of the curve.</summary>
    public Vector3 Direction = new(0f, 1f, 0f);

    /// <summary>The heading (turn about the vertical, degrees) last measured by the owner or received from it.</summary>
    public float syncRotateY;
}
