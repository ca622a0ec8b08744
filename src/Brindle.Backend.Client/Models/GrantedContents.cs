namespace Brindle.Backend.Client.Models;

/// <summary>What a purchase, receipt or container granted: item instances and currency amounts.</summary>
public sealed record GrantedContents(List<InventoryItem> Items, Dictionary<string, int> Currencies);
