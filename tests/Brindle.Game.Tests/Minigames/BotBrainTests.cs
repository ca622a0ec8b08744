/*
 * Plays bot brains against real levels in the network rig. Run is the driver for most tests: it
 * begins the brains, then alternates one Think per bot, inside that bot's own world, with one step
 * of the whole rig until a condition holds or time runs out. The last test goes without Run and
 * lets each BotClient step its own world, to check that bots find their way into a level unaided.
 * The red light tests first swap in the level scene's curves.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Game.Bots;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Minigames;

public sealed class BotBrainTests : IDisposable
{
    private const float Dt = RedLightRig.Dt;
    private readonly RedLightRig _rig = new(playSeconds: 40f);

    public void Dispose() => _rig.Dispose();

    /// <summary>Lets each brain think for its bot before every step of the rig.</summary>
    private void Run(IReadOnlyList<(BotClient Bot, BotBrain Brain)> bots, Func<bool> until, float maxSeconds)
    {
        // Begin runs again on every call of Run, so a test that calls it twice restarts the same
        // brains.
        foreach (var (bot, brain) in bots)
            using (bot.World.Enter()) brain.Begin(bot);
        float t = 0f;
        while (!until())
        {
            // The condition is looked at before the time limit, so a goal reached on the last
            // permitted step still passes.
            Assert.True(t < maxSeconds, $"not reached within {maxSeconds} s");
            foreach (var (bot, brain) in bots)
                using (bot.World.Enter()) brain.Think(bot, Dt);
            _rig.Net.Step(Dt);
            t += Dt;
        }
    }

    /// <summary>
    /// Enters the clients and replaces the mode's two curves in every world, so that all clients
    /// follow the hold and turn timing of the level scene.
    /// </summary>
    private void EnterWithLevelCurves(int count)
    {
        _rig.Enter(count);
        foreach (var w in _rig.Clients)
        {
            var mode = RedLightRig.Mode(w);
            mode.mainProgression = RedLightLevelScene.HoldCurve();
            mode.detectTimeProgression = RedLightLevelScene.TurnCurve();
        }
    }

    /// <summary>
    /// The seed is fixed per number, 977 for bot 1 and 1954 for bot 2, so the bots draw different
    /// sequences that repeat from run to run.
    /// </summary>
    private static BotClient Bot(World w, int number) => new(w, new BotBrains(), number, new Rng(number * 977));

    [Fact]
    public void Careful_red_light_bots_stop_in_time_and_all_reach_the_finish_before_play_ends()
    {
        EnterWithLevelCurves(3);
        var bots = _rig.Clients.Select((w, i) => (Bot(w, i + 1), (BotBrain)new RedLightBrain { LateStopChance = 0f })).ToList();
        Run(bots, () => _rig.Clients.All(w => RedLightRig.Mode(w).isWin), 45f);

        // Still being in Playing shows that the wins came before the round ended, even though the
        // limit of 45 s is longer than the 40 s of play.
        Assert.All(_rig.Clients, w => Assert.Equal(MatchState.Playing, MatchRig.Level(w)!.GameMatchState));
        Assert.All(_rig.Clients, w => Assert.False(MatchRig.In(w, () => PlayerSetup.Instance!.m_PlayerHealth!.IsDied)));
    }

    [Fact]
    public void A_bot_that_stops_late_is_caught_by_the_red_light()
    {
        EnterWithLevelCurves(2);
        var bots = new List<(BotClient, BotBrain)>
        {
            (Bot(_rig.Clients[0], 1), new RedLightBrain { LateStopChance = 0f }),
            (Bot(_rig.Clients[1], 2), new RedLightBrain { LateStopChance = 1f }),
        };
        // A player or health component that is missing counts as not dead, so the wait goes on.
        Run(bots, () => MatchRig.In(_rig.Clients[1], () => PlayerSetup.Instance?.m_PlayerHealth?.IsDied ?? false), 20f);

        // Play has not ended, so the death cannot come from the end of the round. The careful bot
        // beside it is the control.
        Assert.Equal(MatchState.Playing, MatchRig.Level(_rig.Clients[1])!.GameMatchState);
        Assert.False(MatchRig.In(_rig.Clients[0], () => PlayerSetup.Instance!.m_PlayerHealth!.IsDied));
    }

    [Fact]
    public void Room_bots_press_ready_and_wander_away_from_their_spawn()
    {
        _rig.Match.JoinRoom(2);
        _rig.Match.LoadAll(MatchScenes.RoomLevel);
        _rig.Net.RunUntil(() => _rig.Clients.All(w => MatchRig.In(w, () => PlayerSetup.Instance) is not null), 5f, Dt);
        // Taken before any brain runs, as the reference for Moved; the index matches the order of
        // the clients.
        var starts = _rig.Clients.Select(w => MatchRig.In(w, () => PlayerSetup.Instance!.Transform.Position)).ToList();
        var bots = _rig.Clients.Select((w, i) => (Bot(w, i + 1), (BotBrain)new RoomLevelBrain { ReadyMinSeconds = 0.5f, ReadyMaxSeconds = 3f })).ToList();

        // The brains' ready time of at most 3 s fits inside this limit of 5 s, and every client
        // must see all players as ready.
        Run(bots, () => _rig.Clients.All(w => MatchRig.In(w, () => GameNetwork.PlayerList.All(p => p.GetPlayerReady()))), 5f);
        Run(bots, () => _rig.Clients.All(w => Moved(w)), 8f);

        bool Moved(World w) => Vector3.Distance(MatchRig.In(w, () => PlayerSetup.Instance!.Transform.Position), starts[_rig.Clients.IndexOf(w)]) > 1.5f;
    }

    [Fact]
    public void Bots_entering_a_level_by_themselves_show_their_own_names_and_skins_in_the_room()
    {
        var bots = Enumerable.Range(1, 3).Select(i =>
        {
            var w = _rig.Net.AddWorld("bot" + i);
            var bot = Bot(w, i);
            w.LoadScene(RedLightLevelScene.SceneName);
            return bot;
        }).ToList();
        // Bounded to 600 frames so that a failed join ends in the count assertion below and not in
        // an endless loop.
        for (int frame = 0; frame < 600 && !bots.All(b => NetRig.Session(b.World).InRoom && NetRig.Session(b.World).Client!.PlayerList.Count == 3); frame++)
        {
            // The rig's own step is not used, since b.Step advances each bot. The server is pumped
            // before the bots to deliver what is waiting and again after them to take what they
            // sent.
            _rig.Net.Clock.Advance(Dt);
            _rig.Net.Server.Pump();
            foreach (var b in bots) b.Step(Dt);
            _rig.Net.Server.Pump();
        }
        using (bots[0].World.Enter())
        {
            var players = GameNetwork.PlayerList;
            Assert.Equal(3, players.Count);
            foreach (var b in bots)
            {
                // Single also fails when two bots share a nickname.
                var p = Assert.Single(players, p => p.NickName == b.NickName);
                Assert.Equal(b.Skin, p.GetPlayerSkin());
            }
        }
    }
}
