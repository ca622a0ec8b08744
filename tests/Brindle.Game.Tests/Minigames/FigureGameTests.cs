using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Minigames;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Minigames;

public sealed class FigureGameTests : IDisposable
{
    private const float Dt = LevelRig.Dt;
    private readonly LevelRig _rig = new(FigureGameLevelScene.SceneName, 3, playSeconds: 60f);

    public void Dispose() => _rig.Dispose();

    private static MovingFigure[] Figures(World w) => w.FindObjectsOfType<MovingFigure>();

    private static int ViewOf(MovingFigure f) => f.GetComponent<NetworkView>()!.ViewID;

    [Fact]
    public void Debug_run()
    {
        _rig.Enter(2);
        _rig.RunUntilPlaying();
        _rig.Net.Run(3f, Dt);
        foreach (var w in _rig.Clients)
        {
            var body = LevelRig.Body(w);
            var f = Figures(w);
            Assert.Fail($"{w.Name}: body {body.Transform.Position} dead {body.m_PlayerHealth!.IsDied}; figures {string.Join(",", f.Select(x => x.Transform.Position))} log {string.Join("\n", w.Log.Entries.Select(e => e.Text).Where(t => t.Contains("Figure") || t.Contains("amage") || t.Contains("rror")))}");
        }
    }
}
