/*
 * Relays attack, throw, punch and laugh events to the PlayerSetup above the model, looked up
 * through Root; when none is found, nothing is forwarded.
 */
using Brindle.Engine.Core;

namespace Brindle.Game.Player;

/// <summary>Turns the character model's animation events into the actions of the body's root.</summary>
public sealed class PlayerAnimationEvent : Behaviour
{
    public const int LaughAction = 7;

    public PlayerSetup? m_PlayerSetup;

    public override void Start()
    {
        if (m_PlayerSetup is null || !m_PlayerSetup) m_PlayerSetup = Transform.Parent?.GameObject.GetComponentInParent<PlayerSetup>();
    }

    /// <summary>
    /// Searches again whenever the cached reference is missing or destroyed, so an event arriving
    /// before Start still finds its body.
    /// </summary>
    private PlayerSetup? Root
    {
        get
        {
            if (m_PlayerSetup is null || !m_PlayerSetup) m_PlayerSetup = GetComponentInParent<PlayerSetup>();
            return m_PlayerSetup;
        }
    }

    public void OnStartAttack()
    {
        World.Log.Info("OnStarAttack");
        Root?.StartAttack();
    }

    public void OnEndAttack()
    {
        World.Log.Info("OnEndAttack");
        Root?.EndAttack();
    }

    public void OnThrowSnow() => Root?.OnThrowSnow();

    public void OnStartPunch() => Root?.OnPunchStart();

    public void OnEndPunch() => Root?.OnPunchEnd();

    public void OnPlayAudioAction(int numberAction)
    {
        // Only action 7 has a sound here; a call with 3, for example, returns at once.
        if (numberAction != LaughAction || Root is not { } root) return;
        root.sourceAction?.PlayOneShot(root.audioData?.clip_Laugh);
    }
}
