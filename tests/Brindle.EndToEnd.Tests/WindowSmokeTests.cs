using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>The built game in a real window (under Xvfb when there is no display), checked through its screenshot.</summary>
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [WindowFact(PressesKeys = true)]
    public void The_main_menu_opens_and_its_screenshot_shows_the_scene_and_the_menu()
    {
        using var display = VirtualDisplay.Open();
        var image = Screenshots.Take(output, display, _folder, "MainMenu", []);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var (distinct, largest) = image.ColourSpread();
        int reddish = image.Count(static (r, g, b) => r > 140 && g < 90 && b < 130);
        int bluish = image.Count(static (r, g, b) => b > 140 && r < 90);
        int gold = image.Count(static (r, g, b) => r > 220 && g > 180 && g < 235 && b < 140);
        output.WriteLine($"{distinct} colours, the most common on {largest * 100:0}% of the picture; red {reddish}, blue {bluish}, gold {gold}");
        Assert.True(distinct >= 32, "the picture has almost no colours");
        Assert.True(largest < 0.9, "one colour fills the picture");
        // The red box and the blue ball of the menu's backdrop are drawn, not just the sky.
        Assert.True(reddish > 1000, "the red box is missing");
        Assert.True(bluish > 1000, "the blue ball is missing");
        // The placeholder menu's gold title is drawn over them.
        Assert.True(gold > 1000, "the menu title is missing");
    }

    [WindowFact]
    public void The_render_test_scene_draws_without_errors()
    {
        using var display = VirtualDisplay.Open();
        var image = Screenshots.LastFrame(output, display, _folder, "RenderTest", 40);
        var distinct = new HashSet<uint>();
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4) distinct.Add(image.PixelAt(x, y));
        Assert.True(distinct.Count >= 64, $"only {distinct.Count} colours");
    }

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
        Assert.True(SpinWait.SpinUntil(() => Directory.GetFiles(folder).Length == 1, TimeSpan.FromSeconds(10)), string.Join(", ", Directory.GetFiles(folder)));
    }
}
