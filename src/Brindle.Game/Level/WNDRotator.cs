using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;

namespace Brindle.Game.Level;

/// <summary>
/// Turns its object by <see cref="rotationSpeed"/> (Euler degrees, own frame) every physics step, so it
/// turns faster at a higher physics rate. With a kinematic rigid body the turn goes through physics and
/// carries what stands on it; otherwise the transform turns.
/// </summary>
public sealed class WNDRotator : Behaviour
{
    /// <summary>Turn per physics step as Euler angles in degrees, in the object's own frame (level data).</summary>
    public Vector3 rotationSpeed;

    private Rigidbody? _body;

    public override void Awake() => _body = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (rotationSpeed == Vector3.Zero) return;
        var turn = Rotations.Euler(rotationSpeed);
        if (_body is not null && _body && _body.IsKinematic && _body.IsInWorld) _body.MoveRotation(_body.Rotation * turn);
        else Transform.LocalRotation = Transform.LocalRotation * turn;
    }
}
