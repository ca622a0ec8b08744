using System.Numerics;

namespace Brindle.Game.Minigames;

/// <summary>The local player as the red light judges it: whether there is one, how fast and where it moves, and its health.</summary>
public interface IRedLightPlayer
{
    /// <summary>A local player body exists in this World.</summary>
    bool Exists { get; }

    /// <summary>Speed reported by the movement controller, metres per second.</summary>
    float Speed { get; }

    /// <summary>World position of the body.</summary>
    Vector3 Position { get; }

    /// <summary>The health already says the player is dead.</summary>
    bool IsDead { get; }

    /// <summary>Applies damage through the player's health (100 eliminates).</summary>
    void ApplyDamage(int damage);
}
