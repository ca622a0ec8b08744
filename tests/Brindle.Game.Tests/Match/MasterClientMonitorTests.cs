/*
 * Checks when the master role moves to a client with a better connection. Room joins the clients
 * and gives each a monitor whose round-trip time is a number chosen by the test. From there the
 * monitors exchange values, build averages, and request or grant the role as simulated time is
 * stepped. The tests cover the 50 ms margin, the time before averages exist, a silent master,
 * competing requests, a lost grant and a paused master.
 */
using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Tests.Match;

public sealed class MasterClientMonitorTests : IDisposable
{
    private const float Dt = 1f / 20f;
    private readonly MatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Clients in one room, each with a monitor on a scene object whose round-trip time is <paramref name="pings"/>[i].</summary>
    private List<MasterClientMonitor> Room(params int[] pings) => Room(false, pings);

    /// <summary>
    /// The monitors share view id 500 in every world, so that a call sent from one client's monitor
    /// finds its counterpart on the others.
    /// </summary>
    private List<MasterClientMonitor> Room(bool masterOnly, params int[] pings)
    {
        _rig.JoinRoom(pings.Length, masterOnly: masterOnly);
        var monitors = new List<MasterClientMonitor>();
        for (int i = 0; i < pings.Length; i++)
        {
            var w = _rig.Clients[i];
            int ping = pings[i];
            var go = new GameObject(w, "Monitor");
            go.AddComponent<NetworkView>(v => v.ViewID = 500);
            // The lambda captures the loop body's own copy of the value. Capturing the index
            // instead would read past the end of the array, since the monitors ask for the value
            // after the loop has finished.
            monitors.Add(go.AddComponent<MasterClientMonitor>(m => m.PingSource = () => ping));
        }
        return monitors;
    }

    private World MasterWorld => _rig.Clients.Single(MatchRig.IsMaster);

    /// <summary>
    /// The other client stands at 100 ms, so 150 is a lead of exactly 50 and changes nothing, while
    /// 151 is a lead of 51 and moves the role. Both cases are repeated in a room created as
    /// master-only.
    /// </summary>
    [Theory]
    [InlineData(150, false, false)]
    [InlineData(151, true, false)]
    [InlineData(150, false, true)]
    [InlineData(151, true, true)]
    public void A_client_better_by_more_than_fifty_ms_for_three_checks_is_granted_the_role(int masterPing, bool switches, bool masterOnlyRoom)
    {
        var monitors = Room(masterOnlyRoom, masterPing, 100);
        _rig.Net.Run(60f, Dt);
        Assert.Equal(switches, MatchRig.IsMaster(_rig.Clients[1]));
        if (!switches)
        {
            Assert.Equal(0, monitors[1]._consequtiveHighPingCount);
            return;
        }
        // After the handover nothing may linger: the count is back at 0, the request time at -1,
        // which stands for no open request, and the old master has no pending change.
        Assert.Equal(0, monitors[1]._consequtiveHighPingCount);
        Assert.Equal(-1f, monitors[1]._takeoverRequestTime);
        Assert.False(monitors[0]._pendingMasterChange);
    }

    /// <summary>
    /// The 800 ms gap is far over the margin, so a count of 0 after 24 s can only come from the
    /// missing averages, which read -1 until enough values are in. At 30.5 s the averages exist and
    /// exactly one check has counted.
    /// </summary>
    [Fact]
    public void No_average_exists_before_six_values_so_nobody_is_judged_in_the_first_25_seconds()
    {
        var monitors = Room(900, 100);
        _rig.Net.Run(24f, Dt);
        Assert.All(monitors[1]._playerPings, p => Assert.Equal(-1, p.ReturnAveragePing()));
        Assert.Equal(0, monitors[1]._consequtiveHighPingCount);
        _rig.Net.Run(6.5f, Dt);
        Assert.All(monitors[1]._playerPings, p => Assert.NotEqual(-1, p.ReturnAveragePing()));
        Assert.Equal(1, monitors[1]._consequtiveHighPingCount);
    }

    [Fact]
    public void A_master_whose_values_stop_counts_as_stale_and_the_best_client_takes_over()
    {
        var monitors = Room(100, 100, 120);
        _rig.Net.Run(35f, Dt);
        Assert.True(MatchRig.IsMaster(_rig.Clients[0]));
        // With the monitor disabled the master sends no more values, and the throwing source would
        // expose any further reading. The remaining clients stand at 100 and 120 ms, so the one at
        // index 1 must win.
        monitors[0].Enabled = false;
        monitors[0].PingSource = () => throw new InvalidOperationException("a stopped master sends nothing");
        _rig.Net.RunUntil(() => !MatchRig.IsMaster(_rig.Clients[0]), 40f, Dt);
        Assert.True(MatchRig.IsMaster(_rig.Clients[1]));
    }

    [Fact]
    public void A_master_grants_only_the_first_of_two_requests()
    {
        var monitors = Room(100, 100, 100);
        var players = _rig.Clients.Select(w => NetRig.Session(w).LocalPlayer!).ToList();
        using (_rig.Clients[0].Enter())
        {
            // Both requests are made before any step runs, so the second meets a change that is
            // still pending and must be ignored.
            monitors[0].RPC_RequestMasterClient(players[2]);
            monitors[0].RPC_RequestMasterClient(players[1]);
        }
        _rig.Net.Run(0.5f, Dt);
        Assert.True(MatchRig.IsMaster(_rig.Clients[2]));
        Assert.False(monitors[0]._pendingMasterChange);
    }

    [Fact]
    public void A_requester_whose_grant_is_lost_takes_the_role_three_seconds_after_asking()
    {
        var monitors = Room(300, 100);
        // Setting the flag by hand makes the master treat a change as already under way, so it
        // gives no answer to the request. The requester then has to act on its own after its
        // three-second wait.
        monitors[0]._pendingMasterChange = true;
        _rig.Net.RunUntil(() => monitors[1]._takeoverRequestTime >= 0f, 60f, Dt);
        float asked = monitors[1]._takeoverRequestTime;
        _rig.Net.Run(2.9f, Dt);
        Assert.False(MatchRig.IsMaster(_rig.Clients[1]));
        _rig.Net.RunUntil(() => MatchRig.IsMaster(_rig.Clients[1]), 1f, Dt);
        // The upper limit allows a few frames of 0.05 s for the timeout to be noticed and the role
        // change to arrive.
        Assert.InRange(_rig.Clients[1].Time.RealtimeSinceStartup - asked, 3f, 3.3f);
    }

    /// <summary>
    /// The 90 ms client leads the master by only 10 ms, too little for an ordinary takeover, so the
    /// role has not moved after 31 s. By then averages exist, and the pause hands it to the lowest
    /// of 140, 90 and 200 ms.
    /// </summary>
    [Fact]
    public void A_paused_master_hands_the_role_to_the_best_other_client()
    {
        var monitors = Room(100, 140, 90, 200);
        _rig.Net.Run(31f, Dt);
        Assert.True(MatchRig.IsMaster(_rig.Clients[0]));
        // Both the master and the 90 ms client would rather keep or take it; the pause decides at once.
        using (_rig.Clients[0].Enter()) _rig.Clients[0].SetApplicationPaused(true);
        _rig.Net.Run(0.3f, Dt);
        Assert.True(MatchRig.IsMaster(_rig.Clients[2]));
        Assert.True(_rig.Clients[0].Log.Contains("Pause True", Brindle.Engine.Logging.LogLevel.Warning));
    }
}
