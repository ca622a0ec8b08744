using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;

namespace Brindle.Game.Level;

/// <summary>Endless decoration turn: every frame the local rotation turns by <see cref="Direction"/> × the frame time, in its own axes.</summary>
public sealed class SimpleRotator : Behaviour
{
    /// <summary>Turning rate about the object's own X, Y and Z axes, degrees per second (level data).</summary>
    public Vector3 Direction;

    public override void Update()
    {
        if (Direction == Vector3.Zero) return;
        Transform.LocalRotation = Transform.LocalRotation * Rotations.Euler(Direction * Time.DeltaTime);
    }
}
