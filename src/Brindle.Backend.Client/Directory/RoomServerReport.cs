namespace Brindle.Backend.Client.Directory;

/// <summary>
/// What a room server sends the directory about once a second. <paramref name="Rooms"/> is null when the rooms
/// are as last reported (only the counts changed), which keeps a quiet server's report small.
/// </summary>
public sealed record RoomServerReport(
    ReportedServer Server,
    IReadOnlyList<ReportedRealm> Realms,
    IReadOnlyList<ReportedRoom>? Rooms,
    IReadOnlyList<ReportedRefusal>? Refusals);
