namespace Brindle.Game.NimbicCore;

/// <summary>How a call authenticates; the form pipeline sends no credentials whatever the value.</summary>
public enum AuthType
{
    None = 0,
    PreLoginSession = 1,
    LoginSession = 2,
    DevSecretKey = 3,
    EntityToken = 4,
}
