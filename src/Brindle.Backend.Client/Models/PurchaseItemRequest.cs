namespace Brindle.Backend.Client.Models;

/// <summary>Buys a catalogue item for its listed price in one currency.</summary>
public sealed record PurchaseItemRequest(string ItemId, string Currency, int Price, string? CatalogVersion = null);
