namespace Brindle.Game.NimbicCore;

/// <summary>The own server's account record. Empty (defaults) until the server answered.</summary>
public sealed class UserAccountInfo : NimbicCoreBaseModel
{
    public DateTime Created { get; set; }

    public string? Username { get; set; }

    public string? playerID { get; set; }

    public int GM { get; set; }

    public int CR { get; set; }

    public int EXP { get; set; }

    /// <summary>A credential: never logged in clear.</summary>
    public string? authToken { get; set; }
}
