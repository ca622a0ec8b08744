/*
 * Lobby membership and a cached room list, both kept in step with server events. JoinLobby and
 * LeaveLobby only send requests; InLobby changes when the server's answer arrives. OnRoomList
 * merges updates into the cache before raising events, so handlers reading RoomList see the new
 * state. ResetSession also clears the flag and the cache, without raising LeftLobby.
 */
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime;

public sealed partial class RealtimeClient
{
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);

    public event Action? JoinedLobby;

    public event Action? LeftLobby;

    /// <summary>Changed entries of the lobby's room list (the first update after joining the lobby holds them all).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    public event Action<LobbyCounts>? LobbyCountsUpdated;

    public bool InLobby { get; private set; }

    /// <summary>The cached lobby room list (rooms removed from the list are dropped).</summary>
    public IReadOnlyCollection<RoomInfo> RoomList => _roomList.Values;

    public LobbyCounts Counts { get; private set; }

    public bool JoinLobby()
    {
        if (State != ClientState.Connected)
        {
            return Refuse("JoinLobby", "not connected or in a room");
        }

        return SendEmpty(ClientOp.JoinLobby);
    }

    public bool LeaveLobby()
    {
        if (!InLobby)
        {
            return false;
        }

        return SendEmpty(ClientOp.LeaveLobby);
    }

    private void OnLobbyJoined()
    {
        InLobby = true;
        _roomList.Clear();
        // Suppresses JoinedLobby for one join only; the flag is cleared here, so the next join
        // raises it again.
        if (_quietLobby)
        {
            _quietLobby = false;
            return;
        }

        Raise(JoinedLobby);
    }

    private void OnLobbyLeft()
    {
        InLobby = false;
        _roomList.Clear();
        Raise(LeftLobby);
    }

    private void OnRoomList(RoomListEvent list)
    {
        // A list that arrives while outside the lobby would otherwise refill the cleared cache.
        if (!InLobby)
        {
            return;
        }

        // A full list replaces the cache; others only add, overwrite or remove the rooms they
        // name.
        if (list.Full)
        {
            _roomList.Clear();
        }

        foreach (var e in list.Rooms)
        {
            if (e.RemovedFromList)
            {
                _roomList.Remove(e.Name);
            }
            else
            {
                _roomList[e.Name] = e;
            }
        }

        // Compared before the assignment below, which would make the two equal.
        var countsChanged = list.Counts != Counts;
        Counts = list.Counts;
        // A full list is announced even when empty, so listeners learn that no rooms exist.
        // Removed rooms are included in what they receive.
        if (list.Rooms.Count > 0 || list.Full)
        {
            Raise(RoomListUpdated, list.Rooms);
        }

        if (countsChanged || list.Full)
        {
            Raise(LobbyCountsUpdated, list.Counts);
        }
    }
}
