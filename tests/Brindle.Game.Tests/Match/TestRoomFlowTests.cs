/*
 * Starts a level scene directly, without a menu or an existing connection, and follows how clients
 * find their way into the shared test room. The cases cover a client that finds no room, one that
 * finds it open, several racing to create it, and one that finds it full. A last test uses an
 * ordinary joined room to check which spawn point each player number receives. Worlds are advanced
 * together through the rig's network, since a client's progress depends on what the others have
 * done.
 */
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

public sealed class TestRoomFlowTests : IDisposable
{
    /// <summary>
    /// The 30-second count-in is longer than these tests can run, so the level stays in its
    /// starting phase while they look at it.
    /// </summary>
    private readonly MatchRig _rig = new(MatchRig.Short with { LevelCountIn = 30f });

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_level_started_without_a_connection_joins_or_creates_the_test_room_and_places_the_player()
    {
        const string scene = "Level_2_Game_RedLight";
        var a = _rig.Net.AddWorld();
        a.LoadScene(scene);
        // Being in the room is not enough: the body is created as well, and Instance has to be
        // read from within that client's world.
        _rig.Net.RunUntil(() => NetRig.Session(a).InRoom && MatchRig.In(a, () => PlayerSetup.Instance) is not null, 5f);
        var b = _rig.Net.AddWorld();
        b.LoadScene(scene);
        _rig.Net.RunUntil(() => NetRig.Session(b).InRoom && MatchRig.In(b, () => PlayerSetup.Instance) is not null, 5f);
        _rig.Net.Run(0.5f);

        Assert.True(a.Log.Contains("OnConnectedToMaster"));
        // The first client tries to join, fails because no room exists, and then creates it. The
        // second finds the room and must not log that failure.
        Assert.True(a.Log.Contains("OnJoinRoomFailed - "));
        Assert.False(b.Log.Contains("OnJoinRoomFailed - "));
        foreach (var w in new[] { a, b })
        {
            using (w.Enter())
            {
                var nick = GameNetwork.NickName;
                Assert.StartsWith("Player", nick);
                Assert.InRange(int.Parse(nick["Player".Length..]), 1, 999);
                Assert.Equal(3, GameNetwork.LocalPlayer.GetPlayerSkin());
                var room = GameNetwork.CurrentRoom!;
                Assert.Equal("testRoom", room.Name);
                Assert.Equal(10, room.MaxPlayers);
                Assert.Equal((byte)1, room.CustomProperties[RoomProperty.CurrentLevel]);
                Assert.Equal(5, ((byte[])room.CustomProperties[RoomProperty.AllLevelProperty]!).Length);
                Assert.Equal((byte)GameConstants.GameMode.MiniGame, room.CustomProperties[RoomProperty.GameMode]);
            }
            Assert.Single(w.FindObjectsOfType<BaseStaticManager>());
            // Each world holds its own body and the copy of the other client's.
            Assert.Equal(2, w.FindObjectsOfType<PlayerSetup>().Length);
            Assert.True(MatchRig.Timer(w)!.startTimer);
        }
    }

    [Fact]
    public void Clients_starting_the_level_together_all_end_in_one_test_room()
    {
        const string scene = "Level_2_Game_RedLight";
        var worlds = Enumerable.Range(0, 4).Select(_ => _rig.Net.AddWorld()).ToList();
        foreach (var w in worlds) w.LoadScene(scene);
        _rig.Net.RunUntil(() => worlds.All(w => NetRig.Session(w).InRoom), 10f);
        _rig.Net.Run(0.5f);
        // At least one client must have lost the race to create the room; without that, the test
        // would not have exercised the recovery that still brings all four together.
        Assert.Contains(worlds, w => w.Log.Contains("OnCreateRoomFailed - "));
        foreach (var w in worlds)
            using (w.Enter()) Assert.Equal(4, GameNetwork.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_client_that_finds_the_test_room_full_stays_out_and_says_so_once()
    {
        const string scene = "Level_2_Game_RedLight";
        var seated = Enumerable.Range(0, BaseManager.TestRoomMaxPlayers).Select(_ => _rig.Net.AddWorld()).ToList();
        foreach (var w in seated) w.LoadScene(scene);
        _rig.Net.RunUntil(() => seated.All(w => NetRig.Session(w).InRoom), 10f);
        var late = _rig.Net.AddWorld();
        late.LoadScene(scene);
        _rig.Net.RunUntil(() => late.Log.Contains("is full"), 5f);
        // The extra two seconds would expose repeated attempts, which the exact counts of 1 below
        // would then catch.
        _rig.Net.Run(2f);

        Assert.False(NetRig.Session(late).InRoom);
        Assert.Equal(1, late.Log.Entries.Count(e => e.Text.StartsWith("OnJoinRoomFailed - ", StringComparison.Ordinal)));
        Assert.Equal(1, late.Log.Entries.Count(e => e.Text == "The test room \"testRoom\" is full; not joining it"));
        using (seated[0].Enter()) Assert.Equal(BaseManager.TestRoomMaxPlayers, GameNetwork.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Team_spawns_give_each_player_its_place_and_extra_players_the_last_point()
    {
        _rig.JoinRoom(5);
        var w = _rig.Clients[0];
        var points = Enumerable.Range(0, 3).Select(i => new GameObject(w, "S" + i).Transform).ToArray();
        var spawns = new GameObject(w, "Spawns").AddComponent<SpawnManager>(s =>
        {
            s.Spawns = points;
            s.isCustomSpawn = true;
            s.customSpawnType = SpawnManager.CustomSpawnEnum.SpawnByNumberPlayer;
        });
        for (int i = 0; i < 5; i++)
        {
            using (_rig.Clients[i].Enter())
            {
                // Three points serve five players: numbers 0, 1 and 2 get their own, while 3 and 4
                // are held at the last index, 2. The same SpawnManager is asked throughout; the
                // entered world decides whose number is used.
                Assert.Same(points[Math.Min(i, 2)], spawns.GetRandomSpawn());
                Assert.Equal(i + 1, SpawnManager.PlayerNumberInRoom + 1);
            }
        }
    }
}
