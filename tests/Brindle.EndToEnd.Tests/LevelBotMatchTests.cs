using Brindle.Game.Scenes;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Ten bots play each of the glass bridge, the two figure levels, the rotating platforms and the scan-area level
/// in real time over loopback UDP, through the level's own test room, with the level's own play length.
/// </summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class LevelBotMatchTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Level_5_Glass_Room")]
    [InlineData("Level_8_RememberFigure")]
    [InlineData("Level_9_RememberFigure_Destroyable")]
    [InlineData("Level_11_RotatePlatform")]
    [InlineData("Level_10_ScanArea")]
    public void Ten_bots_play_the_level_some_pass_some_are_eliminated_all_agree_on_the_dead_and_the_match_moves_on(string scene) =>
        output.WriteLine(BotMatch.PlayLevel(scene, new MatchSceneTimings { LevelCountIn = 4f, Finish = 2f }));
}
