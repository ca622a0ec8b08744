using System.Diagnostics;
using Brindle.Desktop;
using Brindle.Desktop.UI;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Game.Bots;
using Brindle.Game.Hud;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Scenes;
using Brindle.Realtime;
using Brindle.Realtime.Server;
using Brindle.Realtime.Transport;

namespace Brindle.Hud.Bench;

/// <summary>
/// Frame time of the red-light level in a window with a full test room on the field (the player and 9 bots, held in the
/// count-in, so none is out) and the whole match interface (the
/// player's canvas, the name tags over the bots, the supervisor's canvas), against the same level in the
/// same run with that interface hidden. Rounds alternate the two; the medians are compared. The room server runs in this
/// process on a free loopback port; the bots run on their own thread, as in the game. Needs a display (Xvfb works).
/// Usage: Brindle.Hud.Bench [frames per round, default 400] [rounds, default 4]
/// </summary>
internal static class Program
{
    /// <summary>The test room seats ten: nine bots and the player.</summary>
    private const int Bots = 9;
    private const string Scene = RedLightLevelScene.SceneName;

    /// <summary>Frames measured one way before switching to the other.</summary>
    private const int Block = 10;

    private static int Main(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The interface benchmark needs a display: set DISPLAY (for example run Xvfb :99 and DISPLAY=:99).");
            return 1;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 400;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 4;

        var folder = Directory.CreateTempSubdirectory("brindle-hud-bench-").FullName;
        try
        {
            return Run(folder, frames, rounds);
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    private static int Run(string folder, int frames, int rounds)
    {
        using var server = RealtimeServerHost.StartLoopback(0, new RoomServerOptions { StreamFlushIntervalSeconds = 0.01 });
        int port = server.Port;
        void Configure(World w) => NetworkSession.Of(w).Settings = new NetworkConnectionSettings
        {
            Client = new ClientSettings { AppId = "brindle", AppVersion = "1.0", Region = "usw" },
            TransportFactory = () => new UdpClientTransport("127.0.0.1", port),
        };

        var scenes = new SceneRegistry();
        var templates = new TemplateRegistry();
        // A long count-in keeps every bot on the field, and so every name tag up, for the whole measurement.
        GameScenes.RegisterAll(scenes, templates, new MatchSceneTimings { LevelCountIn = 900f });

        using var world = new World(new WorldOptions { Name = "bench", DataFolder = Path.Combine(folder, "player"), Scenes = scenes, Templates = templates });
        Configure(world);
        PlayManager2.Create(world);
        world.LoadSceneImmediate(Scene);

        var brains = GameBots.CreateBrains();
        using var runner = new BotRunner(BotFactory.Create(Bots, Scene, folder, scenes, templates, brains, Configure, 7));
        runner.Start();

        using var host = new DesktopHost(world, new DesktopOptions { VSync = false, FrameCap = 0 });
        var input = new DesktopInput(world.Input);
        using var ui = new UILayer(() => RenderScene.Of(world).DrawingCamera?.ViewProjectionMatrix);
        host.AddLayer(ui);
        host.FrameStarting += w =>
        {
            input.Feed();
            ui.Input.Feed(w);
        };

        var warm = Stopwatch.StartNew();
        while (Tags(world) < Bots)
        {
            if (warm.Elapsed > TimeSpan.FromSeconds(90))
            {
                Console.Error.WriteLine($"The bots did not all show up within 90 s ({Tags(world)} name tags).");
                return 1;
            }
            Frames(host, 30);
        }
        Frames(host, 120);
        Console.WriteLine($"{Tags(world)} name tags over the bots; measuring {rounds} rounds of {frames} frames each way, in blocks of {Block}");

        // The machine's load drifts; short blocks that alternate the two ways see the same drift, and medians drop the spikes.
        var shown = new List<double>();
        var hidden = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var shownBlocks = new List<double>();
            var hiddenBlocks = new List<double>();
            for (int done = 0; done < frames; done += Block)
            {
                SetInterface(world, true);
                shownBlocks.Add(FrameMilliseconds(host, Block));
                SetInterface(world, false);
                hiddenBlocks.Add(FrameMilliseconds(host, Block));
            }
            shown.Add(Median(shownBlocks));
            hidden.Add(Median(hiddenBlocks));
            Console.WriteLine($"round {round + 1}: interface shown {shown[^1]:F3} ms/frame, hidden {hidden[^1]:F3} ms/frame (block medians)");
        }
        SetInterface(world, true);
        double s = Median(shown), h = Median(hidden);
        double paired = Median(shown.Zip(hidden, (a, b) => a / b).ToList());
        Console.WriteLine($"median: shown {s:F3} ms/frame, hidden {h:F3} ms/frame, ratio shown/hidden {s / h:F2}, median of the rounds' ratios {paired:F2} (target: at most 1.15)");
        return 0;
    }

    private static double FrameMilliseconds(DesktopHost host, int frames)
    {
        Frames(host, 2);
        var watch = Stopwatch.StartNew();
        Frames(host, frames);
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>Draws <paramref name="count"/> more frames (the host counts its frames from the first run).</summary>
    private static void Frames(DesktopHost host, int count) => host.Run((int)host.FramesDrawn + count);

    private static int Tags(World world)
    {
        using var scope = world.Enter();
        return WorldCanvas.Instance is { } canvas ? canvas.Transform.ChildCount : 0;
    }

    /// <summary>Shows or hides the match interface: the player's canvas, the world canvas with the name tags and the supervisor's canvas.</summary>
    private static void SetInterface(World world, bool visible)
    {
        using var scope = world.Enter();
        PlayerCanvas.Instance?.GameObject.SetActive(visible);
        WorldCanvas.Instance?.GameObject.SetActive(visible);
        PlayManager2.Instance?.GameObject.SetActive(visible);
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
