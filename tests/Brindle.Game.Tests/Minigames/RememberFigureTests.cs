/*
 * Plays rounds of the shape-calling and breaking-floor levels with simulated clients and checks
 * what their platforms and players did. A test builds a LevelRig for a scene, enters clients,
 * adjusts the mode's curves and amounts where needed, and only then runs the net until play
 * begins. Two tests hand the rig to Record, which steps it further and turns platform state into
 * timed events per client. They check the first client's Trace against the rules of the level,
 * then call AssertInStep to compare the other clients with it. The remaining tests look at state
 * after a set time.
 */
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Minigames;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;
using Brindle.Realtime;

namespace Brindle.Game.Tests.Minigames;

public sealed class RememberFigureTests
{
    private const float Dt = LevelRig.Dt;

    private static Mode_RememberFigure Mode(World w) => LevelRig.Mode<Mode_RememberFigure>(w);

    /// <summary>What every platform of every client did, frame by frame: the times its shake began and it vanished and came back.</summary>
    private sealed class Trace
    {
        public readonly List<(float Time, Figures Shape)> Calls = new();
        /// <summary>
        /// Keys pair a platform's index in allFigures with "shake", "vanish" or "back". Each list
        /// is in time order because Record adds to it frame by frame.
        /// </summary>
        public readonly Dictionary<(int Platform, string What), List<float>> Events = new();

        /// <summary>
        /// Gives an empty list when nothing was recorded, so callers can assert that an event is
        /// absent without checking for the key.
        /// </summary>
        public List<float> Of(int platform, string what) => Events.TryGetValue((platform, what), out var list) ? list : [];
    }

    /// <summary>
    /// Polls the state after every step, so a recorded time is the game time of the frame in which
    /// a change became visible, read from that client's own clock. This is why the tests compare
    /// times with tolerances of a frame or more.
    /// </summary>
    private static List<Trace> Record(LevelRig rig, float seconds)
    {
        var traces = rig.Clients.Select(_ => new Trace()).ToList();
        // Platforms are taken to start still and shown, so one that is already shaking when
        // recording begins is logged as a shake in the first frame.
        var last = rig.Clients.Select(w => Mode(w).allFigures.Select(_ => (Shaking: false, Shown: true)).ToList()).ToList();
        // Remembers the text already on display, so a shape called before the recording is not
        // counted until the text changes.
        var lastCall = rig.Clients.Select(w => Mode(w).currentShapeText?.Value).ToList();
        for (float t = 0f; t < seconds; t += Dt)
        {
            rig.Net.Step(Dt);
            for (int c = 0; c < rig.Clients.Count; c++)
            {
                var mode = Mode(rig.Clients[c]);
                float now = rig.Clients[c].Time.GameTime;
                if (mode.currentShapeText?.Value is { } call && call != lastCall[c])
                {
                    traces[c].Calls.Add((now, mode.currentFigure));
                    lastCall[c] = call;
                }
                for (int i = 0; i < mode.allFigures.Count; i++)
                {
                    var f = mode.allFigures[i];
                    var (shook, shown) = last[c][i];
                    if (f.IsShaking && !shook) Add(traces[c], i, "shake", now);
                    if (shown && !f.IsShown) Add(traces[c], i, "vanish", now);
                    if (!shown && f.IsShown) Add(traces[c], i, "back", now);
                    // Keeping the new state makes a change count once: a shake of many frames adds
                    // one time, and another is added only after IsShaking has been false in
                    // between.
                    last[c][i] = (f.IsShaking, f.IsShown);
                }
            }
        }
        return traces;

        static void Add(Trace trace, int platform, string what, float time)
        {
            if (!trace.Events.TryGetValue((platform, what), out var list)) trace.Events[(platform, what)] = list = new List<float>();
            list.Add(time);
        }
    }

    /// <summary>Every client saw the same events of every platform within a frame of the first client.</summary>
    private static void AssertInStep(List<Trace> traces)
    {
        // Pairs the k-th event of a platform with the k-th on the other client, so the counts must
        // match before the times are compared. A shake at 5 s here must lie within one and a half
        // frames of 5 s there.
        foreach (var ((platform, what), times) in traces[0].Events)
        {
            foreach (var other in traces.Skip(1))
            {
                var theirs = other.Of(platform, what);
                Assert.Equal(times.Count, theirs.Count);
                for (int k = 0; k < times.Count; k++) Assert.InRange(theirs[k] - times[k], -1.5f * Dt, 1.5f * Dt);
            }
        }
    }

    [Fact]
    public void Called_shapes_always_change_the_others_shake_then_vanish_and_all_come_back_four_seconds_after_the_call_on_every_client_in_step()
    {
        using var rig = new LevelRig(RememberFigureLevelScene.SceneName, 30f);
        rig.Enter(3);
        // A flat curve of 1 keeps the wait between a call and the shake at one second for the
        // whole round; the timing checks below depend on it.
        foreach (var w in rig.Clients) Mode(w).hideDelayProgression = AnimationCurve.Constant(0f, 1f, 1f);
        rig.RunUntilPlaying();
        rig.Net.Step(Dt);
        rig.Hover();
        var traces = Record(rig, 20f);

        var master = traces[0];
        var figures = Mode(rig.Clients[0]).allFigures;
        // Also guards the lines below, which index the first and the last call.
        Assert.True(master.Calls.Count >= 3, "too few shapes called: " + master.Calls.Count);
        Assert.NotEqual(Figures.Circle, master.Calls[0].Shape);
        for (int k = 1; k < master.Calls.Count; k++) Assert.NotEqual(master.Calls[k - 1].Shape, master.Calls[k].Shape);
        Assert.All(traces, t => Assert.Equal(master.Calls.Select(c => c.Shape), t.Calls.Select(c => c.Shape)));

        // Cycles that ended within the recording: call, 1 s, every other shape shakes 2 s and vanishes, back 4 s after the hide.
        float jitter = figures[0].jitterDuration;
        // The last call is the cutoff, so it does not pass the filter itself. With HiddenSeconds
        // at 4, a call at 3 s is checked only if the last call came later than 8 s.
        foreach (var (time, shape) in master.Calls.Where(c => c.Time + 1f + Mode_RememberFigure.HiddenSeconds < master.Calls[^1].Time))
        {
            for (int i = 0; i < figures.Count; i++)
            {
                // The cast to float? makes a missing shake null, where a plain float would give 0
                // and look like a time. The window of 1.5 s keeps the shake of a later cycle out
                // of this one.
                float? shook = master.Of(i, "shake").Cast<float?>().FirstOrDefault(t => t >= time && t < time + 1.5f);
                if (figures[i].figure == shape)
                {
                    Assert.Null(shook);
                    continue;
                }
                Assert.NotNull(shook);
                Assert.InRange(shook.Value - time, 1f - Dt, 1f + 2 * Dt);
                // This and the next check measure from the observed shake, not from the call, so
                // the tolerance of its start is not added again. For a shake at 4 s, a jitter of 2
                // s and HiddenSeconds at 4, the platform vanishes near 6 s and is back near 8 s.
                Assert.Contains(master.Of(i, "vanish"), t => MathF.Abs(t - (shook.Value + jitter)) <= 1.5f * Dt);
                Assert.Contains(master.Of(i, "back"), t => MathF.Abs(t - (shook.Value + Mode_RememberFigure.HiddenSeconds)) <= 2.5f * Dt);
            }
        }
        AssertInStep(traces);
    }

    [Fact]
    public void Breaking_floor_drops_batches_within_the_bounds_in_step_on_every_client_until_one_platform_is_left()
    {
        using var rig = new LevelRig(DestroyableFigureLevelScene.SceneName, 60f);
        rig.Enter(2);
        foreach (var w in rig.Clients)
        {
            var mode = Mode(w);
            // Draws come every 0.4 s, sooner than a shake ends, so a platform can be drawn again
            // while it is still shaking.
            mode.destroyDelayProgression = AnimationCurve.Constant(0f, 1f, 0.4f);
            mode.minDesteroyAmountAtOneTime = 1;
            // The upper bound is exclusive: 1 and 3 give batches of one or two, which is what the
            // batch check below expects.
            mode.maxDesteroyAmountAtOneTime = 3;
        }
        rig.RunUntilPlaying();
        rig.Net.Step(Dt);
        rig.Hover();
        var traces = Record(rig, 20f);

        var master = traces[0];
        var mode0 = Mode(rig.Clients[0]);
        float jitter = mode0.allFigures[0].jitterDuration;
        // The routine stops with one platform left, or none when the last two were drawn together.
        Assert.All(rig.Clients, w => Assert.InRange(Mode(w).destroyableFigures.Count, 0, 1));
        Assert.All(rig.Clients, w => Assert.Equal(Mode(w).destroyableFigures.Count, Mode(w).allFigures.Count(f => f.IsShown)));
        // Batches: the shakes that begin in one frame; one or two platforms each.
        var batches = master.Events.Where(e => e.Key.What == "shake").SelectMany(e => e.Value).GroupBy(t => MathF.Round(t / Dt)).ToList();
        Assert.All(batches, b => Assert.InRange(b.Count(), 1, 2));
        // Single drops alone would satisfy the range check above, so at least one batch of two has
        // to occur as well.
        Assert.Contains(batches, b => b.Count() == 2);
        // Each platform vanishes once, a shake's length after its first shake began (a second draw does not put it off).
        for (int i = 0; i < mode0.allFigures.Count; i++)
        {
            var vanished = master.Of(i, "vanish");
            if (mode0.allFigures[i].IsShown)
            {
                Assert.Empty(vanished);
                continue;
            }
            Assert.Single(vanished);
            Assert.InRange(vanished[0] - master.Of(i, "shake").First(), jitter - 2.5f * Dt, jitter + 1.5f * Dt);
        }
        AssertInStep(traces);
    }

    [Theory]
    [InlineData(1, 1, 2, 1)]
    [InlineData(2, 2, 3, 0)]
    [InlineData(3, 1, 2, 1)]
    public void The_breaking_floor_stops_at_one_platform_and_a_last_pair_drawn_together_both_go(int platforms, int min, int max, int left)
    {
        // With one platform nothing is drawn. Bounds 2 and 3 draw exactly two, so a pair goes
        // together and none is left. Bounds 1 and 2 draw one at a time, so three platforms become
        // two, then one, where the routine stops.
        using var rig = new LevelRig(DestroyableFigureLevelScene.SceneName, 20f);
        rig.Enter(1);
        var mode = Mode(rig.Clients[0]);
        // Only these platforms can be drawn; the others stay in allFigures as controls that must
        // remain shown.
        mode.destroyableFigures = mode.allFigures.Take(platforms).ToList();
        mode.minDesteroyAmountAtOneTime = min;
        mode.maxDesteroyAmountAtOneTime = max;
        // Batches further apart than a shake: each draw sees the list without the platforms that fell.
        mode.destroyDelayProgression = AnimationCurve.Constant(0f, 1f, 2.5f);
        rig.RunUntilPlaying();
        rig.Net.Step(Dt);
        rig.Hover();
        // Nine seconds leave room for two draws 2.5 s apart and for the shake that follows the
        // second.
        rig.Net.Run(9f, Dt);

        Assert.Equal(left, mode.allFigures.Take(platforms).Count(f => f.IsShown));
        Assert.All(mode.allFigures.Skip(platforms), f => Assert.True(f.IsShown));
        if (platforms == 1) Assert.DoesNotContain(mode.allFigures, f => f.IsShaking || !f.IsShown);
    }

    [Fact]
    public void A_shake_that_ends_after_play_leaves_its_platform_in_place()
    {
        // Play lasts 1.2 s and the finish 5 s. The first draw comes about 0.4 s into play, so its
        // shake outlasts play, while the last checks, at about 3.5 s, still fall within
        // FinishRound.
        using var rig = new LevelRig(DestroyableFigureLevelScene.SceneName, 1.2f, finishSeconds: 5f);
        rig.Enter(1);
        var mode = Mode(rig.Clients[0]);
        mode.destroyDelayProgression = AnimationCurve.Constant(0f, 1f, 0.4f);
        rig.RunUntilPlaying();
        rig.Net.Step(Dt);
        rig.Hover();
        rig.Net.Run(0.5f, Dt);
        Assert.Contains(mode.allFigures, f => f.IsShaking);
        rig.Net.Run(3f, Dt);

        Assert.Equal(MatchState.FinishRound, MatchRig.Level(rig.Clients[0])!.GameMatchState);
        Assert.All(mode.allFigures, f => Assert.True(f.IsShown));
    }

    [Theory]
    [InlineData("Level_8_RememberFigure")]
    [InlineData("Level_9_RememberFigure_Destroyable")]
    public void Players_stand_frozen_through_the_count_in_and_move_once_play_begins(string scene)
    {
        using var rig = new LevelRig(scene, 10f);
        rig.Enter(1);
        rig.RunUntilBodies();
        var w = rig.Clients[0];
        (bool Kinematic, bool Moves) State() => MatchRig.In(w, () =>
            (PlayerSetup.Instance!.GetComponent<Rigidbody>()!.IsKinematic, PlayerSetup.Instance.m_PlayerMovementController!.Enabled));

        Assert.Equal(MatchState.Starting, MatchRig.Level(w)!.GameMatchState);
        Assert.Equal((true, false), State());
        rig.RunUntilPlaying();
        rig.Net.Step(Dt);
        Assert.Equal((false, true), State());
    }

    [Fact]
    public void Shapes_and_platform_drops_called_by_a_client_that_is_not_the_master_are_ignored_everywhere()
    {
        using var rig = new LevelRig(RememberFigureLevelScene.SceneName, 30f);
        rig.Enter(2);
        rig.RunUntilPlaying();
        rig.Net.Step(Dt);
        var intruder = rig.Clients[1];
        var called = Mode(rig.Clients[0]).currentFigure;
        using (intruder.Enter())
        {
            var mode = Mode(intruder);
            // Picks a shape other than the current one, wrapping from 3 to 0, so that an accepted
            // call would show as a changed currentFigure.
            mode.networkView!.RPC(nameof(Mode_RememberFigure.ReceiveNextFigure), RpcTarget.All, (byte)((int)(called + 1) % 4));
            mode.networkView!.RPC(nameof(Mode_RememberFigure.HideOtherFigure), RpcTarget.All, (byte)called);
            mode.allFigures[0].GetComponent<NetworkView>()!.RPC(nameof(DestroyableFigure.DestroyFigure), RpcTarget.All);
        }
        rig.Net.Run(0.3f, Dt);

        // RpcTarget.All includes the sender, so the intruder's own world has to refuse the calls
        // too; hence the checks run on both clients.
        Assert.All(rig.Clients, w =>
        {
            Assert.Equal(called, Mode(w).currentFigure);
            Assert.DoesNotContain(Mode(w).allFigures, f => f.IsShaking || !f.IsShown);
            Assert.True(w.Log.Contains("ReceiveNextFigure from P2, who is not the master client; ignored"));
            Assert.True(w.Log.Contains("DestroyFigure on \"Figure0_Circle\" from P2, who is not the master client; ignored"));
        });
    }
}
