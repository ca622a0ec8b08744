namespace Brindle.Backend.Client.Models;

/// <summary>Adds a positive amount to one of the caller's currencies, within the server's limits.</summary>
public sealed record AddCurrencyRequest(string Currency, int Amount);
