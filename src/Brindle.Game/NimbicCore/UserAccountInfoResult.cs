namespace Brindle.Game.NimbicCore;

/// <summary>The answer of a device login.</summary>
public sealed class UserAccountInfoResult : NimbicCoreResultCommon
{
    public string? playerID { get; set; }

    public UserAccountInfo? info { get; set; }

    public bool NewlyCreated { get; set; }
}
