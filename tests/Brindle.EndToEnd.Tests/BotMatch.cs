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

    /// <summary>
    /// Steps every bot until the condition holds, at up to 60 frames a second, each frame as long as the real time it
    /// took (as a real client on a busy machine runs); fails after <paramref name="maxSeconds"/> of real time.
    /// </summary>
    public void Run(Func<bool> until, float maxSeconds)
    {
        ArgumentNullException.ThrowIfNull(until);
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!until())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now > maxSeconds) throw new TimeoutException($"Not reached within {maxSeconds} s.");
            float dt = (float)Math.Clamp(now - last, Dt, BotWholeMatch.MaxFrameSeconds);
            last = now;
            foreach (var bot in Bots) bot.Step(dt);
            var wait = TimeSpan.FromSeconds(last + Dt) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    /// <summary>Steps every bot for <paramref name="seconds"/> of real time.</summary>
    public void RunFor(float seconds)
    {
        var clock = Stopwatch.StartNew();
        Run(() => clock.Elapsed.TotalSeconds >= seconds, seconds + 1f);
    }

    /// <summary>
    /// Ten bots play <paramref name="scene"/> in its test room to the end of play and on to the next level. Asserts that
    /// some pass and some are eliminated, that every client reads the same dead flags ("pD") and exactly the
    /// eliminated bots, that each elimination is logged with the player's name and the level on its own client and
    /// on the master's, and that nobody logged an error. Returns who passed and who was eliminated (with the phase).
    /// </summary>
    public static string PlayLevel(string scene, MatchSceneTimings timings)
    {
        using var match = new BotMatch(timings);
        match.Start(scene, 10);
        float play = Read(match.Bots[0], () => TimeManager.Instance!.Round_Time);

        var deaths = new Dictionary<int, MatchState>();
        match.Run(() =>
        {
            foreach (var bot in match.Bots)
                if (!deaths.ContainsKey(bot.Number) && Dead(bot)) deaths[bot.Number] = State(bot);
            return match.Bots.All(b => State(b) == MatchState.FinishRound);
        }, play + 25f);
        match.RunFor(1.5f);
        foreach (var bot in match.Bots)
            if (!deaths.ContainsKey(bot.Number) && Dead(bot)) deaths[bot.Number] = MatchState.FinishRound;
        var passed = match.Bots.Select(b => b.Number).Where(n => !deaths.ContainsKey(n)).ToList();

        string summary = $"{scene}: passed [{string.Join(",", passed)}], eliminated [{string.Join(",", deaths.Select(d => d.Key + ":" + d.Value))}]";
        Assert.True(passed.Count > 0, "nobody passed; " + summary);
        Assert.True(deaths.Count > 0, "nobody was eliminated; " + summary);

        var master = match.Master;
        foreach (var viewer in match.Bots)
            Assert.True(match.DeadAsSeenBy(viewer).SetEquals(deaths.Keys), $"{viewer.NickName} sees [{string.Join(",", match.DeadAsSeenBy(viewer))}]; {summary}");
        foreach (var bot in match.Bots.Where(b => deaths.ContainsKey(b.Number)))
        {
            string line = $"{bot.NickName} was eliminated in {scene}";
            Assert.True(bot.World.Log.Contains(line), line + "; " + summary);
            Assert.True(master.World.Log.Contains(line), line + " (master); " + summary);
        }

        match.Run(() => match.Bots.All(b => b.World.ActiveScene.Name != scene), 20f);
        Assert.True(master.World.Log.Contains("CHANGELEVEL"), "the master did not change the level; " + summary);
        foreach (var bot in match.Bots)
        {
            var errors = bot.World.Log.Entries.Where(e => e.Level == Engine.Logging.LogLevel.Error).Select(e => e.Text).ToList();
            Assert.True(errors.Count == 0, $"{bot.NickName} logged errors: {string.Join(" | ", errors)}; {summary}");
        }
        return summary;
    }

    /// <summary>
    /// Plays each level of <paramref name="levels"/> as <see cref="PlayLevel"/> does, side by side: each room on its own
    /// thread and server, so they are independent. Writes one line per level to <paramref name="write"/> and fails
    /// with every level's failure once all have ended.
    /// </summary>
    public static void PlayLevels(IReadOnlyList<(string Scene, MatchSceneTimings Timings)> levels, Action<string> write)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(write);
        var summaries = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        var failures = new System.Collections.Concurrent.ConcurrentDictionary<string, Exception>();
        var threads = levels.Select(level => new Thread(() =>
        {
            try
            {
                summaries[level.Scene] = PlayLevel(level.Scene, level.Timings);
            }
            catch (Exception ex) when (ex is Xunit.Sdk.XunitException or TimeoutException or InvalidOperationException)
            {
                failures[level.Scene] = ex;
            }
        }) { Name = level.Scene }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        foreach (var (scene, _) in levels)
            write(summaries.TryGetValue(scene, out var line) ? line : $"{scene}: failed");
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Select(f => $"{f.Key}: {f.Value}")));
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
