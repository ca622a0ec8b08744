namespace Brindle.Platform.Store;

/// <summary>What the store says of a product: its localised price (text and number), the ISO code of the price's currency, title and description.</summary>
public sealed record ProductMetadata(string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode, string LocalizedTitle, string LocalizedDescription);
