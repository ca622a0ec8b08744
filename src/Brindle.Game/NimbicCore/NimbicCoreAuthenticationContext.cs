namespace Brindle.Game.NimbicCore;

/// <summary>Credentials of one player of the own server: the session ticket and the account id. Main-thread only.</summary>
public sealed class NimbicCoreAuthenticationContext
{
    public NimbicCoreAuthenticationContext()
    {
    }

    /// <summary>Keeps only the session ticket and the account id.</summary>
    public NimbicCoreAuthenticationContext(string? clientSessionTicket, string? entityToken, string? backendId, string? entityId, string? entityType)
    {
        ClientSessionTicket = clientSessionTicket ?? string.Empty;
        BackendId = backendId ?? string.Empty;
    }

    public string ClientSessionTicket { get; set; } = string.Empty;

    public string BackendId { get; set; } = string.Empty;

    public void CopyFrom(NimbicCoreAuthenticationContext? other)
    {
        if (other is null) return;
        ClientSessionTicket = other.ClientSessionTicket;
        BackendId = other.BackendId;
    }

    public bool IsClientLoggedIn() => !string.IsNullOrEmpty(ClientSessionTicket);

    public void ForgetAllCredentials()
    {
        ClientSessionTicket = string.Empty;
        BackendId = string.Empty;
    }

    /// <summary>Never shows the ticket.</summary>
    public override string ToString() => IsClientLoggedIn() ? $"logged in as {BackendId}" : "not logged in";
}
