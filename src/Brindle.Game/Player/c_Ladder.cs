using Brindle.Engine.Core;
using Brindle.Engine.Physics;

namespace Brindle.Game.Player;

// The name, with its c_ prefix, is kept as the game's design gives it.
/// <summary>A ladder volume: switches the character inside it to climbing and back to walking when it leaves.</summary>
public sealed class c_Ladder : Behaviour
{
    public PlayerMovementController? player;

    public override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other) return;
        var controller = other.GetComponent<PlayerMovementController>();
        if (controller is null) return;
        player = controller;
        controller.SetOnLadder(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other is null || player is null) return;
        if (!player || !ReferenceEquals(other.GameObject, player.GameObject)) return;
        player.SetOnLadder(false);
        player = null;
    }
}
