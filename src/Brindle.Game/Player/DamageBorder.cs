using Brindle.Engine.Core;
using Brindle.Engine.Physics;

namespace Brindle.Game.Player;

/// <summary>
/// A kill volume: the local player's body falling into it takes 100 damage, once per entering object.
/// Other players' bodies are eliminated by their own clients.
/// </summary>
public sealed class DamageBorder : Behaviour
{
    public const int KillDamage = 100;

    public List<GameObject> collidersInside = new();

    public override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other) return;
        var go = other.GameObject;
        if (!collidersInside.Contains(go) && go.CompareTag("Player"))
        {
            collidersInside.Add(go);
            var root = other.Transform.Root.GameObject.GetComponent<PlayerSetup>();
            if (root is not null && root.isMine && PlayerSetup.Instance is not null)
                PlayerSetup.GetPlayerHealth()?.ApplyDamage(KillDamage);
        }
        collidersInside.RemoveAll(o => o is null || o.IsDestroyed);
    }
}
