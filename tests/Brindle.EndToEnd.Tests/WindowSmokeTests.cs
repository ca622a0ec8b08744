/*
 * Runs the built game as a separate process and judges it from outside: by its output lines, exit
 * code, saved files and the colours in its screenshots. Tests that need a window open a display
 * first and then start the game on it, so that disposal, which runs in reverse, ends the game
 * before the display goes away. Game data goes into a temporary folder made for the test instance
 * and deleted in Dispose. Pictures are checked by counting pixels within colour ranges, not
 * against a stored image.
 */
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>The built game in a real window (under Xvfb when there is no display), checked through its screenshot.</summary>
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-window-").FullName;

    public void Dispose()
    {
        // An IOException, for example from a file still held open, is swallowed so that cleanup
        // cannot fail a test.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [WindowFact(PressesKeys = true)]
    public void The_main_menu_opens_and_its_screenshot_shows_the_title_and_the_buttons_over_the_stage()
    {
        using var display = VirtualDisplay.Open();
        // The back-end is out of reach here (nothing listens on a port the system just gave out): the menu works
        // offline and says so.
        using var nothing = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        nothing.Start();
        // The system picks the port when the listener starts, so the number has to be read between
        // Start and Stop.
        int closed = ((System.Net.IPEndPoint)nothing.LocalEndpoint).Port;
        nothing.Stop();
        using var game = new RunningGame(["--data", Path.Combine(_folder, "data"), "--backend", $"http://127.0.0.1:{closed}/"], display.Name, _folder);
        game.WaitForLine("Menu shown");
        game.WaitForLine("Notice: The game server can't be reached", "the offline notice");
        var (path, _) = game.Screenshot(display.Name);
        var image = Screenshots.Finish(output, game, path, errorsExpected: true);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var (distinct, largest) = image.ColourSpread();
        // The first start shows the name panel over the menu, which dims the gold title.
        int gold = image.Count(static (r, g, b) => r > 100 && g > 75 && g < r && b < 70 && r - b > 60);
        int play = image.Count(static (r, g, b) => g > 150 && r < 90 && b > 70 && b < 140);
        // Red must be more than twice green, with blue above green: (120, 40, 60) counts, (120,
        // 70, 80) does not because 120 is under 140.
        int accent = image.Count(static (r, g, b) => r > 90 && r > 2 * g && b > g);
        output.WriteLine($"{distinct} colours, the most common on {largest * 100:0}% of the picture; gold {gold}, play {play}, accent {accent}");
        Assert.True(distinct >= 32, "the picture has almost no colours");
        Assert.True(largest < 0.9, "one colour fills the picture");
        Assert.True(gold > 1000, "the gold title is missing");
        Assert.True(play > 1000, "the green Play button is missing");
        // A large green area can stand in for the accent colour: with 2000 green pixels the accent
        // count must still exceed 300, with 3001 it need not.
        Assert.True(accent > 300 || play > 3000, "the buttons are missing");
    }

    [WindowFact]
    public void The_render_test_scene_draws_without_errors()
    {
        using var display = VirtualDisplay.Open();
        var image = Screenshots.LastFrame(output, display, _folder, "RenderTest", 40);
        var distinct = new HashSet<uint>();
        // Sampling every fourth pixel both ways reads about a sixteenth of the picture, so the 64
        // colours must show up within that sample.
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4) distinct.Add(image.PixelAt(x, y));
        Assert.True(distinct.Count >= 64, $"only {distinct.Count} colours");
    }

    /// <summary>
    /// A plain Fact, since the display named here is meant to be unreachable and the test needs no
    /// window.
    /// </summary>
    [Fact]
    public void Without_a_reachable_display_the_window_run_ends_with_a_message_not_a_crash()
    {
        var result = GameProcess.Run(["--frames", "3", "--data", Path.Combine(_folder, "data")], display: ":65000");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("cannot be reached", result.Stderr);
        Assert.Contains("--headless", result.Stderr);
    }

    [WindowFact(PressesKeys = true)]
    public void F12_saves_a_screenshot_into_the_data_folder_and_says_where()
    {
        using var display = VirtualDisplay.Open();
        var data = Path.Combine(_folder, "data");
        // Kept apart from the data folder, so a file written to the starting folder can be told
        // from one saved in the right place.
        var start = Directory.CreateDirectory(Path.Combine(_folder, "started-here")).FullName;
        using var game = new RunningGame(["--scene", "MainMenu", "--data", data], display.Name, start);
        game.WaitForLine("Window opened", "the window");
        var (path, _) = game.Screenshot(display.Name);
        output.WriteLine(game.Stderr);

        var folder = Path.Combine(data, "screenshots");
        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(path));
        var image = PngImage.Load(path);
        Assert.Equal(1280, image.Width);
        // Only our own picture stays: nothing lands where the game was started, nor a second copy beside ours.
        Assert.Empty(Directory.GetFiles(start));
        // Polls for up to ten seconds until exactly one file is left, so a second file that is
        // gone by then does not fail the test.
        Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(folder).Length == 1, TimeSpan.FromSeconds(10)), string.Join(", ", Directory.GetFiles(folder)));
    }
}
