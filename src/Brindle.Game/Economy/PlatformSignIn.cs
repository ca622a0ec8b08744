using Brindle.Engine.Core;
using Brindle.Platform.SignIn;

namespace Brindle.Game.Economy;

/// <summary>
/// The platform's sign-in service as the desktop has it: the local player is signed in once they authenticate,
/// and the service issues server auth codes that the back-end verifies. It works only when an issuer is set
/// (the installation's sign-in key of the embedded back-end); without one every authentication fails with a
/// reason. One per World (<see cref="Of"/>); main-thread only.
/// </summary>
public sealed class PlatformSignIn
{
    private PlatformSignIn()
    {
    }

    /// <summary>Signs the auth codes; null: the sign-in service is not available here.</summary>
    public ServerAuthCodeIssuer? Issuer { get; set; }

    /// <summary>The signed-in player's id on the platform (stable per installation).</summary>
    public string PlayerId { get; set; } = "";

    /// <summary>True once the local user authenticated and until they sign out.</summary>
    public bool IsAuthenticated { get; private set; }

    public static PlatformSignIn Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() => new PlatformSignIn());
    }

    /// <summary>Authenticates the local user: true and signed in, or false with the reason.</summary>
    public bool Authenticate(out string error)
    {
        if (Issuer is null)
        {
            error = "the platform sign-in is not available on this installation";
            return false;
        }
        if (PlayerId.Length == 0)
        {
            error = "no platform player is known on this device";
            return false;
        }
        IsAuthenticated = true;
        error = "";
        return true;
    }

    /// <summary>A fresh one-time server auth code of the signed-in player, or null when not signed in.</summary>
    public string? GetServerAuthCode() => IsAuthenticated && Issuer is { } issuer ? issuer.Issue(PlayerId) : null;

    public void SignOut() => IsAuthenticated = false;
}
