using System.Diagnostics;
using Brindle.Realtime;
using Brindle.Realtime.Tests;
using Brindle.Realtime.Transport;

namespace Brindle.Hosting.Tests;

/// <summary>Game clients over UDP to room servers of the hosted set, serviced by the test's thread while it waits.</summary>
public sealed class RoomClients : IDisposable
{
    /// <summary>The last guard of a wait: far beyond what a loaded machine needs.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly List<TestClient> _clients = [];

    public TestClient Connect(string nick, int port, double resumeWindowSeconds = 10)
    {
        var log = new ListLogger();
        var transport = new UdpClientTransport("127.0.0.1", port, new UdpTransportSettings { BindAddress = System.Net.IPAddress.Loopback });
        var client = new RealtimeClient(new ClientSettings { ResumeWindowSeconds = resumeWindowSeconds }, transport, log: log);
        var c = new TestClient(client, log, transport);
        _clients.Add(c);
        client.LocalPlayer.SetNickName(nick);
        client.Connect();
        Until(() => client.State == ClientState.Connected, $"{nick} connected");
        return c;
    }

    /// <summary>Services every client until <paramref name="done"/> holds; fails saying what was awaited.</summary>
    public TimeSpan Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < Patience, $"Awaited {what}; clients: {string.Join(" | ", _clients)}");
            foreach (var c in _clients)
            {
                c.Client.Service();
            }

            Thread.Sleep(2);
        }

        return watch.Elapsed;
    }

    public void Dispose()
    {
        foreach (var c in _clients)
        {
            c.Client.Dispose();
        }
    }
}
