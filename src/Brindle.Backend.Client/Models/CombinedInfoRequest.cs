namespace Brindle.Backend.Client.Models;

/// <summary>Asks for the combined info of the caller's own account (the account id must be the caller's, or empty).</summary>
public sealed record CombinedInfoRequest(string? AccountId, CombinedInfoOptions Include);
