/*
 * Plays one match with six client Worlds inside the test process, joined only through a separate
 * room server process. The Worlds advance only when RunUntil steps them, so every wait for the
 * network or for a scene goes through it. The order is fixed: all connect, the first creates the
 * room, the others join, and then all load the room level. From there the test only records the
 * scenes each client passes through and compares them with the levels set in the room's
 * properties.
 */
using System.Diagnostics;
using System.Net;
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Realtime;
using Brindle.Realtime.Transport;
using Brindle.Game.Match.Network;

namespace Brindle.EndToEnd.Tests;

/// <summary>Six client Worlds play a whole short match against the room server running as its own process, over UDP on 127.0.0.1.</summary>
public sealed class UdpMatchTests : IDisposable
{
    private static readonly MatchSceneTimings Quick = new()
    {
        RoomWait = 2f,
        RoomCountIn = 2f,
        LevelCountIn = 0.5f,
        LevelPlay = 1f,
        Finish = 0.5f,
        WinnerLeave = 1f,
    };

    private readonly string _data = Path.Combine(Path.GetTempPath(), "brindle-udp-match", Guid.NewGuid().ToString("N"));
    private readonly List<World> _clients = new();
    private ProgramProcess? _server;

    public void Dispose()
    {
        // The clients are disposed first, while the server they are connected to is still there.
        foreach (var w in _clients) w.Dispose();
        _server?.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>Starts the room server process on a port the system picks and returns the port it logged.</summary>
    private int StartServer()
    {
        // Port 0 leaves the choice to the system, so the real port is known only from the server's
        // log line.
        _server = ProgramProcess.RoomServer("--port", "0", "--bind", "127.0.0.1");
        return _server.PortAfter("Room server listening on 127.0.0.1:");
    }

    /// <summary>
    /// Steps all clients in turn on the calling thread until the condition holds. The condition is
    /// tested before the first step, so one that already holds costs nothing; the limit is
    /// wall-clock time.
    /// </summary>
    private void RunUntil(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Timed out waiting for " + what);
            // A dead server would otherwise show up only as a timeout; this fails at once and
            // includes its output.
            if (_server is { HasExited: true }) throw new InvalidOperationException("The room server ended:\n" + _server.Output);
            foreach (var w in _clients) w.Step();
            Thread.Sleep(4);
        }
    }

    [Fact]
    public void Six_clients_play_a_whole_match_over_udp_against_the_server_process()
    {
        int port = StartServer();
        var scenes = new SceneRegistry();
        var templates = new TemplateRegistry();
        MatchScenes.Register(scenes, templates, Quick, standInsOnly: true);
        PlayerTemplates.Register(templates);
        // The match ends by loading this scene, so it must be registered, but it needs no content
        // here.
        scenes.Register(MatchScenes.MainMenu, _ => { });
        for (int i = 0; i < 6; i++)
        {
            // The clients share the scene and template registries but have their own name, data
            // folder and seed.
            var w = new World(new WorldOptions { Name = "udp" + i, DataFolder = Path.Combine(_data, "c" + i), Scenes = scenes, Templates = templates, Seed = i + 1 });
            NetworkSession.Of(w).Settings = new NetworkConnectionSettings
            {
                Client = new ClientSettings { AppVersion = "1.0" },
                TransportFactory = () => new UdpClientTransport("127.0.0.1", port, new UdpTransportSettings { BindAddress = IPAddress.Loopback }),
            };
            _clients.Add(w);
        }

        // GameNetwork's calls take no World, so each is made inside Enter, which selects the
        // client it acts for.
        foreach (var w in _clients)
            using (w.Enter()) Assert.True(GameNetwork.ConnectUsingSettings());
        RunUntil(() => _clients.All(w => NetworkSession.Of(w).IsConnected), 20, "connections");

        using (_clients[0].Enter())
        {
            // The level list is given here so that the sequence is known beforehand: 1, 2, 4, 6, 7
            // are played as the scenes numbered 2, 3, 5, 7, 8.
            var props = new Dictionary<string, object?>
            {
                [RoomProperty.GameMode] = (byte)GameConstants.GameMode.MiniGame,
                [RoomProperty.AllLevelProperty] = new byte[] { 1, 2, 4, 6, 7 },
            };
            Assert.True(GameNetwork.CreateRoom("udp-match", new RoomOptions { MaxPlayers = 10, CustomProperties = props }));
        }
        // The room must exist before the others ask to join it by name.
        RunUntil(() => NetworkSession.Of(_clients[0]).InRoom, 10, "the room");
        foreach (var w in _clients.Skip(1))
            using (w.Enter()) Assert.True(GameNetwork.JoinRoom("udp-match"));
        RunUntil(() => _clients.All(w => NetworkSession.Of(w).InRoom), 10, "every join");
        foreach (var w in _clients) w.LoadScene(MatchScenes.RoomLevel);

        var seen = _clients.ToDictionary(w => w, _ => new List<string>());
        RunUntil(() =>
        {
            // The condition also records: a scene is added only when it differs from the client's
            // last one, so many steps in one level leave one entry.
            foreach (var w in _clients)
                if (seen[w].Count == 0 || seen[w][^1] != w.ActiveScene.Name) seen[w].Add(w.ActiveScene.Name);
            return _clients.All(w => w.ActiveScene.Name == MatchScenes.MainMenu);
        }, 45, "the end of the match");

        string[] expected =
        [
            MatchScenes.RoomLevel, "Level_2_Game_RedLight", "Level_3_Figure_Parkour", "Level_5_Glass_Room",
            "Level_7_KnifeBattle", "Level_8_RememberFigure", MatchScenes.WinnerRoom, MatchScenes.MainMenu,
        ];
        // Anything recorded before the room level is dropped; from there on the order must match
        // exactly for each client.
        foreach (var w in _clients) Assert.Equal(expected, seen[w].SkipWhile(s => s != MatchScenes.RoomLevel));
    }
}
