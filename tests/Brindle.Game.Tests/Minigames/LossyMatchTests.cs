/*
 * Plays a whole red-light match with six bots over a lossy link and checks that all clients agree
 * on who fell. Every frame the loop first records clients that have just reached the winner room,
 * then lets the brains in the level think, steps the network once and samples one remote body. The
 * dead flags recorded on arrival are compared at the end, while the movement samples are only
 * printed.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Bots;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;
using Brindle.TestSupport.Network;
using Xunit.Abstractions;

namespace Brindle.Game.Tests.Minigames;

/// <summary>A red-light match of six bot players over real UDP through a link that loses and delays datagrams.</summary>
public sealed class LossyMatchTests(ITestOutputHelper output) : IDisposable
{
    private const float Dt = RedLightRig.Dt;

    private readonly RedLightRig _rig = new(playSeconds: 25f, net: NetRig.OverLossyLink(LinkConditions.HalfOf(100, 30, 0.05), LinkConditions.HalfOf(100, 30, 0.05)));

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Six_bots_through_five_percent_loss_and_100_ms_round_trips_reach_the_winner_room_agreeing_on_who_fell()
    {
        _rig.Enter(6, levels: [1]);
        foreach (var w in _rig.Clients)
        {
            // Entering the level has put constant curves in place; these assignments swap in the
            // level scene's own, so the bots face its varying rhythm.
            var mode = RedLightRig.Mode(w);
            mode.mainProgression = RedLightLevelScene.HoldCurve();
            mode.detectTimeProgression = RedLightLevelScene.TurnCurve();
        }

        // Bots 0 and 3 get a late-stop chance of 1 and the others 0, which is meant to give the
        // later check for at least one fall something to find. The seeds depend only on the index
        // (5, 982, 1959 and so on), so each bot draws from its own repeatable sequence.
        var bots = _rig.Clients.Select((w, i) => (Bot: new BotClient(w, new BotBrains(), i + 1, new Rng(i * 977 + 5)), Brain: (BotBrain)new RedLightBrain { LateStopChance = i % 3 == 0 ? 1f : 0f })).ToList();
        foreach (var (bot, brain) in bots)
        {
            using (bot.World.Enter()) brain.Begin(bot);
        }

        var lag = new List<float>();
        var jerk = new List<float>();
        // Neither index is a multiple of three, so both the watched player and its observer are
        // bots that don't stop late.
        var (owner, observer) = (_rig.Clients[1], _rig.Clients[4]);
        var seen = new List<Vector3>();
        var t = 0f;
        // What each client saw of who fell when it entered the winner room: a room with one survivor may end its
        // celebration early, so the clients need not all be there at once.
        var seenInWinnerRoom = new Dictionary<World, (int Me, Dictionary<int, bool> Dead)>();
        while (seenInWinnerRoom.Count < _rig.Clients.Count)
        {
            foreach (var w in _rig.Clients)
            {
                // Only the first frame in the winner room counts; a later look could find a room
                // that players have already left.
                if (seenInWinnerRoom.ContainsKey(w) || MatchRig.Scene(w) != MatchScenes.WinnerRoom) continue;
                var session = NetRig.Session(w);
                seenInWinnerRoom[w] = (session.LocalPlayer!.ActorNumber, session.Client!.PlayerList.ToDictionary(p => p.ActorNumber, p => p.GetPlayerDead()));
            }
            if (seenInWinnerRoom.Count == _rig.Clients.Count) break;
            // The limit is 90 s of simulated time, counted in steps, so a slow machine does not
            // trip it.
            Assert.True(t < 90f, "the match did not reach the winner room: " + string.Join(", ", _rig.Clients.Select(MatchRig.Scene)));
            foreach (var (bot, brain) in bots)
            {
                if (MatchRig.Scene(bot.World) == RedLightLevelScene.SceneName)
                {
                    using (bot.World.Enter()) brain.Think(bot, Dt);
                }
            }

            _rig.Net.Step(Dt);
            t += Dt;
            Sample(owner, observer, seen, lag, jerk);
        }

        // What each client says of its own player is the reference that every other client's flags
        // must match.
        var dead = seenInWinnerRoom.Values.ToDictionary(v => v.Me, v => v.Dead[v.Me]);
        foreach (var (_, flags) in seenInWinnerRoom.Values)
        {
            Assert.Equal(dead.Count, flags.Count);
            foreach (var (actor, fell) in flags) Assert.Equal(dead[actor], fell);
        }

        Assert.Contains(dead.Values, d => d);
        // Without a dropped datagram the run would prove nothing about loss.
        Assert.True(_rig.Net.Proxy!.Dropped > 0);
        if (lag.Count > 0)
        {
            output.WriteLine($"remote body lag: mean {lag.Average():F3} m, p95 {lag.Order().ElementAt((int)(lag.Count * 0.95)):F3} m; smoothed-position jitter (second difference per frame): rms {Math.Sqrt(jerk.Average(j => j * j)):F4} m over {jerk.Count} frames");
        }
    }

    /// <summary>While both show the owner's body: how far the observer's copy trails it, and how unevenly it moves.</summary>
    private static void Sample(World owner, World observer, List<Vector3> seen, List<float> lag, List<float> jerk)
    {
        // A frame gives a sample only if both clients are in the level and both the body and its
        // copy exist; otherwise it is skipped.
        if (MatchRig.Scene(owner) != RedLightLevelScene.SceneName || MatchRig.Scene(observer) != RedLightLevelScene.SceneName) return;
        var body = MatchRig.In(owner, () => PlayerSetup.Instance);
        if (body is null || !body) return;
        var view = body.GetComponent<NetworkView>();
        if (view is null || NetRig.Session(observer).GetView(view.ViewID) is not { } copy || copy.IsDestroyed) return;
        var truth = body.Transform.Position;
        var shown = copy.Transform.Position;
        lag.Add(Vector3.Distance(truth, shown));
        seen.Add(shown);
        if (seen.Count >= 3)
        {
            var a = seen[^3];
            var b = seen[^2];
            // Compares the last two moves: positions 0, 0.1 and 0.2 m on a line give 0, while 0,
            // 0.1 and 0.3 m give 0.1. Steady motion therefore adds no jitter, whatever its speed.
            jerk.Add(Vector3.Distance(shown - b, b - a));
        }
    }
}
