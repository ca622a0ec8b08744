using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.Physics;

/// <summary>
/// What a collision callback receives: the other collider, the first contact point, the contact normal
/// (pointing away from the other collider, the way this one is pushed) and the velocity of this body
/// relative to the other's when the contact began.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public Vector3 RelativeVelocity { get; }
}
