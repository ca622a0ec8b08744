using Brindle.Engine.Logging;
using Brindle.Game.Match;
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
    public void Ten_bots_play_the_level_some_pass_some_are_eliminated_all_agree_on_the_dead_and_the_match_moves_on(string scene)
    {
        using var match = new BotMatch(new MatchSceneTimings { LevelCountIn = 4f, Finish = 2f });
        match.Start(scene, 10);
        float play = BotMatch.Read(match.Bots[0], () => TimeManager.Instance!.Round_Time);

        var deaths = new Dictionary<int, MatchState>();
        match.Run(() =>
        {
            foreach (var bot in match.Bots)
                if (!deaths.ContainsKey(bot.Number) && BotMatch.Dead(bot)) deaths[bot.Number] = BotMatch.State(bot);
            return match.Bots.All(b => BotMatch.State(b) == MatchState.FinishRound);
        }, play + 25f);
        match.RunFor(1.5f);
        foreach (var bot in match.Bots)
            if (!deaths.ContainsKey(bot.Number) && BotMatch.Dead(bot)) deaths[bot.Number] = MatchState.FinishRound;
        var passed = match.Bots.Select(b => b.Number).Where(n => !deaths.ContainsKey(n)).ToList();

        string summary = $"{scene}: passed [{string.Join(",", passed)}], eliminated [{string.Join(",", deaths.Select(d => d.Key + ":" + d.Value))}]";
        output.WriteLine(summary);
        Assert.NotEmpty(passed);
        Assert.NotEmpty(deaths);

        // Every client reads the same dead flags ("pD"), and they are exactly the eliminated bots; each elimination
        // is in the log with the player's name and the level, on the player's own client and on the master's.
        var master = match.Master;
        foreach (var viewer in match.Bots)
            Assert.True(match.DeadAsSeenBy(viewer).SetEquals(deaths.Keys), $"{viewer.NickName} sees [{string.Join(",", match.DeadAsSeenBy(viewer))}]; {summary}");
        foreach (var bot in match.Bots.Where(b => deaths.ContainsKey(b.Number)))
        {
            string line = $"{bot.NickName} was eliminated in {scene}";
            Assert.True(bot.World.Log.Contains(line), line);
            Assert.True(master.World.Log.Contains(line), line + " (master)");
        }

        match.Run(() => match.Bots.All(b => b.World.ActiveScene.Name != scene), 20f);
        Assert.True(master.World.Log.Contains("CHANGELEVEL"));
        Assert.All(match.Bots, b => Assert.DoesNotContain(b.World.Log.Entries, e => e.Level == LogLevel.Error));
    }

}
