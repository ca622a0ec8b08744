/*
 * Plays the knife-battle level with three networked clients and checks weapons, push force and
 * survivors as each client sees them. A test enters the level, waits until every client reports
 * play, then steps the shared network so that changes made in one world can reach the others. The
 * first test uses the rig field with 4 s of play and lets time run out. The second builds its own
 * rig with 30 s, so that its round ends through kills and not through the clock.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Minigames;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Minigames;

public sealed class KnifeBattleTests : IDisposable
{
    private const float Dt = PlayRig.Dt;
    private readonly PlayRig _rig = new(KnifeBattleLevelScene.SceneName, 6, playSeconds: 4f);

    public void Dispose() => _rig.Dispose();

    private static ModeKnifeBattle Mode(World w) => PlayRig.Mode<ModeKnifeBattle>(w);

    private static PlayerSetup[] Bodies(World viewer) => viewer.FindObjectsOfType<PlayerSetup>();

    [Fact]
    public void Racks_arm_the_players_play_pushes_harder_and_at_the_end_only_those_on_the_ring_survive_and_every_body_is_disarmed_everywhere()
    {
        _rig.Enter(3);
        var (a, b, c) = (_rig.Clients[0], _rig.Clients[1], _rig.Clients[2]);
        // Read before play starts, while the force is still the ordinary one; later checks compare
        // against it.
        float usual = PlayRig.Body(a).force;
        // c's client has no winning ring: the trigger never holds c's player.
        c.Find("WinningRing")!.SetActive(false);
        Mode(c).isWin = false;
        _rig.RunUntilPlaying();
        var racks = a.FindObjectsOfType<TriggerWeaponTake>();
        foreach (var w in _rig.Clients)
        {
            // Client i takes rack i, so no two bodies share one. Each body is moved in its own
            // client's world, and the others learn of it over the network.
            var rack = w.FindObjectsOfType<TriggerWeaponTake>()[_rig.Clients.IndexOf(w)];
            PlayRig.Body(w).GetComponent<Rigidbody>()!.Position = rack.Transform.Position + new Vector3(1.2f, 0.1f, 0f);
        }
        _rig.Net.Run(0.6f, Dt);
        Assert.Equal(4, racks.Length);
        foreach (var viewer in _rig.Clients)
        {
            Assert.All(Bodies(viewer), body => Assert.Equal(TriggerWeaponTake.TakenItem, body.currentWeapon));
            Assert.All(Bodies(viewer), body => Assert.True(body.weapon!.ActiveSelf));
            // The ordinary force corresponds to EndForce, so during play it is scaled by PlayForce
            // / EndForce.
            Assert.Equal(ModeKnifeBattle.PlayForce / ModeKnifeBattle.EndForce * usual, PlayRig.Body(viewer).force, 2);
        }
        Assert.True(Mode(a).isWin);
        Assert.False(Mode(c).isWin);

        _rig.RunUntilFinished();
        _rig.Net.Run(0.5f, Dt);
        foreach (var viewer in _rig.Clients)
        {
            Assert.Equal([false, false, true], _rig.DeadAsSeenBy(viewer));
            // Inactive bodies are left out, so the check covers those still shown to this viewer.
            Assert.All(Bodies(viewer).Where(p => p.GameObject.ActiveSelf), body => Assert.False(body.weapon!.ActiveSelf, $"{viewer.Name} sees {body.networkView!.OwnerActorNr} armed"));
        }
        Assert.Equal(usual, PlayRig.Body(a).force, 2);
        Assert.Equal(usual, PlayRig.Body(b).force, 2);
    }

    [Fact]
    public void With_two_players_left_play_goes_on_and_when_one_is_left_the_master_ends_it_at_once()
    {
        using var rig = new PlayRig(KnifeBattleLevelScene.SceneName, 6, playSeconds: 30f);
        rig.Enter(3);
        rig.RunUntilPlaying();
        MatchRig.Kill(rig.Clients[2]);
        rig.Net.Run(0.5f, Dt);
        Assert.All(rig.Clients, w => Assert.Equal(MatchState.Playing, MatchRig.Level(w)!.GameMatchState));
        MatchRig.Kill(rig.Clients[1]);
        // The 0.5 s limit is far below the 30 s of play, so only the second kill can explain the
        // finish.
        rig.Net.RunUntil(() => rig.Clients.All(w => MatchRig.Level(w)!.GameMatchState == MatchState.FinishRound), 0.5f, Dt);
        Assert.True(rig.Clients[0].Log.Contains("EndPlaying"));
        Assert.Equal([false, true, true], rig.DeadAsSeenBy(rig.Clients[0]));
    }
}
