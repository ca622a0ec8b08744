/*
 * Changes to nicknames, player properties, room properties and room flags take two steps here: a
 * setter checks the input and sends an operation, and the matching On handler later writes the
 * value into the room or player. In a room the setters leave local state alone, so a true result
 * does not mean the new value can be read yet. Outside a room the local player's own values are
 * written directly, and Joiner hands them over with the next create or join request. The handlers
 * use _room without a null check, so they must run only while a room is set.
 */
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime;

public sealed partial class RealtimeClient
{
    public event Action<NetPlayer>? PlayerNickNameChanged;

    /// <summary>The room's properties changed; the argument holds the changed keys and their new values (null = removed).</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;

    public event Action<NetPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;

    internal bool SetNickName(NetPlayer player, string nickName)
    {
        if (!player.IsLocal)
        {
            return Refuse("SetNickName", "only the local player's nickname can be set");
        }

        // Null is taken as an empty nickname, so the length check and the operation never see
        // null.
        nickName ??= string.Empty;
        if (nickName.Length > WireLimits.MaxNicknameChars)
        {
            return Refuse("SetNickName", $"nickname longer than {WireLimits.MaxNicknameChars} characters");
        }

        // InRoom also holds while reconnecting, so even then the name is not written here but
        // waits for OnNickname.
        if (!InRoom)
        {
            player.NickName = nickName;
            return true;
        }

        return Send(new SetNicknameOp(nickName));
    }

    internal bool SetPlayerProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties)
    {
        if (!player.IsLocal)
        {
            return Refuse("SetPlayerProperties", $"only the local player's properties can be set, not {player}");
        }

        if (!ValidMap(properties, "SetPlayerProperties"))
        {
            return false;
        }

        if (!InRoom)
        {
            // No event is raised for this local merge; PlayerPropertiesChanged comes from
            // OnPlayerProperties alone.
            player.Merge(properties);
            return true;
        }

        return Send(new SetPlayerPropertiesOp(properties));
    }

    internal bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        // Unlike player properties, room properties have nowhere to be kept without a room, so the
        // call returns false.
        if (!InRoom)
        {
            return false;
        }

        if (!ValidMap(properties, "SetRoomProperties"))
        {
            return false;
        }

        return Send(new SetRoomPropertiesOp(properties));
    }

    internal bool SetRoomFlags(bool? isOpen, bool? isVisible)
    {
        if (!InRoom)
        {
            return false;
        }

        // Null flags are passed on as they are; the room object keeps its current values until
        // OnRoomFlags.
        return Send(new SetRoomFlagsOp(isOpen, isVisible));
    }

    /// <summary>Checks a property map against the wire's limits and types before it is sent; refusals are logged.</summary>
    private bool ValidMap(IReadOnlyDictionary<string, object?>? map, string operation)
    {
        // A null map passes because CreateRoom checks its optional properties here and then sends
        // an empty map in their place.
        if (map is null)
        {
            return true;
        }

        if (map.Count > WireLimits.MaxMapEntries)
        {
            return Refuse(operation, $"more than {WireLimits.MaxMapEntries} properties");
        }

        foreach (var (key, value) in map)
        {
            if (string.IsNullOrEmpty(key) || key.Length > WireLimits.MaxKeyChars)
            {
                return Refuse(operation, $"property keys are 1 to {WireLimits.MaxKeyChars} characters");
            }

            // NetPlayer and ActorRef are refused as property values whatever the codec says,
            // whereas InstantiateCore leaves that decision to the codec alone.
            if (!ValueCodec.IsSupported(value) || value is NetPlayer or ActorRef)
            {
                return Refuse(operation, $"property \"{key}\" has a type without a wire form ({value!.GetType().Name})");
            }

            if (value is string s && s.Length > WireLimits.MaxStringChars)
            {
                return Refuse(operation, $"property \"{key}\" is too long");
            }

            if ((value is byte[] b && b.Length > WireLimits.MaxArrayLength) || (value is bool[] bb && bb.Length > WireLimits.MaxArrayLength))
            {
                return Refuse(operation, $"property \"{key}\" is too long");
            }
        }

        return true;
    }

    private void OnRoomProperties(RoomPropertiesChangedEvent changed)
    {
        // Merging comes before the event so that handlers reading the room already find the new
        // values.
        _room!.Merge(changed.Changes);
        Raise(RoomPropertiesChanged, changed.Changes);
    }

    private void OnPlayerProperties(PlayerPropertiesChangedEvent changed)
    {
        var player = _room!.GetPlayer(changed.Actor);
        // Changes for an actor who is not in the room are dropped without an event.
        if (player is null)
        {
            return;
        }

        player.Merge(changed.Changes);
        Raise(PlayerPropertiesChanged, player, changed.Changes);
    }

    private void OnNickname(NicknameChangedEvent changed)
    {
        if (_room!.GetPlayer(changed.Actor) is { } player)
        {
            player.NickName = changed.NickName;
            Raise(PlayerNickNameChanged, player);
        }
    }

    private void OnRoomFlags(RoomFlagsChangedEvent flags)
    {
        // Both flags are overwritten together, and no event tells the game.
        _room!.IsOpen = flags.IsOpen;
        _room.IsVisible = flags.IsVisible;
    }
}
