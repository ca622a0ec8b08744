/*
 * Tests the glass bridge: how the master's layout reaches clients, how panes break, and who is
 * eliminated. A layout is a flat array with two entries per row, where true marks the pane that
 * breaks; Panes lists the pane objects in the same order, so one index serves both. Tests wait
 * with RunUntilDealt before reading a layout, and Place drops a client's own body where it is
 * needed. DeadFlag reads a player's state as another client sees it, which shows whether an
 * elimination has travelled.
 */
using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Minigames;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;
using Brindle.Realtime;

namespace Brindle.Game.Tests.Minigames;

public sealed class GlassRoomTests : IDisposable
{
    private const float Dt = LevelRig.Dt;
    private readonly LevelRig _rig = new(GlassRoomLevelScene.SceneName, 30f);

    public void Dispose() => _rig.Dispose();

    private static Mode_GlassRoom Mode(World w) => LevelRig.Mode<Mode_GlassRoom>(w);

    /// <summary>
    /// Pair j lands at indices 2j and 2j + 1, which matches glassStates. The layout comparisons and
    /// the neighbour lookup depend on this order.
    /// </summary>
    private static List<GlassObject> Panes(World w) => Mode(w).Pairs.SelectMany(p => new[] { p.First, p.Second }).ToList();

    /// <summary>
    /// The array has its full length only once a layout is installed, so the length serves as the
    /// signal.
    /// </summary>
    private void RunUntilDealt(IEnumerable<World> clients) =>
        _rig.Net.RunUntil(() => clients.All(w => Mode(w).glassStates.Length == 2 * GlassRoomLevelScene.Rows), 3f, Dt);

    /// <summary>Puts the client's own body just above <paramref name="point"/>, at rest.</summary>
    private static void Place(World w, Vector3 point)
    {
        // PlayerSetup.Instance is looked up inside the client's world, so the body moved is that
        // client's own. Clearing the velocity keeps earlier motion from carrying it off the spot.
        using (w.Enter())
        {
            var rb = PlayerSetup.Instance!.GetComponent<Rigidbody>()!;
            rb.Position = point + new Vector3(0f, 0.3f, 0f);
            rb.Velocity = Vector3.Zero;
        }
    }

    private static bool DeadFlag(World viewer, World player)
    {
        int actor = NetRig.Session(player).LocalPlayer!.ActorNumber;
        // A player the viewer does not find in the room counts as not dead.
        return MatchRig.In(viewer, () => GameNetwork.CurrentRoom!.GetPlayer(actor)?.GetPlayerDead() ?? false);
    }

    [Fact]
    public void Every_client_installs_the_masters_bridge_a_late_joiner_too_and_only_safe_panes_light_in_bridge_order()
    {
        _rig.Enter(2);
        _rig.RunUntilBodies();
        Assert.All(_rig.Clients, w => Assert.True(Mode(w).border!.ActiveSelf));
        // The other client's own count-in never ends: it enters play only through the master's room state.
        MatchRig.Timer(_rig.Clients[1])!.TimeToWaitPlayer = 1000f;
        _rig.RunUntilPlaying();
        RunUntilDealt(_rig.Clients);

        var dealt = Mode(_rig.Clients[0]).glassStates;
        // Exactly one pane of each pair breaks.
        for (int j = 0; j < GlassRoomLevelScene.Rows; j++) Assert.NotEqual(dealt[2 * j], dealt[2 * j + 1]);
        Assert.All(_rig.Clients, w =>
        {
            Assert.Equal(dealt, Mode(w).glassStates);
            // A breaking pane is a trigger, so bodies fall through it, while the other pane stays
            // solid.
            Assert.Equal(dealt, Panes(w).Select(p => p.IsTrigger));
            Assert.False(Mode(w).border!.ActiveSelf);
        });

        // The hint on the other client: each safe pane lights once, in bridge order, one hint step per pane visited.
        var other = _rig.Clients[1];
        var lit = new Dictionary<int, float>();
        var panes = Panes(other);
        // One hint delay for each of the 18 panes, plus half a second of slack.
        float hintEnd = 2 * GlassRoomLevelScene.Rows * GlassRoomLevelScene.HintDelay + 0.5f;
        for (float t = 0f; t < hintEnd; t += Dt)
        {
            // Keeps only the first moment a pane is seen lit; later frames of the same highlight
            // do not overwrite it.
            for (int i = 0; i < panes.Count; i++)
                if (!lit.ContainsKey(i) && panes[i].Highlight > 0f) lit[i] = other.Time.GameTime;
            _rig.Net.Step(Dt);
        }
        Assert.Equal(Enumerable.Range(0, panes.Count).Where(i => !dealt[i]), lit.Keys.Order());
        var order = lit.OrderBy(p => p.Key).ToList();
        for (int k = 1; k < order.Count; k++)
        {
            // Breaking panes use up a step without lighting. Holding panes at 0 and 3 are
            // therefore three delays apart, those at 1 and 2 only one.
            float expected = (order[k].Key - order[k - 1].Key) * GlassRoomLevelScene.HintDelay;
            Assert.InRange(order[k].Value - order[k - 1].Value, expected - 2 * Dt, expected + 2 * Dt);
        }

        // A pane broken before a player arrives is broken for that player as well.
        int breaking = Array.IndexOf(dealt, true);
        // Sent by the client that is not the master, since breaking a pane is open to any player,
        // unlike dealing the bridge.
        using (other.Enter()) Panes(other)[breaking].GetComponent<NetworkView>()!.RPC(nameof(GlassObject.BreakGlass), RpcTarget.All, true);
        _rig.Net.Run(0.2f, Dt);
        var late = _rig.Enter(1)[0];
        // Waits for the layout and the broken pane together, as they need not arrive in the same
        // step.
        _rig.Net.RunUntil(() => Mode(late).glassStates.Length > 0 && Panes(late)[breaking].IsBroken, 3f, Dt);
        Assert.Equal(dealt, Mode(late).glassStates);
        Assert.Equal(dealt, Panes(late).Select(p => p.IsTrigger));
        Assert.False(Mode(late).border!.ActiveSelf);
        Assert.Single(Panes(late), p => p.IsBroken);
    }

    [Fact]
    public void A_pane_breaks_once_however_many_bodies_fall_through_and_only_each_bodys_own_client_eliminates_it()
    {
        _rig.Enter(3);
        _rig.RunUntilPlaying();
        _rig.RunUntilBodies();
        RunUntilDealt(_rig.Clients);
        var (first, second, bystander) = (_rig.Clients[0], _rig.Clients[1], _rig.Clients[2]);
        int breaking = Array.IndexOf(Mode(first).glassStates, true);
        var pane = Panes(first)[breaking].Transform.Position;
        // Flipping the lowest bit gives the other pane of the pair: 4 becomes 5 and 5 becomes 4.
        var safe = Panes(first)[breaking ^ 1].Transform.Position;

        // Another client's copy of a body in its kill volume does not eliminate that player.
        int firstActor = NetRig.Session(first).LocalPlayer!.ActorNumber;
        using (bystander.Enter())
        {
            var copy = BaseStaticManager.Instance!.GetPlayerNetwrok(firstActor)!;
            // Calls the kill volume's handler directly with the bystander's copy of the first
            // player, so no real fall is involved.
            bystander.FindObjectOfType<DamageBorder>()!.OnTriggerEnter(copy.GetComponent<CapsuleCollider>()!);
        }
        // Gives a wrongly sent elimination time to reach the first client before the check.
        _rig.Net.Run(0.3f, Dt);
        Assert.False(LevelRig.Dead(first));

        // Two bodies drop onto the breaking pane together; a third stands on its neighbour, which holds.
        Place(first, pane + new Vector3(-0.5f, 0f, 0f));
        // The two bodies are a metre apart on the same pane, so both can fall through it without
        // starting inside each other.
        Place(second, pane + new Vector3(0.5f, 0f, 0f));
        Place(bystander, safe);
        _rig.Net.RunUntil(() => LevelRig.Dead(first) && LevelRig.Dead(second), 5f, Dt);
        // Extra time in which a second break or a late elimination would still show up.
        _rig.Net.Run(0.5f, Dt);

        foreach (var w in _rig.Clients)
        {
            // One sound per world although two bodies fell, and it is counted on the bystander's
            // client too.
            Assert.Equal(1, AudioSystem.Of(w).Count(AudioEventKind.PlayOneShot, "GlassBreak"));
            Assert.True(Panes(w)[breaking].IsBroken);
            Assert.True(Panes(w)[breaking].m_BreakEffect!.ActiveSelf);
            Assert.Equal([true, true, false], _rig.Clients.Select(p => DeadFlag(w, p)));
        }
        Assert.False(LevelRig.Dead(bystander));
        // Being alive is not enough; the height shows that the neighbouring pane really carried
        // the body.
        Assert.True(MatchRig.In(bystander, () => PlayerSetup.Instance!.Transform.Position.Y) > -0.5f);
    }

    [Fact]
    public void When_play_ends_the_player_in_the_finish_survives_and_the_one_still_on_the_bridge_is_eliminated()
    {
        // Uses its own rig with 3 s of play, because the shared one would take 30 s to reach the
        // end of the round.
        using var rig = new LevelRig(GlassRoomLevelScene.SceneName, 3f);
        rig.Enter(2);
        rig.RunUntilPlaying();
        rig.RunUntilBodies();
        Place(rig.Clients[0], new Vector3(0f, 0f, GlassRoomLevelScene.FinishZ + 5f));
        // The win must register before play ends. The second client is never moved, so it has not
        // reached the finish.
        rig.Net.RunUntil(() => Mode(rig.Clients[0]).isWin, 2f, Dt);
        rig.Net.RunUntil(() => rig.Clients.All(w => MatchRig.Level(w)?.GameMatchState == MatchState.FinishRound), 5f, Dt);
        rig.Net.Run(0.5f, Dt);

        Assert.All(rig.Clients, w => Assert.Equal([false, true], rig.Clients.Select(p => DeadFlag(w, p))));
    }

    [Fact]
    public void A_bridge_that_is_not_the_masters_or_does_not_fit_is_ignored_everywhere()
    {
        _rig.Enter(2);
        _rig.RunUntilPlaying();
        RunUntilDealt(_rig.Clients);
        // A copy, so the later comparisons are made against the first layout even if the mode's
        // array changes.
        var dealt = Mode(_rig.Clients[0]).glassStates.ToArray();
        // Inverting every entry still leaves one breaking pane per pair. Only the sender can give
        // this layout a reason to be refused.
        var forged = dealt.Select(b => !b).ToArray();
        (World Sender, bool[] States, string Warning)[] cases =
        [
            (_rig.Clients[1], forged, "RecevieGlassBridge from P2, who is not the master client; ignored"),
            (_rig.Clients[0], forged[..4], "A glass bridge of 4 panes does not fit this bridge of 18; ignored"),
            (_rig.Clients[0], new bool[18], "Pair 0 of the glass bridge does not have exactly one breaking pane; the bridge is ignored"),
        ];
        foreach (var (sender, states, warning) in cases)
        {
            // Sent to all, so the sender's own client must refuse the layout as well.
            using (sender.Enter()) Mode(sender).networkView!.RPC(nameof(Mode_GlassRoom.RecevieGlassBridge), RpcTarget.All, states);
            _rig.Net.Run(0.2f, Dt);
            Assert.All(_rig.Clients, w =>
            {
                // The array and the panes are both checked, so a refusal that had already changed
                // some panes would fail.
                Assert.Equal(dealt, Mode(w).glassStates);
                Assert.Equal(dealt, Panes(w).Select(p => p.IsTrigger));
                Assert.True(w.Log.Contains(warning), warning);
            });
        }
    }
}
