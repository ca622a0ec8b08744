using System.Diagnostics;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// The match interface in real windows on virtual displays of 1280 × 720 and 1920 × 1080 (the window fills the larger
/// one): the ready panel and a quick click on ready, name tags, counts, timer and health bar in the red-light level
/// with bots, the end-of-match panel in the winner room, and a chat line typed in one game on a second game's screen.
/// Each screenshot is decoded and its interface regions checked; regions are the 1280 × 720 layout scaled.
/// </summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class HudWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1920, 1080)];
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);
    private const uint Enter = 0xFF0D;

    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-hud-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [WindowFact(PressesKeys = true)]
    public void The_room_level_shows_the_ready_panel_and_a_quick_click_on_ready_counts()
    {
        foreach (var (width, height) in Sizes)
        {
            using var servers = new HudServers(_folder);
            using var display = VirtualDisplay.Open(width, height);
            using var game = Start(display, (width, height), servers, "Level_1_Room", "ready" + width);
            WaitFor(game, "BaseManager.Instance.GameMatchState Starting");
            var screen = new Layout(width, height);
            var button = screen.Top(716, 108, 168, 50);
            var before = Shot(game, display);
            Assert.True(before.Share(button, Green) > 0.5, $"no green ready button at {width}x{height}");
            Assert.True(before.Share(screen.Top(380, 96, 520, 112), Panel) > 0.4, "no ready panel");

            var (x, y) = button.Centre;
            FakeMouse.QuickClick(display.Name, x, y);
            WaitFor(game, "Ready pressed");
            var after = Shot(game, display);
            Assert.True(after.Share(button, Green) < 0.25, "the ready button stayed after the click");
            Stop(game);
        }
    }

    [WindowFact(PressesKeys = true)]
    public void The_red_light_level_with_bots_shows_name_tags_counts_timer_and_health()
    {
        foreach (var (width, height) in Sizes)
        {
            using var servers = new HudServers(_folder);
            using var display = VirtualDisplay.Open(width, height);
            using var game = Start(display, (width, height), servers, "Level_2_Game_RedLight", "redlight" + width, "--bots", "4");
            WaitFor(game, "Name tag shown for ", 4);
            var screen = new Layout(width, height);
            var shown = Shot(game, display);
            Press(game, display, 'h', "Interface hidden");
            var hidden = Shot(game, display);

            var counts = screen.Top(24, 24, 292, 56);
            var timer = screen.Top(520, 24, 240, 56);
            var health = screen.Bottom(440, 24, 400, 56);
            foreach (var (name, region) in new[] { ("counts", counts), ("timer", timer), ("health", health) })
            {
                double changed = shown.Changed(hidden, region);
                output.WriteLine($"{width}x{height} {name}: {changed:P0} of its pixels change when the interface hides");
                Assert.True(changed > 0.3, $"the {name} are not on screen at {width}x{height}");
            }
            Assert.True(shown.Share(screen.Bottom(496, 40, 220, 22), Green) > 0.5, "the health bar is not full and green");
            Assert.True(shown.Share(screen.Top(38, 37, 30, 30), Green) > 0.2, "no green heart by the live count");

            // Name tags are dark plates over the field, between the top and bottom bars, right of the chat.
            var field = screen.Top(470, 150, 760, 380);
            int darker = shown.CountDarker(hidden, field, 40);
            output.WriteLine($"{width}x{height} name tags: {darker} pixels darker with the interface");
            Assert.True(darker > 1500 * width / 1280 * height / 720, "no name tags over the bots");
            Stop(game);
        }
    }

    [WindowFact(PressesKeys = true)]
    public void The_end_of_match_panel_appears_in_the_winner_room()
    {
        foreach (var (width, height) in Sizes)
        {
            using var servers = new HudServers(_folder);
            using var display = VirtualDisplay.Open(width, height);
            using var game = Start(display, (width, height), servers, "Winner_Room", "winner" + width);
            WaitFor(game, "End-of-match panel: level 5");
            var screen = new Layout(width, height);
            var image = Shot(game, display);
            Assert.True(image.Share(screen.Top(360, 170, 560, 380), Panel) > 0.5, $"no end-of-match panel at {width}x{height}");
            Assert.True(image.Share(screen.Top(390, 192, 500, 56), Gold) > 0.03, "no title on the end-of-match panel");
            Stop(game);
        }
    }

    [WindowFact(PressesKeys = true)]
    public void A_typed_chat_line_appears_on_a_second_games_screen()
    {
        foreach (var (width, height) in Sizes)
        {
            using var servers = new HudServers(_folder);
            using var displayA = VirtualDisplay.Open(width, height);
            using var displayB = VirtualDisplay.Open(width, height);
            using var a = Start(displayA, (width, height), servers, "Level_1_Room", "chatA" + width);
            WaitFor(a, "BaseManager.Instance.GameMatchState Starting");
            using var b = Start(displayB, (width, height), servers, "Level_1_Room", "chatB" + width);
            WaitFor(a, "PlayerEnter ");
            WaitFor(b, "BaseManager.Instance.GameMatchState Starting");

            Press(a, displayA, Enter, "Chat opened");
            foreach (char c in "hello there") FakeKeyboard.Tap(displayA.Name, c, 4, 4);
            Press(a, displayA, Enter, "Chat line: ");
            WaitFor(b, " : hello there");

            var screen = new Layout(width, height);
            var image = Shot(b, displayB);
            var recent = screen.Bottom(24, 84, 440, 236);
            int red = image.Count(recent, static (r, g, bl) => r > 190 && g < 70 && bl < 70);
            int light = image.Count(recent, static (r, g, bl) => r > 200 && g > 200 && bl > 200);
            output.WriteLine($"{width}x{height}: {red} red name pixels, {light} light text pixels among the recent lines");
            Assert.True(red > 40 * width / 1280, $"the sender's name is not among the recent lines at {width}x{height}");
            Assert.True(light > 100 * width / 1280, "the line's text is not shown");
            Stop(a);
            Stop(b);
        }
    }

    // ---------------------------------------------------------------- helpers

    private static bool Green(byte r, byte g, byte b) => Near(r, 51) && Near(g, 184) && Near(b, 107);

    private static bool Gold(byte r, byte g, byte b) => r > 220 && g > 180 && g < 235 && b < 120;

    private static bool Panel(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) < 60;

    private static bool Near(byte value, int target) => Math.Abs(value - target) < 36;

    /// <summary>Starts the game in a window; on a display larger than the window it turns to full screen (F11).</summary>
    private RunningGame Start(VirtualDisplay display, (int Width, int Height) size, HudServers servers, string scene, string name, params string[] extra)
    {
        string[] args = ["--scene", scene, "--data", Path.Combine(_folder, "data-" + name), .. servers.GameArgs, .. extra];
        var game = new RunningGame(args, display.Name, _folder);
        WaitFor(game, "Window opened");
        // Without a window manager the keyboard follows the pointer: press over the window, centred on the display.
        if (!game.Stderr.Contains($"Window opened: {size.Width}x{size.Height}", StringComparison.Ordinal))
            Press(game, display, FakeKeyboard.F11, "Fullscreen", size.Width / 2, size.Height / 2);
        return game;
    }

    /// <summary>
    /// Taps a key until the game writes <paramref name="answer"/> once more: a tap that starts and ends between two
    /// polls of a slow frame reads as no press at all.
    /// </summary>
    private void Press(RunningGame game, VirtualDisplay display, uint keysym, string answer, int x = 4, int y = 4)
    {
        int before = Occurrences(game.Stderr, answer);
        for (int attempt = 0; attempt < 10; attempt++)
        {
            FakeKeyboard.Tap(display.Name, keysym, x, y);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(3) && !game.HasExited)
            {
                if (Occurrences(game.Stderr, answer) > before) return;
                Thread.Sleep(50);
            }
        }
        Assert.Fail($"The game did not answer the key {keysym:X} with \"{answer}\":\n{game.Stderr}");
    }

    /// <summary>Waits until the game has written <paramref name="text"/> <paramref name="times"/> times.</summary>
    private void WaitFor(RunningGame game, string text, int times = 1)
    {
        var watch = Stopwatch.StartNew();
        while (Occurrences(game.Stderr, text) < times)
        {
            if (game.HasExited) Assert.Fail($"The game ended before it wrote \"{text}\":\n{game.Stderr}");
            if (watch.Elapsed > Wait) Assert.Fail($"The game did not write \"{text}\" {times} times within {Wait.TotalSeconds} s:\n{game.Stderr}");
            Thread.Sleep(50);
        }
    }

    private static int Occurrences(string log, string text)
    {
        int n = 0;
        for (int at = log.IndexOf(text, StringComparison.Ordinal); at >= 0; at = log.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>A screenshot by the window's F12, once the game says where it saved it.</summary>
    private PngImage Shot(RunningGame game, VirtualDisplay display)
    {
        const string saved = "Screenshot saved to ";
        Press(game, display, FakeKeyboard.F12, saved);
        var log = game.Stderr;
        int at = log.LastIndexOf(saved, StringComparison.Ordinal) + saved.Length;
        var path = log[at..log.IndexOf('\n', at)].Trim();
        var image = PngImage.Load(path);
        File.Copy(path, Path.Combine(Path.GetTempPath(), "brindle-hud-last-" + display.Name.TrimStart(':') + ".png"), overwrite: true);
        return image;
    }

    private void Stop(RunningGame game)
    {
        output.WriteLine(game.Stderr.Length > 4000 ? game.Stderr[^4000..] : game.Stderr);
        game.Dispose();
    }

    /// <summary>Screen rectangles of the 1280 × 720 layout at a window's size (the interface scales with the height and width alike).</summary>
    private readonly record struct Layout(int Width, int Height)
    {
        private double Scale => Math.Sqrt(Width / 1280.0 * (Height / 720.0));

        /// <summary>A rectangle given from the top-centre's reference: left edge in 1280-wide units, top in units from the top.</summary>
        public Rect Top(double left, double top, double width, double height) =>
            new((int)(Width / 2.0 + (left - 640) * Scale), (int)(top * Scale), (int)(width * Scale), (int)(height * Scale));

        /// <summary>A rectangle given by its left edge in 1280-wide units and its bottom in units from the bottom.</summary>
        public Rect Bottom(double left, double bottom, double width, double height) =>
            new((int)(Width / 2.0 + (left - 640) * Scale), (int)(Height - (bottom + height) * Scale), (int)(width * Scale), (int)(height * Scale));
    }
}
