/*
 * Checks that the figure game shows one moving figure at a time and that clients agree on it
 * through late joins and changes of master. The tests wait until all clients show a figure,
 * remember its network view ID, disturb the room, and then watch for that ID to vanish and another
 * to appear. RunWatchingForDoubles does the watching and checks the count of figures in every
 * watched world each time its condition is evaluated.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Game.Match.Network;
using Brindle.Game.Minigames;
using Brindle.Game.Scenes;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Minigames;

public sealed class FigureGameTests : IDisposable
{
    private const float Dt = PlayRig.Dt;
    private readonly PlayRig _rig = new(FigureGameLevelScene.SceneName, 3, playSeconds: 60f);

    public void Dispose() => _rig.Dispose();

    private static MovingFigure[] Figures(World w) => w.FindObjectsOfType<MovingFigure>();

    /// <summary>
    /// The view ID is shared by the copies of one figure on different clients, so it tells the same
    /// figure from its successor.
    /// </summary>
    private static int ViewOf(MovingFigure f) => f.GetComponent<NetworkView>()!.ViewID;

    /// <summary>Steps until <paramref name="until"/> holds, failing as soon as any client shows more than one figure.</summary>
    private void RunWatchingForDoubles(Func<bool> until, float seconds, IEnumerable<World> clients)
    {
        // Copied once, so the set of watched clients stays fixed while the rig runs.
        var watched = clients.ToList();
        _rig.Net.RunUntil(() =>
        {
            foreach (var w in watched) Assert.True(Figures(w).Length <= 1, $"{w.Name} shows {Figures(w).Length} figures");
            return until();
        }, seconds, Dt);
    }

    /// <summary>
    /// The expected value is 100 divided by the speed, rounded to whole seconds and never under 1:
    /// 100 / 12.5 gives exactly 8.
    /// </summary>
    [Theory]
    [InlineData(7f, 14)]    // 14.29
    [InlineData(40f, 2)]    // 2.5, halves to even
    [InlineData(12.5f, 8)]
    [InlineData(80f, 1)]    // 1.25
    [InlineData(0f, 1)]     // no speed: no endless wait
    public void A_figure_is_removed_after_the_whole_seconds_it_needs_for_a_hundred_metres(float speed, int seconds) =>
        Assert.Equal(seconds, Mode_FigureGame.TravelSeconds(speed));

    [Fact]
    public void Figures_appear_move_along_their_spawns_x_axis_and_are_removed_in_step_on_every_client_a_late_joiners_included()
    {
        _rig.Enter(3);
        _rig.RunUntilPlaying();
        var master = _rig.Clients[0];
        _rig.Net.RunUntil(() => _rig.Clients.All(w => Figures(w).Length == 1), 3f, Dt);
        var first = Figures(master)[0];
        int view = ViewOf(first);
        var start = first.Transform.Position;
        // Read once all clients show the figure, which can be slightly after its creation; the
        // range checked further down allows for a few steps.
        float created = master.Time.GameTime;
        // Lets the figure travel for a second first, so the late joiner has to catch up with one
        // that is already under way.
        _rig.Net.Run(1f, Dt);
        var late = _rig.JoinLate();
        _rig.Net.Run(0.5f, Dt);

        var everyone = _rig.Clients.Append(late).ToList();
        var travel = Vector3.Normalize(first.Transform.Position - start);
        // Both vectors have unit length, so a dot product near 1 means the same direction; moving
        // backwards along the axis would give -1.
        Assert.True(Vector3.Dot(travel, first.Transform.Right) > 0.999f, $"moves along {travel}, not its local X {first.Transform.Right}");
        foreach (var w in everyone)
        {
            var copy = Assert.Single(Figures(w));
            Assert.Equal(view, ViewOf(copy));
            Assert.Equal(first.speed, copy.speed);
            Assert.True(Vector3.Distance(first.Transform.Position, copy.Transform.Position) < 0.05f, $"{w.Name}: {copy.Transform.Position} against {first.Transform.Position}");
            Assert.Equal(1, w.FindObjectOfType<Mode_FigureGame>()!.numberFigure);
        }

        // Holds for a client with no figure as well as for one that already shows the next,
        // because All is true for an empty array.
        RunWatchingForDoubles(() => everyone.All(w => Figures(w).All(f => ViewOf(f) != view)), 20f, everyone);
        Assert.InRange(master.Time.GameTime - created, Mode_FigureGame.TravelSeconds(first.speed) - 2 * Dt, Mode_FigureGame.TravelSeconds(first.speed) + 3 * Dt);
        RunWatchingForDoubles(() => everyone.All(w => Figures(w).Length == 1), 1f, everyone);
        Assert.All(everyone, w => Assert.NotEqual(view, ViewOf(Figures(w)[0])));
    }

    [Fact]
    public void When_the_master_leaves_mid_round_its_figure_goes_with_it_and_the_new_master_sends_the_next()
    {
        _rig.Enter(3);
        _rig.RunUntilPlaying();
        var (old, heir) = (_rig.Clients[0], _rig.Clients[1]);
        _rig.Net.RunUntil(() => _rig.Clients.All(w => Figures(w).Length == 1), 3f, Dt);
        int view = ViewOf(Figures(heir)[0]);
        _rig.Net.Run(2f, Dt);

        // The leaving world is taken out of the stepped worlds before it disconnects, and the
        // remaining clients are listed only after that.
        _rig.Net.Worlds.Remove(old);
        using (old.Enter()) GameNetwork.Disconnect();
        var rest = _rig.Clients.ToList();
        // Waits for the whole handover: the heir is master and each remaining client shows one
        // figure with a new ID.
        RunWatchingForDoubles(() => MatchRig.IsMaster(heir) && rest.All(w => Figures(w).Length == 1 && ViewOf(Figures(w)[0]) != view), 3f, rest);
        int next = ViewOf(Figures(heir)[0]);
        Assert.True(Figures(heir)[0].isInit);
        Assert.All(rest, w => Assert.Equal(next, ViewOf(Figures(w)[0])));
    }

    [Fact]
    public void When_the_master_role_moves_mid_round_the_new_master_removes_the_old_figure_on_time_and_only_then_sends_another()
    {
        _rig.Enter(3);
        _rig.RunUntilPlaying();
        var (old, heir) = (_rig.Clients[0], _rig.Clients[1]);
        _rig.Net.RunUntil(() => _rig.Clients.All(w => Figures(w).Length == 1), 3f, Dt);
        var figure = Figures(heir)[0];
        int view = ViewOf(figure);
        // The due time is in server time, which clients share, so the heir's clock can be compared
        // with it although another client made the figure.
        float due = figure.EndServerTime;
        _rig.Net.Run(2f, Dt);

        // The old master stays in the room, so its figure does not leave with it and the heir must
        // remove it.
        using (old.Enter()) GameNetwork.SetMasterClient(NetRig.Session(heir).LocalPlayer!);
        _rig.Net.RunUntil(() => MatchRig.IsMaster(heir), 2f, Dt);
        RunWatchingForDoubles(() => _rig.Clients.All(w => Figures(w).All(f => ViewOf(f) != view)), 20f, _rig.Clients);
        float removed = MatchRig.In(heir, () => (float)GameNetwork.Time);
        // Allows one step early and three late. A heir that restarted the travel time on taking
        // over would be about 2 s late and fail.
        Assert.InRange(removed - due, -Dt, 3 * Dt);

        RunWatchingForDoubles(() => _rig.Clients.All(w => Figures(w).Length == 1), 1f, _rig.Clients);
        Assert.True(Figures(heir)[0].isInit);
        // isInit is true only on the client that sent the figure, so the old master now holds a
        // plain copy.
        Assert.False(Figures(old)[0].isInit);
        Assert.All(_rig.Clients, w => Assert.Equal(ViewOf(Figures(heir)[0]), ViewOf(Figures(w)[0])));
    }
}
