using Brindle.Game.Bots;
using Brindle.Game.Content;
using Brindle.Game.Match;
using Brindle.Game.Scenes;
using Brindle.TestSupport.Network;
using Xunit.Abstractions;

namespace Brindle.EndToEnd.Tests;

/// <summary>
/// A whole match of six bots on a room server process, every bot reaching it through a link that loses 5 % of the
/// datagrams each way and delays them by 100 ± 30 ms a round trip: the room level, five levels, the winner room, the
/// menu. Six bots sometimes all fall before the end (the glass bridge and the rotating platforms take many); the match
/// is then a game over, and every client must still agree that everyone fell.
/// </summary>
public sealed class LossyWholeMatchTests(ITestOutputHelper output)
{
    /// <summary>A seed whose master draws five levels: rotating platforms, the glass bridge, moving figures, remember the figure, the knife battle.</summary>
    private const int Seed = 2;

    [Fact]
    public void Six_bots_through_a_lossy_delayed_link_play_a_whole_match_to_its_end_agreeing_on_who_fell()
    {
        using var server = new RoomServerProcess();
        using var proxy = new LossyUdpProxy(server.Port, LinkConditions.HalfOf(100, 30, 0.05), LinkConditions.HalfOf(100, 30, 0.05), seed: 11);
        var folder = Directory.CreateTempSubdirectory("brindle-lossy-match-").FullName;
        using var match = new BotWholeMatch("127.0.0.1", proxy.Port, WholeBotMatchTests.Quick, Seed, folder, count: 6);
        try
        {
            var ended = match.Play(600f);
            var levels = match.Levels.Where(id => id != 0).Select(id => LevelCatalogue.Entries.First(e => e.Id == id).Scene).ToList();
            foreach (var level in levels)
            {
                var gone = match.Eliminations.Where(e => e.Level == level).Select(e => e.Name).ToList();
                output.WriteLine($"{level}: {gone.Count} eliminated [{string.Join(", ", gone)}]");
            }

            output.WriteLine($"datagrams dropped by the link: {proxy.Dropped}");
            Assert.True(ended, $"the match did not end in the menu; scenes of bot 1: {string.Join(" > ", match.ScenesOf(match.Bots[0]))}");
            Assert.Equal(5, levels.Count);
            Assert.True(proxy.Dropped > 0);
            if (match.Bots.All(b => match.Eliminations.Any(e => e.Name == b.NickName)))
            {
                var last = match.Eliminations[^1].Level;
                string[] played = [MatchScenes.RoomLevel, .. levels.TakeWhile(l => l != last), last, MatchScenes.MainMenu];
                foreach (var bot in match.Bots) Assert.Equal(played, match.ScenesOf(bot).SkipWhile(sc => sc != MatchScenes.RoomLevel));
                Assert.Equal(match.Bots.Count, match.DeadSeenLast.Count);
                Assert.All(match.DeadSeenLast.Values, v => Assert.All(v.Dead.Values, Assert.True));
                output.WriteLine($"everyone fell by {last}: a game over, and every client saw everyone fall");
                return;
            }

            string[] expected = [MatchScenes.RoomLevel, .. levels, MatchScenes.WinnerRoom, MatchScenes.MainMenu];
            foreach (var bot in match.Bots) Assert.Equal(expected, match.ScenesOf(bot).SkipWhile(sc => sc != MatchScenes.RoomLevel));

            // Every bot's view of who fell, as it entered the winner room, is the same; each bot's own flag says whether it fell.
            Assert.Equal(match.Bots.Count, match.DeadSeenInWinnerRoom.Count);
            var dead = match.DeadSeenInWinnerRoom.Values.ToDictionary(v => v.Me, v => v.Dead[v.Me]);
            foreach (var (bot, (me, flags)) in match.DeadSeenInWinnerRoom)
            {
                Assert.Equal(dead.OrderBy(d => d.Key), flags.OrderBy(d => d.Key));
                Assert.Equal(match.Eliminations.Any(e => e.Name == bot.NickName), flags[me]);
            }

            output.WriteLine($"survivors in the winner room: {dead.Count(d => !d.Value)} of {dead.Count}");
        }
        finally
        {
            match.Dispose();
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
