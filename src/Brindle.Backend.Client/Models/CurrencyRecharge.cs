namespace Brindle.Backend.Client.Models;

/// <summary>Refill state of a refilling currency: seconds until the next refill, and the balance refills stop at.</summary>
public sealed record CurrencyRecharge(int SecondsToRecharge, int RechargeMax);
