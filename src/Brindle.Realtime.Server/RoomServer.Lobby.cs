/*
 * Keeps lobby members informed of the rooms in their realm, both on this server and on others of
 * the region. OnJoinLobby sends a full list once, and FlushLobbies then sends only what changed.
 * Other handlers record changes in the realm's DirtyRooms and CountsDirty, which FlushLobbies
 * reads and clears.
 */
using System.Collections.ObjectModel;
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime.Server;

public sealed partial class RoomServer
{
    private void OnJoinLobby(Connection c)
    {
        if (c.Room is not null)
        {
            Fail(c, ClientOp.JoinLobby, ErrorCode.InvalidOperation, "already in a room");
            return;
        }

        // Set by the hello, which HandlePacket requires before any other operation.
        var realm = c.Realm!;
        c.InLobby = true;
        realm.Lobby.Add(c);
        SendEmpty(c, ServerOp.LobbyJoined);
        var visible = realm.Ordered.Where(room => room.IsVisible).Select(ListEntry).Concat(RemoteEntries(realm)).ToList();
        SendTo(c, Encode(_out, new RoomListEvent(Full: true, CountsOf(realm), visible)));
    }

    private void OnLeaveLobby(Connection c)
    {
        if (c.InLobby)
        {
            c.InLobby = false;
            c.Realm!.Lobby.Remove(c);
            SendEmpty(c, ServerOp.LobbyLeft);
        }
    }

    /// <summary>Sends each realm's lobby the rooms that changed since the last pump and the counts, when either did.</summary>
    private void FlushLobbies()
    {
        foreach (var realm in _realms.Values)
        {
            // A change in the counts alone still sends an update, with an empty room list.
            if (realm.DirtyRooms.Count == 0 && !realm.CountsDirty)
            {
                continue;
            }

            if (realm.Lobby.Count > 0)
            {
                var changed = new List<RoomInfo>(realm.DirtyRooms.Count);
                foreach (var name in realm.DirtyRooms)
                {
                    // Dirty entries are names, so the room may be gone or hidden by now. A room of
                    // that name on another server then takes its place in the list, and only
                    // without one is the name sent as removed.
                    changed.Add(realm.Rooms.TryGetValue(name, out var room) && room.IsVisible
                        ? ListEntry(room)
                        : RemoteEntry(realm, name) ?? new RoomInfo(name, 0, 0, false, RemovedFromList: true, ReadOnlyDictionary<string, object?>.Empty));
                }

                // Encoded once for the realm, since every member gets the same content.
                var packet = Encode(_out, new RoomListEvent(Full: false, CountsOf(realm), changed));
                foreach (var c in realm.Lobby)
                {
                    SendTo(c, packet);
                }
            }

            // Cleared even when the lobby is empty, because whoever joins later starts from a full
            // list.
            realm.DirtyRooms.Clear();
            realm.CountsDirty = false;
        }
    }

    /// <summary>A room as the lobby lists it: with only its lobby properties, in the order of its lobby keys.</summary>
    private static RoomInfo ListEntry(ServerRoom room)
    {
        var shown = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in room.LobbyKeys)
        {
            // A lobby key with no property set is left out rather than sent as null.
            if (room.Properties.TryGetValue(key, out var value))
            {
                shown[key] = value;
            }
        }

        return new RoomInfo(room.Name, room.Players.Count, room.MaxPlayers, room.IsOpen, RemovedFromList: false, shown);
    }
}
