namespace Brindle.Backend.Client.Models;

/// <summary>A currency after a change.</summary>
public sealed record CurrencyResult(string Currency, int Balance, int Change);
