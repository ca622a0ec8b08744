using System.Globalization;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// The match interface in real windows on virtual displays of 1280 × 720 and 1920 × 1080 (the window fills the larger
/// one): the ready panel and a quick click on ready, name tags, counts, timer and health bar in the red-light level
/// with bots, the end-of-match panel in the winner room, and a chat line typed in one game on a second game's screen.
/// Each screenshot is decoded and its interface regions checked; regions are the 1280 × 720 layout scaled. Every game
/// embeds servers of its own on free ports; the second game of the chat uses the first one's.
/// </summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class HudWindowTests(ITestOutputHelper output) : IDisposable
{
    private const uint Enter = 0xFF0D;

    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-hud-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_room_level_shows_the_ready_panel_and_a_quick_click_on_ready_counts(int width, int height)
    {
        using var display = VirtualDisplay.Open(width, height);
        using var game = Start(display, width, height, "Level_1_Room", "ready");
        game.WaitForLine("BaseManager.Instance.GameMatchState Starting");
        var screen = new Layout(width, height);
        var button = screen.Top(716, 108, 168, 50);
        var before = Shot(game, display);
        Assert.True(before.Share(button, Green) > 0.5, "no green ready button");
        Assert.True(before.Share(screen.Top(380, 96, 520, 112), Panel) > 0.4, "no ready panel");

        var (x, y) = button.Centre;
        FakeMouse.Click(display.Name, x, y);
        game.WaitForLine("Ready pressed", "the ready button's press after a click with no time between press and release");
        var after = Shot(game, display);
        Assert.True(after.Share(button, Green) < 0.25, "the ready button stayed after the click");
        Stop(game);
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_red_light_level_with_bots_shows_name_tags_counts_timer_and_health(int width, int height)
    {
        using var display = VirtualDisplay.Open(width, height);
        using var game = Start(display, width, height, "Level_2_Game_RedLight", "redlight", "--bots", "4");
        WaitFor(game, "Name tag shown for ", 4);
        var screen = new Layout(width, height);
        var shown = Shot(game, display);
        Press(game, display, 'h', "Interface hidden");
        var hidden = Shot(game, display);

        foreach (var (name, region) in new[] { ("counts", screen.Top(24, 24, 292, 56)), ("timer", screen.Top(520, 24, 240, 56)), ("health", screen.Bottom(440, 24, 400, 56)) })
        {
            double changed = shown.Changed(hidden, region);
            output.WriteLine($"{width}x{height} {name}: {changed:P0} of its pixels change when the interface hides");
            Assert.True(changed > 0.3, $"the {name} are not on screen");
        }
        Assert.True(shown.Share(screen.Bottom(496, 40, 220, 22), Green) > 0.5, "the health bar is not full and green");
        Assert.True(shown.Share(screen.Top(38, 37, 30, 30), Green) > 0.2, "no green heart by the live count");

        // Name tags are dark plates over the field, between the top and bottom bars, right of the chat.
        int darker = shown.CountDarker(hidden, screen.Top(470, 150, 760, 380), 40);
        output.WriteLine($"{width}x{height} name tags: {darker} pixels darker with the interface");
        Assert.True(darker > 1500 * width / 1280 * height / 720, "no name tags over the bots");
        Stop(game);
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_end_of_match_panel_appears_in_the_winner_room(int width, int height)
    {
        using var display = VirtualDisplay.Open(width, height);
        using var game = Start(display, width, height, "Winner_Room", "winner");
        game.WaitForLine("End-of-match panel: level 5");
        var screen = new Layout(width, height);
        var image = Shot(game, display);
        Assert.True(image.Share(screen.Top(360, 170, 560, 380), Panel) > 0.5, "no end-of-match panel");
        Assert.True(image.Share(screen.Top(390, 192, 500, 56), Gold) > 0.03, "no title on the end-of-match panel");
        Stop(game);
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_typed_chat_line_appears_on_a_second_games_screen(int width, int height)
    {
        using var displayA = VirtualDisplay.Open(width, height);
        using var displayB = VirtualDisplay.Open(width, height);
        using var a = Start(displayA, width, height, "Level_1_Room", "chatA");
        a.WaitForLine("BaseManager.Instance.GameMatchState Starting");
        using var b = Start(displayB, width, height, "Level_1_Room", "chatB", "--server", "127.0.0.1:" + a.RoomPort.ToString(CultureInfo.InvariantCulture),
            "--backend", "http://127.0.0.1:" + a.BackendPort.ToString(CultureInfo.InvariantCulture) + "/");
        a.WaitForLine("PlayerEnter ");
        b.WaitForLine("BaseManager.Instance.GameMatchState Starting");

        Press(a, displayA, Enter, "Chat opened");
        foreach (char c in "hello there") FakeKeyboard.Tap(displayA.Name, c, 4, 4);
        Press(a, displayA, Enter, "Chat line: ");
        b.WaitForLine(" : hello there");

        var screen = new Layout(width, height);
        var image = Shot(b, displayB);
        var recent = screen.Bottom(24, 84, 440, 236);
        int red = image.Count(recent, static (r, g, bl) => r > 190 && g < 70 && bl < 70);
        int light = image.Count(recent, static (r, g, bl) => r > 200 && g > 200 && bl > 200);
        output.WriteLine($"{width}x{height}: {red} red name pixels, {light} light text pixels among the recent lines");
        Assert.True(red > 40 * width / 1280, "the sender's name is not among the recent lines");
        Assert.True(light > 100 * width / 1280, "the line's text is not shown");
        Stop(a);
        Stop(b);
    }

    // ---------------------------------------------------------------- helpers

    private static bool Green(byte r, byte g, byte b) => Near(r, 51) && Near(g, 184) && Near(b, 107);

    private static bool Gold(byte r, byte g, byte b) => r > 220 && g > 180 && g < 235 && b < 120;

    private static bool Panel(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) < 90;

    private static bool Near(byte value, int target) => Math.Abs(value - target) < 36;

    /// <summary>Starts the game in a window, with servers of its own unless told others; on a display larger than the window it turns to full screen (F11).</summary>
    private RunningGame Start(VirtualDisplay display, int width, int height, string scene, string name, params string[] extra)
    {
        string[] args = ["--scene", scene, "--data", Path.Combine(_folder, $"data-{name}-{width}"), .. extra];
        var game = new RunningGame(args, display.Name, _folder);
        var opened = game.WaitForLine("Window opened", "the window");
        // Without a window manager the keyboard follows the pointer: press over the window, centred on the display.
        if (!opened.Contains($"Window opened: {width}x{height}", StringComparison.Ordinal)) Press(game, display, FakeKeyboard.F11, "Fullscreen on", width / 2, height / 2);
        return game;
    }

    /// <summary>Waits until the game has written <paramref name="text"/> on <paramref name="times"/> lines.</summary>
    private static void WaitFor(RunningGame game, string text, int times)
    {
        int from = 0;
        for (int i = 0; i < times; i++) from = game.WaitForLine(l => l.Contains(text, StringComparison.Ordinal), from, $"\"{text}\" {times} times").Index + 1;
    }

    /// <summary>
    /// Taps a key until the game writes <paramref name="answer"/> on a new line: a tap that starts and ends between two
    /// polls of a slow frame reads as no press at all.
    /// </summary>
    private static void Press(RunningGame game, VirtualDisplay display, uint keysym, string answer, int x = 4, int y = 4)
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            int from = game.Lines.Count;
            FakeKeyboard.Tap(display.Name, keysym, x, y);
            if (game.TryWaitForLine(l => l.Contains(answer, StringComparison.Ordinal), from, TimeSpan.FromSeconds(3)) is not null) return;
            if (game.HasExited) break;
        }
        Assert.Fail($"The game did not answer the key {keysym:X} with \"{answer}\":\n{game.Output}");
    }

    private static PngImage Shot(RunningGame game, VirtualDisplay display) => PngImage.Load(game.Screenshot(display.Name).Path);

    /// <summary>Stops the game with SIGTERM: a clean exit and no error in its log.</summary>
    private void Stop(RunningGame game)
    {
        var (code, _) = game.Stop(PosixSignal.SIGTERM, "the game");
        output.WriteLine(game.Stderr.Length > 4000 ? game.Stderr[^4000..] : game.Stderr);
        Assert.Equal(0, code);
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
