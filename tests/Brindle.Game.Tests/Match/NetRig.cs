using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;
using Brindle.TestSupport.Network;
using RealtimeClock = Brindle.Realtime.Time.ManualClock;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

/// <summary>
/// Several game Worlds on one in-memory room server, stepped together: each step advances the server's
/// clock and every World by the same time, so multi-client behaviour is exact and needs no sleeps.
/// <see cref="OverLossyLink"/> makes one whose Worlds reach a real UDP server through a <see cref="LossyUdpProxy"/>
/// instead; it is stepped with the time that really passed.
/// </summary>
public sealed class NetRig : IDisposable
{
    private readonly TestWorlds _worlds = new();
    private readonly RealtimeServerHost? _host;
    private readonly LossyUdpProxy? _proxy;
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private double _simulated;

    public NetRig(RoomServerOptions? options = null)
    {
        Server = new RoomServer(Network.Server, options, null, Clock);
        Server.Start();
    }

    private NetRig(RealtimeServerHost host, LossyUdpProxy proxy)
    {
        _host = host;
        _proxy = proxy;
        Server = host.Server;
    }

    /// <summary>Worlds on a real room server over UDP, each through the proxy with these conditions per direction.</summary>
    public static NetRig OverLossyLink(LinkConditions toServer, LinkConditions toClient)
    {
        var host = RealtimeServerHost.StartLoopback();
        return new NetRig(host, new LossyUdpProxy(host.Port, toServer, toClient, seed: 11));
    }

    /// <summary>The proxy of a rig made by <see cref="OverLossyLink"/>.</summary>
    public LossyUdpProxy? Proxy => _proxy;

    public InMemoryNetwork Network { get; } = new();

    public RealtimeClock Clock { get; } = new(1000);

    public RoomServer Server { get; }

    public SceneRegistry Scenes => _worlds.Scenes;

    public TemplateRegistry Templates => _worlds.Templates;

    public List<World> Worlds { get; } = new();

    /// <summary>The in-memory link of each World's current connection (cut it to drop the World's network).</summary>
    public Dictionary<World, InMemoryClientTransport> Links { get; } = new();

    /// <summary>A client World whose session reaches this rig's server.</summary>
    public World AddWorld(string name = "", string appVersion = "1.0")
    {
        var w = _worlds.Create(name.Length > 0 ? name : "c" + (Worlds.Count + 1), Worlds.Count + 1);
        var session = NetworkSession.Of(w);
        session.Settings = new NetworkConnectionSettings
        {
            Client = new ClientSettings { AppVersion = appVersion },
            TransportFactory = () =>
            {
                if (_proxy is not null)
                {
                    return new UdpClientTransport("127.0.0.1", _proxy.Port, new UdpTransportSettings { BindAddress = System.Net.IPAddress.Loopback });
                }

                var t = Network.CreateClient();
                Links[w] = t;
                return t;
            },
        };
        Worlds.Add(w);
        return w;
    }

    /// <summary>Advances the server and every World by one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = 1f / 60f)
    {
        if (_host is not null)
        {
            // The server runs on its own thread; the Worlds keep to the wall clock (they wait when ahead of it).
            foreach (var w in Worlds) w.Step(dt);
            _simulated += dt;
            var ahead = _simulated - _wall.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            return;
        }

        Clock.Advance(dt);
        Server.Pump();
        foreach (var w in Worlds) w.Step(dt);
        Server.Pump();
    }

    public void Run(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSeconds"/> of simulated time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 10f, float dt = 1f / 60f)
    {
        float t = 0f;
        while (!condition())
        {
            if (t > maxSeconds) throw new TimeoutException($"The condition did not hold within {maxSeconds} s.");
            Step(dt);
            t += dt;
        }
    }

    public static NetworkSession Session(World w) => NetworkSession.Of(w);

    public void Dispose()
    {
        _worlds.Dispose();
        if (_host is not null)
        {
            _host.Dispose();
            _proxy!.Dispose();
            return;
        }

        Server.Dispose();
    }
}
