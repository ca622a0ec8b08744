using System.Collections.ObjectModel;
using Brindle.Realtime.Protocol;
using Brindle.Realtime.Protocol.Messages;

namespace Brindle.Realtime;

public sealed partial class RealtimeClient
{
    private Room? _room;

    /// <summary>Raised just before <see cref="JoinedRoom"/> when this client created the room.</summary>
    public event Action? CreatedRoom;

    public event Action? JoinedRoom;

    /// <summary>This client left the room; its players and networked objects are gone from this client.</summary>
    public event Action? LeftRoom;

    public event Action<ErrorCode, string>? CreateRoomFailed;

    public event Action<ErrorCode, string>? JoinRoomFailed;

    public event Action<ErrorCode, string>? JoinRandomFailed;

    public event Action<NetPlayer>? PlayerEntered;

    public event Action<NetPlayer>? PlayerLeft;

    public event Action<NetPlayer>? MasterClientSwitched;

    /// <summary>In a room; also while taking the seat back after a lost connection (<see cref="IsReconnecting"/>).</summary>
    public bool InRoom => State is ClientState.InRoom or ClientState.Reconnecting;

    public Room? CurrentRoom => InRoom ? _room : null;

    /// <summary>The local player; it exists outside rooms too and keeps its nickname and properties.</summary>
    public NetPlayer LocalPlayer { get; }

    public NetPlayer? MasterClient => CurrentRoom?.MasterClient;

    public bool IsMasterClient => LocalPlayer.IsMasterClient;

    public IReadOnlyList<NetPlayer> PlayerList => CurrentRoom?.Players ?? [];

    public IReadOnlyList<NetPlayer> PlayerListOthers => CurrentRoom?.Others ?? [];

    /// <summary>Creates a room and joins it; then <see cref="CreatedRoom"/> and <see cref="JoinedRoom"/>, or <see cref="CreateRoomFailed"/>.</summary>
    /// <param name="name">The room's name; empty lets the server pick a unique one.</param>
    /// <param name="options">Seats, visibility and the first properties.</param>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (State != ClientState.Connected)
        {
            return Refuse("CreateRoom", "not connected, or already in or joining a room");
        }

        name ??= string.Empty;
        if (name.Length > WireLimits.MaxRoomNameChars || options.MaxPlayers < 0 || options.MaxPlayers > 255
            || !ValidMap(options.CustomProperties, "CreateRoom") || (options.LobbyProperties?.Count ?? 0) > WireLimits.MaxLobbyKeys
            || options.LobbyProperties?.Any(k => string.IsNullOrEmpty(k) || k.Length > WireLimits.MaxKeyChars) == true)
        {
            return Refuse("CreateRoom", "invalid room name or options");
        }

        return SendJoin(new CreateRoomOp(
            name,
            options.MaxPlayers,
            options.IsVisible,
            options.IsOpen,
            options.CustomProperties ?? ReadOnlyDictionary<string, object?>.Empty,
            options.LobbyProperties ?? [],
            Joiner(),
            options.MasterOnly));
    }

    /// <summary>Joins the room of that name; then <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/>.</summary>
    public bool JoinRoom(string name)
    {
        if (State != ClientState.Connected)
        {
            return Refuse("JoinRoom", "not connected, or already in or joining a room");
        }

        if (string.IsNullOrEmpty(name) || name.Length > WireLimits.MaxRoomNameChars)
        {
            return Refuse("JoinRoom", "invalid room name");
        }

        return SendJoin(new JoinRoomOp(name, Joiner()));
    }

    /// <summary>Joins a random open, visible room of this version with room to spare; then <see cref="JoinedRoom"/> or <see cref="JoinRandomFailed"/>.</summary>
    public bool JoinRandomRoom()
    {
        if (State != ClientState.Connected)
        {
            return Refuse("JoinRandomRoom", "not connected, or already in or joining a room");
        }

        return SendJoin(new JoinRandomRoomOp(Joiner()));
    }

    /// <summary>Leaves the current room; <see cref="LeftRoom"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom)
        {
            return false;
        }

        _resumeToken = null;
        State = ClientState.Leaving;
        return SendEmpty(ClientOp.LeaveRoom);
    }

    /// <summary>Names a new master client; every client then gets <see cref="MasterClientSwitched"/>. Any client may.</summary>
    public bool SetMasterClient(NetPlayer player)
    {
        if (!InRoom || CurrentRoom!.GetPlayer(player.ActorNumber) is null)
        {
            return Refuse("SetMasterClient", "not in a room, or that player is not in it");
        }

        return Send(new SetMasterOp(player.ActorNumber));
    }

    private bool SendJoin<T>(T request)
        where T : IMessage<T>
    {
        Send(request);
        KeepJoin(_out.Span);
        State = ClientState.Joining;
        return true;
    }

    /// <summary>The local player as every create or join request introduces it.</summary>
    private JoiningPlayer Joiner() => new(LocalPlayer.NickName, LocalPlayer.CustomProperties);

    private void OnJoined(JoinedEvent joined)
    {
        var localActor = joined.LocalActor;
        if (State != ClientState.Joining || joined.Players.All(p => p.Actor != localActor))
        {
            throw new ProtocolException("unexpected room join");
        }

        var room = new Room(this, joined.Name, joined.MaxPlayers, joined.IsOpen, joined.IsVisible, joined.Epoch, joined.LobbyKeys)
        {
            MasterClientId = joined.MasterActor,
            IsMasterOnly = joined.MasterOnly,
        };
        _resumeToken = joined.ResumeToken;
        room.Merge(joined.Properties);
        LocalPlayer.ActorNumber = localActor;
        foreach (var (actor, nick, props) in joined.Players)
        {
            var player = actor == localActor ? LocalPlayer : new NetPlayer(this, actor, nick, isLocal: false);
            player.NickName = nick;
            player.ReplaceProperties(props);
            room.AddPlayer(player);
        }

        _room = room;
        RedirectDone();
        _objects.Clear();
        _sceneOwners.Clear();
        foreach (var (view, owner) in joined.SceneOwners)
        {
            _sceneOwners[view] = owner;
        }

        _nextViewSlot = 1;
        InLobby = false;
        _roomList.Clear();
        State = ClientState.InRoom;
        if (joined.Created)
        {
            Raise(CreatedRoom);
        }

        Raise(JoinedRoom);
        foreach (var record in joined.Objects)
        {
            var o = ToNetObject(record);
            if (_room == room && _objects.TryAdd(o.ViewId, o))
            {
                Raise(ObjectInstantiated, o);
            }
        }
    }

    private void OnLeftRoom()
    {
        if (State is not (ClientState.Leaving or ClientState.InRoom))
        {
            return;
        }

        _room = null;
        _resumeToken = null;
        _objects.Clear();
        _sceneOwners.Clear();
        LocalPlayer.ActorNumber = 0;
        State = ClientState.Connected;
        Raise(LeftRoom);
    }

    private void OnPlayerJoined(PlayerJoinedEvent joined)
    {
        var (actor, nick, props) = joined.Player;
        if (_room!.GetPlayer(actor) is not null)
        {
            throw new ProtocolException($"player {actor} joined twice");
        }

        var player = new NetPlayer(this, actor, nick, isLocal: false);
        player.ReplaceProperties(props);
        _room.AddPlayer(player);
        Raise(PlayerEntered, player);
    }

    private void OnPlayerLeft(PlayerLeftEvent left)
    {
        if (left.Actor != LocalPlayer.ActorNumber && _room!.RemovePlayer(left.Actor, out var player))
        {
            Raise(PlayerLeft, player!);
        }
    }

    private void OnMasterChanged(MasterChangedEvent changed)
    {
        var player = _room!.GetPlayer(changed.Actor) ?? throw new ProtocolException($"master {changed.Actor} is not in the room");
        _room.MasterClientId = changed.Actor;
        Raise(MasterClientSwitched, player);
    }
}
