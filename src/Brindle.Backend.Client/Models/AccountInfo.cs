namespace Brindle.Backend.Client.Models;

/// <summary>The account's own record.</summary>
public sealed record AccountInfo(string AccountId, DateTimeOffset Created, string? TitleId);
