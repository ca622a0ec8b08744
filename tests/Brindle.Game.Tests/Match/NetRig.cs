using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;
using RealtimeClock = Brindle.Realtime.Time.ManualClock;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

/// <summary>
/// Several game Worlds on one in-memory room server, stepped together: each step advances the server's
/// clock and every World by the same time, so multi-client behaviour is exact and needs no sleeps.
/// </summary>
public sealed class NetRig : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public NetRig(RoomServerOptions? options = null)
    {
        Server = new RoomServer(Network.Server, options, null, Clock);
        Server.Start();
    }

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
        Server.Dispose();
    }
}
