using Brindle.Game.Scenes;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Ten bots play each of the figure, waypoint, knife and run levels against a room server over loopback UDP, in
/// real time. The four rooms are independent and play side by side, each on its own thread and server.
/// </summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class MiniGameBotMatchTests(ITestOutputHelper output)
{
    /// <summary>The levels and their play lengths: the moving figures and the knife battle a little shorter, so that ten bots keep survivors.</summary>
    private static readonly (string Scene, float? Play)[] Levels =
    [
        (FigureGameLevelScene.SceneName, 36f),
        (FigureParkourLevelScene.SceneName, null),
        (KnifeBattleLevelScene.SceneName, 30f),
        (RunLevelScene.SceneName, null),
    ];

    [Fact]
    public void Ten_bots_play_each_level_some_pass_some_are_eliminated_all_agree_on_the_dead_and_the_match_moves_on() =>
        BotMatch.PlayLevels([.. Levels.Select(level =>
        {
            var timings = new MatchSceneTimings { LevelCountIn = 4f, Finish = 2f };
            return (level.Scene, level.Play is { } play ? timings.WithPlay(level.Scene, play) : timings);
        })], output.WriteLine);
}
