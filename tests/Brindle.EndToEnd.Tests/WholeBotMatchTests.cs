using Brindle.Game.Bots;
using Brindle.Game.Content;
using Brindle.Game.Match;
using Brindle.Game.Scenes;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// Whole matches of ten bots (the first the room's master) on room server processes over UDP: the room level,
/// the five levels the master drew, the winner room and back to the menu. The three seeds draw between them
/// every kind of level; the three matches run side by side. A match whose players are all eliminated before the end
/// is a game over: every bot then leaves for the menu from that level.
/// </summary>
[Collection(RedLightWindowTests.Heavy)]
public sealed class WholeBotMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// Short waits, count-ins and pauses; play times at three quarters, long enough for good players to pass; the red
    /// light and the figure waypoints at their own lengths (shorter, good players no longer reach the end in time) and
    /// the moving figures, whose every figure can catch a good player, shorter, so that ten bots keep some to the end.
    /// The levels one passes by lasting (the knife battle, the rotating platforms and the two floe levels) play shorter
    /// still: their rules are the same at any length, and the match ends sooner.
    /// </summary>
    public static readonly MatchSceneTimings Quick = new MatchSceneTimings
    {
        RoomWait = 20f,
        RoomCountIn = 6f,
        LevelCountIn = 3f,
        LevelPlay = 20f,
        Finish = 3f,
        WinnerLeave = 6f,
        PlayScale = 0.75f,
    }.WithPlay(RedLightLevelScene.SceneName, RedLightLevelScene.PlaySeconds).WithPlay(FigureParkourLevelScene.SceneName, FigureParkourLevelScene.PlaySeconds)
        .WithPlay(FigureGameLevelScene.SceneName, 30f).WithPlay(KnifeBattleLevelScene.SceneName, 20f).WithPlay(RotatePlatformLevelScene.SceneName, 20f)
        .WithPlay(RememberFigureLevelScene.SceneName, 30f).WithPlay(DestroyableFigureLevelScene.SceneName, 25f);

    /// <summary>Seeds whose masters draw five levels each: 10 4 3 7 6, 6 2 3 1 10 and 8 1 2 11 10.</summary>
    private static readonly int[] Seeds = [2, 9, 26];

    [Fact]
    public void Three_matches_of_ten_bots_play_every_kind_of_level_to_the_winner_room_and_back_to_the_menu()
    {
        var results = new (int Seed, BotWholeMatch Match, bool Ended)[Seeds.Length];
        var servers = Seeds.Select(_ => new RoomServerProcess()).ToArray();
        var folder = Directory.CreateTempSubdirectory("brindle-whole-match-").FullName;
        try
        {
            var threads = Seeds.Select((seed, i) => new Thread(() =>
            {
                var match = new BotWholeMatch("127.0.0.1", servers[i].Port, Quick, seed, Path.Combine(folder, "seed" + seed));
                results[i] = (seed, match, match.Play(600f));
            }) { Name = "match " + seed }).ToList();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();

            var kinds = new HashSet<ScenData.ScenType>();
            int winners = 0;
            foreach (var (seed, match, ended) in results)
            {
                var levels = match.Levels.Where(id => id != 0).Select(id => LevelCatalogue.Entries.First(e => e.Id == id)).ToList();
                foreach (var level in levels) kinds.Add(level.Kind);
                output.WriteLine($"seed {seed}: {string.Join(", ", levels.Select(l => l.Scene))}");
                foreach (var level in levels)
                {
                    var gone = match.Eliminations.Where(e => e.Level == level.Scene).Select(e => e.Name).ToList();
                    output.WriteLine($"  {level.Scene}: {gone.Count} eliminated [{string.Join(", ", gone)}]");
                }
                Assert.True(ended, $"seed {seed}: the match did not end in the menu; scenes of bot 1: {string.Join(" > ", match.ScenesOf(match.Bots[0]))}");
                Assert.Equal(5, levels.Count);

                var survivors = match.Bots.Where(b => match.Eliminations.All(e => e.Name != b.NickName)).ToList();
                if (survivors.Count == 0)
                {
                    // Everyone was out before the end: game over, and every bot left for the menu from that level.
                    string last = match.Eliminations[^1].Level;
                    string[] played = [MatchScenes.RoomLevel, .. levels.Select(l => l.Scene).TakeWhile(l => l != last), last, MatchScenes.MainMenu];
                    foreach (var bot in match.Bots) Assert.Equal(played, match.ScenesOf(bot).SkipWhile(sc => sc != MatchScenes.RoomLevel));
                    Assert.All(match.Bots, b => Assert.True(b.World.Log.Contains("GameOverManager")));
                    output.WriteLine("  everyone was out in " + last + ": game over");
                    continue;
                }
                winners++;
                string[] expected = [MatchScenes.RoomLevel, .. levels.Select(l => l.Scene), MatchScenes.WinnerRoom, MatchScenes.MainMenu];
                foreach (var bot in match.Bots) Assert.Equal(expected, match.ScenesOf(bot).SkipWhile(sc => sc != MatchScenes.RoomLevel));
                Assert.All(survivors, b => Assert.Equal(1, b.World.Log.Count("CurrentLevel :10")));
                Assert.All(match.Bots.Except(survivors), b => Assert.Equal(0, b.World.Log.Count("CurrentLevel :10")));
                output.WriteLine($"  survivors rewarded in the winner room: {survivors.Count}");
            }
            // Ten bots keep survivors to the end nearly always; one match of three ending in a game over is a rare draw.
            Assert.True(winners >= 2, $"only {winners} of the matches reached the winner room");
            Assert.Equal(Enum.GetValues<ScenData.ScenType>().Count(k => LevelCatalogue.Pool.Any(id => LevelCatalogue.Entries.First(e => e.Id == id).Kind == k)), kinds.Count);
            Assert.Contains(results, r => r.Match.Eliminations.Count > 0);
        }
        finally
        {
            foreach (var r in results) r.Match?.Dispose();
            foreach (var s in servers) s.Dispose();
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
