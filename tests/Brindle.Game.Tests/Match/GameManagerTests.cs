using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Scenes;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

public sealed class GameManagerTests : IDisposable
{
    private readonly MatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_start_signal_ends_restarts_and_starts_the_test_scenes_mode_on_every_client()
    {
        _rig.Net.Scenes.Register("TestScene", w =>
        {
            var go = new GameObject(w, "GameManager");
            go.AddComponent<NetworkView>(v => v.ViewID = 20);
            var mode = go.AddComponent<StandInMode>();
            go.AddComponent<GameManager>(g => g.gameMode = mode);
        });
        var a = _rig.Net.AddWorld();
        a.LoadScene("TestScene");
        _rig.Net.RunUntil(() => NetRig.Session(a).InRoom, 5f);
        var b = _rig.Net.AddWorld();
        b.LoadScene("TestScene");
        _rig.Net.RunUntil(() => NetRig.Session(b).InRoom, 5f);
        Assert.True(a.Log.Contains("Creating TestRoom"));
        Assert.True(b.Log.Contains("OnJoinedRoom. RoomName - testRoom"));

        using (b.Enter()) GameNetwork.CurrentRoom.StartGame(NetConstants.GAME_END);
        _rig.Net.Run(0.5f, 1f / 20f);
        foreach (var w in new[] { a, b })
        {
            Assert.Equal(["OnEndGame"], MatchRig.Mode(w)!.Calls);
            Assert.True(w.Log.Contains("RestartGame"));
        }
        // This check falls 13.1 s after the signal and the next one 21.6 s after it. Comparing
        // whole lists makes an early or repeated callback fail as well as a missing one.
        _rig.Net.Run(12.6f, 1f / 20f);
        Assert.All(new[] { a, b }, w => Assert.Equal(["OnEndGame", "OnRestartGame"], MatchRig.Mode(w)!.Calls));
        _rig.Net.Run(8.5f, 1f / 20f);
        Assert.All(new[] { a, b }, w => Assert.Equal(["OnEndGame", "OnRestartGame", "OnStartGame"], MatchRig.Mode(w)!.Calls));
        Assert.Equal(1, a.Log.Count("StartGame"));
    }
}
