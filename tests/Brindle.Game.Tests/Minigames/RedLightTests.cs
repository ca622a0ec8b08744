using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Minigames;

public sealed class RedLightTests : IDisposable
{
    private const float Dt = RedLightRig.Dt;
    private readonly RedLightRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Steps for <paramref name="seconds"/> and returns, per client, the times at which its light label changed.</summary>
    private List<List<(float Time, string Text)>> Record(float seconds, List<World> clients)
    {
        var changes = clients.Select(_ => new List<(float, string)>()).ToList();
        // Starting from the current label means that only real changes are recorded, not the light
        // already showing.
        var last = clients.Select(RedLightRig.Light).ToList();
        int frames = (int)(seconds / Dt);
        for (int f = 0; f < frames; f++)
        {
            _rig.Net.Step(Dt);
            for (int i = 0; i < clients.Count; i++)
            {
                string now = RedLightRig.Light(clients[i]);
                if (now == last[i]) continue;
                // The time is the client's own game time after the step, so it is exact to one
                // frame.
                changes[i].Add((clients[i].Time.GameTime, now));
                last[i] = now;
            }
        }
        return changes;
    }

    /// <summary>Splits check times into bursts separated by more than a few frames.</summary>
    private static List<List<float>> Bursts(List<float> checks)
    {
        var bursts = new List<List<float>>();
        foreach (float t in checks)
        {
            if (bursts.Count == 0 || t - bursts[^1][^1] > 4 * Dt) bursts.Add(new List<float>());
            bursts[^1].Add(t);
        }
        return bursts;
    }

    [Fact]
    public void The_master_sets_the_rhythm_green_lasts_two_or_three_seconds_and_detection_lasts_twice_the_hold_after_the_turn()
    {
        _rig.Enter(2);
        var (master, other) = (_rig.Clients[0], _rig.Clients[1]);
        Assert.All(_rig.Clients, w => Assert.False(RedLightRig.Mode(w).ScanArea!.IsTrigger));
        var runners = _rig.Clients.Select(w => RedLightRig.StandIn(w)).ToList();
        _rig.RunUntilPlaying();
        Assert.All(_rig.Clients, w => Assert.True(RedLightRig.Mode(w).ScanArea!.IsTrigger));

        // 16 s fits within the rig's 20 s of play, so the end of the round does not disturb the
        // rhythm.
        var changes = Record(16f, _rig.Clients);

        var greens = new List<int>();
        var masterChanges = changes[0];
        // Stops one short of the end, since a green light still on when recording stops has no
        // known length.
        for (int i = 0; i + 1 < masterChanges.Count; i++)
        {
            if (masterChanges[i].Text != Mode_RedLight.GreenLightText) continue;
            Assert.Equal(Mode_RedLight.RedLightText, masterChanges[i + 1].Text);
            float length = masterChanges[i + 1].Time - masterChanges[i].Time;
            int whole = (int)MathF.Round(length);
            // Two frames of slack either way: 2.016 s rounds to 2 and is off by 0.016, within
            // 0.031.
            Assert.InRange(length - whole, -2 * Dt, 2 * Dt);
            greens.Add(whole);
        }
        Assert.True(greens.Count >= 3, "too few green lights: " + greens.Count);
        Assert.All(greens, g => Assert.Contains(g, new[] { 2, 3 }));

        for (int c = 0; c < _rig.Clients.Count; c++)
        {
            var reds = changes[c].Where(x => x.Text == Mode_RedLight.RedLightText).Select(x => x.Time).ToList();
            var bursts = Bursts(runners[c].Checks);
            Assert.True(bursts.Count >= 3);
            // The last burst is left out because the recording may have cut it short.
            foreach (var burst in bursts.Take(bursts.Count - 1))
            {
                // Twice the 0.5 s hold at 64 frames a second makes 64 checks, one a frame.
                Assert.Equal((int)(2 * RedLightRig.Hold / Dt), burst.Count);
                float red = reds.Last(t => t <= burst[0]);
                // Detection waits for the turn, so the first check comes between about 0.242 and
                // 0.273 s after the red label.
                Assert.InRange(burst[0] - red, RedLightRig.Turn - Dt / 2, RedLightRig.Turn + 1.5f * Dt);
            }
        }
        Assert.True(changes[1].Count > 0 && changes[1][0].Text == Mode_RedLight.GreenLightText);
        Assert.All(runners, r => Assert.Equal(0, r.Damage));
        Assert.False(other.Log.Contains("dropped"));
    }

    [Fact]
    public void Moving_faster_than_the_limit_inside_the_field_eliminates_only_that_player_and_only_once()
    {
        // One client for each case below: exactly at the limit, just above it, fast behind the
        // start line, fast past the field's end, and standing still. Only the second may die, so
        // the limit itself is still allowed.
        _rig.Enter(5);
        (float Speed, float Z, bool Dies)[] cases =
        [
            (Mode_RedLight.SpeedLimit, 20f, false),
            (0.82f, 20f, true),
            (6f, RedLightLevelScene.StartLineZ - 3f, false),
            (6f, (RedLightLevelScene.FieldEndZ + RedLightLevelScene.FinishEndZ) / 2f, false),
            (0f, 20f, false),
        ];
        var runners = cases.Select((c, i) => RedLightRig.StandIn(_rig.Clients[i], c.Speed, c.Z)).ToList();
        _rig.RunUntilPlaying();
        _rig.Net.RunUntil(() => Bursts(runners[0].Checks).Count >= 2, 12f, Dt);

        for (int i = 0; i < cases.Length; i++)
        {
            Assert.Equal(cases[i].Dies ? 1 : 0, runners[i].DamageCalls);
            Assert.Equal(cases[i].Dies ? Mode_RedLight.KillDamage : 0, runners[i].Damage);
        }
    }

    [Fact]
    public void When_play_ends_the_player_in_the_finish_survives_and_everyone_else_is_eliminated_on_their_own_client()
    {
        using var rig = new RedLightRig(playSeconds: 3f);
        rig.Enter(3);
        rig.RunUntilPlaying();
        // This test uses the real players, so every client needs its body before the round ends.
        rig.Net.RunUntil(() => rig.Clients.All(w => MatchRig.In(w, () => PlayerSetup.Instance) is not null), 3f, Dt);
        // Marks the second client as being in the finish without walking it there.
        RedLightRig.Mode(rig.Clients[1]).isWin = true;

        rig.Net.RunUntil(() => rig.Clients.All(w => MatchRig.Level(w)?.GameMatchState == MatchState.FinishRound), 6f, Dt);
        // Gives the dead flags time to reach the other clients before each one is asked.
        rig.Net.Run(0.5f, Dt);

        var actors = rig.Clients.Select(w => NetRig.Session(w).LocalPlayer!.ActorNumber).ToList();
        foreach (var w in rig.Clients)
        {
            using (w.Enter())
            {
                var dead = actors.Select(a => GameNetwork.CurrentRoom!.GetPlayer(a)?.GetPlayerDead() ?? false).ToList();
                Assert.Equal([true, false, true], dead);
            }
        }
    }

    [Fact]
    public void After_a_master_switch_the_new_master_resumes_the_cycle_with_the_coming_light()
    {
        _rig.Enter(3);
        foreach (var w in _rig.Clients) RedLightRig.StandIn(w);
        _rig.RunUntilPlaying();
        var (old, heir, third) = (_rig.Clients[0], _rig.Clients[1], _rig.Clients[2]);
        _rig.Net.RunUntil(() => RedLightRig.Light(heir) == Mode_RedLight.GreenLightText, 5f, Dt);
        _rig.Net.Run(0.5f, Dt);
        // While the label shows green the state already holds red: it names the coming light,
        // which is what the heir must resume with.
        Assert.Equal(LightState.Red, RedLightRig.Mode(heir).m_LighState);

        // The old master is taken out of the stepped worlds before it disconnects, so it takes no
        // further part in the run.
        _rig.Net.Worlds.Remove(old);
        using (old.Enter()) GameNetwork.Disconnect();
        _rig.Net.RunUntil(() => MatchRig.IsMaster(heir), 3f, Dt);
        // Taken from the heir's own clock, the same one that stamps its recorded changes.
        float switched = heir.Time.GameTime;
        var changes = Record(6f, [heir, third]);

        Assert.True(RedLightRig.Mode(heir).networkView!.IsMine);
        var firstRed = changes[0].First();
        Assert.Equal(Mode_RedLight.RedLightText, firstRed.Text);
        Assert.InRange(firstRed.Time - switched, Mode_RedLight.CycleStartDelay - Dt, Mode_RedLight.CycleStartDelay + 2 * Dt);
        Assert.Contains(changes[1], c => c.Text == Mode_RedLight.RedLightText && c.Time >= firstRed.Time);
        Assert.Contains(changes[1], c => c.Text == Mode_RedLight.GreenLightText && c.Time > firstRed.Time);
    }

    [Fact]
    public void Without_a_connection_the_cycle_keeps_its_timing_and_red_effects_but_sends_nothing()
    {
        var alone = _rig.Net.AddWorld("alone");
        alone.LoadSceneImmediate(RedLightLevelScene.SceneName);
        // Turned off before the first step, so that the level does not connect by itself.
        MatchRig.Level(alone)!.autoConnect = false;
        RedLightRig.FixCurves(alone);
        var runner = RedLightRig.StandIn(alone, speed: 3f, z: 20f);
        var mode = RedLightRig.Mode(alone);
        alone.Step(Dt);
        var timer = MatchRig.Timer(alone)!;
        // With no match running to start the clock and the cycle, the test fills the timer and
        // starts the coroutine itself.
        timer.remainingTime = timer.Round_Time;
        mode.StartCoroutine(nameof(Mode_RedLight.LightChange));

        var changes = Record(12f, [alone]);

        Assert.False(NetRig.Session(alone).IsConnected);
        // The label changes to red only; offline, the green text does not appear.
        Assert.Equal([Mode_RedLight.RedLightText], changes[0].Select(c => c.Text).Distinct());
        Assert.True(Bursts(runner.Checks).Count >= 2);
        // The runner moves at speed 3 in the field through at least two detection phases, yet is
        // struck once.
        Assert.Equal(1, runner.DamageCalls);
        Assert.Equal(0, alone.Log.Entries.Count(e => e.Level == Brindle.Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void Lights_called_by_a_client_that_is_not_the_master_are_ignored_everywhere()
    {
        _rig.Enter(2);
        _rig.Net.Run(0.2f, Dt);
        var intruder = _rig.Clients[1];
        using (intruder.Enter())
        {
            // The calls go to all clients, the sender included, so each must refuse them on its
            // own.
            RedLightRig.Mode(intruder).networkView!.RPC(nameof(Mode_RedLight.RPCGreenLight), Brindle.Realtime.RpcTarget.All, 3);
            RedLightRig.Mode(intruder).networkView!.RPC(nameof(Mode_RedLight.RPCRedLight), Brindle.Realtime.RpcTarget.All);
        }
        _rig.Net.Run(0.3f, Dt);

        Assert.All(_rig.Clients, w =>
        {
            Assert.Equal("", RedLightRig.Light(w));
            Assert.Equal(LightState.Green, RedLightRig.Mode(w).m_LighState);
            Assert.True(w.Log.Contains("RPCGreenLight from P2, who is not the master client; ignored"));
        });
    }

    [Fact]
    public void A_player_joining_during_play_finds_the_field_open_and_follows_the_lights()
    {
        _rig.Enter(2);
        _rig.RunUntilPlaying();
        _rig.Net.Run(2f, Dt);
        _rig.Match.JoinRoom(1);
        var late = _rig.Clients[2];
        _rig.Match.LoadAll(RedLightLevelScene.SceneName, [late]);
        // Entering fixed the curves only for the clients present then, so the late one needs the
        // same constants.
        RedLightRig.FixCurves(late);
        _rig.Net.Run(0.2f, Dt);

        // Play began before this client joined, so it must take the open field from the state it
        // finds.
        Assert.True(RedLightRig.Mode(late).ScanArea!.IsTrigger);
        // A cycle takes at most about 4.25 s (3 green, 0.25 turn, 1 detection), so 6 s is enough
        // to see both lights.
        var changes = Record(6f, [late]);
        Assert.Contains(changes[0], c => c.Text == Mode_RedLight.RedLightText);
        Assert.Contains(changes[0], c => c.Text == Mode_RedLight.GreenLightText);
    }
}
