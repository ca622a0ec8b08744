using System.Numerics;

namespace Brindle.Game.Player;

// The name is kept as the game's design spells it.
/// <summary>What can take damage and pushes: a player body's <see cref="Health"/>.</summary>
public interface IEDamagable
{
    void ApplyDamage(int damage);

    void ApplyDamage(int damage, Vector3 posHit);

    void ApplyPunch(Vector3 forward);
}
