namespace Brindle.Platform.Store;

/// <summary>What the store's console holds for one product of the game: its title, description and price tier.</summary>
public sealed record StoreListing(string Title, string Description, int Tier);
