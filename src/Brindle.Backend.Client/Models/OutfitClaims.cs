namespace Brindle.Backend.Client.Models;

/// <summary>
/// What an outfit proof vouches for: the account <paramref name="Account"/> owns <paramref name="Items"/> and
/// asked for them to be shown on the seat <paramref name="Actor"/> of room <paramref name="Room"/>, until
/// <paramref name="Expires"/> (Unix seconds).
/// </summary>
public sealed record OutfitClaims(string Account, string Room, int Actor, List<string> Items, long Expires);
