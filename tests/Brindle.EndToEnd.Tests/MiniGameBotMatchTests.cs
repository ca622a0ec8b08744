using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Realtime.Server;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>Ten bots play each of the figure, waypoint, knife and run levels against a room server over loopback UDP, in real time.</summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class MiniGameBotMatchTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("Level_4_FigureGame_2", 36f)]
    [InlineData("Level_3_Figure_Parkour", 0f)]
    [InlineData("Level_7_KnifeBattle", 30f)]
    [InlineData("Level_12_Run", 0f)]
    public void Ten_bots_play_the_level_some_pass_some_are_eliminated_all_agree_on_the_dead_and_the_match_moves_on(string scene, float playSeconds)
    {
        using var server = RealtimeServerHost.StartLoopback(0, new RoomServerOptions());
        var scenes = new SceneRegistry();
        var templates = new TemplateRegistry();
        var timings = new MatchSceneTimings { LevelCountIn = 4f, Finish = 2f };
        if (playSeconds > 0f) timings = timings.WithPlay(scene, playSeconds);
        GameScenes.RegisterAll(scenes, templates, timings);
        using var squad = new BotSquad(server.Port, scenes, templates);

        // The first bot makes the test room; the others join it once it exists.
        squad.Add(1, scene);
        squad.Run(() => NetworkSession.Of(squad.Bots[0].World).InRoom, 10f, "the test room");
        for (int i = 2; i <= 10; i++) squad.Add(i, scene);
        squad.Run(() => squad.Bots.All(b => NetworkSession.Of(b.World).InRoom && BotSquad.Read(b, () => PlayerSetup.Instance) is not null), 20f, "every bot placed");

        float play = BotSquad.Read(squad.Bots[0], () => TimeManager.Instance!.Round_Time);
        squad.Run(() => squad.Bots.All(b => BotSquad.Read(b, () => BaseManager.Instance?.GameMatchState) == MatchState.FinishRound), play + 30f, "the end of play");
        squad.RunFor(1.5f);

        var dead = squad.Bots.Where(b => BotSquad.Read(b, () => GameNetwork.LocalPlayer?.GetPlayerDead() ?? false)).Select(b => b.NickName).ToHashSet();
        var passed = squad.Bots.Select(b => b.NickName).Where(n => !dead.Contains(n)).ToList();
        string summary = $"{scene}: passed [{string.Join(", ", passed)}], eliminated [{string.Join(", ", dead)}]";
        output.WriteLine(summary);
        Assert.NotEmpty(passed);
        Assert.NotEmpty(dead);

        // Every client reads the same dead flags ("pD"); each elimination was logged by its own client with name and level.
        var actors = squad.Bots.ToDictionary(b => b.NickName, b => NetworkSession.Of(b.World).LocalPlayer!.ActorNumber);
        foreach (var viewer in squad.Bots)
        {
            var seen = BotSquad.Read(viewer, () => actors.Where(a => GameNetwork.CurrentRoom?.GetPlayer(a.Value)?.GetPlayerDead() == true).Select(a => a.Key).ToHashSet());
            Assert.True(seen.SetEquals(dead), $"{viewer.NickName} sees [{string.Join(", ", seen)}]; {summary}");
        }
        foreach (var bot in squad.Bots.Where(b => dead.Contains(b.NickName)))
            Assert.True(bot.World.Log.Contains("Eliminated " + bot.NickName + " in " + scene), bot.NickName + " logged no elimination");

        squad.Run(() => squad.Bots.All(b => b.World.ActiveScene.Name != scene), 20f, "the next level");
        Assert.All(squad.Bots, b => Assert.DoesNotContain(b.World.Log.Entries, e => e.Level == Brindle.Engine.Logging.LogLevel.Error));
    }
}
