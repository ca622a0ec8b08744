using Brindle.Game.Scenes;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Ten bots play each of the glass bridge, the two figure levels, the rotating platforms and the scan-area level
/// in real time over loopback UDP, through the level's own test room, with the level's own play length. The five
/// rooms are independent and play side by side, each on its own thread and server.
/// </summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class LevelBotMatchTests(ITestOutputHelper output)
{
    private static readonly string[] Levels =
    [
        "Level_5_Glass_Room",
        "Level_8_RememberFigure",
        "Level_9_RememberFigure_Destroyable",
        "Level_11_RotatePlatform",
        "Level_10_ScanArea",
    ];

    [Fact]
    public void Ten_bots_play_each_level_some_pass_some_are_eliminated_all_agree_on_the_dead_and_the_match_moves_on() =>
        BotMatch.PlayLevels([.. Levels.Select(scene => (scene, new MatchSceneTimings { LevelCountIn = 4f, Finish = 2f }))], output.WriteLine);
}
