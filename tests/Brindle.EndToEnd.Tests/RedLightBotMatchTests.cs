using System.Diagnostics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Bots;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;
using Xunit.Abstractions;
using Brindle.Game.Match.Network;

namespace Brindle.EndToEnd.Tests;

/// <summary>Ten bot clients play the red-light level against a room server over loopback UDP, in real time.</summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class RedLightBotMatchTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const float PlaySeconds = 34f;

    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-redlight-").FullName;
    private readonly List<BotClient> _bots = new();
    private readonly ITestOutputHelper _output;

    public RedLightBotMatchTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        foreach (var bot in _bots) bot.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Ten_bots_play_the_level_some_finish_some_are_eliminated_all_agree_on_the_dead_and_the_match_moves_on()
    {
        using var server = RealtimeServerHost.StartLoopback(0, new RoomServerOptions());
        var scenes = new SceneRegistry();
        var templates = new TemplateRegistry();
        var timings = new MatchSceneTimings { LevelCountIn = 4f, LevelPlay = 5f, Finish = 2f };
        GameScenes.RegisterAll(scenes, templates, timings.WithPlay(RedLightLevelScene.SceneName, PlaySeconds));
        var brains = new BotBrains();
        GameBots.RegisterBrains(brains);

        // The first bot makes the test room; the others join it once it exists.
        Add(1, server.Port, scenes, templates, brains);
        Run(() => InRoom(_bots[0]), 10f, "the first bot in the test room");
        for (int i = 2; i <= 10; i++) Add(i, server.Port, scenes, templates, brains);
        Run(() => _bots.All(InRoom) && _bots.All(b => Read(b, () => PlayerSetup.Instance) is not null), 15f, "every bot in the room with a body");

        var deaths = new Dictionary<int, MatchState>();
        var finished = new HashSet<int>();
        void Record()
        {
            foreach (var bot in _bots)
            {
                var (state, died, won) = Read(bot, () => (
                    BaseManager.Instance?.GameMatchState ?? MatchState.Starting,
                    PlayerSetup.Instance?.m_PlayerHealth?.IsDied ?? false,
                    bot.World.FindObjectOfType<Mode_RedLight>()?.isWin ?? false));
                if (died && !deaths.ContainsKey(bot.Number)) deaths[bot.Number] = state;
                if (won) finished.Add(bot.Number);
            }
        }
        Run(() =>
        {
            Record();
            return _bots.All(b => Read(b, () => BaseManager.Instance?.GameMatchState) == MatchState.FinishRound);
        }, PlaySeconds + 20f, "the end of play on every bot");
        // Whoever is not in the finish when play ends is eliminated then: every bot ends either way.
        Run(() =>
        {
            Record();
            return _bots.All(b => deaths.ContainsKey(b.Number) || finished.Contains(b.Number));
        }, 20f, "every bot finished or eliminated");

        string summary = $"finished [{string.Join(",", finished)}], dead [{string.Join(",", deaths.Select(d => d.Key + ":" + d.Value))}]";
        _output.WriteLine(summary);
        Assert.NotEmpty(finished);
        Assert.NotEmpty(deaths);
        Assert.True(deaths.ContainsValue(MatchState.Playing), "nobody was caught by the red light: " + summary);
        // Everyone either stood in the finish when play ended or was eliminated; never both.
        Assert.DoesNotContain(finished, deaths.ContainsKey);
        Assert.Equal(_bots.Count, finished.Count + deaths.Count);

        // Every client reads the same dead flags ("pD"), and they are exactly the eliminated bots. The last flags are
        // still on their way through the room: wait for them, then name any client that disagrees.
        var actors = _bots.ToDictionary(b => b.Number, b => NetworkSession.Of(b.World).LocalPlayer!.ActorNumber);
        HashSet<int> Seen(BotClient viewer) =>
            Read(viewer, () => actors.Where(a => GameNetwork.CurrentRoom?.GetPlayer(a.Value).GetPlayerDead() == true).Select(a => a.Key).ToHashSet());
        TryRun(() => _bots.All(v => Seen(v).SetEquals(deaths.Keys)), 10f);
        foreach (var viewer in _bots)
            Assert.True(Seen(viewer).SetEquals(deaths.Keys), $"{viewer.NickName} sees [{string.Join(",", Seen(viewer))}]; {summary}");

        Run(() => _bots.All(b => b.World.ActiveScene.Name != RedLightLevelScene.SceneName), 20f, "every bot on to the next level");
        Assert.All(_bots, b => Assert.DoesNotContain(b.World.Log.Entries, e => e.Level == Brindle.Engine.Logging.LogLevel.Error && e.Text.Contains("brain")));
    }

    private void Add(int number, int port, SceneRegistry scenes, TemplateRegistry templates, BotBrains brains)
    {
        var world = new World(new WorldOptions
        {
            Name = "bot" + number,
            DataFolder = Path.Combine(_folder, "bot" + number),
            Scenes = scenes,
            Templates = templates,
            Seed = 100 + number,
            Headless = true,
        });
        var bot = new BotClient(world, brains, number, new Rng(7919 * number + 3));
        NetworkSession.Of(world).Settings = new NetworkConnectionSettings
        {
            Client = new ClientSettings { AppId = "brindle", AppVersion = "1.0", Region = "usw" },
            TransportFactory = () => new UdpClientTransport("127.0.0.1", port),
        };
        world.LoadSceneImmediate(RedLightLevelScene.SceneName);
        _bots.Add(bot);
    }

    private static bool InRoom(BotClient bot) => NetworkSession.Of(bot.World).InRoom;

    private static T Read<T>(BotClient bot, Func<T> read)
    {
        using (bot.World.Enter()) return read();
    }

    /// <summary>
    /// Steps every bot at 60 frames a second of real time (faster while behind) until the condition holds; the match
    /// runs on the server's clock, so <paramref name="maxSeconds"/> of real time is a last guard, far beyond the wait.
    /// </summary>
    private void Run(Func<bool> until, float maxSeconds, string what)
    {
        if (!TryRun(until, maxSeconds)) throw new TimeoutException($"Awaited {what}: not within {maxSeconds} s.");
    }

    /// <summary>As <see cref="Run"/>; false when <paramref name="maxSeconds"/> ran out first.</summary>
    private bool TryRun(Func<bool> until, float maxSeconds)
    {
        var clock = Stopwatch.StartNew();
        long frame = 0;
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > maxSeconds) return false;
            foreach (var bot in _bots) bot.Step(Dt);
            frame++;
            var wait = TimeSpan.FromSeconds(frame * Dt) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return true;
    }
}
