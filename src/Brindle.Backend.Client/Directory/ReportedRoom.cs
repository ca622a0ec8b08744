namespace Brindle.Backend.Client.Directory;

/// <summary>
/// One room of a room server. <paramref name="Lobby"/> is the room's lobby-visible properties in the room
/// server's own encoding (base64), passed on to the other servers untouched; <paramref name="Shown"/> is the room's
/// simple properties as text, and <paramref name="Players"/> its nicknames, for operators.
/// </summary>
public sealed record ReportedRoom(
    string AppId,
    string AppVersion,
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    string? Master,
    long CreatedAt,
    string? Lobby,
    IReadOnlyDictionary<string, string>? Shown,
    IReadOnlyList<string>? Players);
