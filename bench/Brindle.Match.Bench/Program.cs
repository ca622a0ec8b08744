/*
 * Plays a match through the menu's own buttons and reports on it by watching the world from
 * outside. Main parses the arguments and owns the temporary data folder; Run sets up the world,
 * the servers and the bots, then does all its waiting through the local function Frame, which
 * steps the player's world and keeps it to real time. After each frame Run polls the room and the
 * active scene and prints a row when the scene changes. Levels reached come from a log sink, and
 * Balance asks the back-end over HTTP before and after the match, so the two can be compared.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Bots;
using Brindle.Game.GameHost;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Menu;
using Brindle.Game.NimbicCore;
using Brindle.Game.Scenes;

namespace Brindle.Match.Bench;

/// <summary>
/// One whole match as a player gets it from the menu, headless, on the real clock: the game's own servers embedded on
/// free loopback ports, the menu's Play button pressed, the room level filled with bots, every level at its real
/// phase lengths (or scaled), the winner room, and back to the menu. The player is played by the same brains as the
/// bots. Prints each scene with its length, players and eliminations, the rewards paid and the balance the back-end
/// holds before and after. With --first SCENE the match is made in the lobby instead, with that level picked for the
/// first place that offers it (the rest left to chance), as a player creating a room would.
/// Usage: Brindle.Match.Bench [phase scale 0.05 to 1, default 1] [--stand-in-levels] [--first SCENE]
/// </summary>
internal static class Program
{
    /// <summary>
    /// The step given to the player's world and the pace at which Frame holds the loop, so
    /// simulated time and real time advance together.
    /// </summary>
    private const float FrameSeconds = 1f / 60f;
    private const string PlayerName = "Runner";
    /// <summary>
    /// Checked after each frame against a clock that starts during setup, so the time spent
    /// reaching the menu counts too. Past it Frame throws, which ends the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(40);

    /// <summary>
    /// Returns 0 after a finished match and 2 for an argument it does not know. Failures inside Run
    /// leave as exceptions, once the data folder has been dealt with.
    /// </summary>
    private static int Main(string[] args)
    {
        float scale = 1f;
        bool standIns = false;
        string? first = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--stand-in-levels")
            {
                standIns = true;
            }
            else if (a == "--first" && i + 1 < args.Length)
            {
                // Takes the next argument as the scene name and moves past it. A closing "--first"
                // with nothing after it fails this branch's condition, is not a number either, and
                // so ends in the usage message.
                first = args[++i];
            }
            else if (float.TryParse(a, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float f) && f is >= 0.05f and <= 1f)
            {
                // Only plain digits with a decimal point in the invariant culture get here, within
                // 0.05 to 1: "0.25" is accepted, while "-1", "1e-1" and "2" print the usage.
                scale = f;
            }
            else
            {
                Console.Error.WriteLine("Usage: Brindle.Match.Bench [phase scale 0.05 to 1, default 1] [--stand-in-levels] [--first SCENE]");
                return 2;
            }
        }
        var data = Directory.CreateTempSubdirectory("brindle-match-bench-").FullName;
        try
        {
            return Run(scale, standIns, first, data);
        }
        finally
        {
            // A file still held open must not replace the result of the run, or the exception that
            // ended it, so an IOException here is dropped.
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    private static int Run(float scale, bool standIns, string? first, string data)
    {
        var scenes = new SceneRegistry();
        var templates = new TemplateRegistry();
        GameScenes.RegisterAll(scenes, templates, new MatchSceneTimings().Scaled(scale), standIns);
        // Goes through the game's own option parser, so the servers start from the same kind of
        // settings as a real launch. Port 0 lets the system choose a free port for each.
        if (!GameOptions.TryParse(["--headless", "--room-port", "0", "--backend-port", "0", "--data", data], out var options, out var error))
            throw new InvalidOperationException(error);
        var world = new World(new WorldOptions { Name = "player", DataFolder = data, Scenes = scenes, Templates = templates, Headless = true });
        var clock = Stopwatch.StartNew();
        var rewards = new List<string>();
        bool gameOver = false;
        // The match is followed through its log texts: "CurrentLevel :3" adds "3" to the rewards,
        // and the exact text "isGameOver" marks that everyone was out. Changing either text in the
        // game breaks the summary printed at the end. The sink is added before the servers start,
        // so that their warnings show as well.
        world.Log.AddSink(e =>
        {
            if (e.Text.StartsWith("CurrentLevel :", StringComparison.Ordinal)) rewards.Add(e.Text["CurrentLevel :".Length..]);
            if (e.Text == "isGameOver") gameOver = true;
            if (e.Level >= Engine.Logging.LogLevel.Warning) Console.Error.WriteLine($"{clock.Elapsed.TotalSeconds,7:0.0} s [{e.Level}] {e.Text}");
        });
        using var services = GameServices.Start(options, data, world.Log);
        services.Configure(world);
        using var bots = new BotHost(data, scenes, templates, GameBots.CreateBrains(), services.Configure, world.Log, 1);
        world.Services.Set<IBotHost>(bots);
        // Wraps the world that holds the menu, so stepping this client is what advances that
        // world. The seed comes from the system's tick count, so the player's choices can differ
        // from run to run.
        using var player = new BotClient(world, GameBots.CreateBrains(), 0, new Rng(Environment.TickCount));
        // Set before the menu scene loads. The closing summary looks for this same name among the
        // eliminated nicknames to tell how the player fared.
        world.LocalPreferences.SetString("NamePlayer1", PlayerName);
        using (world.Enter()) world.LoadSceneImmediate(GameScenes.MainMenu);

        Console.WriteLine($"A whole match from the menu, phase lengths x{scale.ToString(CultureInfo.InvariantCulture)}{(standIns ? ", stand-in levels" : "")}");
        long frame = 0;
        // Steps once, then sleeps until the frame is due on the clock: after 600 frames 10 s
        // should have passed, so at 9.9 s it waits 0.1 s. When the loop is behind, it does not
        // sleep and catches up with shorter gaps.
        void Frame()
        {
            player.Step(FrameSeconds);
            frame++;
            var wait = TimeSpan.FromSeconds(frame * FrameSeconds) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            if (clock.Elapsed > Limit) throw new TimeoutException($"The match did not end within {Limit.TotalMinutes} minutes.");
        }
        while (!(world.Log.Contains("Menu shown") && AccountInfoReady(world))) Frame();
        string device = NimbicCoreConfig.Of(world).Device.DeviceUniqueIdentifier;
        // Read before any button is pressed, so that rewards paid during the match are not already
        // in it.
        int? before = Balance(services.BackendUrl, device);

        if (first is null)
        {
            Press(world, "PlayButton");
        }
        else
        {
            Press(world, "RoomsButton");
            while (world.FindObjectOfType<MainMenuUI>()?.CurrentWindow != MainMenuUI.LobbyWindowId || world.FindObjectsOfType<InfoMapUI>().Length == 0) Frame();
            // Entries are matched by the end of their object name, " : " plus the scene. If
            // several places offer the level, the one with the lowest currentLevel wins; if none
            // does, the run stops with an exception.
            var pick = world.FindObjectsOfType<InfoMapUI>().Where(m => m.GameObject.Name.EndsWith(" : " + first, StringComparison.Ordinal)).MinBy(m => m.currentLevel)
                ?? throw new ArgumentException($"The lobby offers no level \"{first}\".");
            using (world.Enter()) pick.OnButtonLoad();
            Press(world, "CreateButton");
        }
        var start = clock.Elapsed;
        Console.WriteLine($"{"scene",-28}{"seconds",9}{"players",9}  eliminated");
        string scene = world.ActiveScene.Name;
        var sceneStart = clock.Elapsed;
        // Holds names for the whole match, while fresh holds those added since the last printed
        // row. A player who stays dead in later levels is therefore counted once, in the row of
        // the level where the death was first seen.
        var dead = new HashSet<string>();
        var fresh = new List<string>();
        int players = 0, levels = 0;
        while (true)
        {
            Frame();
            // Outside a room this is null and the last player count stands, so a row printed just
            // after leaving the room still has its number.
            if (Room(world) is { } room)
            {
                players = room.Players;
                foreach (var name in room.Dead)
                    if (dead.Add(name)) fresh.Add(name);
            }
            string now = world.ActiveScene.Name;
            if (now == scene) continue;
            // The row describes the scene just left, so it is printed on the change to the next
            // one. The menu gets no row.
            if (scene != GameScenes.MainMenu)
            {
                // The room level and the winner room are not mini-games: they add nothing to the
                // level count and show "-" for eliminations.
                bool level = scene != MatchScenes.RoomLevel && scene != MatchScenes.WinnerRoom;
                if (level) levels++;
                string eliminated = level ? fresh.Count + (fresh.Count > 0 ? " (" + string.Join(", ", fresh) + ")" : "") : "-";
                Console.WriteLine($"{scene,-28}{(clock.Elapsed - sceneStart).TotalSeconds,9:0.0}{players,9}  {eliminated}");
                fresh.Clear();
            }
            // The loop starts in the menu, so only a return from another scene ends it.
            if (now == GameScenes.MainMenu && scene != GameScenes.MainMenu) break;
            scene = now;
            sceneStart = clock.Elapsed;
        }
        var took = clock.Elapsed - start;
        // The rewards were asked for during the match; give the last answers a moment to land.
        int expected = (before ?? 0) + rewards.Sum(r => int.TryParse(r, out int l) && Game.Economy.AccountInfo.LevelRewards.TryGetValue(l, out var pay) ? pay.Granted : 0);
        int? after = Balance(services.BackendUrl, device);
        // Keeps stepping frames between reads, so the world goes on running while answers are
        // pending. It stops at the expected balance or after about 10 s, and the last value read
        // is printed either way.
        for (var settle = Stopwatch.StartNew(); after != expected && settle.Elapsed < TimeSpan.FromSeconds(10); after = Balance(services.BackendUrl, device)) Frame();
        Console.WriteLine($"Back in the menu after {took.TotalSeconds:0.0} s: {levels} mini-game level{(levels == 1 ? "" : "s")}{(gameOver ? ", game over (everyone out)" : "")}; "
            + $"{PlayerName} {(dead.Contains(PlayerName) ? "was eliminated" : "reached the winner room")}");
        // The difference carries its sign, such as "+30", and is left out when either balance is
        // unknown.
        Console.WriteLine($"Rewards claimed for levels reached: {(rewards.Count == 0 ? "none" : string.Join(", ", rewards))}; "
            + $"game money on the back-end {Show(before)} -> {Show(after)}{(before is { } b && after is { } a ? $" ({a - b:+0;-0;0})" : "")}");
        return 0;
    }

    /// <summary>
    /// Finds the button by its object's name and throws if the current scene has none, so callers
    /// first wait until the window is up.
    /// </summary>
    private static void Press(World world, string button)
    {
        using (world.Enter()) world.FindObjectsOfType<Button>().First(b => b.GameObject.Name == button).Press();
    }

    private static string Show(int? balance) => balance?.ToString(CultureInfo.InvariantCulture) ?? "unknown";

    /// <summary>
    /// The account info object alone is not enough: the currency table must have arrived too before
    /// the match may start.
    /// </summary>
    private static bool AccountInfoReady(World world) => Game.Economy.AccountInfo.Of(world).info?.UserVirtualCurrency is not null;

    /// <summary>The room's player count and the nicknames of its eliminated players; null outside a room.</summary>
    private static (int Players, List<string> Dead)? Room(World world)
    {
        // GameNetwork is read through static members, so the player's world is entered first. The
        // names are copied into a list before the scope closes.
        using (world.Enter())
        {
            if (!GameNetwork.InRoom) return null;
            var list = GameNetwork.PlayerList;
            return (list.Count, list.Where(p => p.GetPlayerDead()).Select(p => p.NickName).ToList());
        }
    }

    /// <summary>The account's game money as the back-end holds it (logged in with the game's device id), or null when it cannot be read.</summary>
    private static int? Balance(Uri backend, string deviceId)
    {
        // Logs in on each call and uses the session ticket as the bearer token for the second
        // request. Both calls block, so no frame is stepped meanwhile.
        try
        {
            using var http = new HttpClient { BaseAddress = backend, Timeout = TimeSpan.FromSeconds(10) };
            using var login = http.PostAsJsonAsync("api/login/device", new { deviceId, createAccount = false, titleId = AppInfo.TitleId }).GetAwaiter().GetResult();
            using var session = JsonDocument.Parse(login.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            string? ticket = session.RootElement.GetProperty("data").GetProperty("sessionTicket").GetString();
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/player/combined-info")
            {
                Content = JsonContent.Create(new { include = new { getUserVirtualCurrency = true } }),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
            using var info = http.Send(request);
            using var doc = JsonDocument.Parse(info.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            return doc.RootElement.GetProperty("data").GetProperty("info").GetProperty("userVirtualCurrency").GetProperty(GameConstants.GameMoney).GetInt32();
        }
        catch (Exception ex) when (ex is HttpRequestException or JsonException or KeyNotFoundException or InvalidOperationException or TaskCanceledException)
        {
            // A timeout, a refused connection, malformed JSON or a missing field all end as null,
            // which the summary prints as "unknown" instead of losing the match report.
            Console.Error.WriteLine("The balance could not be read: " + ex.Message);
            return null;
        }
    }
}
