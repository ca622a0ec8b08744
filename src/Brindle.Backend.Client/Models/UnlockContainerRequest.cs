namespace Brindle.Backend.Client.Models;

/// <summary>Opens one container item of the caller's inventory.</summary>
public sealed record UnlockContainerRequest(string ContainerItemId, string? CatalogVersion = null);
