namespace Brindle.Backend.Client.Models;

/// <summary>Logs in by a caller-chosen custom id.</summary>
public sealed record LoginWithCustomIdRequest(string CustomId, bool CreateAccount, string? TitleId);
