/*
 * Plays whole matches with several simulated clients, from the room level to the winner room or
 * the main menu. Each test joins a room, loads the room level on the clients and advances the
 * network in fixed steps until a scene or state is reached. The long run samples the clients on
 * each check of its wait condition, because scenes, timers and registries are gone by the time the
 * match ends. The other two cover a match lost by all players and a level list that ends early.
 */
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Scenes;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

public sealed class WholeMatchTests : IDisposable
{
    private readonly MatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private const float Dt = 1f / 30f;

    /// <summary>
    /// Keeps the latest sounds seen for each world, because the registry that owns them is null
    /// once the menu is reached.
    /// </summary>
    private readonly Dictionary<World, List<string>> _sounds = new();

    [Fact]
    public void Six_clients_play_the_room_level_five_levels_and_the_winner_room_then_reach_the_menu()
    {
        _rig.JoinRoom(6);
        _rig.LoadAll(MatchScenes.RoomLevel);
        var clients = _rig.Clients;
        var seen = clients.ToDictionary(w => w, _ => new List<string>());
        bool closed = true;
        var labels = new HashSet<(bool Room, MatchState State, string Prefix)>();
        // Runs inside the wait condition, so it samples as the match goes on. A scene is added
        // only when it differs from the last one, which gives a visiting order; a reload of the
        // same scene would not show, hence the separate log count for the menu.
        void Track()
        {
            foreach (var w in clients)
            {
                var list = seen[w];
                if (list.Count == 0 || list[^1] != MatchRig.Scene(w)) list.Add(MatchRig.Scene(w));
                if (MatchRig.Registry(w) is { } r) _sounds[w] = r.PlayedSounds;
                // Cutting the last five characters removes the time and leaves the prefix: "Start
                // " plus a five-character time becomes "Start ", and a bare time becomes an empty
                // string. The final 0.1 s of a phase is not sampled.
                if (MatchRig.Timer(w) is { startTimer: true } t && MatchRig.Level(w) is { } lm && t.remainingTime > 0.1f && t.remainingTimeString.Length >= 5)
                    labels.Add((MatchRig.Scene(w) == MatchScenes.RoomLevel, lm.GameMatchState, t.remainingTimeString[..^5]));
                // One sample with an open room in the first level turns this false for good.
                if (MatchRig.Scene(w) == "Level_2_Game_RedLight") closed &= MatchRig.In(w, () => GameNetwork.CurrentRoom is { IsOpen: false });
            }
        }
        _rig.Net.RunUntil(() =>
        {
            Track();
            return clients.All(w => MatchRig.Scene(w) == MatchScenes.MainMenu);
        }, maxSeconds: 80f, dt: Dt);

        string[] expected =
        [
            MatchScenes.RoomLevel, "Level_2_Game_RedLight", "Level_3_Figure_Parkour", "Level_5_Glass_Room",
            "Level_7_KnifeBattle", "Level_8_RememberFigure", MatchScenes.WinnerRoom, MatchScenes.MainMenu,
        ];
        foreach (var w in clients) Assert.Equal(expected, seen[w]);

        // Gives the disconnect time to finish before the session and registry are checked.
        _rig.Net.Run(0.5f, Dt);
        Assert.True(closed);
        Assert.Equal(
            new HashSet<(bool, MatchState, string)>
            {
                (true, MatchState.Starting, "Wait "), (true, MatchState.Playing, "Start "), (true, MatchState.FinishRound, "End "),
                (false, MatchState.Starting, "Start "), (false, MatchState.Playing, ""), (false, MatchState.FinishRound, "End "),
            },
            labels);
        var master = clients[0];
        Assert.True(master.Log.Contains("CHANGELEVEL"));
        Assert.Equal(6, master.Log.Count("ThisEnableTrue"));
        foreach (var w in clients)
        {
            // The spoken count-in (ticks then the end cue) plays only in the room level; the start and end
            // cues only in the five listed levels.
            var sounds = _sounds[w];
            Assert.Equal(3, sounds.Count(s => s == "Play5SecAudio"));
            Assert.Equal(1, sounds.Count(s => s == "AudioEndStart"));
            Assert.Equal(5, sounds.Count(s => s == "AudioStartPlaying"));
            Assert.Equal(5, sounds.Count(s => s == "AudioEndPlaying"));
            // Index 3 is the fourth sound, so the end cue comes right after the three ticks and
            // before the level cues.
            Assert.Equal("AudioEndStart", sounds[3]);
            Assert.True(w.Log.Contains("CurrentLevel :10"));
            // The winner room loads the menu and disconnects; the disconnect does not load it again.
            Assert.Equal(1, w.Log.Count("Scene loaded: " + MatchScenes.MainMenu));
            Assert.False(NetRig.Session(w).IsConnected);
            Assert.Null(MatchRig.Registry(w));
        }
    }

    [Fact]
    public void When_every_player_dies_in_level_two_each_client_shows_game_over_and_leaves_after_five_seconds()
    {
        _rig.JoinRoom(6);
        _rig.LoadAll(MatchScenes.RoomLevel);
        var clients = _rig.Clients;
        // The damage must wait for play to begin: first the scene with a running timer, then the
        // Playing state on all clients.
        _rig.Net.RunUntil(() => clients.All(w => MatchRig.Scene(w) == "Level_3_Figure_Parkour"
                                                && MatchRig.Timer(w) is { startTimer: true }), maxSeconds: 40f, dt: Dt);
        _rig.Net.RunUntil(() => clients.All(w => MatchRig.Level(w)?.GameMatchState == MatchState.Playing), maxSeconds: 5f, dt: Dt);
        // Each client eliminates its own player through the body's health, as a mini-game does.
        foreach (var w in clients)
            using (w.Enter()) PlayerSetup.GetPlayerHealth()!.ApplyDamage(100);
        _rig.Net.RunUntil(() => clients.All(w => MatchRig.Registry(w) is { isGameOver: true }), maxSeconds: 2f, dt: Dt);
        Assert.All(clients, w => Assert.True(MatchRig.Registry(w)!.isDead));
        // Six calls on each client, one for each player's death, so the deaths of remote players
        // are counted too.
        Assert.All(clients, w => Assert.Equal(6, MatchRig.Mode(w)!.Calls.Count(c => c == "OnDeadPlayerLogic")));
        _rig.Net.Run(0.2f, Dt);
        foreach (var w in clients)
        {
            Assert.Equal("Game Over", MatchRig.Timer(w)!.remainingTimeString);
            Assert.Equal(1, w.Log.Count("GameOverManager"));
            Assert.Contains("OnGameOver", MatchRig.Mode(w)!.Calls);
        }
        // About 4.2 s after the game over the clients are still in the level, and the menu must
        // follow within two more, which brackets the five-second delay.
        _rig.Net.Run(4f, Dt);
        Assert.All(clients, w => Assert.Equal("Level_3_Figure_Parkour", MatchRig.Scene(w)));
        _rig.Net.RunUntil(() => clients.All(w => MatchRig.Scene(w) == MatchScenes.MainMenu), maxSeconds: 2f, dt: Dt);
        foreach (var w in clients)
        {
            Assert.True(w.Log.Contains("OnPlayerLeaver"));
            Assert.True(w.Log.Contains("Ads: AdMediationManager.ShowInterstitial"));
        }
    }
}

public sealed class ShortLevelListTests : IDisposable
{
    private readonly MatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void After_the_last_filled_entry_of_a_short_list_the_match_goes_to_the_winner_room()
    {
        // The entry 4 leads to Level_5_Glass_Room, and the zero after it ends the list instead of
        // naming a level.
        _rig.JoinRoom(2, levels: [4, 0, 0, 0, 0]);
        _rig.LoadAll(MatchScenes.RoomLevel);
        var seen = new List<string>();
        _rig.Net.RunUntil(() =>
        {
            // Watching the second client shows that the scene changes also reach a client that is
            // not the master.
            string s = MatchRig.Scene(_rig.Clients[1]);
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
            return s == MatchScenes.WinnerRoom;
        }, 30f, 1f / 30f);
        Assert.Equal([MatchScenes.RoomLevel, "Level_5_Glass_Room", MatchScenes.WinnerRoom], seen);
    }
}
