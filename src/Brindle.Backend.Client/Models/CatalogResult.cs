namespace Brindle.Backend.Client.Models;

/// <summary>The items of one catalogue, in catalogue order.</summary>
public sealed record CatalogResult(string CatalogVersion, List<CatalogItem> Items);
