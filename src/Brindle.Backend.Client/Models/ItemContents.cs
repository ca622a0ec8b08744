namespace Brindle.Backend.Client.Models;

/// <summary>Contents of a bundle or a container: item ids and currency amounts.</summary>
public sealed record ItemContents(List<string> Items, Dictionary<string, uint> Currencies);
