namespace Brindle.Backend.Client.Models;

/// <summary>The combined info of one account.</summary>
public sealed record CombinedInfoResult(string AccountId, CombinedInfoPayload Info);
