namespace Brindle.Platform.Store;

/// <summary>A store region: its ISO currency code, the price of each tier, and how a price reads there.</summary>
public sealed record StoreRegion(string Currency, IReadOnlyList<decimal> Tiers, Func<decimal, string> Format);
