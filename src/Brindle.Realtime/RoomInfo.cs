namespace Brindle.Realtime;

/// <summary>One entry of the lobby's room list. <see cref="RemovedFromList"/> entries say the room is gone from the list.</summary>
public sealed record RoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool RemovedFromList,
    IReadOnlyDictionary<string, object?> CustomProperties);
