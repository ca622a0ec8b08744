/*
 * Creates rooms, seats players in them, takes players out and keeps each room's master. The
 * create, join and random join handlers start with AcceptJoiner and then finish in Enter, a
 * redirect to another server, or a failure sent to the client. Enter and LeaveRoom mirror each
 * other: both update the room's players, the connection's Room and Player, and the realm's count,
 * and both mark the lobby and directory data as changed. A room is listed in its realm's Rooms and
 * Ordered, and leaves both with its last player.
 */
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;
using Microsoft.Extensions.Logging;

namespace Brindle.Realtime.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Counts across realms, for generated names as well as room sequence numbers. An unnamed room
    /// therefore uses two: the first on a fresh server is "room-1" with sequence 2.
    /// </summary>
    private long _roomSequence;

    /// <summary>Checks the player part of a create or join request; on success <paramref name="properties"/> are its first properties.</summary>
    private bool AcceptJoiner(Connection c, ClientOp op, JoiningPlayer joiner, [NotNullWhen(true)] out Dictionary<string, object?>? properties)
    {
        // On a false return the failure has already been sent, so callers just return.
        properties = null;
        if (c.Room is not null)
        {
            Fail(c, op, ErrorCode.InvalidOperation, "already in a room");
            return false;
        }

        if (joiner.NickName.Length > _options.MaxNicknameLength)
        {
            Fail(c, op, ErrorCode.InvalidArguments, $"nickname longer than {_options.MaxNicknameLength} characters");
            return false;
        }

        if (EncodedSize(joiner.Properties) > _options.MaxPlayerPropertyBytes)
        {
            Fail(c, op, ErrorCode.LimitExceeded, $"player properties larger than {_options.MaxPlayerPropertyBytes} bytes");
            return false;
        }

        properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        PropertyMerge.Apply(properties, joiner.Properties);
        return true;
    }

    private void OnCreateRoom(Connection c, CreateRoomOp request)
    {
        if (!AcceptJoiner(c, ClientOp.CreateRoom, request.Player, out var playerProps))
        {
            return;
        }

        var realm = c.Realm!;
        // Only names held elsewhere in the region are refused here; a name taken on this server is
        // caught further down. This comes before the redirect, so a taken name is not sent on to
        // another server. An empty name is skipped because the server picks one later.
        if (request.Name.Length > 0 && !realm.Rooms.ContainsKey(request.Name) && _region.Find(realm.Key, request.Name) is not null)
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.RoomNameTaken, $"a room named \"{request.Name}\" exists in the region");
            return;
        }

        // Redirecting comes before the rate checks, so a create sent elsewhere does not use up the
        // client's allowance here.
        if (RedirectCreate(c, request.Name))
        {
            return;
        }

        var now = _clock.Now;
        // A sliding window of 60 seconds. Times are queued in order, so the loop can stop at the
        // first recent one: with creations at 0, 10 and 50, at time 65 only the first is dropped
        // and two still count.
        while (c.RecentCreations.TryPeek(out var t) && now - t >= 60)
        {
            c.RecentCreations.Dequeue();
        }

        if (c.RecentCreations.Count >= _options.RoomCreationsPerMinute)
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.LimitExceeded, $"more than {_options.RoomCreationsPerMinute} rooms a minute");
            return;
        }

        // The same window, kept in the connection's quota for its address; without a quota this
        // limit does not apply.
        var quota = c.Quota;
        while (quota is not null && quota.RecentCreations.TryPeek(out var q) && now - q >= 60)
        {
            quota.RecentCreations.Dequeue();
        }

        if (quota is not null && quota.RecentCreations.Count >= _options.RoomCreationsPerAddressPerMinute)
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.LimitExceeded, $"more than {_options.RoomCreationsPerAddressPerMinute} rooms a minute from this address");
            return;
        }

        var maxPlayers = request.MaxPlayers;
        // Zero passes this check and becomes the server's maximum when the room is built.
        if (maxPlayers > _options.MaxPlayersPerRoom)
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.InvalidArguments, $"rooms hold at most {_options.MaxPlayersPerRoom} players");
            return;
        }

        if (EncodedSize(request.Properties) > _options.MaxRoomPropertyBytes)
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.LimitExceeded, $"room properties larger than {_options.MaxRoomPropertyBytes} bytes");
            return;
        }

        // The limit covers the rooms of all realms together, not just the caller's.
        if (_realms.Values.Sum(x => x.Rooms.Count) >= _options.MaxRooms)
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.ServerFull, "the server holds its maximum of rooms");
            return;
        }

        var name = request.Name;
        if (name.Length == 0)
        {
            do
            {
                // Clients may have chosen names of this form themselves, so numbers are skipped
                // until one is free in the realm.
                name = $"room-{++_roomSequence}";
            }
            while (realm.Rooms.ContainsKey(name));
        }

        if (realm.Rooms.ContainsKey(name))
        {
            Fail(c, ClientOp.CreateRoom, ErrorCode.RoomNameTaken, $"a room named \"{name}\" exists");
            return;
        }

        // Recorded only once the checks above have passed, so refused requests do not count
        // towards either rate.
        c.RecentCreations.Enqueue(now);
        quota?.RecentCreations.Enqueue(now);
        var lobbyKeys = request.LobbyKeys.Distinct(StringComparer.Ordinal).ToArray();
        // The server's setting decides first: All overrides the request, WhenAsked follows it, and
        // any other value ignores it.
        var masterOnly = _options.MasterOnlyRooms switch
        {
            MasterOnlyRooms.All => true,
            MasterOnlyRooms.WhenAsked => request.MasterOnly,
            _ => false,
        };
        var room = new ServerRoom(realm, name, ++_roomSequence, maxPlayers == 0 ? _options.MaxPlayersPerRoom : maxPlayers, request.IsOpen, request.IsVisible, lobbyKeys, ServerClock, masterOnly);
        PropertyMerge.Apply(room.Properties, request.Properties);
        realm.Rooms[name] = room;
        realm.Ordered.Add(room);
        _log.LogInformation("Room \"{Room}\" ({RoomId}) created by connection {Id} ({App} {Version})", name, room.Sequence, c.Id, realm.AppId, realm.AppVersion);
        Enter(c, ClientOp.CreateRoom, room, request.Player.NickName, playerProps);
    }

    private void OnJoinRoom(Connection c, JoinRoomOp request)
    {
        if (!AcceptJoiner(c, ClientOp.JoinRoom, request.Player, out var props))
        {
            return;
        }

        var name = request.Name;
        // A room on this server takes precedence over one of the same name elsewhere. Visibility
        // is not checked, so a hidden room can be joined by name.
        if (!c.Realm!.Rooms.TryGetValue(name, out var room))
        {
            // RedirectJoin also returns true when it has reported the remote room closed or full,
            // so "not found" is sent only when no server is known to hold the room.
            if (!RedirectJoin(c, ClientOp.JoinRoom, name))
            {
                Fail(c, ClientOp.JoinRoom, ErrorCode.RoomNotFound, $"no room named \"{name}\"");
            }
        }
        else if (!room.IsOpen)
        {
            Fail(c, ClientOp.JoinRoom, ErrorCode.RoomClosed, $"room \"{name}\" is closed");
        }
        else if (room.Players.Count >= room.MaxPlayers)
        {
            // Held seats still count in Players, so a lost player's place is not given to someone
            // else while it may return.
            Fail(c, ClientOp.JoinRoom, ErrorCode.RoomFull, $"room \"{name}\" is full");
        }
        else
        {
            Enter(c, ClientOp.JoinRoom, room, request.Player.NickName, props);
        }
    }

    private void OnJoinRandom(Connection c, JoinRandomRoomOp request)
    {
        if (!AcceptJoiner(c, ClientOp.JoinRandomRoom, request.Player, out var props))
        {
            return;
        }

        // The first match in Ordered wins, so joiners gather in one room until it fills or closes
        // rather than spreading out.
        var room = c.Realm!.Ordered.FirstOrDefault(x => x.IsOpen && x.IsVisible && x.Players.Count < x.MaxPlayers);
        if (room is null)
        {
            if (!RedirectRandom(c))
            {
                Fail(c, ClientOp.JoinRandomRoom, ErrorCode.NoMatchFound, "no open room");
            }

            return;
        }

        Enter(c, ClientOp.JoinRandomRoom, room, request.Player.NickName, props);
    }

    /// <summary>Seats the connection's player in the room; <paramref name="op"/> is the request that asked, for its failure.</summary>
    private void Enter(Connection c, ClientOp op, ServerRoom room, string nick, Dictionary<string, object?> props)
    {
        var created = op == ClientOp.CreateRoom;
        // Numbers are handed out by counting up and are not returned on leaving, so this limits
        // joins over the room's lifetime. A room with free seats can still run out.
        if (room.NextActor > Math.Min(_options.ActorNumberLimit, WireLimits.MaxActorNumber))
        {
            Fail(c, op, ErrorCode.RoomFull, "room has run out of actor numbers");
            return;
        }

        var realm = room.Realm;
        // The random token goes to this client in JoinedEvent; OnResume later requires it to give
        // the seat to another connection.
        var player = new ServerPlayer(room.NextActor++, c, nick, props, RandomNumberGenerator.GetBytes(ResumeOp.TokenBytes));
        room.Players[player.Actor] = player;
        room.MembershipChanged();
        // Zero means no master has been named yet, so the first player seated becomes master. This
        // must precede JoinedEvent, which carries the master's number.
        if (room.MasterActor == 0)
        {
            room.MasterActor = player.Actor;
        }

        c.Room = room;
        c.Player = player;
        if (c.InLobby)
        {
            c.InLobby = false;
            realm.Lobby.Remove(c);
        }

        realm.PlayersInRooms++;
        realm.CountsDirty = true;
        realm.DirtyRooms.Add(room.Name);
        DirectoryStale();

        // The newcomer is left out because its own JoinedEvent lists all members, itself included.
        SendToRoom(room, Encode(_out, new PlayerJoinedEvent(ToRecord(player))), except: player.Actor);
        SendTo(c, Encode(_out, new JoinedEvent(
            created,
            room.Name,
            room.MaxPlayers,
            room.IsOpen,
            room.IsVisible,
            room.Epoch,
            player.Actor,
            room.MasterActor,
            room.LobbyKeys,
            room.Properties,
            [.. room.Members.Select(ToRecord)],
            [.. room.Objects.Values.Select(ToRecord)],
            room.SceneOwners,
            room.MasterOnly,
            player.ResumeToken)));
    }

    private void OnLeaveRoom(Connection c)
    {
        // A leave request from outside a room is ignored without an answer.
        if (c.Room is not null)
        {
            LeaveRoom(c);
            SendEmpty(c, ServerOp.LeftRoom);
        }
    }

    /// <summary>Takes the connection's player out of its room: its objects go, room objects it held pass back to the room, a new master is named if needed.</summary>
    private void LeaveRoom(Connection c)
    {
        var room = c.Room!;
        var actor = c.Player!.Actor;
        var realm = room.Realm;
        // Removed before anything is sent, so the leaver gets none of the events below.
        room.Players.Remove(actor);
        room.MembershipChanged();
        c.Room = null;
        c.Player = null;
        // Both tables are keyed by view ids of the room being left, so they must not carry over
        // into the next one.
        c.ViewStreams.Clear();
        c.StreamViews.Clear();
        realm.PlayersInRooms--;
        realm.CountsDirty = true;
        realm.DirtyRooms.Add(room.Name);
        DirectoryStale();

        // Nobody is left to notify, so the room is delisted and its objects need no clearing up.
        if (room.Players.Count == 0)
        {
            room.Alive = false;
            realm.Rooms.Remove(room.Name);
            realm.Ordered.Remove(room);
            _log.LogInformation("Room \"{Room}\" ({RoomId}) closed: last player left", room.Name, room.Sequence);
            return;
        }

        // Copied to a list because the loop removes from the collection it was filtered from.
        foreach (var o in room.Objects.Values.Where(o => !o.RoomObject && o.Owner == actor).ToList())
        {
            room.Objects.Remove(o.ViewId);
            SendToRoom(room, Encode(_out, new DestroyedEvent(o.ViewId)), except: 0);
        }

        SendToRoom(room, Encode(_out, new PlayerLeftEvent(actor)), except: 0);
        if (room.MasterActor == actor)
        {
            // A member with a live connection is preferred. If only held seats remain, the first
            // of those is named, so MasterActor still points at a seated player.
            room.MasterActor = room.Members.FirstOrDefault(p => !p.Connection.Lost)?.Actor ?? room.Players.Keys.First();
            SendMasterChanged(room);
        }

        // The leaver's own objects are already gone, so those still under its number are room
        // objects. Owner 0 hands them back to the room.
        foreach (var o in room.Objects.Values.Where(o => o.Owner == actor).ToList())
        {
            o.Owner = 0;
            SendOwnership(room, o.ViewId, 0, actor);
        }

        // Scene views are tracked by owner only, so giving one back means removing its entry.
        foreach (var view in room.SceneOwners.Where(kv => kv.Value == actor).Select(kv => kv.Key).ToList())
        {
            room.SceneOwners.Remove(view);
            SendOwnership(room, view, 0, actor);
        }
    }

    private void OnSetMaster(Connection c, SetMasterOp request)
    {
        var actor = request.Actor;
        if (c.Room is not { } room || !room.Players.ContainsKey(actor))
        {
            Fail(c, ClientOp.SetMaster, ErrorCode.InvalidArguments, $"player {actor} is not in the room");
            return;
        }

        // Naming the current master again is accepted silently from anyone in the room, before
        // permission is checked.
        if (room.MasterActor == actor)
        {
            return;
        }

        // Matters only in master-only rooms: others may name a master once the current one is lost
        // or has been silent too long.
        if (!MayControlRoom(c, room, masterGone: MasterSilent(room)))
        {
            Fail(c, ClientOp.SetMaster, ErrorCode.NotAllowed, "only the master client names a master in this room");
            return;
        }

        room.MasterActor = actor;
        SendMasterChanged(room);
    }

    /// <summary>In a master-only room, only the master client (or anyone, once the master has gone silent) may.</summary>
    private static bool MayControlRoom(Connection c, ServerRoom room, bool masterGone = false) =>
        !room.MasterOnly || room.MasterActor == c.Player!.Actor || masterGone;

    /// <summary>The server has heard nothing from the master client for <see cref="RoomServerOptions.MasterSilenceSeconds"/>.</summary>
    private bool MasterSilent(ServerRoom room) =>
        !room.Players.TryGetValue(room.MasterActor, out var master) || master.Connection.Lost
        || _clock.Now - master.Connection.LastHeard >= _options.MasterSilenceSeconds;

    private void SendMasterChanged(ServerRoom room)
    {
        // The directory report carries the master's nickname, so a new master makes the last
        // report out of date.
        DirectoryStale();
        SendToRoom(room, Encode(_out, new MasterChangedEvent(room.MasterActor)), except: 0);
    }

    /// <summary>
    /// Leaves out ResumeToken: these records go to other players, and the token is meant for its
    /// owner alone.
    /// </summary>
    private static PlayerRecord ToRecord(ServerPlayer p) => new(p.Actor, p.NickName, p.Properties);
}
