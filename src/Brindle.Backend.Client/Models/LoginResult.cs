namespace Brindle.Backend.Client.Models;

/// <summary>Answer of every login: the session ticket authenticates every later call until it expires.</summary>
public sealed record LoginResult(string AccountId, bool NewlyCreated, string SessionTicket, DateTimeOffset TicketExpires);
