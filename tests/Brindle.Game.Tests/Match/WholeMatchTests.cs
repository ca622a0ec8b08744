using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Scenes;

namespace Brindle.Game.Tests.Match;

public sealed class WholeMatchTests : IDisposable
{
    private readonly MatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private const float Dt = 1f / 30f;

    [Fact]
    public void Six_clients_play_the_room_level_five_levels_and_the_winner_room_then_reach_the_menu()
    {
        _rig.JoinRoom(6);
        _rig.LoadAll(MatchScenes.RoomLevel);
        var clients = _rig.Clients;
        var seen = clients.ToDictionary(w => w, _ => new List<string>());
        void Track()
        {
            foreach (var w in clients)
            {
                var list = seen[w];
                if (list.Count == 0 || list[^1] != MatchRig.Scene(w)) list.Add(MatchRig.Scene(w));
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

        _rig.Net.Run(0.5f, Dt);
        var master = clients[0];
        Assert.True(master.Log.Contains("CHANGELEVEL"));
        Assert.Equal(6, master.Log.Count("ThisEnableTrue"));
        foreach (var w in clients)
        {
            Assert.True(w.Log.Contains("Account: AddVirtualCurrencyForLevel 10"));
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
        _rig.Net.RunUntil(() => clients.All(w => MatchRig.Scene(w) == "Level_3_Figure_Parkour"
                                                && MatchRig.Timer(w) is { startTimer: true }), maxSeconds: 40f, dt: Dt);
        _rig.Net.RunUntil(() => clients.All(w => MatchRig.Level(w)?.GameMatchState == MatchState.Playing), maxSeconds: 5f, dt: Dt);
        foreach (var w in clients) MatchRig.Kill(w);
        _rig.Net.RunUntil(() => clients.All(w => MatchRig.Registry(w) is { isGameOver: true }), maxSeconds: 2f, dt: Dt);
        _rig.Net.Run(0.2f, Dt);
        foreach (var w in clients)
        {
            Assert.Equal("Game Over", MatchRig.Timer(w)!.remainingTimeString);
            Assert.Equal(1, w.Log.Count("GameOverManager"));
            Assert.Contains("OnGameOver", MatchRig.Mode(w)!.Calls);
        }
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
