namespace Brindle.Realtime;

/// <summary>The four counts of the lobby, for the clients of one application version.</summary>
public readonly record struct LobbyCounts(int Players, int PlayersOutsideRooms, int PlayersInRooms, int Rooms);
