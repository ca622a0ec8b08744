using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Level;

namespace Brindle.Game.Match;

/// <summary>A fall-out volume: puts the local player's body at <see cref="respawnPos"/> (its world position, its local rotation).</summary>
public sealed class TriggerRespawn : Behaviour
{
    public Transform? respawnPos;

    public override void OnTriggerEnter(Collider other)
    {
        if (respawnPos is null || !LocalPlayerCheck.IsLocalPlayer(other, out var root)) return;
        var position = respawnPos.Position;
        var rotation = respawnPos.LocalRotation;
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        if (root.GetComponent<IPlayerBody>()?.PhysicsBody is { } body)
        {
            body.Position = position;
            body.Rotation = rotation;
        }
    }
}
