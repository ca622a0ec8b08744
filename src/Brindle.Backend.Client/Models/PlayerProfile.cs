namespace Brindle.Backend.Client.Models;

/// <summary>The account's public profile.</summary>
public sealed record PlayerProfile(string AccountId, string DisplayName);
