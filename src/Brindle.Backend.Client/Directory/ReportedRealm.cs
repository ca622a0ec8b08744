namespace Brindle.Backend.Client.Directory;

/// <summary>One application id and version on a room server: its connections and how many of them are in rooms.</summary>
public sealed record ReportedRealm(string AppId, string AppVersion, int Connections, int PlayersInRooms);
