/*
 * Restores the stored sign-in choice to the account on Awake, and writes each new choice to both
 * account and preference through Choose.
 */
using Brindle.Engine.Core;
using Brindle.Game.Economy;

namespace Brindle.Game.Menu;

/// <summary>Remembers how the player chose to sign in, in the plain preference "ConnectionType".</summary>
public sealed class gx_AuthEnter : Behaviour
{
    public override void Awake()
    {
        if (!World.Preferences.HasKey("ConnectionType")) return;
        int stored = World.Preferences.GetInt("ConnectionType");
        // A stored number other than 0 or 1 is ignored, leaving the account's value as it was.
        if (stored is 0 or 1 && AccountInfo.Instance is { } account) account.connectionType = (ConnectionType)stored;
    }

    public void OnAuthPlatformSignIn() => Choose(ConnectionType.PlatformSignIn);

    public void OnAuthMobile() => Choose(ConnectionType.Mobile);

    private void Choose(ConnectionType type)
    {
        // Without an account the choice is still stored, for a later Awake to apply.
        if (AccountInfo.Instance is { } account) account.connectionType = type;
        World.Preferences.SetInt("ConnectionType", (int)type);
    }
}
