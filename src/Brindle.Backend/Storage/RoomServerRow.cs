namespace Brindle.Backend.Storage;

internal sealed class RoomServerRow
{
    public string Id { get; set; } = "";
    public string Address { get; set; } = "";
    public int Port { get; set; }
    public int Capacity { get; set; }
    public int Connections { get; set; }
    public long StartedAt { get; set; }
    public long SeenAt { get; set; }

    /// <summary>The server's realms as JSON (a list of reported realms).</summary>
    public string Counts { get; set; } = "[]";
}
