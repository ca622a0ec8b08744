namespace Brindle.Backend.Client.Models;

/// <summary>One catalogue item.</summary>
public sealed record CatalogItem(string ItemId, string? ItemClass, string CatalogVersion, string? DisplayName, string? Description, string? CustomData, Dictionary<string, uint> VirtualCurrencyPrices, ItemContents? Bundle, ItemContents? Container);
