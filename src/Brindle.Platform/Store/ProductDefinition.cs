namespace Brindle.Platform.Store;

/// <summary>A product the game registers: its id, type, and its id in each store (<see cref="StoreNames"/>).</summary>
public sealed record ProductDefinition(string Id, ProductType Type, IReadOnlyDictionary<string, string> StoreIds)
{
    /// <summary>The id this desktop store knows the product by: the Play-style id, or the product id.</summary>
    public string StoreSpecificId => StoreIds.GetValueOrDefault(StoreNames.GooglePlay) ?? Id;
}
