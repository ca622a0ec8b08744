using Brindle.Game.Match;
using static Brindle.Game.Match.ScenData;

namespace Brindle.Game.Content;

/// <summary>
/// The level catalogue's content. Which scene holds which mini-game:
/// <list type="bullet">
/// <item>0 "Level_1_Room": the room level where players gather (not drawn).</item>
/// <item>1 "Level_2_Game_RedLight": red light, green light.</item>
/// <item>2 "Level_3_Figure_Parkour": figure waypoints.</item>
/// <item>3 "Level_4_FigureGame_2": moving figures.</item>
/// <item>4 "Level_5_Glass_Room": the glass bridge.</item>
/// <item>6 "Level_7_KnifeBattle": the knife battle.</item>
/// <item>7 "Level_8_RememberFigure": remember the figure.</item>
/// <item>8 "Level_9_RememberFigure_Destroyable": remember the figure, with breaking floor.</item>
/// <item>9 "Level_10_ScanArea": red light, green light inside a scan area.</item>
/// <item>10 "Level_11_RotatePlatform": rotating platforms.</item>
/// <item>11 "Level_12_Run": the run.</item>
/// <item>50 "Level_50_FreePlay": the default free-play map.</item>
/// <item>200 "Winner_Room": the winner room after the last level.</item>
/// </list>
/// Variants of one game share a kind, so a sequence never holds both.
/// </summary>
public static class LevelCatalogue
{
    public const byte RoomLevelId = 0;
    public const byte WinnerRoomId = 200;
    public const byte FreePlayMapId = 50;
    public const string RotatePlatformScene = "Level_11_RotatePlatform";
    public const string RunScene = "Level_12_Run";
    public const string FreePlayScene = "Level_50_FreePlay";

    /// <summary>Every catalogue entry: (scene, ID, drop chance in percent, kind).</summary>
    public static readonly IReadOnlyList<(string Scene, int Id, float DropChance, ScenType Kind)> Entries =
    [
        (nameof(GameConstants.GameLevels.Level_1_Room), RoomLevelId, 0f, ScenType.Lobby),
        (nameof(GameConstants.GameLevels.Level_2_Game_RedLight), 1, 100f, ScenType.GreenRedLight),
        (nameof(GameConstants.GameLevels.Level_3_Figure_Parkour), 2, 90f, ScenType.FlyFigureJump),
        (nameof(GameConstants.GameLevels.Level_4_FigureGame_2), 3, 90f, ScenType.RunMove),
        (nameof(GameConstants.GameLevels.Level_5_Glass_Room), 4, 100f, ScenType.GlassRoom),
        (nameof(GameConstants.GameLevels.Level_7_KnifeBattle), 6, 80f, ScenType.KnifeBattle),
        (nameof(GameConstants.GameLevels.Level_8_RememberFigure), 7, 90f, ScenType.DestroyableFigure),
        (nameof(GameConstants.GameLevels.Level_9_RememberFigure_Destroyable), 8, 70f, ScenType.DestroyableFigure),
        (nameof(GameConstants.GameLevels.Level_10_ScanArea), 9, 60f, ScenType.GreenRedLight),
        (RotatePlatformScene, 10, 90f, ScenType.RotatePlatform),
        (RunScene, 11, 80f, ScenType.RunMove),
        (FreePlayScene, FreePlayMapId, 0f, ScenType.None),
        (nameof(GameConstants.GameLevels.Winner_Room), WinnerRoomId, 0f, ScenType.None),
    ];

    /// <summary>IDs of the draw pool.</summary>
    public static readonly IReadOnlyList<int> Pool = [1, 2, 3, 4, 6, 7, 8, 9, 10, 11];

    /// <summary>Choices offered for positions 1 to 5 when a player composes a sequence.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<int>> Positions =
    [
        [1, 9, 11],
        [2, 3, 10],
        [4, 7, 8],
        [6, 10, 3],
        [4, 6],
    ];

    public static readonly IReadOnlyList<int> FreePlay = [FreePlayMapId];

    /// <summary>The mini-game scenes a match can visit (every pool entry).</summary>
    public static IEnumerable<string> MiniGameScenes => Pool.Select(id => Entries.First(e => e.Id == id).Scene);

    /// <summary>Builds a fresh catalogue from the content above.</summary>
    public static AllScensData Create()
    {
        var data = new AllScensData();
        var byId = new Dictionary<int, ScenData>();
        foreach (var (scene, id, drop, kind) in Entries)
        {
            var entry = new ScenData { nameScene = scene, numberID = id, dropChance = drop, scenType = kind };
            byId[id] = entry;
            data.m_ScenesList.Add(entry);
        }
        data.m_GameScens.AddRange(Pool.Select(id => byId[id]));
        var lists = new[] { data.m_FisrtLevelScenes, data.m_SecondLevelScenes, data.m_ThirdLevelScenes, data.m_FourLevelScenes, data.m_FiveLevelScenes };
        for (int i = 0; i < lists.Length; i++) lists[i].AddRange(Positions[i].Select(id => byId[id]));
        data.m_SanboxLevelScenes.AddRange(FreePlay.Select(id => byId[id]));
        return data;
    }
}
