/*
 * Covers the end of a match: who passes the run level, and what the winner room does with
 * survivors and the eliminated. RunTests places bodies relative to the finish and lets a short
 * round run out. WinnerRoomTests builds its state through EnterWinnerRoom, which eliminates
 * players in a run level before moving everyone on, and then checks names, rewards, the return to
 * the menu and the delayed end of battle.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Minigames;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Minigames;

public sealed class RunTests : IDisposable
{
    private const float Dt = PlayRig.Dt;
    private readonly PlayRig _rig = new(RunLevelScene.SceneName, 11, playSeconds: 3f);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_barrier_holds_until_play_and_when_play_ends_only_those_standing_in_the_finish_pass()
    {
        _rig.Enter(3);
        Assert.All(_rig.Clients, w => Assert.True(PlayRig.Mode<Mode_Run>(w).BorderArea!.GameObject.ActiveSelf));
        _rig.RunUntilPlaying();
        _rig.Net.Run(0.1f, Dt);
        Assert.All(_rig.Clients, w => Assert.False(PlayRig.Mode<Mode_Run>(w).BorderArea!.GameObject.ActiveSelf));
        // a stands in the finish, b one step before its line, c is still at the start.
        float[] places = [(RunLevelScene.FinishStartZ + RunLevelScene.FinishEndZ) / 2f, RunLevelScene.FinishStartZ - 0.7f];
        // Covers two clients only; the third is left where it spawned. The bodies must be placed
        // while the three seconds of play are still running.
        for (int i = 0; i < places.Length; i++)
            PlayRig.Body(_rig.Clients[i]).GetComponent<Rigidbody>()!.Position = new Vector3(0f, 0.2f, places[i]);
        _rig.RunUntilFinished();
        _rig.Net.Run(0.5f, Dt);
        // Each viewer is asked separately, so the result must have reached every client, not just
        // the one whose player failed.
        foreach (var viewer in _rig.Clients) Assert.Equal([false, true, true], _rig.DeadAsSeenBy(viewer));
    }
}

public sealed class WinnerRoomTests
{
    private const float Dt = PlayRig.Dt;

    /// <summary>What the account logs when it is asked for the winner's level reward.</summary>
    private static readonly string WinnerReward = "CurrentLevel :" + ModWinner.WinnerRewardLevel;

    /// <summary>Puts <paramref name="count"/> clients in a level, eliminates the ones named, and sends everyone to the winner room as the last level does.</summary>
    private static PlayRig EnterWinnerRoom(int count, float winnerLeave, params int[] eliminated)
    {
        // The long play time keeps the round from running out before the move to the winner room.
        // The caller owns the returned rig and disposes it.
        var rig = new PlayRig(RunLevelScene.SceneName, 11, playSeconds: 30f, winnerLeave: winnerLeave);
        rig.Enter(count);
        foreach (int i in eliminated) MatchRig.Kill(rig.Clients[i]);
        rig.Net.Run(0.3f, Dt);
        // Comes after the 0.3 s run, which gives the deaths time to reach the other clients before
        // the room picks its survivors.
        using (rig.Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(TimeManager.WinnerRoomId);
        // The scene is tested first because ModWinner is looked up only once the winner room is
        // loaded; the active effect then shows that its setup has run.
        rig.Net.RunUntil(() => rig.Clients.All(w => MatchRig.Scene(w) == MatchScenes.WinnerRoom && PlayRig.Mode<ModWinner>(w).winEffect!.ActiveSelf), 3f, Dt);
        return rig;
    }

    [Fact]
    public void The_winner_room_freezes_and_disarms_everyone_names_the_last_survivor_rewards_each_survivor_once_and_leaves_for_the_menu()
    {
        using var rig = EnterWinnerRoom(3, winnerLeave: 2f, eliminated: 2);
        var (a, b, c) = (rig.Clients[0], rig.Clients[1], rig.Clients[2]);
        foreach (var w in rig.Clients)
        {
            // Clients 0 and 1 survive, and the later one, P2, is named on every screen, including
            // that of the eliminated player.
            Assert.Equal("P2" + ModWinner.WinnerSuffix, PlayRig.Mode<ModWinner>(w).text_NickNameWinner!.Value);
            Assert.All(w.FindObjectsOfType<Brindle.Game.Player.PlayerSetup>(), body => Assert.False(body.weapon!.ActiveSelf));
        }
        foreach (var w in new[] { a, b })
        {
            var me = PlayRig.Body(w);
            Assert.False(me.m_PlayerMovementController!.Enabled);
            Assert.True(me.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Equal(1, w.Log.Count(WinnerReward));
        }
        Assert.Equal(0, c.Log.Count(WinnerReward));

        rig.Net.RunUntil(() => rig.Clients.All(w => MatchRig.Scene(w) == MatchScenes.MainMenu), 3f, Dt);
        rig.Net.Run(0.5f, Dt);
        Assert.All(rig.Clients, w => Assert.False(NetRig.Session(w).IsConnected));
        // Counted again after the return to the menu, so leaving the room must not claim the
        // reward a second time.
        Assert.All(new[] { a, b }, w => Assert.Equal(1, w.Log.Count(WinnerReward)));
    }

    [Fact]
    public void When_a_death_leaves_one_body_alive_the_battle_is_ended_five_seconds_later()
    {
        using var rig = EnterWinnerRoom(2, winnerLeave: 15f);
        // 99 serves as a marker: it must stand unchanged until the battle is ended, which sets it
        // to 0. The winnerLeave of 15 s keeps the room open meanwhile.
        foreach (var w in rig.Clients) MatchRig.Timer(w)!.Round_Time = 99f;
        using (rig.Clients[1].Enter()) Brindle.Game.Player.PlayerSetup.GetPlayerHealth()!.ApplyDamage(100);
        // With a delay of 5 s the checks fall at 4.5 s and 5.2 s after the death.
        rig.Net.Run(ModeManager.EndBattleDelay - 0.5f, Dt);
        Assert.All(rig.Clients, w => Assert.Equal(99f, MatchRig.Timer(w)!.Round_Time));
        rig.Net.Run(0.7f, Dt);
        Assert.All(rig.Clients, w => Assert.Equal(0f, MatchRig.Timer(w)!.Round_Time));
    }
}
