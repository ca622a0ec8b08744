using System.Diagnostics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Scenes;
using Brindle.Realtime;
using Brindle.Realtime.Transport;

namespace Brindle.Game.Bots;

/// <summary>
/// A whole match played by bots alone, the load tool's match: <see cref="Count"/> bot clients on a room server
/// over UDP, the first of which starts the room level alone and so makes the test room (drawing its levels with
/// its seeded random draws) and is its master; the others join. Steps every bot on the calling thread at up to 60
/// frames a second, each frame as long as the real time it took (as a real client on a busy machine runs), until
/// every bot is back in the main menu, and records the scenes each bot went through and each elimination
/// ("NAME was eliminated in LEVEL" in the bot's log).
/// </summary>
public sealed class BotWholeMatch : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The longest frame a bot takes when the machine falls behind, seconds.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private readonly List<BotClient> _bots = new();
    private readonly List<(string Name, string Level)> _eliminations = new();
    private readonly Dictionary<BotClient, List<string>> _scenes = new();
    private readonly Dictionary<BotClient, (int Me, IReadOnlyDictionary<int, bool> Dead)> _deadSeen = new();
    private readonly Dictionary<BotClient, (int Me, IReadOnlyDictionary<int, bool> Dead)> _deadSeenLast = new();
    private readonly string _folder;

    /// <param name="host">The room server's address.</param>
    /// <param name="port">The room server's UDP port.</param>
    /// <param name="timings">The match's phase lengths.</param>
    /// <param name="seed">Seeds every bot's draws; the first bot's decide the level list.</param>
    /// <param name="dataFolder">Where the bots keep their preferences.</param>
    /// <param name="count">Bots in the match, the master included.</param>
    public BotWholeMatch(string host, int port, MatchSceneTimings timings, int seed, string dataFolder, int count = 10)
    {
        ArgumentNullException.ThrowIfNull(timings);
        Count = count;
        Seed = seed;
        _folder = dataFolder;
        Scenes = new SceneRegistry();
        Templates = new TemplateRegistry();
        GameScenes.RegisterAll(Scenes, Templates, timings);
        Brains = GameBots.CreateBrains();
        Host = host;
        Port = port;
    }

    public int Count { get; }

    public int Seed { get; }

    public string Host { get; }

    public int Port { get; }

    public SceneRegistry Scenes { get; }

    public TemplateRegistry Templates { get; }

    public BotBrains Brains { get; }

    public IReadOnlyList<BotClient> Bots => _bots;

    /// <summary>The level IDs the master drew ("lP"), once the room exists.</summary>
    public byte[] Levels { get; private set; } = [];

    /// <summary>Every elimination: the player's name and the level it happened in.</summary>
    public IReadOnlyList<(string Name, string Level)> Eliminations
    {
        get
        {
            lock (_eliminations) return _eliminations.ToArray();
        }
    }

    /// <summary>
    /// What each bot that reached the winner room saw there of who fell ("pD" of every player in its room, by actor
    /// number), taken as it entered: a room with one survivor may end its celebration before the others arrive.
    /// </summary>
    public IReadOnlyDictionary<BotClient, (int Me, IReadOnlyDictionary<int, bool> Dead)> DeadSeenInWinnerRoom => _deadSeen;

    /// <summary>What each bot last saw of who fell while it was in the match's room (for a match that ended in a game over).</summary>
    public IReadOnlyDictionary<BotClient, (int Me, IReadOnlyDictionary<int, bool> Dead)> DeadSeenLast => _deadSeenLast;

    /// <summary>The scenes each bot went through, in order, each once per visit.</summary>
    public IReadOnlyList<string> ScenesOf(BotClient bot) => _scenes[bot];

    /// <summary>Plays the match; false when it did not end within <paramref name="maxSeconds"/> of real time.</summary>
    public bool Play(float maxSeconds, CancellationToken cancel = default)
    {
        Add(1);
        if (!Run(() => InRoom(_bots[0]), 20f, cancel)) return false;
        using (_bots[0].World.Enter()) Levels = GameNetwork.CurrentRoom.GetAllLevel();
        for (int i = 2; i <= Count; i++) Add(i);
        return Run(() => _bots.All(b => b.World.ActiveScene.Name == MatchScenes.MainMenu && !NetworkSession.Of(b.World).IsConnected), maxSeconds, cancel);
    }

    private static bool InRoom(BotClient bot) => NetworkSession.Of(bot.World).InRoom;

    private void Add(int number)
    {
        var world = new World(new WorldOptions
        {
            Name = "bot" + number,
            DataFolder = Path.Combine(_folder, "bot" + number),
            Scenes = Scenes,
            Templates = Templates,
            Seed = Seed * 100 + number,
            Headless = true,
        });
        var bot = new BotClient(world, Brains, number, new Rng(Seed * 7919 + number));
        using (world.Enter()) Economy.AccountInfo.Of(world).loginOnStart = false;
        world.Log.AddSink(e =>
        {
            // Every client logs every body's end; the bot's own line is its elimination.
            if (!e.Text.StartsWith(bot.NickName + " was eliminated in ", StringComparison.Ordinal)) return;
            lock (_eliminations) _eliminations.Add((bot.NickName, world.ActiveScene.Name));
        });
        NetworkSession.Of(world).Settings = new NetworkConnectionSettings
        {
            Client = new ClientSettings { AppId = "brindle", AppVersion = GameHost.GameServices.MiniGameVersion, Region = "usw" },
            TransportFactory = () => new UdpClientTransport(Host, Port),
        };
        world.LoadSceneImmediate(MatchScenes.RoomLevel);
        _bots.Add(bot);
        _scenes[bot] = new List<string>();
    }

    private bool Run(Func<bool> until, float maxSeconds, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!until())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now > maxSeconds || cancel.IsCancellationRequested) return false;
            float dt = (float)Math.Clamp(now - last, FrameSeconds, MaxFrameSeconds);
            last = now;
            foreach (var bot in _bots)
            {
                bot.Step(dt);
                var seen = _scenes[bot];
                string scene = bot.World.ActiveScene.Name;
                var client = NetworkSession.Of(bot.World).Client;
                if (client is { InRoom: true } && scene != MatchScenes.MainMenu)
                    _deadSeenLast[bot] = (client.LocalPlayer.ActorNumber, client.PlayerList.ToDictionary(p => p.ActorNumber, p => p.GetPlayerDead()));
                if (seen.Count == 0 || seen[^1] != scene)
                {
                    seen.Add(scene);
                    if (scene == MatchScenes.WinnerRoom && _deadSeenLast.TryGetValue(bot, out var view)) _deadSeen[bot] = view;
                }
            }
            var wait = TimeSpan.FromSeconds(last + FrameSeconds) - clock.Elapsed;
            if (wait > TimeSpan.Zero) cancel.WaitHandle.WaitOne(wait);
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var bot in _bots) bot.Dispose();
        _bots.Clear();
    }
}
