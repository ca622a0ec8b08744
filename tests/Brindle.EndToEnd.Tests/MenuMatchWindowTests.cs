using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// The way into a match as a new player finds it, in a real window driven only by the mouse and the keyboard: the
/// name, the lobby, quick play into the room level, bots filling the room, the levels, the winner room, back to the
/// menu with the reward on the account; and games on one machine meeting in a room made from the lobby.
/// </summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class MenuMatchWindowTests(ITestOutputHelper output) : IDisposable
{
    // Where the menu's buttons are on the 1280 × 720 window.
    private const int PlayX = 250, PlayY = 300, RoomsX = 250, RoomsY = 449;
    private const int RoomNameX = 935, RoomNameY = 204, CreateX = 935, CreateY = 554, FirstRoomJoinX = 555, FirstRoomJoinY = 251;

    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-menu-match-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("BRINDLE_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var png in Directory.GetFiles(_folder, "*.png", SearchOption.AllDirectories)) File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), true);
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [WindowFact(PressesKeys = true, UsesXdotool = true)]
    public void A_new_player_names_themselves_plays_a_match_with_bots_to_the_winner_room_and_is_back_in_the_menu_with_the_reward()
    {
        using var display = VirtualDisplay.Open();
        var data = Path.Combine(_folder, "data");
        // The README's command with free ports, a data folder of its own and a quick match of stand-in levels that
        // everyone survives, so the player reaches the winner room.
        using var game = new RunningGame(["--data", data, "--phase-scale", "0.15", "--stand-in-levels"], display.Name, _folder);
        var window = Start(game, display, "Alice");
        Assert.DoesNotContain("Play pressed", game.Output);
        var menu = Shot(game, display, "menu");
        int before = GameMoney(game.BackendPort, File.ReadAllText(Path.Combine(data, "device-id")).Trim());

        Xdotool.Click(display.Name, window, RoomsX, RoomsY);
        game.WaitForLine("Window 2", "the lobby window");
        var lobby = Shot(game, display, "lobby");
        Xdotool.Key(display.Name, window, "Escape");
        game.WaitForLine(l => l == "[info] Window 1", game.Lines.Count - 1, "the menu after the lobby's Back");

        int from = game.Lines.Count;
        Xdotool.Click(display.Name, window, PlayX, PlayY);
        game.WaitForLine(l => l.Contains("Play pressed: Alice", StringComparison.Ordinal), from, "the Play button");
        game.WaitForLine(l => l.EndsWith("Scene loaded: Level_1_Room", StringComparison.Ordinal), from, "the room level");
        game.WaitForLine(l => l.Contains("5 bots sent to", StringComparison.Ordinal), from, "the bots filling the room");
        game.WaitForLine(l => l.Contains("PlayerEnter Bot 5", StringComparison.Ordinal), from, "the fifth bot in the room");
        // Each body logs "Test" once its character model is built: the player's and the five bots'.
        int at = from;
        for (int body = 1; body <= 6; body++) at = game.WaitForLine(l => l == "[info] Test", at, $"the character model of body {body}").Index + 1;
        var room = Shot(game, display, "room level");

        var (levelAt, levelLine) = game.WaitForLine(l => l.Contains("Scene loaded: Level_", StringComparison.Ordinal) && !l.EndsWith("Level_1_Room", StringComparison.Ordinal), from, "a mini-game level");
        game.WaitForLine(l => l.Contains("GameMatchStateKey Starting", StringComparison.Ordinal), levelAt, "the level's count-in");
        var level = Shot(game, display, "level");
        var (winnerAt, _) = game.WaitForLine(l => l.EndsWith("Scene loaded: Winner_Room", StringComparison.Ordinal), levelAt, "the winner room");
        var (winnerShot, shotAt) = game.Screenshot(display.Name);
        var (menuAgainAt, _) = game.WaitForLine(l => l.EndsWith("Scene loaded: MainMenu", StringComparison.Ordinal), winnerAt, "the menu after the match");
        Assert.True(shotAt < menuAgainAt, "the winner room was left before its picture was saved");
        var winner = Load("winner room", winnerShot);
        game.WaitForLine(l => l.EndsWith("Menu shown", StringComparison.Ordinal), menuAgainAt, "the menu shown again");
        var menuAgain = Shot(game, display, "menu again");

        // Everyone survived, so the player was paid the winner's reward once, and the back-end holds it.
        var paid = game.WaitForLine(l => l.Contains("Added 3500 GM", StringComparison.Ordinal), winnerAt, "the winner's reward paid");
        output.WriteLine(levelLine + " / " + paid.Line);
        int after = GameMoney(game.BackendPort, File.ReadAllText(Path.Combine(data, "device-id")).Trim());
        Assert.Equal(before + 3500, after);
        Assert.Equal(1, game.Lines.Count(l => l.Contains("Added 3500 GM", StringComparison.Ordinal)));

        Screenshots.Finish(output, game, winnerShot);
        AssertMenu(menu);
        AssertMenu(menuAgain);
        Assert.True(lobby.Share(IsPanel) > 0.4, "the lobby window does not fill the screen");
        Assert.True(menu.Share(IsPanel) < 0.3, "the menu is covered");
        // The levels are pictured through the player's camera behind the player's own body.
        foreach (var (image, what) in new[] { (room, "room level"), (level, "level"), (winner, "winner room") })
        {
            var (colours, largest) = image.ColourSpread();
            Assert.True(colours >= 32 && largest < 0.8, $"the {what} is not drawn");
            Assert.True(TitleGold(image) < 200, $"the menu is over the {what}");
            Assert.True(image.Share(IsBody) > 0.01, $"the player's body is not in the {what}");
        }
        Assert.True(level.Share(IsGreenFloor) > 0.1, "the stand-in level's green floor is not in view");
    }

    [WindowFact(PressesKeys = true, UsesXdotool = true)]
    public void Two_games_meet_in_a_room_made_in_the_lobby_and_a_third_quick_plays_into_it()
    {
        using var first = Seat("Alice", "a");
        var alice = first.Game;
        string[] servers = ["--server", "127.0.0.1:" + alice.RoomPort, "--backend", $"http://127.0.0.1:{alice.BackendPort}/"];
        first.Click(RoomsX, RoomsY);
        alice.WaitForLine("Window 2", "the first game's lobby");
        first.Click(RoomNameX, RoomNameY);
        Xdotool.Type(first.Display.Name, first.Window, "Friday night");
        first.Click(CreateX, CreateY);
        alice.WaitForLine("Scene loaded: Level_1_Room", "the first game in its new room");

        using var second = Seat("Bob", "b", servers);
        var bob = second.Game;
        second.Click(RoomsX, RoomsY);
        bob.WaitForLine("Window 2", "the second game's lobby");
        bob.WaitForLine(l => l.StartsWith("[info] Info ", StringComparison.Ordinal) && l.Contains("Friday night", StringComparison.Ordinal), 0, "the room in the list");
        var list = Shot(bob, second.Display, "room list");
        second.Click(FirstRoomJoinX, FirstRoomJoinY);
        bob.WaitForLine("JointToRoom", "the join button");
        bob.WaitForLine("Scene loaded: Level_1_Room", "the second game in the room level");
        alice.WaitForLine("PlayerEnter Bob", "the second player in the first game's room");

        using var third = Seat("Carol", "c", servers);
        var carol = third.Game;
        third.Click(PlayX, PlayY);
        carol.WaitForLine("Scene loaded: Level_1_Room", "the third game in the room level");
        alice.WaitForLine("PlayerEnter Carol", "the third player in the first game's room");
        bob.WaitForLine("PlayerEnter Carol", "the third player in the second game's room");
        Assert.DoesNotContain("createRoom", carol.Output);

        foreach (var (game, name) in new[] { (carol, "Carol's"), (bob, "Bob's"), (alice, "Alice's") })
        {
            var (code, _) = game.Stop(System.Runtime.InteropServices.PosixSignal.SIGTERM, name + " game");
            Assert.Equal(0, code);
        }
        output.WriteLine(alice.Stderr);
        // The list shows the room as an entry with its join button over the lobby window.
        Assert.True(list.Share(IsPanel) > 0.3, "the lobby is not shown");
        Assert.True(list.Share(IsAccent) > 0.002, "the room's join button is not shown");
    }

    /// <summary>A game of its own on a display of its own (under Xvfb), past the name panel of its first start.</summary>
    private GameSeat Seat(string name, string data, params string[] args)
    {
        var display = VirtualDisplay.Open();
        RunningGame? game = null;
        try
        {
            game = new RunningGame(["--data", Path.Combine(_folder, data), .. args], display.Name, _folder);
            return new GameSeat(display, game, Start(game, display, name));
        }
        catch
        {
            game?.Dispose();
            display.Dispose();
            throw;
        }
    }

    private sealed class GameSeat(VirtualDisplay display, RunningGame game, string window) : IDisposable
    {
        public VirtualDisplay Display => display;

        public RunningGame Game => game;

        public string Window => window;

        public void Click(int x, int y) => Xdotool.Click(display.Name, window, x, y);

        public void Dispose()
        {
            game.Dispose();
            display.Dispose();
        }
    }

    /// <summary>Waits for the menu of a first start, types <paramref name="name"/> into the name panel and confirms it with Enter; returns the window.</summary>
    private static string Start(RunningGame game, VirtualDisplay display, string name)
    {
        game.WaitForLine("Menu shown", "the menu");
        var window = Xdotool.WindowOf(display.Name, game.ProcessId);
        Xdotool.Type(display.Name, window, name);
        Xdotool.Key(display.Name, window, "Return");
        game.WaitForLine(l => l.EndsWith("] DA", StringComparison.Ordinal), 0, "the name panel confirmed");
        return window;
    }

    private PngImage Shot(RunningGame game, VirtualDisplay display, string what) => Load(what, game.Screenshot(display.Name).Path);

    private PngImage Load(string what, string path)
    {
        var image = PngImage.Load(path);
        output.WriteLine($"{what}: panel {image.Share(IsPanel):0.000}, title {TitleGold(image)}, play {image.Share(IsPlay):0.000}, "
            + $"body {image.Share(IsBody):0.000}, green floor {image.Share(IsGreenFloor):0.000}, accent {image.Share(IsAccent):0.000}");
        return image;
    }

    /// <summary>The gold pixels where the menu's title stands, top left.</summary>
    private static int TitleGold(PngImage image)
    {
        int n = 0;
        for (int y = 25; y < 85; y++)
        {
            for (int x = 40; x < 300; x++)
            {
                int i = (y * image.Width + x) * 4;
                if (IsGold(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2])) n++;
            }
        }
        return n;
    }

    private static void AssertMenu(PngImage image)
    {
        Assert.True(TitleGold(image) > 1000, "the gold title is missing");
        Assert.True(image.Share(IsPlay) > 0.02, "the green Play button is missing");
    }

    private static bool IsPanel(byte r, byte g, byte b) => r < 45 && g < 45 && b < 70;

    private static bool IsGold(byte r, byte g, byte b) => r > 200 && g > 170 && b < 120 && r >= g;

    private static bool IsPlay(byte r, byte g, byte b) => g > 150 && r < 90 && b > 70 && b < 140;

    private static bool IsGreenFloor(byte r, byte g, byte b) => g > 170 && g - r > 50 && g - b > 40;

    private static bool IsAccent(byte r, byte g, byte b) => r > 200 && g < 130 && b > 100 && b < 170;

    /// <summary>Body colours: strong ones (skins, shirts, trousers), none of them the greys or the sky of the levels.</summary>
    private static bool IsBody(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 70 && !(b > r && b > g && r > 100);

    /// <summary>The account's game money as the back-end holds it, through the back-end's own API.</summary>
    private static int GameMoney(int backendPort, string deviceId)
    {
        using var client = new BackendClient(new Uri($"http://127.0.0.1:{backendPort}/"), a => a());
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.LoginWithDevice(new LoginWithDeviceRequest(null, deviceId, false, "brindle"),
            _ => client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserVirtualCurrency: true)),
                r => done.TrySetResult(r.Info.UserVirtualCurrency?.GetValueOrDefault("GM") ?? 0),
                e => done.TrySetException(new InvalidOperationException(e.GenerateErrorReport()))),
            e => done.TrySetException(new InvalidOperationException(e.GenerateErrorReport())));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
    }
}
