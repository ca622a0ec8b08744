using Brindle.Engine.Core;
using Brindle.Realtime;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Match;

/// <summary>
/// Moves the master role to the client with the best round-trip time: every client publishes its round-trip
/// time every 5 s; a non-master whose six-value average beats the master's by more than 50 ms in three checks
/// in a row asks for the role and takes it itself if no grant comes within 3 s. A master that is paused or
/// loses focus hands the role to the best other client at once. Needs a network view on its object.
/// Real time keeps running while the game is paused; game time is scaled.
/// </summary>
public sealed class MasterClientMonitor : NetworkBehaviour
{
    public const int HIGH_PING_TURNOVER_REQUIREMENT = 3;
    public const int MINIMUM_PING_DIFFERENCE = 50;
    public const float PING_CHECK_INTERVAL = 5.0f;
    public const float TAKEOVER_REQUEST_TIMEOUT = 3.0f;
    public const float SEND_PING_INTERVAL = 5.0f;

    /// <summary>Seconds after which a player's values count as stale.</summary>
    public const float StaleSeconds = 10f;

    /// <summary>The value a stale master is judged by, in milliseconds.</summary>
    public const int StaleMasterPing = 999_999_999;

    public List<PlayerPing> _playerPings = new();
    public float _nextCheckChangeMaster;
    // The name is kept as the game's design spells it.
    public int _consequtiveHighPingCount;
    public bool _pendingMasterChange;
    public float _takeoverRequestTime = -1f;
    public float _nextSendPingTime;

    /// <summary>Where the client's round-trip time (ms) comes from: the service's measure unless replaced.</summary>
    public Func<int> PingSource { get; set; } = GameNetwork.GetPing;

    /// <summary>One player's recent round-trip times (milliseconds, oldest first).</summary>
    public sealed class PlayerPing
    {
        public const int MAXIMUM_RECORDED_PINGS = 6;

        public PlayerPing(NetPlayer player, int ping)
        {
            Player = player;
            _pings.Add(ping);
        }

        public NetPlayer Player { get; }

        public List<int> _pings = new();

        /// <summary>Real time of the last added value; −1 until the first <see cref="AddPing(int, float)"/>.</summary>
        public float LastUpdatedTime = -1f;

        public void AddPing(int value) => AddPing(value, World.CurrentOrNull?.Time.RealtimeSinceStartup ?? 0f);

        public void AddPing(int value, float now)
        {
            if (_pings.Count >= MAXIMUM_RECORDED_PINGS) _pings.RemoveAt(0);
            _pings.Add(value);
            LastUpdatedTime = now;
        }

        /// <summary>The whole-number average of six values, or −1 while fewer are held.</summary>
        public int ReturnAveragePing()
        {
            if (_pings.Count < MAXIMUM_RECORDED_PINGS) return -1;
            long sum = 0;
            foreach (int p in _pings) sum += p;
            return (int)(sum / _pings.Count);
        }
    }

    private float RealTime => World.Time.RealtimeSinceStartup;

    public override void Update()
    {
        if (RealTime >= _nextSendPingTime && GameNetwork.InRoom && GameNetwork.LocalPlayer is { } local)
        {
            _nextSendPingTime = RealTime + SEND_PING_INTERVAL;
            networkView?.RPC(nameof(RPC_ReceivePing), RpcTarget.All, local, PingSource());
        }
        CheckTakeover();
        if (_takeoverRequestTime >= 0f && RealTime - _takeoverRequestTime > TAKEOVER_REQUEST_TIMEOUT)
        {
            _takeoverRequestTime = -1f;
            if (GameNetwork.LocalPlayer is { } me) SetNewMaster(me);
        }
    }

    private void CheckTakeover()
    {
        if (!GameNetwork.IsConnected || !GameNetwork.InRoom || GameNetwork.IsMasterClient || _takeoverRequestTime != -1f) return;
        if (World.Time.GameTime < _nextCheckChangeMaster) return;
        _nextCheckChangeMaster = World.Time.GameTime + PING_CHECK_INTERVAL;
        _playerPings.RemoveAll(p => p.Player is null);
        var players = GameNetwork.PlayerList;
        if (players.Count < 2) return;
        var local = GameNetwork.LocalPlayer;
        PlayerPing? lowest = null;
        int lowestValue = 0;
        int? masterValue = null;
        foreach (var player in players)
        {
            var entry = Find(player.ActorNumber);
            if (entry is null) continue;
            bool stale = RealTime - entry.LastUpdatedTime >= StaleSeconds;
            if (local is not null && player.ActorNumber == local.ActorNumber && stale) return;
            int avg = entry.ReturnAveragePing();
            if (avg == -1) continue;
            // A stale master is judged by the stale value everywhere, so its old average cannot stay the lowest.
            if (player.IsMasterClient && stale) avg = StaleMasterPing;
            if (lowest is null || avg < lowestValue)
            {
                lowest = entry;
                lowestValue = avg;
            }
            if (player.IsMasterClient) masterValue = avg;
        }
        if (masterValue is null || lowest is null || local is null || lowest.Player.ActorNumber != local.ActorNumber) return;
        if (masterValue.Value - lowestValue > MINIMUM_PING_DIFFERENCE)
        {
            _consequtiveHighPingCount++;
            if (_consequtiveHighPingCount >= HIGH_PING_TURNOVER_REQUIREMENT)
            {
                _takeoverRequestTime = RealTime;
                networkView?.RPC(nameof(RPC_RequestMasterClient), RpcTarget.MasterClient, local);
            }
        }
        else
        {
            _consequtiveHighPingCount = 0;
        }
    }

    private PlayerPing? Find(int actorNumber) => _playerPings.Find(p => p.Player.ActorNumber == actorNumber);

    public void RPC_ReceivePing(NetPlayer player, int ping)
    {
        if (Find(player.ActorNumber) is { } entry) entry.AddPing(ping, RealTime);
        else _playerPings.Add(new PlayerPing(player, ping));
    }

    public void RPC_RequestMasterClient(NetPlayer requestor)
    {
        if (_pendingMasterChange || !GameNetwork.IsMasterClient) return;
        _pendingMasterChange = true;
        // The master names the requester itself, which a room that lets only its master do so accepts; the grant
        // still goes out for clients that take the role on receiving it.
        if (GameNetwork.CurrentRoom is { IsMasterOnly: true }) SetNewMaster(requestor);
        networkView?.RPC(nameof(RPC_MasterClientGranted), requestor);
    }

    public void RPC_MasterClientGranted()
    {
        if (GameNetwork.LocalPlayer is { } me) SetNewMaster(me);
    }

    public void SetNewMaster(NetPlayer newMaster, bool resetHighPingCount = true)
    {
        if (resetHighPingCount) _consequtiveHighPingCount = 0;
        GameNetwork.SetMasterClient(newMaster);
    }

    public override void OnPlayerLeftRoom(NetPlayer otherPlayer) => _playerPings.RemoveAll(p => p.Player.ActorNumber == otherPlayer.ActorNumber);

    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        _pendingMasterChange = false;
        _takeoverRequestTime = -1f;
        _consequtiveHighPingCount = 0;
    }

    public override void OnApplicationPause(bool paused)
    {
        World.Log.Warning("Pause " + paused);
        if (paused) LocallyHandOffMasterClient();
    }

    public override void OnApplicationFocus(bool focused)
    {
        World.Log.Warning("Focus " + focused);
        if (!focused) LocallyHandOffMasterClient();
    }

    /// <summary>On the master with company: hands the role to the other player with the lowest average (else the last one heard).</summary>
    public void LocallyHandOffMasterClient()
    {
        if (!GameNetwork.IsConnected || !GameNetwork.InRoom || !GameNetwork.IsMasterClient || GameNetwork.PlayerList.Count < 2) return;
        int localActor = GameNetwork.LocalPlayer?.ActorNumber ?? 0;
        PlayerPing? best = null, last = null;
        int bestValue = 0;
        foreach (var entry in _playerPings)
        {
            if (entry.Player.ActorNumber == localActor) continue;
            last = entry;
            int avg = entry.ReturnAveragePing();
            if (avg == -1) continue;
            if (best is null || avg < bestValue)
            {
                best = entry;
                bestValue = avg;
            }
        }
        if ((best ?? last) is { } chosen) SetNewMaster(chosen.Player);
    }
}
