/*
 * Plays one red-light level with ten bots and samples each bot while it runs, noting who has won
 * and in which match state each death was first seen. When every bot has reached FinishRound, a
 * short extra run collects late deaths. The two records are then checked against each other and
 * against the dead flags each client sees, before the match must leave the level.
 */
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Scenes;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>Ten bot clients play the red-light level against a room server over loopback UDP, in real time.</summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class RedLightBotMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// Sets both the level's play time and the limit of the sampling run, which is 34 + 20 = 54 s.
    /// </summary>
    private const float PlaySeconds = 34f;

    [Fact]
    public void Ten_bots_play_the_level_some_finish_some_are_eliminated_all_agree_on_the_dead_and_the_match_moves_on()
    {
        var timings = new MatchSceneTimings { LevelCountIn = 4f, LevelPlay = 5f, Finish = 2f };
        using var match = new BotMatch(timings.WithPlay(RedLightLevelScene.SceneName, PlaySeconds));
        match.Start(RedLightLevelScene.SceneName, 10);

        var deaths = new Dictionary<int, MatchState>();
        var finished = new HashSet<int>();
        match.Run(() =>
        {
            foreach (var bot in match.Bots)
            {
                // Only the first sighting is stored, so the state stays that of the death; the
                // check for a death during Playing depends on it.
                if (BotMatch.Dead(bot) && !deaths.ContainsKey(bot.Number)) deaths[bot.Number] = BotMatch.State(bot);
                if (BotMatch.Read(bot, () => bot.World.FindObjectOfType<Mode_RedLight>()?.isWin ?? false)) finished.Add(bot.Number);
            }
            return match.Bots.All(b => BotMatch.State(b) == MatchState.FinishRound);
        }, PlaySeconds + 20f);
        // 1.5 s stays below the 2 s Finish phase, leaving time for late deaths to arrive.
        match.RunFor(1.5f);
        foreach (var bot in match.Bots)
        {
            if (BotMatch.Dead(bot) && !deaths.ContainsKey(bot.Number)) deaths[bot.Number] = MatchState.FinishRound;
        }

        string summary = $"finished [{string.Join(",", finished)}], dead [{string.Join(",", deaths.Select(d => d.Key + ":" + d.Value))}]";
        output.WriteLine(summary);
        Assert.NotEmpty(finished);
        Assert.NotEmpty(deaths);
        Assert.True(deaths.ContainsValue(MatchState.Playing), "nobody was caught by the red light: " + summary);
        // Everyone either stood in the finish when play ended or was eliminated; never both.
        Assert.DoesNotContain(finished, deaths.ContainsKey);
        // With no bot in both sets, the sum accounts for each one, for example 6 finished + 4 dead
        // = 10.
        Assert.Equal(match.Bots.Count, finished.Count + deaths.Count);

        // Every client reads the same dead flags ("pD"), and they are exactly the eliminated bots.
        foreach (var viewer in match.Bots)
        {
            var seen = match.DeadAsSeenBy(viewer);
            Assert.True(seen.SetEquals(deaths.Keys), $"{viewer.NickName} sees [{string.Join(",", seen)}]; {summary}");
        }

        match.Run(() => match.Bots.All(b => b.World.ActiveScene.Name != RedLightLevelScene.SceneName), 20f);
        Assert.All(match.Bots, b => Assert.DoesNotContain(b.World.Log.Entries, e => e.Level == Brindle.Engine.Logging.LogLevel.Error && e.Text.Contains("brain")));
    }
}
