using System.Diagnostics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Bots;
using Brindle.Game.Match.Network;
using Brindle.Realtime;
using Brindle.Realtime.Transport;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Bot clients in this process on a room server over loopback UDP, stepped together at 60 frames a second of
/// real time. Disposing removes their Worlds and data folders.
/// </summary>
public sealed class BotSquad : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-bots-").FullName;
    private readonly SceneRegistry _scenes;
    private readonly TemplateRegistry _templates;
    private readonly BotBrains _brains = new();
    private readonly int _port;

    public BotSquad(int port, SceneRegistry scenes, TemplateRegistry templates)
    {
        _port = port;
        _scenes = scenes;
        _templates = templates;
        GameBots.RegisterBrains(_brains);
    }

    public List<BotClient> Bots { get; } = new();

    /// <summary>A bot that starts in <paramref name="scene"/> (whose level joins or creates the test room).</summary>
    public BotClient Add(int number, string scene, int seed = 0)
    {
        var world = new World(new WorldOptions
        {
            Name = "bot" + number,
            DataFolder = Path.Combine(_folder, "bot" + number),
            Scenes = _scenes,
            Templates = _templates,
            Seed = 100 + number + seed * 1000,
            Headless = true,
        });
        var bot = new BotClient(world, _brains, number, new Rng(7919 * number + 3 + seed * 104729));
        NetworkSession.Of(world).Settings = new NetworkConnectionSettings
        {
            Client = new ClientSettings { AppId = "brindle", AppVersion = "1.0", Region = "usw" },
            TransportFactory = () => new UdpClientTransport("127.0.0.1", _port),
        };
        world.LoadSceneImmediate(scene);
        Bots.Add(bot);
        return bot;
    }

    public static T Read<T>(BotClient bot, Func<T> read)
    {
        using (bot.World.Enter()) return read();
    }

    /// <summary>
    /// Steps every bot until the condition holds, at up to 60 frames a second, each frame as long as the real time it
    /// took; fails after <paramref name="maxSeconds"/> of real time.
    /// </summary>
    public void Run(Func<bool> until, float maxSeconds, string what)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!until())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now > maxSeconds) throw new TimeoutException($"Not reached within {maxSeconds} s: {what}.");
            float dt = (float)Math.Clamp(now - last, Dt, Brindle.Game.Bots.BotWholeMatch.MaxFrameSeconds);
            last = now;
            foreach (var bot in Bots) bot.Step(dt);
            var wait = TimeSpan.FromSeconds(last + Dt) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    public void RunFor(float seconds)
    {
        var clock = Stopwatch.StartNew();
        Run(() => clock.Elapsed.TotalSeconds >= seconds, seconds + 5f, "a pause");
    }

    public void Dispose()
    {
        foreach (var bot in Bots) bot.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
