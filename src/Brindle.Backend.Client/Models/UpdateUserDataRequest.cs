namespace Brindle.Backend.Client.Models;

/// <summary>Writes user data values (a null value removes the key) and removes the listed keys.</summary>
public sealed record UpdateUserDataRequest(Dictionary<string, string?>? Data, IReadOnlyList<string>? KeysToRemove = null);
