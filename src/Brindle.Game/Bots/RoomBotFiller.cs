using Brindle.Engine.Core;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Realtime;

namespace Brindle.Game.Bots;

/// <summary>
/// The room level's bot filling, on the master client: shortly before the wait for players ends, a room with
/// fewer players than the master's setting (<see cref="BotFill"/>, 6 by default) gets bots ("Bot N") from the
/// master's <see cref="IBotHost"/> until it has that many, always leaving one place free. Real players take
/// priority: while the wait runs, a room that becomes full sends one of the host's bots away. Does nothing when
/// the setting is off or the World has no bot host.
/// <para>When the host leaves the room (back to the menu, or its process ends) its bots leave with it: they are
/// clients of the host's process, and nobody else can steer them. The match goes on for the others.</para>
/// </summary>
public sealed class RoomBotFiller : NetworkBehaviour
{
    /// <summary>Seconds before the end of the wait at which the bots are sent, so they are in before the room closes.</summary>
    public float FillLeadSeconds = 4f;

    private bool _filled;

    public override void Update()
    {
        if (_filled || !GameNetwork.IsMasterClient || World.Services.Get<IBotHost>() is not { } host || !BotFill.IsOn(World)) return;
        if (GameNetwork.CurrentRoom is not { IsOpen: true } room || TimeManager.Instance is not { startTimer: true } timer) return;
        if (BaseManager.Instance is not { GameMatchState: MatchState.Starting }) return;
        if (timer.remainingTime > FillLeadSeconds && timer.TimeToWaitPlayer > FillLeadSeconds) return;
        _filled = true;
        int target = Math.Min(BotFill.Count(World), room.MaxPlayers - 1);
        int missing = target - room.PlayerCount - (host.Pending(room.Name) - host.ActorsIn(room.Name).Count);
        if (missing <= 0) return;
        World.Log.Info($"Filling the room with {missing} bots to reach {target} players");
        host.Spawn(missing, room.Name);
    }

    public override void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        if (!GameNetwork.IsMasterClient || GameNetwork.CurrentRoom is not { } room || room.PlayerCount < room.MaxPlayers) return;
        if (BaseManager.Instance is not { GameMatchState: MatchState.Starting } || World.Services.Get<IBotHost>() is not { } host) return;
        if (host.ActorsIn(room.Name).Contains(newPlayer.ActorNumber)) return;
        host.RemoveOne(room.Name);
    }

    public override void OnLeftRoom() => World.Services.Get<IBotHost>()?.RemoveAll();

    public override void OnDisconnected(DisconnectCause cause) => World.Services.Get<IBotHost>()?.RemoveAll();
}
