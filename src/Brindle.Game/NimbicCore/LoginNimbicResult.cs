namespace Brindle.Game.NimbicCore;

/// <summary>A session login result; declared for the wire vocabulary, not produced by any call.</summary>
public sealed class LoginNimbicResult : NimbicCoreRequestCommon
{
    public EntityTokenResponse? EntityToken { get; set; }

    public DateTime? LastLoginTime { get; set; }

    public bool NewlyCreated { get; set; }

    public string? BackendId { get; set; }

    public string? SessionTicket { get; set; }
}
