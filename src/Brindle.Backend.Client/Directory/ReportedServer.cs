namespace Brindle.Backend.Client.Directory;

/// <summary>
/// A room server as it reports itself: its id (stable for its life), the address and port clients reach it on,
/// how many players it takes (<paramref name="Capacity"/>), how many it has, and when it started (Unix ms).
/// </summary>
public sealed record ReportedServer(string Id, string Address, int Port, int Capacity, int Connections, long StartedAt);
