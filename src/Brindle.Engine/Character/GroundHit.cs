using System.Numerics;
using Brindle.Engine.Physics;

namespace Brindle.Engine.Character;

/// <summary>What a <see cref="CharacterMovement"/> found under its feet in the last physics step.</summary>
public readonly record struct GroundHit(bool Found, bool Walkable, Collider? Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body of the ground (a moving platform), if any.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
