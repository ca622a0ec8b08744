namespace Brindle.Backend.Client.Models;

/// <summary>An opened container: the consumed instance and what it granted.</summary>
public sealed record UnlockContainerResult(string UnlockedItemInstanceId, List<InventoryItem> GrantedItems, Dictionary<string, int> VirtualCurrency);
