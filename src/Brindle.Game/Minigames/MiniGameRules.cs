using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;

namespace Brindle.Game.Minigames;

/// <summary>What several mini-games do alike, on the current World's match. Stateless; main thread only.</summary>
public static class MiniGameRules
{
    /// <summary>Damage of an elimination (the default full health).</summary>
    public const int KillDamage = 100;

    /// <summary>The level is in its play phase on this client.</summary>
    public static bool IsPlaying => BaseManager.Instance?.GameMatchState == MatchState.Playing;

    /// <summary>The remaining fraction of play time: 1 when play begins, 0 when it ends (0 without a round timer).</summary>
    public static float RemainingFraction => TimeManager.Instance?.NormalizedTime ?? 0f;

    /// <summary>The local player's body, when it exists.</summary>
    public static PlayerSetup? LocalBody => PlayerSetup.Instance is { } body && body ? body : null;

    /// <summary>Applies 100 points of damage to the local player's health, which eliminates it; nothing without a local player.</summary>
    public static void KillLocalPlayer()
    {
        if (LocalBody is null) return;
        PlayerSetup.GetPlayerHealth()?.ApplyDamage(KillDamage);
    }

    /// <summary>Writes the round timer's remaining-time string on every given label.</summary>
    public static void ShowTimer(params Text?[] labels)
    {
        if (TimeManager.Instance is not { } timer) return;
        foreach (var label in labels)
            if (label is not null && label) label.Value = timer.remainingTimeString;
    }

    /// <summary>Takes the weapon from every body of the room this client knows and resets its character's animation.</summary>
    public static void DisarmEveryone()
    {
        if (BaseStaticManager.Instance is not { } registry) return;
        foreach (var player in GameNetwork.PlayerList)
        {
            if (registry.GetPlayerNetwrok(player.ActorNumber) is not { } body || !body) continue;
            body.DisableWeapon();
            body.m_PlayerMovementController?.animator?.Rebind();
        }
    }

    /// <summary>Starts the mode's music fade-in while playing, unless its music already plays.</summary>
    public static void StartMusicIfSilent(ModeBase mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        if (!IsPlaying || mode.m_BackGroundMusic is not { } music || !music || music.Enabled) return;
        mode.StartCoroutine(nameof(ModeBase.IEStartBackGroundMusic));
    }

    /// <summary>Silences the mode's music.</summary>
    public static void StopMusic(ModeBase mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        if (mode.m_BackGroundMusic is { } music && music) music.Enabled = false;
    }
}
