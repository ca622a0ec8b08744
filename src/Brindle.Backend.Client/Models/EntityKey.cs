namespace Brindle.Backend.Client.Models;

/// <summary>An entity: its id and type ("title_player_account" for an account).</summary>
public sealed record EntityKey(string Id, string Type);
