namespace Brindle.Game.Menu;

/// <summary>How the player chose to sign in.</summary>
public enum ConnectionType
{
    /// <summary>Through the platform's sign-in service.</summary>
    PlatformSignIn = 0,

    /// <summary>With the device's own identity.</summary>
    Mobile = 1,
}
