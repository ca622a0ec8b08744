using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>The red-light level in a real window with bots on the field, photographed while each light shows.</summary>
[Collection(Heavy)]
public sealed class RedLightWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The red-light runs (ten bot Worlds in real time, windowed games with bots) run on their own, after the parallel tests.</summary>
    public const string Heavy = "Red light, heavy runs";

    private const string Scene = "Level_2_Game_RedLight";
    private const string GreenLight = "] Green Light ";
    private const string RedLight = "] Red Light";
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-redlight-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [WindowFact(PressesKeys = true)]
    public void The_level_shows_the_green_light_in_green_and_the_red_light_in_red_with_bots_on_the_field()
    {
        using var display = VirtualDisplay.Open();
        using var game = new RunningGame(["--scene", Scene, "--bots", "4", "--data", Path.Combine(_folder, "data")], display.Name, _folder);
        game.WaitForLine("Window opened", "the window");
        game.WaitForLine("4 bots joining", "the player's seat and the bots' start");
        var (greenShot, after) = ShotDuring(game, display, "Green Light", GreenLight, RedLight, 0);
        var (redShot, _) = ShotDuring(game, display, "Red Light", RedLight, GreenLight, after);
        Screenshots.Finish(output, game, greenShot);
        var green = PngImage.Load(greenShot);
        var red = PngImage.Load(redShot);

        int greenLabel = green.Count(static (r, g, b) => g > 200 && r < 90 && b < 90);
        int redLabel = red.Count(static (r, g, b) => r > 200 && g < 70 && b < 70);
        output.WriteLine($"green label {greenLabel}, red label {redLabel}");
        Assert.True(greenLabel > 300, "no green label or icon during green");
        Assert.True(redLabel > 300, "no red label or icon during red");
        Assert.True(green.Count(static (r, g, b) => r > 200 && g < 70 && b < 70) < redLabel / 2, "red shows during green");
        foreach (var image in new[] { green, red })
        {
            var (colours, largest) = image.ColourSpread();
            Assert.True(colours >= 32 && largest < 0.6, "the level is not drawn");
            int sand = image.Count(static (r, g, b) => r > 200 && g > 170 && g < 235 && b > 120 && b < 190);
            Assert.True(sand > image.Width * image.Height / 20, "the field is not in view");
        }
    }

    /// <summary>
    /// Waits from line <paramref name="from"/> for the game to log that the light turned (<paramref name="turned"/>), then
    /// takes a screenshot. When the light turned back (<paramref name="back"/>) before the picture was saved, waits for the
    /// next time. Returns the picture and the line after it.
    /// </summary>
    private static (string Path, int Next) ShotDuring(RunningGame game, VirtualDisplay display, string light, string turned, string back, int from)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var (at, _) = game.WaitForLine(l => l.Contains(turned, StringComparison.Ordinal), from, $"the {light}");
            var (path, saved) = game.Screenshot(display.Name);
            var lines = game.Lines;
            if (!lines.Skip(at + 1).Take(saved - at - 1).Any(l => l.Contains(back, StringComparison.Ordinal))) return (path, saved + 1);
            from = saved + 1;
        }
        throw new InvalidOperationException($"The {light} turned back before each of five screenshots was saved. Output:\n{game.Output}");
    }
}
