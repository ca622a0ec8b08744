namespace Brindle.TestSupport.Network;

/// <summary>What one direction of a <see cref="LossyUdpProxy"/> does to datagrams. Changeable while the proxy runs.</summary>
public sealed class LinkConditions
{
    /// <summary>Share of datagrams dropped, 0 to 1.</summary>
    public double Loss { get; set; }

    /// <summary>Mean one-way delay, milliseconds.</summary>
    public double DelayMs { get; set; }

    /// <summary>Each datagram's delay varies evenly within ± this, milliseconds; datagrams overtake each other where it exceeds their spacing.</summary>
    public double JitterMs { get; set; }

    /// <summary>One direction of a link with <paramref name="roundTripMs"/> ± <paramref name="jitterMs"/> round trip (half each way) and <paramref name="loss"/>.</summary>
    public static LinkConditions HalfOf(double roundTripMs, double jitterMs, double loss) =>
        new() { DelayMs = roundTripMs / 2, JitterMs = jitterMs / 2, Loss = loss };
}
