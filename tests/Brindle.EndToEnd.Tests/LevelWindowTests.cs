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

    /// <summary>Per level: two of its own colours, each with the least share of the picture it must cover.</summary>
    public static TheoryData<string, string, string> Levels => new()
    {
        { "Level_5_Glass_Room", "sunset sky", "glass" },
        { "Level_8_RememberFigure", "polar sea", "ice floes" },
        { "Level_9_RememberFigure_Destroyable", "lava", "basalt slabs" },
        { "Level_11_RotatePlatform", "lagoon", "striped carousel" },
        { "Level_10_ScanArea", "night plaza", "neon" },
    };

    private static readonly Dictionary<string, (Func<byte, byte, byte, bool> Match, double Share)> Colours = new()
    {
        ["sunset sky"] = ((r, g, b) => r > 200 && g is > 110 and < 190 && b is > 70 and < 150, 0.05),
        ["glass"] = ((r, g, b) => b > 120 && g > 110 && r < g - 30, 0.002),
        ["polar sea"] = ((r, g, b) => r < 90 && g is > 50 and < 150 && b > 100 && b - r > 60, 0.05),
        ["ice floes"] = ((r, g, b) => (r > 200 && g < 170 && b > 130) || (r > 200 && g > 180 && b < 120) || (g > 180 && r < 160 && b < 190), 0.002),
        ["lava"] = ((r, g, b) => r > 220 && g is > 70 and < 190 && b < 70, 0.05),
        ["basalt slabs"] = ((r, g, b) => r is > 40 and < 140 && Math.Abs(r - g) < 25 && Math.Abs(g - b) < 25, 0.03),
        ["lagoon"] = ((r, g, b) => r < 90 && g > 140 && b > 140, 0.05),
        ["striped carousel"] = ((r, g, b) => r > 200 && g < 100 && b < 110, 0.005),
        ["night plaza"] = ((r, g, b) => r < 110 && g < 110 && b > r && b < 170, 0.3),
        ["neon"] = ((r, g, b) => (r > 200 && g < 120 && b > 140) || (r < 120 && g > 180 && b > 200), 0.001),
    };

    [WindowTheory]
    [MemberData(nameof(Levels))]
    public void The_level_shows_its_own_colours_and_the_players_body_early_in_play_with_bots(string scene, string first, string second)
    {
        using var display = VirtualDisplay.Open();
        using var servers = new LocalServers();
        var misses = new List<string>();
        // Frames early in play (after the 5 s count-in), at a few points, until one shows the level in play.
        foreach (int frame in new[] { 330, 420, 260, 520 })
        {
            var log = Path.Combine(_folder, scene + "-" + frame + ".log");
            var image = Screenshots.Take(output, display, _folder, scene, frame, [.. servers.GameArgs, "--bots", "4", "--log", log]);
            var lines = File.ReadAllLines(log);
            bool playing = lines.Any(l => l.Contains("GameMatchStateKey Playing", StringComparison.Ordinal));
            bool playerOut = lines.Any(l => l.Contains(" was eliminated in ", StringComparison.Ordinal) && !l.Contains("] Bot ", StringComparison.Ordinal));
            var (distinct, largest) = image.ColourSpread();
            int pixels = image.Width * image.Height;
            double Share(string colour) => image.Count(Colours[colour].Match) / (double)pixels;
            int body = image.Count(BlueShirt);
            string seen = $"frame {frame}: playing {playing}, player out {playerOut}, {distinct} colours (largest {largest:P0}), "
                + $"{first} {Share(first):P2}, {second} {Share(second):P2}, body {body} px";
            output.WriteLine(seen);
            bool shows = distinct >= 32 && largest < 0.6 && Share(first) >= Colours[first].Share && Share(second) >= Colours[second].Share && body > 600;
            if (playing && !playerOut && shows) return;
            misses.Add(seen);
        }
        Assert.Fail($"no screenshot of {scene} showed it in play with its colours and the player's body:\n" + string.Join("\n", misses));
    }
}
