using System.Collections.Concurrent;
using Brindle.Game.Scenes;
using Xunit.Abstractions;
using Xunit.Sdk;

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
    public void Ten_bots_play_each_level_some_pass_some_are_eliminated_all_agree_on_the_dead_and_the_match_moves_on()
    {
        var summaries = new ConcurrentDictionary<string, string>();
        var failures = new ConcurrentDictionary<string, Exception>();
        var threads = Levels.Select(level => new Thread(() =>
        {
            var timings = new MatchSceneTimings { LevelCountIn = 4f, Finish = 2f };
            if (level.Play is { } play) timings = timings.WithPlay(level.Scene, play);
            try
            {
                summaries[level.Scene] = BotMatch.PlayLevel(level.Scene, timings);
            }
            catch (Exception ex) when (ex is XunitException or TimeoutException or InvalidOperationException)
            {
                failures[level.Scene] = ex;
            }
        }) { Name = level.Scene }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        foreach (var (scene, _) in Levels)
            output.WriteLine(summaries.TryGetValue(scene, out var line) ? line : $"{scene}: failed");
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Select(f => $"{f.Key}: {f.Value}")));
    }
}
