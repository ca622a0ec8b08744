namespace Brindle.Backend.Client.Models;

/// <summary>Asks for a catalogue by version name.</summary>
public sealed record GetCatalogRequest(string CatalogVersion);
