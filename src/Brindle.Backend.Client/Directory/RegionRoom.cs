namespace Brindle.Backend.Client.Directory;

/// <summary>A visible room on another live server of the region, with what its lobby shows.</summary>
public sealed record RegionRoom(string ServerId, string AppId, string AppVersion, string Name, int PlayerCount, int MaxPlayers, bool IsOpen, string? Lobby);
