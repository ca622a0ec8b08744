namespace Brindle.Game.Economy;

/// <summary>A wearable catalogue item as the back-end sells it: id, description, custom data, prices per currency and class.</summary>
public sealed record ShopItemStore(string itemID, string DisplayName, string CustomData, IReadOnlyDictionary<string, uint> VirtualCurrencyPrices, string ItemClass);
