namespace Brindle.Backend.Client.Models;

/// <summary>The signed proof (see <see cref="OutfitProof"/>), the items it covers (those of the request the caller owns) and its expiry.</summary>
public sealed record OutfitProofResult(string Proof, List<string> ItemIds, DateTimeOffset Expires);
