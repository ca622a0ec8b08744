using Brindle.Engine.Core;
using Brindle.Engine.Physics;

namespace Brindle.Game.Player;

/// <summary>A pick-up volume: the local player walking in gets item 2 (once; others see it through the stream).</summary>
public sealed class TriggerWeaponTake : Behaviour
{
    public const byte TakenItem = 2;

    public override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other) return;
        var root = other.Transform.Root.GameObject;
        if (!root.CompareTag("Player")) return;
        var player = root.GetComponent<PlayerSetup>();
        if (player is null || !player.isMine || player.currentWeapon == TakenItem) return;
        player.ChangeItemInHand(TakenItem);
    }
}
