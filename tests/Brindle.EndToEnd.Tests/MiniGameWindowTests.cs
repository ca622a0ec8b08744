using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>Each of the figure, waypoint, knife and run levels in a real window with bots, photographed in play.</summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class MiniGameWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-level-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>The level's own dominant hue, by scene.</summary>
    private static readonly Dictionary<string, Func<byte, byte, byte, bool>> Hue = new()
    {
        // Indigo night.
        ["Level_4_FigureGame_2"] = static (r, g, b) => b > r + 20 && b > g + 30 && r < 130,
        // Lawn green and sky turquoise.
        ["Level_3_Figure_Parkour"] = static (r, g, b) => (g > r + 30 && g > b + 20) || (b > 180 && g > 170 && r < 170),
        // Rust dusk and stone.
        ["Level_7_KnifeBattle"] = static (r, g, b) => r > b + 35 && r > 70,
        // Snow and ice.
        ["Level_12_Run"] = static (r, g, b) => r > 170 && g > 190 && b > 200 && b >= r,
    };

    /// <summary>The lines the game (the room's master) logs once play is under way there.</summary>
    private static readonly Dictionary<string, string[]> Moments = new()
    {
        ["Level_4_FigureGame_2"] = ["GameMatchStateKey Playing", "Figure Figure_"],
        ["Level_3_Figure_Parkour"] = ["GameMatchStateKey Playing", "Figure taken: "],
        ["Level_7_KnifeBattle"] = ["GameMatchStateKey Playing"],
        ["Level_12_Run"] = ["GameMatchStateKey Playing"],
    };

    [WindowTheory]
    [InlineData("Level_4_FigureGame_2")]
    [InlineData("Level_3_Figure_Parkour")]
    [InlineData("Level_7_KnifeBattle")]
    [InlineData("Level_12_Run")]
    public void The_level_in_play_shows_its_own_place_and_the_players(string scene)
    {
        using var display = VirtualDisplay.Open();
        // Taken as play begins: the level's own servers on free ports, four bots in the room.
        var image = Screenshots.Take(output, display, _folder, scene, Moments[scene],
            "--bots", "4", "--room-port", "0", "--backend-port", "0");

        var (colours, largest) = image.ColourSpread();
        int area = image.Width * image.Height;
        int hue = image.Count(Hue[scene]);
        // The local body (skin 3 in a level's test room) stands before the camera in its blue shirt.
        int shirt = image.Count(static (r, g, b) => b > r + 80 && b > g + 60);
        output.WriteLine($"{scene}: {colours} colours, largest {largest:0.00}, own hue {hue * 100 / area} %, shirt {shirt} px");
        Assert.True(colours >= 32 && largest < 0.6, "the level is not drawn");
        Assert.True(hue > area / 6, "the level's own hue does not dominate");
        Assert.True(shirt > 800, "the player's body is not in view");
    }
}
