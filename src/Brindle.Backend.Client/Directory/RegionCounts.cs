namespace Brindle.Backend.Client.Directory;

/// <summary>The other live servers' connections, players in rooms and rooms of one application id and version, summed.</summary>
public sealed record RegionCounts(string AppId, string AppVersion, int Connections, int PlayersInRooms, int Rooms);
