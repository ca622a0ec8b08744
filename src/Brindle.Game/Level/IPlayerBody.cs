using Brindle.Engine.Physics;

namespace Brindle.Game.Level;

/// <summary>
/// What level volumes ask of the root component of a player's body: whether this client owns the body,
/// and the body's physics body (the movement controller's rigid body).
/// </summary>
public interface IPlayerBody
{
    bool IsMine { get; }

    Rigidbody? PhysicsBody { get; }
}
