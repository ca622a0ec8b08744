using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;

namespace Brindle.Game.Level;

/// <summary>
/// A launch pad: when a collider of the local player's body enters its trigger, (the pad's forward + world
/// up) × <see cref="force"/> is added to that body's velocity at once. Remote players are thrown by their
/// own clients. A body whose several colliders enter in the same physics step is thrown once.
/// </summary>
public sealed class OnTriggerForce : Behaviour
{
    /// <summary>Strength of the throw: a change of velocity in units per second (level data).</summary>
    public float force;

    private Rigidbody? _lastThrown;
    private double _lastThrowTime = double.NaN;

    public override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other) return;
        var root = other.Transform.Root.GameObject;
        if (!root.CompareTag("Player")) return;
        var player = root.GetComponent<IPlayerBody>();
        if (player is null || !player.IsMine) return;
        var body = player.PhysicsBody;
        if (body is null || !body) return;
        double now = World.Time.FixedTime;
        if (ReferenceEquals(body, _lastThrown) && now == _lastThrowTime) return;
        _lastThrown = body;
        _lastThrowTime = now;
        body.AddForce((Transform.Forward + Vector3.UnitY) * force, ForceMode.VelocityChange);
    }
}
