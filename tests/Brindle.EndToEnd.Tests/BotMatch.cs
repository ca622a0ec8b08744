using System.Diagnostics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Bots;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Bot clients that start in one level scene and so meet in its test room, on a room server on a free loopback UDP
/// port, stepped together at 60 frames a second of real time. Each bot is a headless World with the game's
/// scenes (phase lengths from <see cref="Timings"/>) and its brain. Dispose removes everything.
/// </summary>
public sealed class BotMatch : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-botmatch-").FullName;
    private readonly RealtimeServerHost _server = RealtimeServerHost.StartLoopback(0, new RoomServerOptions());
    private readonly SceneRegistry _scenes = new();
    private readonly TemplateRegistry _templates = new();
    private readonly BotBrains _brains = GameBots.CreateBrains();

    public BotMatch(MatchSceneTimings timings)
    {
        Timings = timings;
        GameScenes.RegisterAll(_scenes, _templates, timings);
    }

    public MatchSceneTimings Timings { get; }

    public List<BotClient> Bots { get; } = new();

    /// <summary>Starts <paramref name="count"/> bots in <paramref name="scene"/>: the first makes the test room, the others join it once it exists.</summary>
    public void Start(string scene, int count)
    {
        Add(scene);
        Run(() => InRoom(Bots[0]), 10f);
        while (Bots.Count < count) Add(scene);
        Run(() => Bots.All(InRoom) && Bots.All(b => Read(b, () => PlayerSetup.Instance) is not null), 15f);
    }

    public static T Read<T>(BotClient bot, Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(bot);
        ArgumentNullException.ThrowIfNull(read);
        using (bot.World.Enter()) return read();
    }

    public static MatchState State(BotClient bot) => Read(bot, () => BaseManager.Instance?.GameMatchState ?? MatchState.Starting);

    public static bool Dead(BotClient bot) => Read(bot, () => PlayerSetup.Instance?.m_PlayerHealth?.IsDied ?? NetworkSession.Of(bot.World).LocalPlayer?.GetPlayerDead() ?? false);

    /// <summary>The bots whose "pD" is set, as <paramref name="viewer"/> reads them.</summary>
    public HashSet<int> DeadAsSeenBy(BotClient viewer)
    {
        var actors = Bots.ToDictionary(b => b.Number, b => NetworkSession.Of(b.World).LocalPlayer!.ActorNumber);
        return Read(viewer, () => actors.Where(a => GameNetwork.CurrentRoom?.GetPlayer(a.Value)?.GetPlayerDead() == true).Select(a => a.Key).ToHashSet());
    }

    /// <summary>The bot that is the master client.</summary>
    public BotClient Master => Bots.First(b => NetworkSession.Of(b.World).IsMasterClient);

    /// <summary>Steps every bot at 60 frames a second of real time until the condition holds.</summary>
    public void Run(Func<bool> until, float maxSeconds)
    {
        ArgumentNullException.ThrowIfNull(until);
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException($"Not reached within {maxSeconds} s.");
            foreach (var bot in Bots) bot.Step(Dt);
            frame++;
            var wait = TimeSpan.FromSeconds(frame * Dt) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    /// <summary>Steps every bot for <paramref name="seconds"/> of real time.</summary>
    public void RunFor(float seconds)
    {
        var clock = Stopwatch.StartNew();
        Run(() => clock.Elapsed.TotalSeconds >= seconds, seconds + 1f);
    }

    private void Add(string scene)
    {
        int number = Bots.Count + 1;
        var world = new World(new WorldOptions
        {
            Name = "bot" + number,
            DataFolder = Path.Combine(_folder, "bot" + number),
            Scenes = _scenes,
            Templates = _templates,
            Seed = 100 + number,
            Headless = true,
        });
        var bot = new BotClient(world, _brains, number, new Rng(7919 * number + 3));
        int port = _server.Port;
        NetworkSession.Of(world).Settings = new NetworkConnectionSettings
        {
            Client = new ClientSettings { AppId = "brindle", AppVersion = "1.0", Region = "usw" },
            TransportFactory = () => new UdpClientTransport("127.0.0.1", port),
        };
        world.LoadSceneImmediate(scene);
        Bots.Add(bot);
    }

    private static bool InRoom(BotClient bot) => NetworkSession.Of(bot.World).InRoom;

    public void Dispose()
    {
        foreach (var bot in Bots) bot.Dispose();
        _server.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
