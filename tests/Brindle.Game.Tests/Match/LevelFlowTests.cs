/*
 * Runs several clients through single levels of a match and checks what they share: the registry,
 * the phase, the start time, the ready vote, deaths, chat and level changes. Most tests begin with
 * Level, which joins the clients, stores the level id in the room and loads the scene. They then
 * act inside one client's world, step the simulation so the change can travel, and compare the
 * clients' managers, logs and recorded mode callbacks. The rig's first client creates the room and
 * starts out as its master, so index 0 is used for the master throughout.
 */
using Brindle.Engine.Core;
using Brindle.Game.Hud;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

/// <summary>Several clients in one level of a running match.</summary>
public sealed class LevelFlowTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private const string Level2 = "Level_3_Figure_Parkour";
    private const string Knife = "Level_7_KnifeBattle";

    /// <summary>
    /// Only these three lengths differ from the short timings. The long wait leaves time to vote
    /// before it runs out, and the long play phase makes an early end stand out from one caused by
    /// the clock.
    /// </summary>
    private readonly MatchRig _rig = new(MatchRig.Short with { RoomWait = 30f, LevelCountIn = 10f, LevelPlay = 30f });

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The level id goes into the room and gets 0.1 s to reach the other clients before any of them
    /// loads the scene. Passing a client list loads the scene on those alone, although the whole
    /// group has joined the room.
    /// </summary>
    private void Level(int count, string scene, IEnumerable<World>? clients = null)
    {
        _rig.JoinRoom(count);
        byte id = Brindle.Game.Content.LevelCatalogue.Create().GetSnesIDByName(scene);
        using (_rig.Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(id);
        _rig.Net.Run(0.1f, Dt);
        _rig.LoadAll(scene, clients);
        _rig.Net.Run(0.2f, Dt);
    }

    private static void Ready(World w, bool ready)
    {
        using (w.Enter()) GameNetwork.LocalPlayer.SetPlayerReady(ready);
    }

    [Fact]
    public void Every_client_shares_one_registry_and_keeps_it_into_the_next_level()
    {
        Level(4, Level2);
        // These references are kept from the first level so that the check after the next load can
        // prove the same object survived, not merely an equal one.
        var registries = _rig.Clients.Select(MatchRig.Registry).ToList();
        Assert.All(registries, r => Assert.Equal(BaseStaticManager.RegistryViewId, r!.networkView!.ViewID));
        Assert.All(_rig.Clients, w => Assert.Single(w.FindObjectsOfType<BaseStaticManager>()));
        // An extra spawn request on one client must not bring a second registry into any world.
        using (_rig.Clients[2].Enter()) MatchRig.Level(_rig.Clients[2])!.SpawnLocalPlayer();
        _rig.Net.Run(0.2f, Dt);
        Assert.All(_rig.Clients, w => Assert.Single(w.FindObjectsOfType<BaseStaticManager>()));

        _rig.LoadAll("Level_5_Glass_Room");
        _rig.Net.Run(0.3f, Dt);
        for (int i = 0; i < _rig.Clients.Count; i++)
        {
            Assert.Same(registries[i], MatchRig.Registry(_rig.Clients[i]));
            Assert.Single(_rig.Clients[i].FindObjectsOfType<BaseStaticManager>());
        }
    }

    [Fact]
    public void A_dead_player_gets_no_body_but_its_timer_and_mode_run()
    {
        Level(2, MatchScenes.RoomLevel);
        // The player dies in the room scene, so the death is already known when the level change
        // to id 2 makes the clients load the next scene.
        MatchRig.Kill(_rig.Clients[1]);
        using (_rig.Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(2);
        _rig.Net.RunUntil(() => _rig.Clients.All(w => MatchRig.Scene(w) == Level2), 2f, Dt);
        _rig.Net.Run(0.5f, Dt);
        var (alive, dead) = (_rig.Clients[0], _rig.Clients[1]);
        Assert.NotNull(MatchRig.In(alive, () => PlayerSetup.Instance));
        Assert.Null(MatchRig.In(dead, () => PlayerSetup.Instance));
        // The one body found in the dead client's world is the living player's copy. The client's
        // own instance is null, as checked just above.
        Assert.Single(dead.FindObjectsOfType<PlayerSetup>());
        Assert.True(MatchRig.Timer(dead)!.startTimer);
        Assert.Equal(["OnStartOthersEffect"], MatchRig.Mode(dead)!.Calls);
        Assert.Equal("1", MatchRig.In(dead, () => PlayerCanvas.Instance)!.text_PlayerLive!.Value);
        Assert.Equal("1", MatchRig.In(dead, () => PlayerCanvas.Instance)!.text_PlayerDead!.Value);
    }

    /// <summary>
    /// Id 200 leads to the winner room. The dead client still follows there and is included in the
    /// logged count of two players, but the level line that marks the reward appears in the living
    /// client's log alone.
    /// </summary>
    [Fact]
    public void The_winner_room_keeps_its_timer_off_hides_the_interface_and_rewards_only_the_living()
    {
        _rig.JoinRoom(2);
        _rig.LoadAll(MatchScenes.RoomLevel);
        _rig.Net.Run(0.3f, Dt);
        MatchRig.Kill(_rig.Clients[1]);
        using (_rig.Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(200);
        _rig.Net.RunUntil(() => _rig.Clients.All(w => MatchRig.Scene(w) == MatchScenes.WinnerRoom), 2f, Dt);
        _rig.Net.Run(0.5f, Dt);
        foreach (var w in _rig.Clients)
        {
            Assert.False(MatchRig.Timer(w)!.Enabled);
            Assert.False(MatchRig.Timer(w)!.startTimer);
            Assert.Equal(1, w.Log.Count("Winner room: 2 players"));
            Assert.False(MatchRig.In(w, () => PlayerCanvas.Instance)!.GameObject.ActiveSelf);
            Assert.Equal(MatchState.Winner, MatchRig.Level(w)!.GameMatchState);
        }
        Assert.True(_rig.Clients[0].Log.Contains("CurrentLevel :10"));
        Assert.False(_rig.Clients[1].Log.Contains("CurrentLevel :10"));
    }

    /// <summary>
    /// Five votes out of five exceed the threshold of 3 and still do not start the match, so the
    /// number of players matters as well as the share. With six players, 60 percent is 3.6, rounded
    /// to 4: three votes fall short and four are enough.
    /// </summary>
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(6, 3, false)]
    [InlineData(6, 4, true)]
    public void The_ready_vote_ends_the_wait_once_and_only_through_the_master(int players, int ready, bool starts)
    {
        Level(players, MatchScenes.RoomLevel);
        // Votes are given from the end of the list, so with four of six the clients 5, 4, 3 and 2
        // are ready and the master has not voted itself.
        for (int i = 0; i < ready; i++) Ready(_rig.Clients[players - 1 - i], true);
        _rig.Net.Run(0.5f, Dt);
        var master = _rig.Clients[0];
        Assert.Equal(starts, MatchRig.Registry(master)!.isVoteReady);
        // The vote flag is set in the master's registry only. The other clients learn of the start
        // through the match state, which is compared on the next line.
        Assert.All(_rig.Clients.Skip(1), w => Assert.False(MatchRig.Registry(w)!.isVoteReady));
        Assert.All(_rig.Clients, w => Assert.Equal(starts ? MatchState.Playing : MatchState.Starting, MatchRig.Level(w)!.GameMatchState));
        // A successful vote also closes the room to new players, while a failed one leaves it
        // open.
        Assert.Equal(!starts, MatchRig.In(master, () => GameNetwork.CurrentRoom!.IsOpen));
        if (!starts) return;
        Assert.Equal(1, master.Log.Count("GameMatchStateKey Playing"));
        // Withdrawing a vote and giving it again crosses the threshold a second time. The log
        // count must stay at 1, because another Playing entry would mean the phase had restarted.
        Ready(_rig.Clients[players - 1], false);
        _rig.Net.Run(0.2f, Dt);
        Ready(_rig.Clients[players - 1], true);
        _rig.Net.Run(0.5f, Dt);
        Assert.Equal(1, master.Log.Count("GameMatchStateKey Playing"));
    }

    /// <summary>
    /// Here the wait ends by time and play is over before anyone votes. Four ready players of six
    /// would have been enough during the wait, so the single Playing entry and the unset flag show
    /// that the votes came too late to count, and the level change shows that the match still moves
    /// on.
    /// </summary>
    [Fact]
    public void A_ready_vote_after_the_wait_ran_out_neither_restarts_play_nor_holds_the_room_back()
    {
        Level(6, MatchScenes.RoomLevel);
        var master = _rig.Clients[0];
        _rig.Net.RunUntil(() => MatchRig.Level(master)!.GameMatchState == MatchState.FinishRound, 60f, Dt);
        for (int i = 0; i < 4; i++) Ready(_rig.Clients[5 - i], true);
        _rig.Net.RunUntil(() => master.Log.Contains("CHANGELEVEL"), 30f, Dt);
        Assert.Equal(1, master.Log.Count("GameMatchStateKey Playing"));
        Assert.False(MatchRig.Registry(master)!.isVoteReady);
    }

    /// <summary>
    /// The share is rounded to the nearest whole number, not always up: 6 players give 3.6 and need
    /// 4, while 32 give 19.2 and need 19.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(6, 4)]
    [InlineData(10, 6)]
    [InlineData(32, 19)]
    public void Ready_threshold_is_sixty_percent_rounded(int players, int needed) =>
        Assert.Equal(needed, BaseStaticManager.ReadyThreshold(players));

    [Fact]
    public void A_late_joiner_reads_the_shared_start_time_and_shows_the_same_remaining_time()
    {
        Level(2, Level2);
        _rig.Net.Run(3f, Dt);
        _rig.JoinRoom(1);
        var late = _rig.Clients[2];
        _rig.LoadAll(Level2, [late]);
        _rig.Net.Run(0.3f, Dt);
        float expected = MatchRig.Timer(_rig.Clients[0])!.remainingTime;
        // At least 3.5 s of the 10 s count-in have been stepped by now, plus the time the third
        // client took to join, so the value should lie a little below 6.5.
        Assert.InRange(expected, 5f, 7.5f);
        Assert.All(_rig.Clients, w => Assert.Equal(expected, MatchRig.Timer(w)!.remainingTime, 0.05f));
        Assert.Equal(MatchRig.Timer(_rig.Clients[0])!.remainingTimeString, MatchRig.Timer(late)!.remainingTimeString);
    }

    /// <summary>
    /// The other client loads the level alone at first, so its timer has to supply the start time.
    /// When the master loads a second later it writes a later value, and the client already in the
    /// level must adopt that one.
    /// </summary>
    [Fact]
    public void The_first_timer_to_start_writes_the_start_time_and_the_master_rewrites_it()
    {
        _rig.JoinRoom(2);
        var (master, other) = (_rig.Clients[0], _rig.Clients[1]);
        using (master.Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(2);
        _rig.Net.Run(0.1f, Dt);
        _rig.LoadAll(Level2, [other]);
        _rig.Net.Run(1f, Dt);
        // The fallback of -1 covers a property that is missing or not a float, so such a case
        // fails in the comparison below instead of throwing on a cast.
        float first = MatchRig.In(master, () => GameNetwork.CurrentRoom!.CustomProperties[RoomProperty.StartTime] is float f ? f : -1f);
        Assert.Equal(MatchRig.Timer(other)!.startTime, first);
        _rig.LoadAll(Level2, [master]);
        _rig.Net.Run(0.3f, Dt);
        float second = MatchRig.In(master, () => (float)GameNetwork.CurrentRoom!.CustomProperties[RoomProperty.StartTime]!);
        Assert.True(second > first);
        Assert.Equal(second, MatchRig.Timer(other)!.startTime);
    }

    [Fact]
    public void At_the_end_of_play_the_masters_mode_hears_the_end_twice_and_the_others_once()
    {
        Level(3, Level2);
        var master = _rig.Clients[0];
        // The 45 s limit covers the 10 s count-in and the 30 s play phase. The further 0.3 s lets
        // calls that arrive just after the state change be recorded before they are counted.
        _rig.Net.RunUntil(() => _rig.Clients.All(w => MatchRig.Level(w)!.GameMatchState == MatchState.FinishRound), 45f, Dt);
        _rig.Net.Run(0.3f, Dt);
        Assert.Equal(2, MatchRig.Mode(master)!.Calls.Count(c => c == "OnEndGame"));
        Assert.All(_rig.Clients.Skip(1), w => Assert.Equal(1, MatchRig.Mode(w)!.Calls.Count(c => c == "OnEndGame")));
        Assert.All(_rig.Clients, w => Assert.Equal(1, MatchRig.Mode(w)!.Calls.Count(c => c == "OnStartGame")));
    }

    /// <summary>
    /// With three players the first death leaves two and play must go on; the second leaves one and
    /// must end the round. The checks come within about a second of play starting, far from its 30
    /// s limit, so the clock cannot be what ended it.
    /// </summary>
    [Fact]
    public void The_knife_battle_ends_at_once_when_the_second_to_last_player_dies()
    {
        Level(3, Knife);
        _rig.Net.RunUntil(() => _rig.Clients.All(w => MatchRig.Level(w)!.GameMatchState == MatchState.Playing), 12f, Dt);
        MatchRig.Kill(_rig.Clients[2]);
        _rig.Net.Run(0.5f, Dt);
        Assert.All(_rig.Clients, w => Assert.Equal(MatchState.Playing, MatchRig.Level(w)!.GameMatchState));
        MatchRig.Kill(_rig.Clients[1]);
        _rig.Net.Run(0.5f, Dt);
        Assert.All(_rig.Clients, w => Assert.Equal(MatchState.FinishRound, MatchRig.Level(w)!.GameMatchState));
        Assert.True(MatchRig.Timer(_rig.Clients[0])!.IsEnd);
        Assert.True(_rig.Clients[0].Log.Contains("EndPlaying"));
    }

    [Fact]
    public void Game_over_is_set_on_every_client_and_kept_when_a_player_joins_later()
    {
        Level(2, Level2);
        foreach (var w in _rig.Clients) MatchRig.Kill(w);
        _rig.Net.Run(0.3f, Dt);
        Assert.All(_rig.Clients, w => Assert.True(MatchRig.Registry(w)!.isGameOver));
        Assert.All(_rig.Clients, w => Assert.True(MatchRig.In(w, () => PlayerCanvas.Instance)!.GameOver_obj!.ActiveSelf));
        // The rig numbers nicknames from the existing client count, so the newcomer is P3. It
        // loads no level, which is why the checks below cover the first two clients only.
        _rig.JoinRoom(1);
        _rig.Net.Run(0.3f, Dt);
        Assert.All(_rig.Clients.Take(2), w => Assert.True(MatchRig.Registry(w)!.isGameOver));
        Assert.All(_rig.Clients.Take(2), w => Assert.True(w.Log.Contains("PlayerEnter P3")));
    }

    /// <summary>
    /// The second call arrives when the round has already finished. The state would read
    /// FinishRound either way, so the log count is what shows that the phase was entered once.
    /// </summary>
    [Fact]
    public void Ending_the_battle_twice_ends_the_play_phase_once()
    {
        Level(2, Level2);
        var master = _rig.Clients[0];
        _rig.Net.RunUntil(() => MatchRig.Level(master)!.GameMatchState == MatchState.Playing, 12f, Dt);
        var modeManager = master.FindObjectOfType<ModeManager>()!;
        modeManager.EndBattleGame();
        _rig.Net.Run(2f, Dt);
        modeManager.EndBattleGame();
        _rig.Net.Run(4f, Dt);
        Assert.Equal(MatchState.FinishRound, MatchRig.Level(master)!.GameMatchState);
        Assert.Equal(1, master.Log.Count("GameMatchStateKey FinishRound"));
        Assert.Equal(0f, MatchRig.Timer(master)!.Round_Time);
    }

    [Fact]
    public void A_level_change_to_the_current_scene_or_an_unknown_id_loads_nothing()
    {
        Level(2, Level2);
        // Reloading the same scene would leave its name unchanged but create a new manager, so the
        // managers are kept here and compared by reference afterwards.
        var before = _rig.Clients.Select(MatchRig.Level).ToList();
        using (_rig.Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(2);
        _rig.Net.Run(0.2f, Dt);
        using (_rig.Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(77);
        _rig.Net.Run(0.2f, Dt);
        for (int i = 0; i < 2; i++)
        {
            Assert.Same(before[i], MatchRig.Level(_rig.Clients[i]));
            Assert.Equal(Level2, MatchRig.Scene(_rig.Clients[i]));
        }
        Assert.True(_rig.Clients[1].Log.Contains("Unknown level ID 77", Brindle.Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_chat_line_from_a_player_without_a_body_shows_its_nickname_and_from_an_unknown_actor_an_empty_name()
    {
        Level(2, Level2);
        var w = _rig.Clients[1];
        int actor1 = NetRig.Session(_rig.Clients[0]).LocalPlayer!.ActorNumber;
        // Removing the entry from this client's list imitates a player whose body is not there.
        // The name P1 must then come from the room's player data.
        MatchRig.Registry(w)!.playerList.Remove(actor1);
        var manager = MatchRig.Level(w)!;
        using (w.Enter())
        {
            manager.MessageMain((byte)actor1, "hello");
            // No player in this two-client room has actor number 250, so the name stays empty. The
            // text also contains an angle bracket, which makes the whole message give way to the
            // notice, so that chat text cannot add markup to the line.
            manager.MessageMain(250, "who <b>");
        }
        var lines = MatchRig.In(w, () => PlayerCanvas.Instance)!.ChatLines;
        Assert.Contains("<color=#FF0000>P1</color> : hello", lines);
        Assert.Contains("<color=#FF0000></color> : Dont use ###  <  ###", lines);
    }

    /// <summary>
    /// A client that loads the level during play must catch up: it gets the start data first and
    /// the placement callback second. Comparing the whole list also proves that no OnStartGame call
    /// reached it.
    /// </summary>
    [Fact]
    public void A_client_arriving_during_play_gets_its_start_data_before_the_placement_slot_and_no_start()
    {
        Level(2, Level2);
        _rig.Net.RunUntil(() => MatchRig.Level(_rig.Clients[0])!.GameMatchState == MatchState.Playing, 12f, Dt);
        _rig.JoinRoom(1);
        var late = _rig.Clients[2];
        _rig.LoadAll(Level2, [late]);
        _rig.Net.Run(0.5f, Dt);
        Assert.Equal(["OnStartData", "OnStartOthersEffect"], MatchRig.Mode(late)!.Calls);
        Assert.Equal(MatchState.Playing, MatchRig.Level(late)!.GameMatchState);
        Assert.True(late.Log.Contains("Ads: AdMediationManager.HideBanner"));
    }
}
