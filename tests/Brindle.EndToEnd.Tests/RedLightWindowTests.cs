using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>The red-light level in a real window with bots on the field, photographed while each light shows.</summary>
[Collection(Heavy)]
public sealed class RedLightWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The red-light runs (ten bot Worlds in real time, windowed games with bots) run on their own, after the parallel tests.</summary>
    public const string Heavy = "Red light, heavy runs";

    private const string Scene = "Level_2_Game_RedLight";
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-redlight-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void The_level_shows_the_green_light_in_green_and_the_red_light_in_red_with_bots_on_the_field()
    {
        using var display = VirtualDisplay.Open();
        // The first green light comes about 1.5 s after the count-in and lasts 2 to 3 s; red follows for several seconds.
        var green = Shot(display, "Green Light", [700, 650, 750, 800]);
        var red = Shot(display, "Red Light", [900, 980, 1060, 840]);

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

    /// <summary>Takes screenshots at the given frames until the last light the game logged is <paramref name="light"/>.</summary>
    private PngImage Shot(VirtualDisplay display, string light, int[] frames)
    {
        foreach (int frame in frames)
        {
            var log = Path.Combine(_folder, "game-" + frame + ".log");
            var image = Screenshots.Take(output, display, _folder, Scene, frame, "--bots", "4", "--log", log);
            var lights = File.ReadLines(log).Where(l => l.Contains("Green Light") || l.Contains("Red Light")).ToList();
            if (lights.Count > 0 && lights[^1].Contains(light)) return image;
        }
        Assert.Fail("no screenshot caught the " + light);
        return null!;
    }
}
