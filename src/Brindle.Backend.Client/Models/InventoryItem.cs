namespace Brindle.Backend.Client.Models;

/// <summary>One item instance held by an account.</summary>
public sealed record InventoryItem(string ItemInstanceId, string ItemId, string? ItemClass, string CatalogVersion, DateTimeOffset Acquired);
