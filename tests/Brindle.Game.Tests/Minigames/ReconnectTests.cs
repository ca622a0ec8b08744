/*
 * Cuts one client's link in the middle of a red-light level and checks both sides after the link
 * returns. A 5 s cut must bring the player back to the same seat and body, while a 15 s cut must
 * remove both from the host's view and leave the client outside the room.
 */
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Minigames;

/// <summary>A player whose network drops in the middle of a level: back in its seat within the hold, gone after it.</summary>
public sealed class ReconnectTests : IDisposable
{
    /// <summary>
    /// With 60 s of play the level outlasts even the 15 s cut and the 3 s that follow it.
    /// </summary>
    private readonly RedLightRig _rig = new(playSeconds: 60f);

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(5f, true)]
    [InlineData(15f, false)]
    public void A_player_cut_off_mid_level_shows_reconnecting_and_keeps_its_seat_only_within_the_hold(float seconds, bool back)
    {
        _rig.Enter(3);
        _rig.RunUntilPlaying();
        var (host, lost) = (_rig.Clients[0], _rig.Clients[2]);
        // Both ids are taken before the cut, because afterwards the host may no longer have the
        // player or the body to ask.
        var actor = NetRig.Session(lost).LocalPlayer!.ActorNumber;
        var bodyView = MatchRig.In(lost, () => PlayerSetup.Instance!.GetComponent<NetworkView>()!.ViewID);

        _rig.Net.Links[lost].Cut(true);
        _rig.Net.Run(0.5f, RedLightRig.Dt);
        Assert.True(NetRig.Session(lost).IsReconnecting);
        Assert.Equal(NetworkSession.ReconnectingText, Notice(lost));
        Assert.True(lost.Log.Contains(NetworkSession.ReconnectingText));
        // Half a second has already passed, so the cut lasts the given time in total: 0.5 + 4.5 =
        // 5 s.
        _rig.Net.Run(seconds - 0.5f, RedLightRig.Dt);
        _rig.Net.Links[lost].Cut(false);
        _rig.Net.Run(3f, RedLightRig.Dt);

        var seen = NetRig.Session(host).Client!.CurrentRoom!.GetPlayer(actor);
        if (back)
        {
            Assert.True(NetRig.Session(lost).InRoom);
            Assert.False(NetRig.Session(lost).IsReconnecting);
            Assert.Null(Notice(lost));
            // The same actor number shows that the player resumed its old seat and did not join as
            // a new one.
            Assert.Equal(actor, NetRig.Session(lost).LocalPlayer!.ActorNumber);
            Assert.NotNull(seen);
            Assert.NotNull(NetRig.Session(host).GetView(bodyView));
            Assert.Equal(RedLightLevelSceneName, MatchRig.Scene(lost));
        }
        else
        {
            Assert.False(NetRig.Session(lost).InRoom);
            Assert.Null(Notice(lost));
            Assert.Null(seen);
            Assert.Null(NetRig.Session(host).GetView(bodyView));
        }
    }

    private const string RedLightLevelSceneName = Brindle.Game.Scenes.RedLightLevelScene.SceneName;

    /// <summary>
    /// Finds the label by the name of its root object; null means that no notice is on show.
    /// </summary>
    private static string? Notice(World w) =>
        w.FindObjectsOfType<Text>().FirstOrDefault(t => t.GameObject.Transform.Root.GameObject.Name == "ReconnectingNotice")?.Value;
}
