namespace Brindle.Realtime.Server;

/// <summary>What the connections of one remote address hold together: their count and their recent room creations.</summary>
internal sealed class AddressQuota
{
    public int Connections { get; set; }

    public Queue<double> RecentCreations { get; } = new();
}
