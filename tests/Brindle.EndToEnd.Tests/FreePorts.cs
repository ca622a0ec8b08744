using System.Net;
using System.Net.Sockets;

namespace Brindle.EndToEnd.Tests;

/// <summary>Loopback ports that nothing listens on, for servers a test points the game at without starting them.</summary>
public static class FreePorts
{
    public static int Udp() => Take(SocketType.Dgram, ProtocolType.Udp);

    public static int Tcp() => Take(SocketType.Stream, ProtocolType.Tcp);

    /// <summary>"--server" and "--backend" arguments naming unused loopback ports, so the game embeds and joins nothing.</summary>
    public static string[] NoServers() =>
        ["--server", $"127.0.0.1:{Udp()}", "--backend", $"http://127.0.0.1:{Tcp()}/"];

    private static int Take(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
