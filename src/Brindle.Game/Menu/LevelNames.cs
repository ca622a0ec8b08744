/*
 * Turns a scene's internal name into the text shown to players through one fixed table, and falls
 * back to the input, so callers have no missing-name case to handle.
 */
namespace Brindle.Game.Menu;

/// <summary>The names players read for the catalogue's scenes.</summary>
public static class LevelNames
{
    /// <summary>
    /// Keys match exactly, case included: "Level_12_Run" gives "The run", while "level_12_run"
    /// comes back unchanged. Because entries are set by indexer, a repeated key replaces the
    /// earlier one without an error.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["Level_1_Room"] = "Waiting room",
        ["Level_2_Game_RedLight"] = "Red light, green light",
        ["Level_3_Figure_Parkour"] = "Figure parkour",
        ["Level_4_FigureGame_2"] = "Moving figures",
        ["Level_5_Glass_Room"] = "Glass bridge",
        ["Level_7_KnifeBattle"] = "Knife battle",
        ["Level_8_RememberFigure"] = "Remember the figure",
        ["Level_9_RememberFigure_Destroyable"] = "Breaking figures",
        ["Level_10_ScanArea"] = "Scan area",
        ["Level_11_RotatePlatform"] = "Rotating platforms",
        ["Level_12_Run"] = "The run",
        ["Level_50_FreePlay"] = "Playground",
        ["Winner_Room"] = "Winner room",
    };

    /// <summary>The readable name of <paramref name="scene"/>, or the scene name itself.</summary>
    public static string Of(string scene) => Names.TryGetValue(scene, out var name) ? name : scene;
}
