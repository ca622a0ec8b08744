/*
 * Plays a six-client match in which the master falls silent in the middle of a level. The test
 * steps the room scene into the first level, stops the master's world, waits for the remaining
 * clients to agree on a successor, and then lets the match run to the winner room under the new
 * master.
 */
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Scenes;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

public sealed class MasterDropTests : IDisposable
{
    private readonly MatchRig _rig = new(MatchRig.Short with { LevelPlay = 8f });

    public void Dispose() => _rig.Dispose();

    private const float Dt = 1f / 30f;

    [Fact]
    public void When_the_master_stops_mid_level_another_client_takes_over_and_the_match_reaches_the_winner_room()
    {
        _rig.JoinRoom(6);
        _rig.LoadAll(MatchScenes.RoomLevel);
        // This copy keeps its order and size when the master is taken out of the rig's own list
        // later.
        var clients = _rig.Clients.ToList();
        var master = clients[0];
        Assert.True(MatchRig.IsMaster(master));
        _rig.Net.RunUntil(() => clients.All(w => MatchRig.Scene(w) == "Level_3_Figure_Parkour"
                                                && MatchRig.Level(w)?.GameMatchState == MatchState.Playing), maxSeconds: 40f, dt: Dt);

        int expected = MatchRig.In(clients[3], () => GameNetwork.MasterClient!.GetNext()!.ActorNumber);
        // A world outside this list is no longer stepped, so the master goes silent without
        // leaving the room. Its successor had to be read beforehand, while the old master was
        // still current.
        _rig.Net.Worlds.Remove(master);
        var rest = _rig.Net.Worlds;
        _rig.Net.RunUntil(() => rest.Any(MatchRig.IsMaster), maxSeconds: 5f, dt: Dt);
        var newMaster = rest.Single(MatchRig.IsMaster);
        // Every watcher asked in the same silence, and each named the player after the silent master.
        Assert.Equal(expected, NetRig.Session(newMaster).LocalPlayer!.ActorNumber);
        Assert.All(rest, w => Assert.Equal(expected, MatchRig.In(w, () => GameNetwork.MasterClient!.ActorNumber)));
        Assert.True(rest.All(w => w.Log.Contains("ChangeMaster") || w == newMaster));
        _rig.Net.RunUntil(() => MatchRig.Registry(newMaster)!.networkView!.IsMine, maxSeconds: 2f, dt: Dt);

        _rig.Net.RunUntil(() => rest.All(w => MatchRig.Scene(w) == MatchScenes.WinnerRoom), maxSeconds: 40f, dt: Dt);
        Assert.True(newMaster.Log.Contains("CHANGELEVEL"));
        Assert.Equal("Level_3_Figure_Parkour", MatchRig.Scene(master));
    }
}
