using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Time;
using Brindle.Realtime.Transport;

namespace Brindle.Realtime.Tests;

/// <summary>A room server and its clients on the in-memory transport, stepped together on one manual clock.</summary>
public sealed class Rig : IDisposable
{
    /// <param name="options">The server's settings; by default those of a server that sends streams at the end of each pump.</param>
    public Rig(RoomServerOptions? options = null)
    {
        Server = new RoomServer(Network.Server, options ?? new RoomServerOptions { StreamFlushIntervalSeconds = 0 }, ServerLog, Clock);
        Server.Start();
    }

    public InMemoryNetwork Network { get; } = new();

    public ManualClock Clock { get; } = new(100);

    public ListLogger ServerLog { get; } = new();

    public RoomServer Server { get; }

    public List<TestClient> Clients { get; } = [];

    /// <summary>A connected client (not yet in a room).</summary>
    public TestClient Connect(string nick = "", string appVersion = "1.0", string appId = "brindle")
    {
        var c = AddClient(appVersion, appId);
        c.Client.LocalPlayer.SetNickName(nick.Length > 0 ? nick : $"p{Clients.Count}");
        c.Client.Connect();
        Run();
        Assert.True(c.Client.IsConnected, $"client did not connect: {c}");
        return c;
    }

    public TestClient AddClient(string appVersion = "1.0", string appId = "brindle", Func<IClientTransport, IClientTransport>? wrap = null, System.Net.IPAddress? address = null)
    {
        var log = new ListLogger();
        var end = address is null ? Network.CreateClient() : Network.CreateClient(address);
        var transport = wrap is null ? end : wrap(end);
        var client = new RealtimeClient(new ClientSettings { AppId = appId, AppVersion = appVersion }, transport, Clock, log);
        var c = new TestClient(client, log, transport);
        Clients.Add(c);
        return c;
    }

    /// <summary>Connects <paramref name="count"/> clients; the first creates <paramref name="room"/>, the rest join it.</summary>
    public List<TestClient> Room(int count, string room = "r", RoomOptions? options = null)
    {
        var list = new List<TestClient>();
        for (var i = 0; i < count; i++)
        {
            var c = Connect();
            if (i == 0)
            {
                Assert.True(c.Client.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 10 }));
            }
            else
            {
                Assert.True(c.Client.JoinRoom(room));
            }

            Run();
            Assert.True(c.Client.InRoom, $"not in the room: {c}");
            list.Add(c);
        }

        foreach (var c in Clients)
        {
            c.Clear();
        }

        return list;
    }

    /// <summary>Lets packets travel: server and clients take turns a few times.</summary>
    public void Run(int rounds = 4)
    {
        for (var i = 0; i < rounds; i++)
        {
            Server.Pump();
            foreach (var c in Clients)
            {
                c.Client.Service();
            }
        }
    }

    public void Dispose() => Server.Dispose();
}
