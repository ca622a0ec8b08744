/*
 * Applies changes to room and player properties, nicknames and the room's open and visible flags.
 * Each handler requires a room, checks permission or size, changes the state and then sends the
 * change to the whole room, sender included. Property changes go through TryMerge, which applies
 * all of a request or none of it. Changes that the lobby shows also mark the room in its realm's
 * DirtyRooms, for FlushLobbies to send later.
 */
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime.Server;

public sealed partial class RoomServer
{
    private void OnSetRoomProperties(Connection c, SetRoomPropertiesOp request)
    {
        var changes = request.Changes;
        if (c.Room is not { } room)
        {
            Fail(c, ClientOp.SetRoomProperties, ErrorCode.InvalidOperation, "not in a room");
            return;
        }

        if (!MayControlRoom(c, room))
        {
            Fail(c, ClientOp.SetRoomProperties, ErrorCode.NotAllowed, "only the master client changes this room's properties");
            return;
        }

        if (!TryMerge(c, ClientOp.SetRoomProperties, room.Properties, changes, _options.MaxRoomPropertyBytes, "room"))
        {
            return;
        }

        // The lobby list carries only the lobby keys, so a change to other properties needs no
        // lobby update.
        if (changes.Keys.Any(k => room.LobbyKeys.Contains(k)))
        {
            room.Realm.DirtyRooms.Add(room.Name);
        }

        DirectoryStale();

        // Only the changes are sent, not the merged map, so receivers have to merge them into what
        // they hold.
        SendToRoom(room, Encode(_out, new RoomPropertiesChangedEvent(c.Player!.Actor, changes)), except: 0);
    }

    private void OnSetPlayerProperties(Connection c, SetPlayerPropertiesOp request)
    {
        var changes = request.Changes;
        if (c.Room is not { } room)
        {
            Fail(c, ClientOp.SetPlayerProperties, ErrorCode.InvalidOperation, "not in a room");
            return;
        }

        var player = c.Player!;
        if (!TryMerge(c, ClientOp.SetPlayerProperties, player.Properties, changes, _options.MaxPlayerPropertyBytes, "player"))
        {
            return;
        }

        SendToRoom(room, Encode(_out, new PlayerPropertiesChangedEvent(player.Actor, changes)), except: 0);
    }

    /// <summary>Merges the changes into the properties unless the result would exceed the limit (then the sender is told).</summary>
    private bool TryMerge(Connection c, ClientOp op, Dictionary<string, object?> properties, IReadOnlyDictionary<string, object?> changes, int limit, string whose)
    {
        // The merge is tried on a copy first, so a refusal leaves the live properties untouched.
        // The limit is on the result, not on the request: with 900 bytes held and a limit of 1000,
        // a change of 200 bytes passes if it replaces enough old data. A result of exactly 1000 is
        // accepted.
        var merged = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        PropertyMerge.Apply(merged, changes);
        if (EncodedSize(merged) > limit)
        {
            Fail(c, op, ErrorCode.LimitExceeded, $"{whose} properties would exceed {limit} bytes");
            return false;
        }

        PropertyMerge.Apply(properties, changes);
        return true;
    }

    /// <summary>The bytes a property map takes on the wire; <see cref="int.MaxValue"/> past the entry limit.</summary>
    private int EncodedSize(IReadOnlyDictionary<string, object?> map)
    {
        // Too many entries are reported as the largest size, so TryMerge refuses the change
        // without trying to encode it.
        if (map.Count > WireLimits.MaxMapEntries)
        {
            return int.MaxValue;
        }

        // The scratch writer is reused between calls and must be emptied first, or its length
        // would include the previous map.
        _scratch.Reset();
        ValueCodec.WriteMap(_scratch, map);
        return _scratch.Length;
    }

    private void OnSetNickname(Connection c, SetNicknameOp request)
    {
        var nick = request.NickName;
        if (c.Room is not { } room)
        {
            Fail(c, ClientOp.SetNickname, ErrorCode.InvalidOperation, "not in a room");
            return;
        }

        // Length counts UTF-16 units, so an emoji outside the basic plane takes two. An empty
        // nickname is accepted.
        if (nick.Length > _options.MaxNicknameLength)
        {
            Fail(c, ClientOp.SetNickname, ErrorCode.InvalidArguments, $"nickname longer than {_options.MaxNicknameLength} characters");
            return;
        }

        c.Player!.NickName = nick;
        DirectoryStale();
        SendToRoom(room, Encode(_out, new NicknameChangedEvent(c.Player.Actor, nick)), except: 0);
    }

    private void OnSetRoomFlags(Connection c, SetRoomFlagsOp request)
    {
        if (c.Room is not { } room)
        {
            Fail(c, ClientOp.SetRoomFlags, ErrorCode.InvalidOperation, "not in a room");
            return;
        }

        if (!MayControlRoom(c, room))
        {
            Fail(c, ClientOp.SetRoomFlags, ErrorCode.NotAllowed, "only the master client opens or closes this room");
            return;
        }

        // A null flag means leave as it is, so a request can change one flag without knowing the
        // other.
        if (request.IsOpen is { } open)
        {
            room.IsOpen = open;
        }

        if (request.IsVisible is { } visible)
        {
            room.IsVisible = visible;
        }

        // Marked even when the room has just been hidden, since that is how FlushLobbies comes to
        // take it off the lobby's list.
        room.Realm.DirtyRooms.Add(room.Name);
        DirectoryStale();
        // Carries both current values, whichever of them the request set.
        SendToRoom(room, Encode(_out, new RoomFlagsChangedEvent(room.IsOpen, room.IsVisible)), except: 0);
    }
}
