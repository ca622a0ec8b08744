namespace Brindle.Game.NimbicCore;

/// <summary>Why a <see cref="NimbicCoreException"/> was raised.</summary>
public enum NimbicCoreExceptionCode
{
    AuthContextRequired = 0,
    DeveloperKeyNotSet = 1,
    EntityTokenNotSet = 2,
    NotLoggedIn = 3,
    TitleNotSet = 4,
}
