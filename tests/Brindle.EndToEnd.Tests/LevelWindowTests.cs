using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Each of the glass bridge, the figure levels, the rotating platforms and the scan-area level in a real window with
/// bots on it, photographed early in play, and the picture checked for the level's own colours and for the
/// player's body (the follow camera keeps it in view).
/// </summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class LevelWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-level-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>The player's body: the blue shirt of the skin a level's test room gives it.</summary>
    private static bool BlueShirt(byte r, byte g, byte b) => b > 160 && b - g > 90 && r < 100;

    /// <summary>Per level: two of its own colours, and the line the game logs once play is on and the picture worth taking.</summary>
    public static TheoryData<string, string, string, string> Levels => new()
    {
        { "Level_5_Glass_Room", "sunset sky", "glass", "] Glass bridge dealt" },
        { "Level_8_RememberFigure", "polar sea", "ice floes", "] Figure " },
        { "Level_9_RememberFigure_Destroyable", "lava", "basalt slabs", "] GameMatchStateKey Playing" },
        { "Level_11_RotatePlatform", "lagoon", "striped carousel", "] GameMatchStateKey Playing" },
        { "Level_10_ScanArea", "night plaza", "neon", "] Green Light " },
    };

    private static readonly Dictionary<string, (Func<byte, byte, byte, bool> Match, double Share)> Colours = new()
    {
        ["sunset sky"] = ((r, g, b) => r > 200 && g is > 110 and < 190 && b is > 70 and < 150, 0.05),
        ["glass"] = ((r, g, b) => b > 120 && g > 110 && r < g - 30, 0.002),
        ["polar sea"] = ((r, g, b) => r < 90 && g is > 50 and < 150 && b > 100 && b - r > 60, 0.05),
        ["ice floes"] = ((r, g, b) => (r > 200 && g < 170 && b > 130) || (r > 200 && g > 180 && b < 120) || (g > 180 && r < 160 && b < 190), 0.002),
        ["lava"] = ((r, g, b) => r > 220 && g is > 70 and < 190 && b < 70, 0.02),
        ["basalt slabs"] = ((r, g, b) => r is > 40 and < 140 && Math.Abs(r - g) < 25 && Math.Abs(g - b) < 25, 0.03),
        ["lagoon"] = ((r, g, b) => r < 90 && g > 140 && b > 140, 0.005),
        ["striped carousel"] = ((r, g, b) => r > 200 && g < 100 && b < 110, 0.005),
        ["night plaza"] = ((r, g, b) => r < 110 && g < 110 && b > r && b < 170, 0.3),
        ["neon"] = ((r, g, b) => (r > 200 && g < 120 && b > 140) || (r < 120 && g > 180 && b > 200), 0.001),
    };

    [WindowTheory(PressesKeys = true)]
    [MemberData(nameof(Levels))]
    public void The_level_shows_its_own_colours_and_the_players_body_in_play_with_bots(string scene, string first, string second, string inPlay)
    {
        using var display = VirtualDisplay.Open();
        using var game = new RunningGame(["--scene", scene, "--bots", "4", "--data", Path.Combine(_folder, "data")], display.Name, _folder);
        game.WaitForLine("Window opened", "the window");
        game.WaitForLine("4 bots joining", "the player's seat and the bots' start");
        var (played, _) = game.WaitForLine(l => l.Contains(inPlay, StringComparison.Ordinal), 0, "play");
        var (path, saved) = game.Screenshot(display.Name);
        // The player, whom nobody steers, is still in the level when the picture is taken.
        Assert.DoesNotContain(game.Lines.Take(saved), l => l.Contains(" was eliminated in ", StringComparison.Ordinal) && !l.Contains("] Bot ", StringComparison.Ordinal));
        var image = Screenshots.Finish(output, game, path);

        var (distinct, largest) = image.ColourSpread();
        double pixels = image.Width * image.Height;
        double Share(string colour) => image.Count(Colours[colour].Match) / pixels;
        int body = image.Count(BlueShirt);
        output.WriteLine($"{scene} after line {played}: {distinct} colours (largest {largest:P0}), {first} {Share(first):P2}, {second} {Share(second):P2}, body {body} px");
        Assert.True(distinct >= 32 && largest < 0.6, "the level is not drawn");
        Assert.True(Share(first) >= Colours[first].Share, $"too little {first}");
        Assert.True(Share(second) >= Colours[second].Share, $"too little {second}");
        Assert.True(body > 600, "the player's body is not in view");
    }
}
