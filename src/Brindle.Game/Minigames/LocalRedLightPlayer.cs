using System.Numerics;
using Brindle.Game.Player;

namespace Brindle.Game.Minigames;

/// <summary>The current World's local player body, read through the body's static accessors. Stateless.</summary>
public sealed class LocalRedLightPlayer : IRedLightPlayer
{
    public bool Exists => PlayerSetup.Instance is { } body && body;

    public float Speed => PlayerSetup.GetPlayerSpeed();

    public Vector3 Position => PlayerSetup.GetPlayerPosition();

    public bool IsDead => PlayerSetup.Instance?.m_PlayerHealth is { } h && h && h.IsDied;

    public void ApplyDamage(int damage)
    {
        if (!Exists) return;
        PlayerSetup.GetPlayerHealth()?.ApplyDamage(damage);
    }
}
