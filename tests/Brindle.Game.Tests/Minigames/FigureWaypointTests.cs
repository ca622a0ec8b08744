/*
 * Tests the level where players walk a figure's waypoints in order. The master's choice reaches
 * clients as a room property, and each client then tracks progress for its own player alone.
 * StepInto and StepAway move a body by setting its rigidbody position and run the rig briefly so
 * the triggers can react. The second test gives three players different progress and lets the
 * round end to see who is eliminated.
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

public sealed class FigureWaypointTests : IDisposable
{
    private const float Dt = PlayRig.Dt;
    /// <summary>
    /// The 8 s of play must cover all the walking: one StepInto with its StepAway uses 0.15 + 0.1 =
    /// 0.25 s. Longer waits or more waypoints eat into that.
    /// </summary>
    private readonly PlayRig _rig = new(FigureParkourLevelScene.SceneName, 2, playSeconds: 8f);

    public void Dispose() => _rig.Dispose();

    private static ModeFigure Mode(World w) => PlayRig.Mode<ModeFigure>(w);

    /// <summary>Puts the client's own body onto the waypoint and lets the trigger see it.</summary>
    private void StepInto(World w, TriggerFigure waypoint)
    {
        PlayRig.Body(w).GetComponent<Rigidbody>()!.Position = waypoint.Transform.Position + new Vector3(0f, 0.3f, 0f);
        _rig.Net.Run(0.15f, Dt);
    }

    /// <summary>
    /// Moves the body to a spot away from the waypoints, so that the next StepInto is a fresh entry
    /// into a trigger.
    /// </summary>
    private void StepAway(World w)
    {
        PlayRig.Body(w).GetComponent<Rigidbody>()!.Position = new Vector3(0f, 0.3f, -14f);
        _rig.Net.Run(0.1f, Dt);
    }

    [Fact]
    public void The_master_draws_one_figure_every_client_shows_it_and_only_its_first_waypoint_stands()
    {
        _rig.Enter(3);
        // The border stands before play and must be gone once a figure is shown.
        Assert.All(_rig.Clients, w => Assert.True(Mode(w).border!.ActiveSelf));
        _rig.RunUntilPlaying();
        _rig.Net.RunUntil(() => _rig.Clients.All(w => Mode(w).HasFigure), 1f, Dt);

        // The property counts from 1 while currentFigure counts from 0, so a shared value of 3
        // means index 2. It is read on a client other than the first to show that it has
        // travelled.
        byte shared = MatchRig.In(_rig.Clients[2], () => (byte)GameNetwork.CurrentRoom!.CustomProperties[RoomProperty.CurrentFigure]!);
        Assert.InRange(shared, 1, FigureParkourLevelScene.Figures.Count);
        foreach (var w in _rig.Clients)
        {
            var mode = Mode(w);
            Assert.Equal(shared - 1, mode.currentFigure);
            Assert.False(mode.border!.ActiveSelf);
            for (int f = 0; f < mode.m_ListFigure.Count; f++)
            {
                var figure = mode.m_ListFigure[f];
                bool chosen = f == mode.currentFigure;
                Assert.Equal(chosen, figure.Figure!.ActiveSelf);
                // The chosen figure has one standing waypoint, the others have none; the next line
                // pins it to the first in the list.
                Assert.Equal(chosen ? 1 : 0, figure.m_Waypoints.Count(p => p.GameObject.ActiveSelf));
                if (chosen) Assert.True(figure.m_Waypoints[0].GameObject.ActiveSelf);
            }
            Assert.Equal("Collect  0/" + mode.GetCurrentFigure()!.m_Waypoints.Count, mode.collectText!.Value);
        }
    }

    [Fact]
    public void Waypoints_count_only_in_their_order_and_only_for_the_clients_own_player_and_one_missed_waypoint_eliminates()
    {
        _rig.Enter(3);
        _rig.RunUntilPlaying();
        _rig.Net.RunUntil(() => _rig.Clients.All(w => Mode(w).HasFigure), 1f, Dt);
        var (a, b, c) = (_rig.Clients[0], _rig.Clients[1], _rig.Clients[2]);
        var waypoints = Mode(a).GetCurrentFigure()!.m_Waypoints;
        int count = waypoints.Count;

        // A later waypoint stands nowhere yet: walking there counts for nothing.
        StepInto(a, Mode(a).GetCurrentFigure()!.m_Waypoints[1]);
        Assert.Equal(0, Mode(a).currentWaypoint);
        // The body leaves so that it is not already standing at waypoint 1 when that one's turn
        // comes.
        StepAway(a);

        // Another player's body walking through this client's next waypoint changes nothing here.
        StepInto(b, Mode(b).GetCurrentFigure()!.m_Waypoints[0]);
        Assert.Equal(1, Mode(b).currentWaypoint);
        Assert.Equal(0, Mode(a).currentWaypoint);
        Assert.Equal(0, Mode(c).currentWaypoint);

        // a walks the whole figure in order; b stops one short; c walks none.
        for (int i = 0; i < count; i++)
        {
            StepInto(a, Mode(a).GetCurrentFigure()!.m_Waypoints[i]);
            Assert.Equal(i + 1, Mode(a).currentWaypoint);
            StepAway(a);
        }
        // Starts at 1 because b has already taken waypoint 0, and leaves out the last. With 5
        // waypoints it takes 1, 2 and 3 and ends with a count of 4.
        for (int i = 1; i < count - 1; i++)
        {
            StepInto(b, Mode(b).GetCurrentFigure()!.m_Waypoints[i]);
            StepAway(b);
        }
        Assert.Equal("Collect  " + count + "/" + count, Mode(a).collectText!.Value);
        Assert.Equal(count - 1, Mode(b).currentWaypoint);
        // Taking the last waypoint leaves none standing on a's client.
        Assert.DoesNotContain(Mode(a).GetCurrentFigure()!.m_Waypoints, p => p.GameObject.ActiveSelf);

        _rig.RunUntilFinished();
        _rig.Net.Run(0.5f, Dt);
        // Order is a, b, c. Missing one waypoint has the same result as missing them all, and
        // every client must see the same flags.
        foreach (var viewer in _rig.Clients) Assert.Equal([false, true, true], _rig.DeadAsSeenBy(viewer));
        Assert.True(b.Log.Contains("P2 was eliminated in " + FigureParkourLevelScene.SceneName));
    }
}
