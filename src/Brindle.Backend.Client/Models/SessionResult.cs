namespace Brindle.Backend.Client.Models;

/// <summary>The session a ticket belongs to.</summary>
public sealed record SessionResult(string AccountId, DateTimeOffset Expires);
