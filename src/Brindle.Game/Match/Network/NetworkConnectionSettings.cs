using Brindle.Realtime;
using Brindle.Realtime.Transport;

namespace Brindle.Game.Match.Network;

/// <summary>How a World reaches the multiplayer service: the announced settings and a transport factory.</summary>
public sealed class NetworkConnectionSettings
{
    /// <summary>Application id, version (only clients of one version meet) and the fixed region.</summary>
    public ClientSettings Client { get; set; } = new();

    /// <summary>Makes the transport of a new connection (UDP to the room server, or in-memory in tests).</summary>
    public Func<IClientTransport>? TransportFactory { get; set; }

    /// <summary>State-stream ticks per second.</summary>
    public int SerializationRate { get; set; } = 20;
}
